using System.Text;

namespace Cindervale.Engine;

/// <summary>Appends log lines to a file, flushing each one so a crash loses nothing already logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    readonly IWallClock _clock;
    StreamWriter? _writer;

    public string Path { get; }

    public FileLogSink(string path) : this(path, SystemWallClock.Instance) { }

    /// <summary>
    /// Keeps a log from growing without end across runs: a file over <paramref name="maxBytes"/>
    /// becomes "&lt;path&gt;.1" (replacing the older one) before a new run appends. Returns whether it moved.
    /// </summary>
    public static bool RotateIfLarger(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length <= maxBytes) return false;
            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false; // a log that cannot move just keeps growing; never stop the game for it
        }
    }

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    public FileLogSink(string path, IWallClock clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // FileShare.Read lets a player or a tail -f watch the log while the game runs.
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Cannot open log file '{Path}' for appending: {ex.Message}", ex);
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = LogLine.Format(_clock.LocalNow, level, message);
        lock (_gate)
        {
            // A message racing the sink's removal after Dispose is dropped rather than thrown.
            _writer?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
