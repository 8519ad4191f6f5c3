using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.Sim;

/// <summary>
/// A game as its seed, starting level and pointer events, plus the end it reached: enough to play it
/// again headless and check that it ends the same. Stored as a small JSON file.
/// </summary>
public sealed class Recording
{
    public const string FormatName = "cindervale-game";
    public const int CurrentVersion = 1;

    [JsonRequired]
    public string format { get; set; } = FormatName;
    [JsonRequired]
    public int version { get; set; } = CurrentVersion;
    [JsonRequired]
    public int seed { get; set; }
    [JsonRequired]
    public int level { get; set; }
    /// <summary>Who played it ("greedy", "random", a test's name); informative only.</summary>
    public string player { get; set; } = "";
    [JsonRequired]
    public float frameDelta { get; set; } = GameSession.FrameDelta;
    /// <summary>Each event as [frame, kind, x, y]: kind 0 press, 1 move, 2 release; x, y in screen layout units.</summary>
    [JsonRequired]
    public List<float[]> events { get; set; } = new();
    public RecordedEnd? end { get; set; }
    /// <summary>The state's hash every <see cref="checkInterval"/> frames (see <see cref="replay.StateCheck"/>); older recordings have none.</summary>
    public int[]? checks { get; set; }
    public int checkInterval { get; set; }
    /// <summary>The state's hash after every frame, as runs (see <see cref="replay.FrameChecks"/>); older recordings have none and are compared at their <see cref="checks"/>.</summary>
    public string? frameChecks { get; set; }
    /// <summary>The violation the game stopped on, when it did.</summary>
    public string? violation { get; set; }

    public sealed class RecordedEnd
    {
        public int frames { get; set; }
        public int score { get; set; }
        public string[] board { get; set; } = [];
        public SortedDictionary<string, string> settings { get; set; } = new(StringComparer.Ordinal);
    }

    public static Recording Of(GameSession game, string player)
    {
        var r = new Recording { seed = game.seed, level = game.level, player = player, violation = game.violation?.Report() };
        foreach (var e in game.events) r.events.Add([e.frame, (int)e.kind, e.x, e.y]);
        if (game.record) (r.checks, r.checkInterval, r.frameChecks) = ([.. game.stateChecks], replay.StateCheck.Interval, game.frameChecks.Encode());
        var end = game.End();
        r.end = new RecordedEnd { frames = end.frames, score = end.score, board = end.board, settings = end.settings };
        return r;
    }

    public GameEnd? End() => end == null ? null : new GameEnd(end.frames, end.score, end.board, end.settings);

    /// <summary>The most frames a recorded game can have: the longest game --max-minutes allows.</summary>
    public static readonly int MaxFrames = CliRules.FramesFor(CliRules.MaxGameMinutes);

    public string ToJson() => JsonSerializer.Serialize(this, SimJson.Default.Recording);

    /// <summary>
    /// Writes the recording to a new file at <paramref name="path"/>. Never replaces anything: an
    /// existing file or link there is left alone and <see cref="IOException"/> thrown.
    /// </summary>
    public void Save(string path)
    {
        // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a symbolic link included
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        using var writer = new StreamWriter(stream);
        writer.Write(ToJson());
    }

    /// <summary>Reads a recording; a file that is not one throws <see cref="InvalidDataException"/> saying why.</summary>
    public static Recording Parse(string json)
    {
        var r = RecordingFile.Read(json, SimJson.Default.Recording, "a game recording");
        if (r == null || r.format != FormatName) throw new InvalidDataException($"not a game recording (format is not \"{FormatName}\")");
        if (r.version != CurrentVersion) throw new InvalidDataException($"recording version {r.version} is not {CurrentVersion}");
        if (r.frameDelta != GameSession.FrameDelta) throw new InvalidDataException($"recorded at {r.frameDelta} s a frame, not {GameSession.FrameDelta}");
        // the same rule as the option the value stands for
        if (CliRules.WholeInRange("--level", r.level, CliRules.MinLevel, CliRules.MaxLevel) is { } levelProblem)
            throw new InvalidDataException($"the recorded level is not one a game can start on: {levelProblem}");
        if (r.end is { } end)
        {
            if (end.frames < 0 || end.frames > MaxFrames)
                throw new InvalidDataException($"the recorded end at frame {end.frames} is outside 0 to {MaxFrames} (the longest game --max-minutes allows)");
            if (end.board.Any(row => row == null) || end.settings.Any(kv => kv.Value == null))
                throw new InvalidDataException("the recorded end has an empty row or setting");
        }
        if (r.checks != null && r.checkInterval != replay.StateCheck.Interval)
            throw new InvalidDataException($"the recorded checks are {r.checkInterval} frames apart, not {replay.StateCheck.Interval}");
        if (r.frameChecks != null) replay.FrameChecks.Decode(r.frameChecks, MaxFrames);
        CheckEvents(r.events);
        return r;
    }

    /// <summary>Refuses recorded events that are not [frame, kind 0-4, x, y] in frame order within the longest game (a key's x one the game knows).</summary>
    public static void CheckEvents(IReadOnlyList<float[]> events)
    {
        int last = 0;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null || e.Length != 4 || e[1] is not (0 or 1 or 2 or 3 or 4) || (e[1] >= 3 && !Enum.IsDefined((Cindervale.Engine.KeyCode)(int)e[2])) || e[0] < last || e[0] > MaxFrames || e[0] != MathF.Floor(e[0]) || !float.IsFinite(e[2]) || !float.IsFinite(e[3]))
                throw new InvalidDataException($"event {i + 1} is not [frame, kind 0-4, x, y] in frame order");
            last = (int)e[0];
        }
    }

    public static Recording Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>
    /// Plays the recording again in a fresh game: each event is injected before the frame it was
    /// recorded at, and the game is stepped to the recorded number of frames (or to its end).
    /// </summary>
    public GameSession Replay(bool checkInvariants = true)
    {
        var game = new GameSession(seed, level) { checkInvariants = checkInvariants };
        int frames = end?.frames ?? MaxFrames;
        int next = 0;
        while (game.frame < frames && !game.isStopped)
        {
            while (next < events.Count && events[next][0] <= game.frame)
            {
                var e = events[next++];
                game.Inject((PointerKind)(int)e[1], new System.Numerics.Vector2(e[2], e[3]));
            }
            game.Step();
        }
        return game;
    }
}
