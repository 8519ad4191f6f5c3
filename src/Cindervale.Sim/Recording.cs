using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.Sim;

/// <summary>
/// A game as its seed, starting level and pointer events, plus the end it reached: enough to play it
/// again headless and check that it ends the same. Stored as a small JSON file.
/// </summary>
public sealed class Recording() : RecordedRun(FormatName, CurrentVersion, GameSession.FrameDelta)
{
    public const string FormatName = "cindervale-game";
    public const int CurrentVersion = 1;

    [JsonRequired]
    public int level { get; set; }
    [JsonPropertyOrder(13)]
    public RecordedEnd? end { get; set; }

    public sealed class RecordedEnd
    {
        public int frames { get; set; }
        public int score { get; set; }
        public string[] board { get; set; } = [];
        public SortedDictionary<string, string> settings { get; set; } = new(StringComparer.Ordinal);
    }

    protected override int? endFrame => end?.frames;

    public static Recording Of(GameSession game, string player)
    {
        var r = new Recording { seed = game.seed, level = game.level, player = player };
        r.Take(game.violation, game.events);
        if (game.record) r.TakeChecks(game.stateChecks, game.frameChecks);
        var end = game.End();
        r.end = new RecordedEnd { frames = end.frames, score = end.score, board = end.board, settings = end.settings };
        return r;
    }

    public GameEnd? End() => end == null ? null : new GameEnd(end.frames, end.score, end.board, end.settings);

    public override string ToJson() => JsonSerializer.Serialize(this, SimJson.Default.Recording);

    /// <summary>Reads a recording; a file that is not one throws <see cref="InvalidDataException"/> saying why.</summary>
    public static Recording Parse(string json)
    {
        var r = Read(json, SimJson.Default.Recording, "a game recording", FormatName, "recording", CurrentVersion);
        // the same rule as the option the value stands for
        if (CliRules.WholeInRange("--level", r.level, CliRules.MinLevel, CliRules.MaxLevel) is { } levelProblem)
            throw new InvalidDataException($"the recorded level is not one a game can start on: {levelProblem}");
        if (r.end is { } end && (end.board.Any(row => row == null) || end.settings.Any(kv => kv.Value == null)))
            throw new InvalidDataException("the recorded end has an empty row or setting");
        r.CheckRun(GameSession.FrameDelta, "game");
        return r;
    }

    public static Recording Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>A fresh game of the recorded seed and level, for playing the events into.</summary>
    public GameSession Start(bool checkInvariants = true) => new(seed, level) { checkInvariants = checkInvariants };

    /// <summary>
    /// Plays the recording again in a fresh game: each event is injected before the frame it was
    /// recorded at, and the game is stepped to the recorded number of frames (or to its end).
    /// </summary>
    public GameSession Replay(bool checkInvariants = true)
    {
        var game = Start(checkInvariants);
        PlayInto(() => game.frame, () => game.isStopped, game.Inject, () => game.Step());
        return game;
    }
}
