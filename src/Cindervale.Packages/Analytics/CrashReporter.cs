using System.Globalization;
using System.Text;
using Cindervale.Engine;

namespace Cindervale.Packages.Analytics;

/// <summary>The crash reporter of the analytics platform as the game uses it. Calls may come from any thread; nothing is thrown.</summary>
public interface ICrashReporter
{
    /// <summary>A log line kept with the next report.</summary>
    void Log(string line);
    void SetUserId(string id);
    void SetCustomKey(string key, string value);
    /// <summary>Reports an exception nobody caught, with the run's facts; the game goes on.</summary>
    void RecordException(Exception exception, IReadOnlyDictionary<string, string> facts);
}

/// <summary>
/// The desktop's crash reporter: it keeps the last <see cref="capacity"/> log lines in memory and
/// writes each reported exception as a text file in its folder ("crash-reports" in the data
/// folder): the run's facts, the user id and keys, the exception and those lines. A report that
/// cannot be written is logged once; the game goes on. A fault that repeats every frame must not
/// fill the disk: a run writes at most <see cref="MaxReportsPerRun"/> reports, and the folder keeps
/// the newest <see cref="MaxReportsKept"/>.
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    public const string FolderName = "crash-reports";
    public const int MaxReportsPerRun = 20;
    public const int MaxReportsKept = 50;
    const string Prefix = "crash-";

    public readonly string folder;
    public readonly int capacity;
    readonly IWallClock clock;
    readonly object gate = new();
    readonly string[] lines;
    readonly Dictionary<string, string> keys = new();
    int next, count, written;
    string userId = "";
    bool failureLogged, capLogged;

    public FileCrashReporter(string folder, IWallClock clock, int capacity = 200)
    {
        this.folder = Path.GetFullPath(folder);
        this.clock = clock;
        this.capacity = Math.Max(1, capacity);
        lines = new string[this.capacity];
    }

    public void Log(string line)
    {
        lock (gate)
        {
            lines[next] = line;
            next = (next + 1) % capacity;
            if (count < capacity) count++;
        }
    }

    public void SetUserId(string id)
    {
        lock (gate) userId = id;
    }

    public void SetCustomKey(string key, string value)
    {
        lock (gate) keys[key] = value;
    }

    /// <summary>The last lines kept, oldest first.</summary>
    public string[] RecentLines()
    {
        lock (gate)
        {
            var r = new string[count];
            for (int i = 0; i < count; i++) r[i] = lines[(next - count + i + capacity) % capacity];
            return r;
        }
    }

    /// <summary>Where the last report went; null before the first.</summary>
    public string? lastReport { get; private set; }

    string? firstReport;

    /// <summary>Removes the oldest reports past <see cref="MaxReportsKept"/>; the names sort by time.</summary>
    void Prune()
    {
        var reports = Directory.GetFiles(folder, Prefix + "*.txt");
        if (reports.Length <= MaxReportsKept) return;
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - MaxReportsKept; i++)
        {
            try
            {
                File.Delete(reports[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // one left over is no harm; the next report tries again
            }
        }
    }

    public void RecordException(Exception exception, IReadOnlyDictionary<string, string> facts)
    {
        var now = clock.UtcNow;
        int n;
        lock (gate)
        {
            if (written >= MaxReportsPerRun)
            {
                if (capLogged) return;
                capLogged = true;
                Cindervale.Engine.Log.Warning($"FileCrashReporter - {MaxReportsPerRun} reports written in this run; the later ones are not (the first: {firstReport})");
                return;
            }
            n = ++written;
        }
        var text = new StringBuilder();
        lock (gate)
        {
            text.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(" UTC\n");
            foreach (var f in facts) text.Append(f.Key).Append(": ").Append(f.Value).Append('\n');
            text.Append("user: ").Append(userId).Append('\n');
            foreach (var k in keys) text.Append(k.Key).Append(": ").Append(k.Value).Append('\n');
            text.Append("\nexception:\n").Append(exception).Append("\n\nlast lines:\n");
        }
        foreach (var l in RecentLines()) text.Append(l).Append('\n');
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Prefix + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text.ToString());
            lock (gate) firstReport ??= path;
            lastReport = path;
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failureLogged) return;
            failureLogged = true;
            Cindervale.Engine.Log.Error($"FileCrashReporter - cannot write a crash report into '{folder}': {e.Message}");
        }
    }
}

/// <summary>The crash reporter in memory, for tests.</summary>
public sealed class MemoryCrashReporter : ICrashReporter
{
    public readonly List<string> lines = new();
    public readonly List<Exception> exceptions = new();
    public readonly Dictionary<string, string> keys = new();
    public string userId = "";

    public void Log(string line)
    {
        lock (lines) lines.Add(line);
    }

    public void SetUserId(string id) => userId = id;
    public void SetCustomKey(string key, string value) => keys[key] = value;
    public void RecordException(Exception exception, IReadOnlyDictionary<string, string> facts) => exceptions.Add(exception);
}
