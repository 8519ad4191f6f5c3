using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.Sim.replay;

/// <summary>
/// What a game that broke an invariant or threw leaves behind, in one file: its recording, the last
/// lines of the log, the data set's name and hash and the game's version. `cindervale replay` opens
/// it at the frame before the fault.
/// </summary>
public sealed class BugBundle() : StampedRecordFile(FormatName, CurrentVersion)
{
    public const string FormatName = "cindervale-bug";
    public const int CurrentVersion = 1;
    public const string Prefix = "bug-";
    /// <summary>Bundles a folder keeps, and a run writes at most: the crash reporter's bounds.</summary>
    public const int MaxKept = Cindervale.Packages.Analytics.FileCrashReporter.MaxReportsKept;
    public const int MaxPerRun = Cindervale.Packages.Analytics.FileCrashReporter.MaxReportsPerRun;
    /// <summary>The most log lines a bundle keeps, and the longest line.</summary>
    public const int MaxLogLines = 200, MaxLineLength = 2000;

    /// <summary>The frame the fault was found after, and what it was.</summary>
    public int faultFrame { get; set; }
    public string problem { get; set; } = "";
    public string[] log { get; set; } = [];
    public Recording? game { get; set; }
    public SessionRecording? session { get; set; }
    /// <summary>A player's run in the window, when the fault came there.</summary>
    public PlayerRecording? player { get; set; }


    /// <summary>A bundle of <paramref name="violation"/> with the data set in use now and the game's version.</summary>
    public static BugBundle Of(Violation violation, IEnumerable<string> logTail, Recording? game = null, SessionRecording? session = null) =>
        Of(violation.frame, violation.problem, logTail, game, session);

    public static BugBundle Of(int faultFrame, string problem, IEnumerable<string> logTail, Recording? game = null, SessionRecording? session = null,
        PlayerRecording? player = null)
    {
        var bundle = new BugBundle
        {
            gameVersion = GameRoot.BundleVersion,
            faultFrame = faultFrame,
            problem = problem,
            player = player,
            log = [.. logTail.TakeLast(MaxLogLines).Select(l => l.Length > MaxLineLength ? l[..MaxLineLength] + "..." : l)],
            game = game,
            session = session,
        };
        bundle.Stamp(report.DataSet.Current());
        return bundle;
    }

    public static bool IsBundle(string json) => RecordingFile.HasFormat(json, FormatName);

    /// <summary>Reads a bundle; one that is not one, or whose recording is not, throws <see cref="InvalidDataException"/> saying why.</summary>
    public static BugBundle Parse(string json)
    {
        var b = Read(json, SimJson.Default.BugBundle, "a bug bundle", FormatName, "bug bundle", CurrentVersion);
        if ((b.game != null ? 1 : 0) + (b.session != null ? 1 : 0) + (b.player != null ? 1 : 0) != 1)
            throw new InvalidDataException("a bug bundle holds one recording, of a game, a session or a player's run");
        // the recordings' own rules, as when they stand alone
        if (b.game != null) Recording.Parse(b.game.ToJson());
        if (b.session != null) SessionRecording.Parse(b.session.ToJson());
        if (b.player != null) b.player = PlayerRecording.Parse(b.player.ToJson());
        if (b.faultFrame < 0 || b.faultFrame > Recording.MaxFrames) throw new InvalidDataException($"the fault's frame {b.faultFrame} is outside 0 to {Recording.MaxFrames}");
        return b;
    }

    public string ToJson() => JsonSerializer.Serialize(this, SimJson.Default.BugBundle);

    /// <summary>
    /// Writes the bundle as a new file "bug-&lt;time&gt;-&lt;name&gt;.json" in <paramref name="folder"/> (made when
    /// missing) and keeps the newest <see cref="MaxKept"/> bundles there; returns the path.
    /// </summary>
    public string Write(string folder, string name, DateTime utcNow)
    {
        Directory.CreateDirectory(folder);
        string stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, $"{Prefix}{stamp}-{name}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}.json");
            try
            {
                WriteNew(path, ToJson());
                Prune(folder);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
            }
        }
    }

    /// <summary>Removes the oldest bundles past <see cref="MaxKept"/>; their names sort by time.</summary>
    public static void Prune(string folder)
    {
        var bundles = Directory.GetFiles(folder, Prefix + "*.json");
        if (bundles.Length <= MaxKept) return;
        Array.Sort(bundles, StringComparer.Ordinal);
        foreach (var old in bundles.Take(bundles.Length - MaxKept))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the next bundle tries again
            }
        }
    }
}

/// <summary>The last lines of the game's log, kept for bug bundles.</summary>
public sealed class LogTail(int capacity = BugBundle.MaxLogLines) : Engine.ILogSink
{
    readonly Queue<string> lines = new();

    public void Write(Engine.LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Enqueue($"[{level.ToString().ToLowerInvariant()}] {message}");
            while (lines.Count > capacity) lines.Dequeue();
        }
    }

    public string[] Lines()
    {
        lock (lines) return [.. lines];
    }
}
