using System.Globalization;
using Cindervale.Engine;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// The game's event log: plain events, the open stage (one game) with its end or its cut-short
/// report, and the wallet's item movements, all handed to <see cref="AnalyticsHelper"/>. The
/// component keeps the stage's time across a trip to the background: if the game is killed
/// there, the next stage start reports the interrupted stage.
/// </summary>
public sealed class VantorHelper : Component, IApplicationHandler
{
    public const string ObjectName = "Vantor";
    /// <summary>Seconds the open stage had run when the game last went to the background; only until the next stage end or start.</summary>
    public const string CIELP_KEY = "Vantor.cielp";

    sealed class State
    {
        public string stageName = "";
        public float startTime;
        public bool loggingStageEvent;
        public string version = "";
    }

    static State S => World.Current.Service<State>();

    public static string StageName => S.stageName;
    /// <summary>Game time (seconds) at which the open stage started.</summary>
    public static float startTime => S.startTime;
    /// <summary>A stage is open.</summary>
    public static bool loggingStageEvent => S.loggingStageEvent;
    /// <summary>The app's version, known once the component has woken (the settings screen shows it).</summary>
    public static string Version => S.version;

    protected override void Awake()
    {
        Context.Vantor = this;
        S.version = NativeInterface.GetBundleVersion();
    }

    protected override void OnDestroy()
    {
        if (Context.Vantor == this) Context.Vantor = null;
    }

    public static void logEvent(string eventName, params object?[]? ps)
    {
        string? line = Debugger.IsLogging ? EventText.DebugLine("VantorHelper.logEvent:", eventName, ps) : null;
        AnalyticsHelper.logEvent(eventName, ps);
        if (line != null) Debugger.Log(line);
    }

    /// <summary>An absent value of a typed event ("" in the log), where a bare null would make it untyped.</summary>
    public const string? NoValue = null;

    // Typed forms: numbers and booleans are written as texts without boxing. A debug log writes
    // its line from the values, so it goes the untyped way.
    public static void logEvent<T1, T2, T3, T4>(string eventName, T1 v1, T2 v2, T3 v3, T4 v4)
    {
        if (Debugger.IsLogging) logEvent(eventName, new object?[] { v1, v2, v3, v4 });
        else AnalyticsHelper.logEvent(eventName, v1, v2, v3, v4);
    }

    public static void logEvent<T1, T2, T3, T4, T5>(string eventName, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5)
    {
        if (Debugger.IsLogging) logEvent(eventName, new object?[] { v1, v2, v3, v4, v5 });
        else AnalyticsHelper.logEvent(eventName, v1, v2, v3, v4, v5);
    }

    public static void logEvent<T1, T2, T3, T4, T5, T6>(string eventName, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6)
    {
        if (Debugger.IsLogging) logEvent(eventName, new object?[] { v1, v2, v3, v4, v5, v6 });
        else AnalyticsHelper.logEvent(eventName, v1, v2, v3, v4, v5, v6);
    }

    static float GameTime => World.Current.time.time;
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the stage <paramref name="stage"/>, first reporting one that the game's last run left cut short in the background.</summary>
    public static void startStageEvent(string stage)
    {
        var s = S;
        var settings = World.Current.settings;
        if (settings.HasKey(CIELP_KEY))
        {
            logEvent("clearinfo", "-1", settings.GetFloat(CIELP_KEY), Profile.LastStageName, "-1");
            // saved with the new stage's name below
            settings.DeleteKey(CIELP_KEY);
        }
        if (Debugger.IsLogging) Debugger.Log("VantorHelper.startStageEvent: " + stage + " T:" + F(GameTime));
        Debugger.Assert(!s.loggingStageEvent, "stageEvent can only one at a time! : " + s.stageName + ":" + stage);
        s.loggingStageEvent = true;
        s.stageName = stage;
        Profile.LastStageName = stage;
        s.startTime = GameTime;
    }

    /// <summary>Closes the open stage and reports it; <paramref name="starCount"/> is -1 whenever <paramref name="state"/> is false. With no stage open it only reports the stray call.</summary>
    public static void endStageEvent(bool state, int starCount, float narrowness)
    {
        var s = S;
        float now = GameTime;
        if (Debugger.IsLogging) Debugger.Log("VantorHelper.endStageEvent : " + s.stageName + " T:" + F(now) + "(" + F(now - s.startTime) + ")");
        if (!s.loggingStageEvent)
        {
            Debugger.Assert(false, "First, call startStageEvent ");
            return;
        }
        s.loggingStageEvent = false;
        float elapsed = now - s.startTime;
        if (!state) starCount = -1;
        logEvent("clearinfo", state ? "1" : "0", elapsed, s.stageName, starCount, narrowness);
        s.stageName = "";
        var settings = World.Current.settings;
        if (!settings.HasKey(CIELP_KEY)) return;
        // saved at once: a kill before the next save must not report this stage again as cut short
        settings.DeleteKey(CIELP_KEY);
        settings.Save();
    }

    public static void logItemUse(string item, int count, int total, string? where, float unitPrice) => LogItem("Pursewell.Use", item, count, total, where, unitPrice);
    public static void logItemBuy(string item, int count, int total, string? where, float unitPrice) => LogItem("Pursewell.Buy", item, count, total, where, unitPrice);
    public static void logItemEarn(string item, int count, int total, string? where, float unitPrice) => LogItem("Pursewell.Earn", item, count, total, where, unitPrice);

    static void LogItem(string name, string item, int count, int total, string? where, float unitPrice) =>
        logEvent(name, item, count, total, Profile.LastStageName, where, unitPrice);

    public void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            Debugger.Log("VantorHelper.OnApplicationPause - back in the foreground");
            return;
        }
        var s = S;
        if (s.loggingStageEvent) World.Current.settings.SetFloat(CIELP_KEY, GameTime - s.startTime);
        SessionEnd();
    }

    public void OnApplicationQuit() => SessionEnd();

    // the session is counted by the analytics bridge's session end; this one makes the stage's time durable
    static void SessionEnd() => World.Current.settings.Save();

    /// <summary>Adds the event log to <paramref name="holder"/> (the platform object).</summary>
    public static VantorHelper Install(SceneObject holder) => holder.GetComponent<VantorHelper>() ?? holder.AddComponent<VantorHelper>();
}
