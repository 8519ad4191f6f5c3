using Cindervale.Engine;

namespace Quorvane;

/// <summary>The event log without a component in the scene: for events raised before the platform object exists (the first run's, the consents).</summary>
public static class VantorLight
{
    public static void logEvent(string eventName, params object?[]? ps)
    {
        string? line = Log.IsWritten(LogLevel.Debug) ? EventText.DebugLine("VantorLight.logEvent:", eventName, ps) : null;
        AnalyticsHelper.logEvent(eventName, ps);
        if (line != null) Log.Debug(line);
    }
}
