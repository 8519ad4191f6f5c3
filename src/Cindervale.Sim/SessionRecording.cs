using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.Sim;

/// <summary>
/// A session as its seed, the profile it started with and its pointer events, plus the end it
/// reached: enough to run the whole app again headless and check that it ends the same. The
/// videos' answers come from the seed, so they repeat too. Stored as a small JSON file.
/// </summary>
public sealed class SessionRecording
{
    public const string FormatName = "cindervale-session";
    public const int CurrentVersion = 1;

    [JsonRequired]
    public string format { get; set; } = FormatName;
    [JsonRequired]
    public int version { get; set; } = CurrentVersion;
    [JsonRequired]
    public int seed { get; set; }
    public int coins { get; set; }
    public bool videos { get; set; } = true;
    /// <summary>The session ran the game's ad manager over the sim's ad network.</summary>
    public bool ads { get; set; }
    /// <summary>The session showed the developer buttons.</summary>
    public bool developer { get; set; }
    /// <summary>Who played it ("greedy", "random", a test's name); informative only.</summary>
    public string player { get; set; } = "";
    [JsonRequired]
    public float frameDelta { get; set; } = AppSession.FrameDelta;
    /// <summary>Each event as [frame, kind, x, y]: kind 0 press, 1 move, 2 release; x, y in screen layout units.</summary>
    [JsonRequired]
    public List<float[]> events { get; set; } = new();
    public RecordedEnd? end { get; set; }
    /// <summary>The state's hash every <see cref="checkInterval"/> frames (see <see cref="replay.StateCheck"/>); older recordings have none.</summary>
    public int[]? checks { get; set; }
    public int checkInterval { get; set; }
    /// <summary>The state's hash after every frame, as runs (see <see cref="replay.FrameChecks"/>); older recordings have none and are compared at their <see cref="checks"/>.</summary>
    public string? frameChecks { get; set; }
    public string? violation { get; set; }

    public sealed class RecordedEnd
    {
        public int frames { get; set; }
        public string scene { get; set; } = "";
        public string popups { get; set; } = "";
        public int coins { get; set; }
        public int games { get; set; }
        public string[] board { get; set; } = [];
        public SortedDictionary<string, string> settings { get; set; } = new(StringComparer.Ordinal);
    }

    public static SessionRecording Of(AppSession s, string player)
    {
        var r = new SessionRecording { seed = s.seed, coins = s.setup.coins, videos = s.setup.videos, ads = s.setup.ads, developer = s.setup.developer, player = player, violation = s.violation?.Report() };
        foreach (var e in s.events) r.events.Add([e.frame, (int)e.kind, e.x, e.y]);
        (r.checks, r.checkInterval, r.frameChecks) = ([.. s.stateChecks], replay.StateCheck.Interval, s.frameChecks.Encode());
        var end = s.End();
        r.end = new RecordedEnd { frames = end.frames, scene = end.scene, popups = end.popups, coins = end.coins, games = end.games, board = end.board, settings = end.settings };
        return r;
    }

    public SessionEnd? End() => end == null ? null : new SessionEnd(end.frames, end.scene, end.popups, end.coins, end.games, end.board, end.settings);


    /// <summary>The most coins a session may start with (the --coins option's range).</summary>
    public const int MaxCoins = 1_000_000;

    public string ToJson() => JsonSerializer.Serialize(this, SimJson.Default.SessionRecording);

    /// <summary>Writes the recording to a new file; an existing file or link there is left alone and <see cref="IOException"/> thrown.</summary>
    public void Save(string path)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        using var writer = new StreamWriter(stream);
        writer.Write(ToJson());
    }

    /// <summary>Whether <paramref name="json"/> says it is a session recording (not a game recording).</summary>
    public static bool IsSession(string json) => RecordingFile.HasFormat(json, FormatName);

    /// <summary>Reads a session recording; a file that is not one throws <see cref="InvalidDataException"/> saying why.</summary>
    public static SessionRecording Parse(string json)
    {
        var r = RecordingFile.Read(json, SimJson.Default.SessionRecording, "a session recording");
        if (r == null || r.format != FormatName) throw new InvalidDataException($"not a session recording (format is not \"{FormatName}\")");
        if (r.version != CurrentVersion) throw new InvalidDataException($"recording version {r.version} is not {CurrentVersion}");
        if (r.frameDelta != AppSession.FrameDelta) throw new InvalidDataException($"recorded at {r.frameDelta} s a frame, not {AppSession.FrameDelta}");
        if (CliRules.WholeInRange("--coins", r.coins, 0, MaxCoins) is { } coinProblem)
            throw new InvalidDataException($"the recorded profile is not one a session can start with: {coinProblem}");
        if (r.end is { } end)
        {
            if (end.frames < 0 || end.frames > Recording.MaxFrames)
                throw new InvalidDataException($"the recorded end at frame {end.frames} is outside 0 to {Recording.MaxFrames} (the longest session --max-minutes allows)");
            if (end.board.Any(row => row == null) || end.settings.Any(kv => kv.Value == null) || end.scene == null || end.popups == null)
                throw new InvalidDataException("the recorded end has an empty row, setting or screen");
        }
        if (r.checks != null && r.checkInterval != replay.StateCheck.Interval)
            throw new InvalidDataException($"the recorded checks are {r.checkInterval} frames apart, not {replay.StateCheck.Interval}");
        if (r.frameChecks != null) replay.FrameChecks.Decode(r.frameChecks, Recording.MaxFrames);
        Recording.CheckEvents(r.events);
        return r;
    }

    public static SessionRecording Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>
    /// Runs the app again from the same first start: each event is injected before the frame it was
    /// recorded at, and the session is stepped to the recorded number of frames.
    /// </summary>
    public AppSession Replay(bool checkInvariants = true)
    {
        var s = new AppSession(seed, new SessionSetup(coins, videos, ads, developer: developer)) { checkInvariants = checkInvariants };
        int frames = end?.frames ?? Recording.MaxFrames;
        int next = 0;
        while (s.frame < frames && s.violation == null)
        {
            while (next < events.Count && events[next][0] <= s.frame)
            {
                var e = events[next++];
                s.Inject((PointerKind)(int)e[1], new System.Numerics.Vector2(e[2], e[3]));
            }
            s.Step();
        }
        return s;
    }
}
