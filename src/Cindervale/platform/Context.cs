using Cindervale.Engine;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>The registry through which the platform components find each other, per world.</summary>
public static class Context
{
    sealed class State
    {
        public PlatformContext? QVPlatform;
        public PursewellContext? Pursewell;
    }

    static State S => World.Current.Service<State>();

    public static PlatformContext? QVPlatform
    {
        get => S.QVPlatform;
        set => S.QVPlatform = value;
    }

    /// <summary>The billing context: the catalogue and the wallet's definitions.</summary>
    public static PursewellContext? Pursewell
    {
        get => World.CurrentOrNull?.Service<State>().Pursewell;
        set => S.Pursewell = value;
    }
}

/// <summary>
/// The platform object's component: it keeps the recover point, the reason the game is about to
/// hand the player to an outside screen, and clears it when the game comes back.
/// </summary>
public sealed class PlatformContext : Component, IApplicationHandler
{
    public const string ObjectName = "Platform";

    /// <summary>Why the app is about to leave the foreground; null when it is not.</summary>
    public string? recoverPoint;

    protected override void Awake() => Context.QVPlatform = this;

    protected override void OnDestroy()
    {
        if (Context.QVPlatform == this) Context.QVPlatform = null;
    }

    public void OnApplicationPause(bool pause)
    {
        Debugger.Log("OnApplicationPause: " + pause + " recoverPoint: " + recoverPoint);
        if (pause) return;
        recoverPoint = null;
        Profile.UpdateSessionStartTime();
    }

    public void OnApplicationQuit() => Debugger.Log("OnApplicationQuit : recoverPoint:" + recoverPoint);

    /// <summary>Creates the platform object in the current world unless it has one.</summary>
    public static PlatformContext Ensure(World world)
    {
        world.MakeCurrent();
        if (Context.QVPlatform is { } existing) return existing;
        return world.CreateObject(ObjectName).AddComponent<PlatformContext>();
    }
}

/// <summary>The platform layer's process-wide operations (per world).</summary>
public static class Platform
{
    /// <summary>The recover point of the platform object; null when none is set or there is no platform object.</summary>
    public static string? RecoverPoint => Context.QVPlatform?.recoverPoint;

    public static void SetRecoverPoint(string? name)
    {
        var platform = Context.QVPlatform;
        if (platform == null)
        {
            Debugger.LogWarning("Platform.SetRecoverPoint - no platform object to keep \"" + name + "\"");
            return;
        }
        platform.recoverPoint = name;
    }

    /// <summary>Calls the named handler with the parameter on every active object of the scene; objects without one are skipped.</summary>
    public static void BroadcastMessage(string message, object? parameter)
    {
        foreach (var root in World.Current.Roots.ToArray()) root.BroadcastMessage(message, parameter);
    }

    /// <summary>The native bridge's alert; the bridge sets the recover point "alert".</summary>
    public static void SystemAlert(string title, string message, string positive, string? negative, Action<bool>? callback) =>
        NativeInterface.SystemAlert(title, message, positive, negative, callback);
}
