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
    /// The typed forms below (four values and more: a lone array given to a typed form with one
    /// value would be taken as one value) write numbers and booleans without boxing or a string each.
    /// </summary>
    public static void logEvent(string eventName, params object?[]? ps)
    {
        var v = Begin(eventName, out var name, out var analytics);
        if (v == null) return;
        if (ps != null)
            for (int i = 0; i < ps.Length; i++) v.AddObject(ps[i]);
        Send(name, analytics!, v);
    }

    public static void logEvent<T1, T2, T3, T4>(string eventName, T1 v1, T2 v2, T3 v3, T4 v4)
    {
        var v = Begin(eventName, out var name, out var analytics);
        if (v == null) return;
        v.Add(v1); v.Add(v2); v.Add(v3); v.Add(v4);
        Send(name, analytics!, v);
    }

    public static void logEvent<T1, T2, T3, T4, T5>(string eventName, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5)
    {
        var v = Begin(eventName, out var name, out var analytics);
        if (v == null) return;
        v.Add(v1); v.Add(v2); v.Add(v3); v.Add(v4); v.Add(v5);
        Send(name, analytics!, v);
    }

    public static void logEvent<T1, T2, T3, T4, T5, T6>(string eventName, T1 v1, T2 v2, T3 v3, T4 v4, T5 v5, T6 v6)
    {
        var v = Begin(eventName, out var name, out var analytics);
        if (v == null) return;
        v.Add(v1); v.Add(v2); v.Add(v3); v.Add(v4); v.Add(v5); v.Add(v6);
        Send(name, analytics!, v);
    }

    // the values' buffer of this thread; an event logged while one is being sent gets its own
    [ThreadStatic] static EventParameters? buffer;
    [ThreadStatic] static bool sending;

    /// <summary>The cleared buffer for an event that can be sent, or null (already logged) when it cannot.</summary>
    static EventParameters? Begin(string eventName, out string name, out IAnalyticsService? analytics)
    {
        name = eventName;
        analytics = null;
        if (Platform.IsReportingRefused)
        {
            if (Debugger.IsLogging) Debugger.Log("AnalyticsHelper.logEvent - no consent to the terms: " + eventName + " dropped");
            return null;
        }
        name = TransportName(eventName);
        analytics = PlatformServices.Current.analytics;
        if (!Platform.ServicesChecked) Platform.PollServicesCheck();
        if (!Platform.ServicesAvailable || analytics == null)
        {
            Debugger.LogError("AnalyticsHelper.logEvent - the analytics service is not usable"
                              + (Platform.ServicesChecked ? "" : " (not checked yet)") + ": " + name + " dropped");
            return null;
        }
        var v = sending ? new EventParameters() : buffer ??= new EventParameters();
        v.Clear();
        return v;
    }

    static void Send(string name, IAnalyticsService analytics, EventParameters v)
    {
        bool outer = !sending && ReferenceEquals(v, buffer);
        if (outer) sending = true;
        try
        {
            analytics.LogEvent(name, v);
        }
        catch (Exception e)
        {
            Debugger.LogError("AnalyticsHelper.logEvent - the analytics package failed on " + name + ": " + e.Message);
        }
        finally
        {
            if (outer) sending = false;
        }
        if (Debugger.IsLogging) Debugger.Log(EventText.DebugLine("AnalyticsHelper.logEvent: ", name, v));
    }

    // the catalogue's names are few: each is turned once
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> transportNames = new();

    /// <summary>The name as the package takes it: dots become "_".</summary>
    static string TransportName(string eventName)
    {
        if (eventName.IndexOf('.') < 0) return eventName;
        if (transportNames.TryGetValue(eventName, out var known)) return known;
        var name = eventName.Replace('.', '_');
        if (transportNames.Count < 256) transportNames.TryAdd(eventName, name);
        return name;
    }

    /// <summary>"v1", "v2", ... for the value at <paramref name="position"/> (from 1).</summary>
    public static string ParameterName(int position) => EventParameters.NameOf(position - 1);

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
