using Cindervale.Engine;

namespace Quorvane.Diagnostics;

/// <summary>The game's logger. Assertions report and carry on; they never stop the program.</summary>
public static class Debugger
{
    /// <summary>Verbose lines; written only when local logging is on.</summary>
    public static bool isLocalLogOn = true;

    public static void Log(string message)
    {
        if (isLocalLogOn) Cindervale.Engine.Log.Info(message);
    }

    public static void LogWarning(string message) => Cindervale.Engine.Log.Warning(message);
    public static void LogError(string message) => Cindervale.Engine.Log.Error(message);

    public static void Assert(bool condition, string message)
    {
        if (condition) return;
        Cindervale.Engine.Log.Error("[ASSERT]_" + message.Replace(' ', '_') + "\n" + Environment.StackTrace);
    }
}
