using System.Globalization;
using System.Reflection;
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
/// The platform object's component: the app's identity (deployment settings), the first-run,
/// last-played and installed dates, the start banner, the recover point (the reason the game is
/// about to hand the player to an outside screen) and the pause, resume and quit handling.
/// </summary>
public sealed class PlatformContext : Component, IApplicationHandler
{
    public const string ObjectName = "Platform";

    /// <summary>Key of the last time (UTC) the app went to the background or quit; absent until the first time.</summary>
    public const string LAST_PLAYED_KEY = "lastPlayed";
    /// <summary>Key of the first start's time (UTC).</summary>
    public const string INSTALLED_KEY = "installed";

    public string pubID = "", appID = "", appDisplayName = "", revision = "", sharedRevision = "", storeKey = "";
    public Store.StoreType storeType;

    /// <summary>Why the app is about to leave the foreground; null when it is not.</summary>
    public string? recoverPoint;

    /// <summary>No "lastPlayed" was stored when the platform object woke: this is the app's first run.</summary>
    public bool isFirstRun;

    /// <summary>When the app was last played (UTC): the stored "lastPlayed", or the wake time on a first run or an unreadable value.</summary>
    public DateTime lastPlayed;

    /// <summary>When the app first started (UTC): the stored "installed", else the wake time, which is stored then.</summary>
    public DateTime installed;

    protected override void Awake()
    {
        Context.QVPlatform = this;
        var setting = PlatformServices.Current.platformSettings;
        pubID = setting.pubID;
        appID = setting.appID;
        appDisplayName = setting.appDisplayName;
        revision = setting.revision.Length > 0 ? setting.revision : BuildRevision();
        sharedRevision = setting.sharedRevision;
        storeType = setting.storeType;
        storeKey = setting.storeKey;

        var now = PlatformServices.Current.wallClock.UtcNow;
        isFirstRun = !Settings.HasKey(LAST_PLAYED_KEY);
        lastPlayed = !isFirstRun && TryParseStored(LAST_PLAYED_KEY, out var stored) ? stored : now;
        if (TryParseStored(INSTALLED_KEY, out var first)) installed = first;
        else
        {
            installed = now;
            Settings.SetString(INSTALLED_KEY, Stored(now));
            Settings.Save();
        }
        StartRoutine(CoRecordFrameRate());
    }

    static bool TryParseStored(string key, out DateTime value)
    {
        value = default;
        return Settings.HasKey(key) && DateTime.TryParse(Settings.GetString(key), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out value);
    }

    static string Stored(DateTime utc) => utc.ToString(CultureInfo.InvariantCulture);

    // the build's own revision: what follows '+' in the informational version (the commit it was built from)
    static string BuildRevision()
    {
        var v = typeof(PlatformContext).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        int plus = v.IndexOf('+');
        if (plus < 0) return "0";
        var rev = v[(plus + 1)..];
        return rev.Length > 10 ? rev[..10] : rev;
    }

    /// <summary>
    /// The start's lines: "Initialize Debugger", the local log's switch, and the banner with the
    /// app's identity, version, revisions, (with local logging) the advertising id, and the screen.
    /// Written once the profile has set the local log's switch, so the banner shows what it will be.
    /// </summary>
    public void LogStart()
    {
        Log.Info("Initialize Debugger");
        Log.Info("Debugger.EnableLocalLog:" + Debugger.EnableLocalLog);
        Log.Info(Banner(Debugger.EnableLocalLog ? Profile.ADID : null));
        if (Profile.IsEchoInput)
        {
            Log.Info("IsEchoInput");
            StartRoutine(CoEchoInput());
        }
    }

    /// <summary>The start banner; <paramref name="adid"/> is shown when given (local logging only).</summary>
    public string Banner(string? adid)
    {
        var rule = new string('=', 60);
        var size = NativeInterface.GetContentSize();
        var b = new System.Text.StringBuilder();
        b.Append(rule).Append("\n\t").Append(appID).Append(" (").Append(NativeInterface.GetBundleIdentifier()).Append(") Version: ")
            .Append(NativeInterface.GetBundleVersion()).Append("[r").Append(revision).Append('/').Append(sharedRevision).Append(']');
        if (adid != null) b.Append("\n\tADID: ").Append(adid);
        b.Append("\n\tScreen - Width: ").Append(((int)size.X).ToString(CultureInfo.InvariantCulture))
            .Append(", Height: ").Append(((int)size.Y).ToString(CultureInfo.InvariantCulture));
        b.Append('\n').Append(rule);
        return b.ToString();
    }

    // every frame with the pointer down (the desktop's one touch): its phase and where it is, in pixels
    System.Collections.IEnumerator CoEchoInput()
    {
        var input = world.input;
        while (true)
        {
            string? phase = input.GetMouseButtonDown(0) ? "Began" : input.GetMouseButtonUp(0) ? "Ended" : input.GetMouseButton(0) ? "Moved" : null;
            if (phase != null)
            {
                var p = input.pointerPosition;
                Log.Info("EI] " + phase + " (" + p.X.ToString(CultureInfo.InvariantCulture) + "," + p.Y.ToString(CultureInfo.InvariantCulture) + ")");
            }
            yield return null;
        }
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
        Settings.SetString(LAST_PLAYED_KEY, Stored(PlatformServices.Current.wallClock.UtcNow));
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
            // a pause with a recover point is the game's own trip outside (a link, the store, a video)
            if (recoverPoint == null) sceneObject.BroadcastMessage("OnGamePause", true);
            return;
        }
        if (recoverPoint == null)
        {
            if (Context.AdManager is { } ads)
            {
                // back from an ordinary pause: a "resume" interstitial, unless a video was just watched
                if (!ads.VideoAdShown) ads.ShowInterstitial("resume", true, null);
                ads.VideoAdShown = false;
            }
            sceneObject.BroadcastMessage("OnGamePause", false);
            // back from an ordinary pause: the player service is asked again for the profile and messages
            ControlCenter.GetControlCenterInfo();
        }
        recoverPoint = null;
        Profile.UpdateSessionStartTime();
    }

    public void OnApplicationQuit()
    {
        Debugger.Log("OnApplicationQuit : recoverPoint:" + recoverPoint);
        StoreLastPlayed();
        Platform.UnsubscribePushToken();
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
