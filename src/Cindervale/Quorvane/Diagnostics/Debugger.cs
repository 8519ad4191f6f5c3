using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane;

namespace Quorvane.Diagnostics;

/// <summary>
/// The game's logger. <see cref="Log"/> writes only with local logging on; warnings and errors
/// always. Every line also goes to the crash reporter's log while the player allows reporting and
/// the analytics services are usable. Assertions report and carry on; they never stop the program.
/// </summary>
public static class Debugger
{
    public static readonly string assertPrefix = "[ASSERT]_";

    /// <summary>Local logging of a world the profile has not switched yet, and outside any world.</summary>
    public static bool isLocalLogOn = true;

    sealed class State
    {
        public bool enableLocalLog = isLocalLogOn;
    }

    /// <summary>Whether <see cref="Log"/> writes, per world; the profile switches it from its user level.</summary>
    public static bool EnableLocalLog
    {
        get => World.CurrentOrNull is { } w ? w.Service<State>().enableLocalLog : isLocalLogOn;
        set
        {
            if (World.CurrentOrNull is { } w) w.Service<State>().enableLocalLog = value;
            else isLocalLogOn = value;
        }
    }

    /// <summary>A line given to <see cref="Log"/> now is written: callers can skip building one that would not be.</summary>
    public static bool IsLogging => EnableLocalLog && Cindervale.Engine.Log.IsWritten(LogLevel.Info);

    /// <summary>Verbose lines; written only when local logging is on.</summary>
    public static void Log(string message)
    {
        if (EnableLocalLog) Cindervale.Engine.Log.Info(message);
        Forward(message);
    }

    public static void LogWarning(string message)
    {
        Cindervale.Engine.Log.Warning(message);
        Forward(message);
    }

    public static void LogError(string message)
    {
        Cindervale.Engine.Log.Error(message);
        Forward(message);
    }

    [ThreadStatic] static bool forwarding;

    // the consent check reads the store, and what it reads may log: that line is not forwarded again
    static void Forward(string message)
    {
        if (forwarding || World.CurrentOrNull is not { } world) return;
        if (world.Service<PlatformServices>().crashReporter is not { } reporter || !Platform.ServicesAvailable) return;
        forwarding = true;
        try
        {
            if (!Platform.IsReportingRefused) reporter.Log(message);
        }
        finally
        {
            forwarding = false;
        }
    }

    /// <summary>
    /// Nothing when <paramref name="condition"/> holds or the player may not be reported on (EU
    /// without the terms agreed); otherwise an error record: "[ASSERT]_", the message with its
    /// spaces turned into "_", a newline and the stack from the caller on.
    /// </summary>
    public static void Assert(bool condition, string message)
    {
        if (condition || Refused()) return;
        Cindervale.Engine.Log.Error(assertPrefix + message.Replace(' ', '_') + "\n" + BuildStackTrace(2));
    }

    public static void Assert(bool condition)
    {
        if (condition || Refused()) return;
        Cindervale.Engine.Log.Error(assertPrefix + BuildStackTrace(2));
    }

    static bool Refused() => World.CurrentOrNull != null && Platform.IsReportingRefused;

    /// <summary>The current stack with its first <paramref name="skipLine"/> lines cut (the frames of the logger itself).</summary>
    public static string BuildStackTrace(int skipLine)
    {
        var trace = Environment.StackTrace;
        for (int i = 0; i < skipLine; i++)
        {
            int nl = trace.IndexOf('\n');
            if (nl < 0) return "";
            trace = trace[(nl + 1)..];
        }
        return trace;
    }
}

/// <summary>
/// Prepares the crash reporter: a table of facts about the install and the run (made once per
/// process), then, per game, the reporter's identity once the analytics check has finished and
/// a report of every exception the engine caught from game code.
/// </summary>
public static class TraceListener
{
    static readonly object gate = new();
    static Dictionary<string, string>? defaultTable;

    /// <summary>A copy of the facts; null before <see cref="Init"/>.</summary>
    public static IReadOnlyDictionary<string, string>? DefaultTable
    {
        get
        {
            lock (gate) return defaultTable == null ? null : new Dictionary<string, string>(defaultTable);
        }
    }

    /// <summary>Makes the table once: "startup" (UTC, first use), "session" (a new id), then <paramref name="entries"/>. A second call changes nothing.</summary>
    public static void Init(IEnumerable<KeyValuePair<string, string>> entries, IWallClock clock)
    {
        lock (gate)
        {
            if (defaultTable != null) return;
            var t = new Dictionary<string, string>
            {
                ["startup"] = clock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
                ["session"] = Guid.NewGuid().ToString("D"),
            };
            foreach (var e in entries) t[e.Key] = e.Value;
            defaultTable = t;
        }
    }

    public static void AddDefaultTable(string key, string value)
    {
        lock (gate)
        {
            if (defaultTable == null)
            {
                Debugger.LogError("AddDefaultTable defaultTable is null : " + key + "/" + value);
                return;
            }
            defaultTable[key] = value;
        }
    }

    /// <summary>The entries the game gives the table: its id, version, store and machine.</summary>
    public static IEnumerable<KeyValuePair<string, string>> GameEntries() =>
    [
        new("app_id", NativeInterface.GetBundleIdentifier()),
        new("app_ver", NativeInterface.GetBundleVersion()),
        new("store_type", "GoogleStore"),
        new("device_model", RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture),
    ];

    /// <summary>
    /// The table, then unless the player may not be reported on: the reporter's identity once the
    /// analytics check has finished (a routine on <paramref name="host"/>) and the report of each
    /// exception the world's engine caught. Consent given later takes effect at the next start.
    /// </summary>
    public static void Start(World world, Component host)
    {
        world.MakeCurrent();
        Init(GameEntries(), PlatformServices.Current.wallClock);
        if (Platform.IsReportingRefused) return;
        host.StartRoutine(CoSetUpReporter());
        world.UnhandledException += Report;
    }

    static IEnumerator CoSetUpReporter()
    {
        while (!Platform.ServicesChecked) yield return null;
        if (!Platform.ServicesAvailable || PlatformServices.Current.crashReporter is not { } reporter)
        {
            Cindervale.Engine.Log.Info("TraceListener - the crash reporter cannot be used in this run");
            yield break;
        }
        reporter.SetUserId(Profile.ADID);
        reporter.SetCustomKey("it", Profile.InstallTimeStr);
        reporter.SetCustomKey("iv", Profile.InstallVersion);
    }

    // every exception the engine caught, whatever its type: a report only of the base type would miss nearly all faults
    static void Report(Exception e)
    {
        if (World.CurrentOrNull is null || !Platform.ServicesAvailable || PlatformServices.Current.crashReporter is not { } reporter) return;
        try
        {
            reporter.RecordException(e, DefaultTable ?? new Dictionary<string, string>());
        }
        catch (Exception)
        {
            Cindervale.Engine.Log.Error("Debuger: Failed to resolve exception");
        }
    }
}
