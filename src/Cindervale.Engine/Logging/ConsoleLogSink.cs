namespace Cindervale.Engine;

/// <summary>Writes warnings and errors to standard error and everything else to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly object _gate = new();
    readonly IWallClock _clock;
    readonly TextWriter? _output;
    readonly TextWriter? _error;

    public ConsoleLogSink() : this(SystemWallClock.Instance) { }

    /// <param name="output">Stands in for standard output; null means the console's current one.</param>
    /// <param name="error">Stands in for standard error; null means the console's current one.</param>
    public ConsoleLogSink(IWallClock clock, TextWriter? output = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        _output = output;
        _error = error;
    }

    public void Write(LogLevel level, string message)
    {
        var line = LogLine.Format(_clock.LocalNow, level, message);
        // Console.Out/Error are looked up per line so a later Console.SetOut is honoured.
        var writer = level >= LogLevel.Warning ? _error ?? Console.Error : _output ?? Console.Out;
        lock (_gate)
            writer.WriteLine(line);
    }
}
