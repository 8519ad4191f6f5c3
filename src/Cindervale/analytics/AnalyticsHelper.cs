using System.Collections;
using System.Globalization;
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.gamedata;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// The bridge to the analytics package. Its static <see cref="logEvent"/> is the transport of every
/// event; the component sets the user's identity and properties once the platform's check of the
/// package has finished, and reports a "session" each time the game goes to the background or quits.
/// </summary>
public sealed class AnalyticsHelper : Component, IApplicationHandler
{
    public const string ObjectName = "AnalyticsHelper";

    sealed class State
    {
        // written by a data-set change, which may come from any world's thread
        public volatile string prefix = "";
        public volatile bool versionsStale;
        public bool versionsSet;
    }

    static State S => World.Current.Service<State>();

    /// <summary>"." and the active data set's postfix, put after the versions given as user properties.</summary>
    public static string prefix
    {
        get => S.prefix;
        set => S.prefix = value;
    }

    protected override void Awake() => Follow(S);

    // The data set is the process's, the prefix each world's: a change of data set gives every world
    // with the bridge its new prefix at once, and the versions set with the old one go again (next
    // frame, on this world's own loop). Held weakly, so a world that is gone is let go.
    static void Follow(State state)
    {
        var weak = new WeakReference<State>(state);
        Action<string>? handler = null;
        handler = p =>
        {
            if (!weak.TryGetTarget(out var s))
            {
                DataContainer.PostfixChanged -= handler;
                return;
            }
            s.prefix = p;
            s.versionsStale = true;
        };
        DataContainer.PostfixChanged += handler;
    }

    protected override void Update()
    {
        var s = S;
        if (!s.versionsStale) return;
        s.versionsStale = false;
        if (s.versionsSet && PlatformServices.Current.analytics is { } analytics) SetVersions(analytics, s.prefix);
    }

    static void SetVersions(IAnalyticsService analytics, string prefix)
    {
        analytics.SetUserProperty("iv", Profile.InstallVersion + prefix);
        analytics.SetUserProperty("v", NativeInterface.GetBundleVersion() + prefix);
        S.versionsSet = true;
    }

    /// <summary>
    /// Records an event: dropped (a debug line) for an EU player who has not agreed to the terms,
    /// dropped with an error line while the platform has not confirmed that the package is usable.
    /// Dots in the name become "_"; the values become the parameters "v1", "v2", ... in order.
    /// </summary>
    public static void logEvent(string eventName, params object?[]? ps)
    {
        if (Platform.IsReportingRefused)
        {
            if (Debugger.IsLogging) Debugger.Log("AnalyticsHelper.logEvent - no consent to the terms: " + eventName + " dropped");
            return;
        }
        string name = eventName.Replace('.', '_');
        var analytics = PlatformServices.Current.analytics;
        if (!Platform.ServicesChecked) Platform.PollServicesCheck();
        if (!Platform.ServicesAvailable || analytics == null)
        {
            Debugger.LogError("AnalyticsHelper.logEvent - the analytics service is not usable"
                              + (Platform.ServicesChecked ? "" : " (not checked yet)") + ": " + name + " dropped");
            return;
        }
        int n = ps?.Length ?? 0;
        var parameters = new KeyValuePair<string, string>[n];
        for (int i = 0; i < n; i++) parameters[i] = new(ParameterName(i + 1), EventText.Of(ps![i]));
        try
        {
            analytics.LogEvent(name, parameters);
        }
        catch (Exception e)
        {
            Debugger.LogError("AnalyticsHelper.logEvent - the analytics package failed on " + name + ": " + e.Message);
        }
        if (Debugger.IsLogging) Debugger.Log(EventText.DebugLine("AnalyticsHelper.logEvent: ", name, ps));
    }

    static readonly string[] ParameterNames = MakeParameterNames(16);

    static string[] MakeParameterNames(int n)
    {
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = "v" + (i + 1).ToString(CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>"v1", "v2", ... for the value at <paramref name="position"/> (from 1).</summary>
    public static string ParameterName(int position) =>
        position <= ParameterNames.Length ? ParameterNames[position - 1] : "v" + position.ToString(CultureInfo.InvariantCulture);

    protected override void Start() => StartRoutine(CoStart());

    IEnumerator CoStart()
    {
        if (Platform.IsReportingRefused) yield break;
        var services = PlatformServices.Current;
        string attributionId = services.attribution?.GetAttributionId() ?? "";
        while (!Platform.ServicesChecked) yield return null;
        if (!Platform.ServicesAvailable || services.analytics is not { } analytics)
        {
            Debugger.Log("AnalyticsHelper.Start - the analytics service is not usable: no user properties");
            yield break;
        }
        analytics.SetUserId(Profile.ADID);
        SetVersions(analytics, prefix);
        analytics.SetUserProperty("af_id", attributionId);
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused) SessionEnd();
        else Debugger.Log("AnalyticsHelper.OnApplicationPause - back in the foreground");
    }

    public void OnApplicationQuit()
    {
        SessionEnd();
        if (Platform.ServicesAvailable) PlatformServices.Current.analytics?.Release();
    }

    /// <summary>
    /// Books the session in the profile and reports it. The session is counted here only: the event
    /// log's own session end just writes the store, so a trip to the background counts once.
    /// </summary>
    static void SessionEnd()
    {
        float elapsed = Profile.ElapseTime;
        float daily = Profile.DailySessionTime;
        Profile.AccumSessionTime = Profile.AccumSessionTime;
        Profile.AccumSessionCount += 1;
        Profile.DailySessionCount += 1;
        // what was booked is not booked again by a quit that follows without a return
        Profile.UpdateSessionStartTime();
        Settings.Save();
        logEvent("session", elapsed, daily, Profile.UsedMemory, Profile.FPS);
    }

    /// <summary>Adds the bridge to <paramref name="holder"/> (the platform object).</summary>
    public static AnalyticsHelper Install(SceneObject holder) => holder.GetComponent<AnalyticsHelper>() ?? holder.AddComponent<AnalyticsHelper>();
}
