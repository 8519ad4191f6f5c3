namespace Cindervale.Packages.Notifications;

/// <summary>
/// The analytics services' push messaging: it hands out the device's registration token, now and
/// whenever it changes. Tokens may arrive on any thread. The desktop has none.
/// </summary>
public interface IPushMessaging
{
    event Action<string>? TokenReceived;
}

/// <summary>Push messaging that a test (or a host with a real service) feeds tokens by hand.</summary>
public sealed class ManualPushMessaging : IPushMessaging
{
    public event Action<string>? TokenReceived;

    /// <summary>How many handlers listen now.</summary>
    public int Listeners => TokenReceived?.GetInvocationList().Length ?? 0;

    public void Deliver(string token) => TokenReceived?.Invoke(token);
}
