using System.Buffers;
using System.Text.Json;
using Cindervale.Engine;

namespace Cindervale.Packages.Analytics;

/// <summary>
/// What the desktop's analytics stand-ins record: one JSON object a line, appended and flushed as
/// it comes, so a killed game loses nothing already recorded. A file over <see cref="maxBytes"/>
/// becomes "&lt;path&gt;.1" (replacing the older one) before the next line. A write that fails is
/// logged once with the reason, the line is dropped and the game goes on; the next line tries again.
/// </summary>
public sealed class EventFile : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    public readonly string path;
    public readonly long maxBytes;
    readonly IWallClock clock;
    readonly object gate = new();
    readonly ArrayBufferWriter<byte> buffer = new(512);
    readonly Utf8JsonWriter json;
    FileStream? stream;
    bool failureLogged, disposed;

    public EventFile(string path, IWallClock clock, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        this.clock = clock;
        this.maxBytes = maxBytes;
        json = new Utf8JsonWriter(buffer);
    }

    /// <summary>Lines that could not be written so far.</summary>
    public int dropped { get; private set; }

    /// <summary>Whether the file can be opened for appending now (its folder made if need be); <paramref name="why"/> says why not.</summary>
    public bool CanWrite(out string? why)
    {
        lock (gate)
        {
            why = null;
            try
            {
                Open();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                why = e.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Writes one line: "time" (UTC, ISO 8601), "kind", then what <paramref name="body"/> writes
    /// into the open object. False when the line could not be written (logged the first time).
    /// </summary>
    public bool Write(string kind, Action<Utf8JsonWriter> body) => Write(kind, body, static (w, b) => b(w));

    /// <summary>As <see cref="Write(string, Action{Utf8JsonWriter})"/> with the body's state passed in, so a static body allocates nothing.</summary>
    public bool Write<TState>(string kind, TState state, Action<Utf8JsonWriter, TState> body)
    {
        lock (gate)
        {
            if (disposed)
            {
                dropped++;
                Log.Debug("EventFile - closed for good: a " + kind + " line was dropped");
                return false;
            }
            buffer.ResetWrittenCount();
            json.Reset(buffer);
            json.WriteStartObject();
            Span<char> time = stackalloc char[32];
            clock.UtcNow.TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
            json.WriteString("time", time[..timeLength]);
            json.WriteString("kind", kind);
            body(json, state);
            json.WriteEndObject();
            json.Flush();
            try
            {
                var s = Open();
                if (s.Length > 0 && s.Length + buffer.WrittenCount + 1 > maxBytes)
                {
                    Close();
                    File.Move(path, path + ".1", overwrite: true);
                    s = Open();
                }
                s.Write(buffer.WrittenSpan);
                s.WriteByte((byte)'\n');
                s.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Close();
                dropped++;
                if (!failureLogged)
                {
                    failureLogged = true;
                    Log.Error($"EventFile - cannot write to '{path}': {e.Message}. This event and any others that cannot be written are dropped; the game goes on.");
                }
                return false;
            }
        }
    }

    FileStream Open()
    {
        if (stream != null) return stream;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return stream;
    }

    void Close()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // what could not be flushed was already reported by the write that failed
        }
        stream = null;
    }

    /// <summary>Closes the file; a later write opens it again.</summary>
    public void Flush()
    {
        lock (gate) Close();
    }

    public void Dispose()
    {
        lock (gate)
        {
            Close();
            disposed = true;
            json.Dispose();
        }
    }
}
