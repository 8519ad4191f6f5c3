using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Logging;

/// <summary>Tests that read or reconfigure the global log run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalLogCollection
{
    public const string Name = "Global log";
}

/// <summary>Captures everything logged while alive and restores the log's configuration afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    readonly LogLevel _previousLevel = Log.MinimumLevel;

    public MemoryLogSink Sink { get; } = new();

    public LogCapture() => Log.AddSink(Sink);

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Log.MinimumLevel = _previousLevel;
    }
}
