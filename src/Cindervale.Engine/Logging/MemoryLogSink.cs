namespace Cindervale.Engine;

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Keeps every message it receives, for tests and tools that inspect what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly object _gate = new();
    readonly List<LogEntry> _entries = [];

    /// <summary>A snapshot of the entries so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
            _entries.Add(new LogEntry(level, message));
    }

    /// <summary>True when any entry's message contains the fragment (ordinal comparison).</summary>
    public bool Contains(string fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        lock (_gate)
            return _entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public bool Contains(LogLevel level, string fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        lock (_gate)
            return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
