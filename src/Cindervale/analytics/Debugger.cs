using Cindervale.Engine;

namespace Quorvane.Diagnostics;

/// <summary>The game's logger. Assertions report and carry on; they never stop the program.</summary>
public static class Debugger
{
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
    }

    public static void LogWarning(string message) => Cindervale.Engine.Log.Warning(message);
    public static void LogError(string message) => Cindervale.Engine.Log.Error(message);

    public static void Assert(bool condition, string message)
    {
        if (condition) return;
        Cindervale.Engine.Log.Error("[ASSERT]_" + message.Replace(' ', '_') + "\n" + Environment.StackTrace);
    }
}
