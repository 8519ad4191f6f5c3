using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.platform;
using Cindervale.Tests.Platform;
using Quorvane;

namespace Cindervale.Tests.Analytics;

/// <summary>
/// A platform world with the event log on its platform object and the analytics package in memory,
/// checked as the game's start checks it. The locale decides whether the player counts as in the EU.
/// </summary>
public sealed class EventLogWorld
{
    public readonly PlatformWorld platform;
    public readonly MemoryAnalytics analytics = new();
    public readonly MemoryAttribution attribution = new();

    public World world => platform.world;
    public MemorySettingsStore store => (MemorySettingsStore)platform.store;

    public EventLogWorld(MemorySettingsStore? store = null, string locale = "en_US.UTF-8", bool available = true, bool withPackage = true,
        string prefix = "", TaskCompletionSource<bool>? check = null)
    {
        platform = new PlatformWorld(store, environment: new Dictionary<string, string> { ["LANG"] = locale });
        // a game-time step the engine takes whole (it caps a frame at a third of a second)
        platform.host.frameDelta = 0.25f;
        analytics.available = available;
        analytics.pendingCheck = check;
        var services = world.Service<PlatformServices>();
        if (withPackage) services.analytics = analytics;
        services.attribution = attribution;
        AnalyticsHelper.prefix = prefix;
        var holder = Context.QVPlatform!;
        Quorvane.Platform.CheckServices(holder);
        VantorHelper.Install(holder.sceneObject);
        AnalyticsHelper.Install(holder.sceneObject);
        platform.host.Frame();
    }

    public void Run(float seconds) => platform.Play(seconds);

    public RecordedEvent[] Named(string name) => analytics.Named(name).ToArray();
    public RecordedEvent Last => analytics.events.Last();
}

/// <summary>Lines logged on the calling thread only: tests running side by side log lines of their own.</summary>
public sealed class ThreadLog : ILogSink, IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly List<LogEntry> entries = new();

    public ThreadLog() => Log.AddSink(this);

    public void Write(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (entries) entries.Add(new LogEntry(level, message));
    }

    public LogEntry[] Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public LogEntry[] Errors => Entries.Where(e => e.Level == LogLevel.Error).ToArray();

    public void Dispose() => Log.RemoveSink(this);
}
