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
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // a full or failing disk: stop writing here (the console still shows the log)
                // and let go of the lines the writer could not flush
                Close();
            }
        }
    }

    /// <summary>Whether a write failed and the file is no longer written.</summary>
    public bool Failed { get; private set; }

    void Close()
    {
        Failed = true;
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // the unflushed lines cannot be written anywhere; the stream is closed either way
        }
    }

    /// <summary>Closes the file; a last flush that fails (a full disk) is dropped, never thrown.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            var writer = _writer;
            _writer = null;
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                Failed = true;
            }
        }
    }
}
