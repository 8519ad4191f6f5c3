using System.Globalization;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>The registry through which the platform components find each other, per world.</summary>
public static class Context
{
    sealed class State
    {
        public PlatformContext? QVPlatform;
        public PursewellContext? Pursewell;
        public VantorHelper? Vantor;
        public AttributionManager? AttributionHelper;
        public Promotion.AdManager? AdManager;
    }

    static State S => World.Current.Service<State>();

    public static PlatformContext? QVPlatform
    {
        get => S.QVPlatform;
        set => S.QVPlatform = value;
    }

    /// <summary>The ad manager of the platform object; null before it woke (or in a world without one).</summary>
    public static Promotion.AdManager? AdManager
    {
        // asked by the life check in play: reading it makes nothing
        get => World.CurrentOrNull?.ServiceOrNull<State>()?.AdManager;
        set => S.AdManager = value;
    }

    /// <summary>The billing context: the catalogue and the wallet's definitions.</summary>
    public static PursewellContext? Pursewell
    {
        get => World.CurrentOrNull?.Service<State>().Pursewell;
        set => S.Pursewell = value;
    }

    /// <summary>The event-log client; null before it wakes and in worlds without one.</summary>
    public static VantorHelper? Vantor
    {
        get => World.CurrentOrNull?.Service<State>().Vantor;
        set => S.Vantor = value;
    }

    /// <summary>The attribution wrapper, once it has initialised the attribution package.</summary>
    public static AttributionManager? AttributionHelper
    {
        get => World.CurrentOrNull?.Service<State>().AttributionHelper;
        set => S.AttributionHelper = value;
    }
}

/// <summary>
/// The platform object's component: it keeps the recover point, the reason the game is about to
/// hand the player to an outside screen, and clears it when the game comes back.
/// </summary>
public sealed class PlatformContext : Component, IApplicationHandler
{
    public const string ObjectName = "Platform";

    /// <summary>Key of the last time (UTC) the app went to the background or quit; absent until the first time.</summary>
    public const string LAST_PLAYED_KEY = "lastPlayed";

    /// <summary>Why the app is about to leave the foreground; null when it is not.</summary>
    public string? recoverPoint;

    /// <summary>No "lastPlayed" was stored when the platform object woke: this is the app's first run.</summary>
    public bool isFirstRun;

    /// <summary>When the app was last played (UTC): the stored "lastPlayed", or the wake time on a first run or an unreadable value.</summary>
    public DateTime lastPlayed;

    protected override void Awake()
    {
        Context.QVPlatform = this;
        var now = PlatformServices.Current.wallClock.UtcNow;
        isFirstRun = !Settings.HasKey(LAST_PLAYED_KEY);
        lastPlayed = !isFirstRun && DateTime.TryParse(Settings.GetString(LAST_PLAYED_KEY), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stored) ? stored : now;
        StartRoutine(CoRecordFrameRate());
    }

    static readonly WaitForSecondsRealtime FrameRateInterval = new(2f);

    // the profile's frame rate (the "session" event reports its mean): frames per second of real time, every 2 s
    System.Collections.IEnumerator CoRecordFrameRate()
    {
        var time = world.time;
        while (true)
        {
            int frames = time.frameCount;
            float since = time.unscaledTime;
            yield return FrameRateInterval;
            float elapsed = time.unscaledTime - since;
            if (elapsed > 0) Profile.UpdateFPSHistory(MathF.Round((time.frameCount - frames) / elapsed));
        }
    }

    /// <summary>Stores now (UTC) as "lastPlayed" and saves it: the next start is no longer a first run.</summary>
    void StoreLastPlayed()
    {
        var now = PlatformServices.Current.wallClock.UtcNow;
        Settings.SetString(LAST_PLAYED_KEY, now.ToString(CultureInfo.InvariantCulture));
        Settings.Save();
    }

    protected override void OnDestroy()
    {
        if (Context.QVPlatform == this) Context.QVPlatform = null;
    }

    public void OnApplicationPause(bool pause)
    {
        Debugger.Log("OnApplicationPause: " + pause + " recoverPoint: " + recoverPoint);
        if (pause)
        {
            StoreLastPlayed();
            return;
        }
        if (recoverPoint == null && Context.AdManager is { } ads)
        {
            // back from an ordinary pause: a "resume" interstitial, unless a video was just watched
            if (!ads.VideoAdShown) ads.ShowInterstitial("resume", true, null);
            ads.VideoAdShown = false;
        }
        if (recoverPoint == null) ControlCenter.GetControlCenterInfo();
        recoverPoint = null;
        Profile.UpdateSessionStartTime();
    }

    public void OnApplicationQuit()
    {
        Debugger.Log("OnApplicationQuit : recoverPoint:" + recoverPoint);
        StoreLastPlayed();
    }

    /// <summary>Creates the platform object in the current world unless it has one.</summary>
    public static PlatformContext Ensure(World world)
    {
        world.MakeCurrent();
        if (Context.QVPlatform is { } existing) return existing;
        return world.CreateObject(ObjectName).AddComponent<PlatformContext>();
    }
}

/// <summary>The platform layer's process-wide operations (per world).</summary>
public static partial class Platform
{
    sealed class Checks
    {
        public bool servicesAvailable, servicesChecked;
    }

    /// <summary>The analytics services' dependency check at start succeeded; false until it has finished, and after a failed one.</summary>
    public static bool ServicesAvailable
    {
        get => World.Current.Service<Checks>().servicesAvailable;
        set => World.Current.Service<Checks>().servicesAvailable = value;
    }

    /// <summary>The analytics services' dependency check has finished, whatever it found: what waits for it may go on.</summary>
    public static bool ServicesChecked
    {
        get => World.Current.Service<Checks>().servicesChecked;
        set => World.Current.Service<Checks>().servicesChecked = value;
    }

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
