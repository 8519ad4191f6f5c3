namespace Cindervale.Packages.Notifications;

/// <summary>
/// The operating system's local notifications, as the alarm module hands them over: a key, a
/// title, a text and a delay in seconds. A key scheduled again replaces the earlier notification.
/// </summary>
public interface ILocalNotifications
{
    /// <param name="delaySeconds">Seconds from now; more than zero.</param>
    /// <param name="flag">The module's flag, passed through as given.</param>
    void Schedule(string key, string title, string message, long delaySeconds, bool flag);
    void Cancel(string key);
    void CancelAll();
}

/// <summary>A notification waiting to be shown.</summary>
public sealed record ScheduledReminder(string key, string title, string message, DateTime dueUtc, bool flag);
