using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.Sim;

/// <summary>
/// A session as its seed, the profile it started with and its pointer events, plus the end it
/// reached: enough to run the whole app again headless and check that it ends the same. The
/// videos' answers come from the seed, so they repeat too. Stored as a small JSON file.
/// </summary>
public sealed class SessionRecording() : RecordedRun(FormatName, CurrentVersion, AppSession.FrameDelta)
{
    public const string FormatName = "cindervale-session";
    public const int CurrentVersion = 1;

    public int coins { get; set; }
    public bool videos { get; set; } = true;
    /// <summary>The session ran the game's ad manager over the sim's ad network.</summary>
    public bool ads { get; set; }
    /// <summary>The session showed the developer buttons.</summary>
    public bool developer { get; set; }
    [JsonPropertyOrder(13)]
    public RecordedEnd? end { get; set; }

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

    protected override int? endFrame => end?.frames;

    public static SessionRecording Of(AppSession s, string player)
    {
        var r = new SessionRecording { seed = s.seed, coins = s.setup.coins, videos = s.setup.videos, ads = s.setup.ads, developer = s.setup.developer, player = player };
        r.Take(s.violation, s.events);
        r.TakeChecks(s.stateChecks, s.frameChecks);
        var end = s.End();
        r.end = new RecordedEnd { frames = end.frames, scene = end.scene, popups = end.popups, coins = end.coins, games = end.games, board = end.board, settings = end.settings };
        return r;
    }

    public SessionEnd? End() => end == null ? null : new SessionEnd(end.frames, end.scene, end.popups, end.coins, end.games, end.board, end.settings);

    /// <summary>The most coins a session may start with (the --coins option's range).</summary>
    public const int MaxCoins = 1_000_000;

    public override string ToJson() => JsonSerializer.Serialize(this, SimJson.Default.SessionRecording);

    /// <summary>Whether <paramref name="json"/> says it is a session recording (not a game recording).</summary>
    public static bool IsSession(string json) => RecordingFile.HasFormat(json, FormatName);

    /// <summary>Reads a session recording; a file that is not one throws <see cref="InvalidDataException"/> saying why.</summary>
    public static SessionRecording Parse(string json)
    {
        var r = Read(json, SimJson.Default.SessionRecording, "a session recording", FormatName, "recording", CurrentVersion);
        if (CliRules.WholeInRange("--coins", r.coins, 0, MaxCoins) is { } coinProblem)
            throw new InvalidDataException($"the recorded profile is not one a session can start with: {coinProblem}");
        if (r.end is { } end && (end.board.Any(row => row == null) || end.settings.Any(kv => kv.Value == null) || end.scene == null || end.popups == null))
            throw new InvalidDataException("the recorded end has an empty row, setting or screen");
        r.CheckRun(AppSession.FrameDelta, "session");
        return r;
    }

    public static SessionRecording Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>A fresh app from the recorded first start, for playing the events into.</summary>
    public AppSession Start(bool checkInvariants = true) =>
        new(seed, new SessionSetup(coins, videos, ads, developer: developer)) { checkInvariants = checkInvariants };

    /// <summary>
    /// Runs the app again from the same first start: each event is injected before the frame it was
    /// recorded at, and the session is stepped to the recorded number of frames.
    /// </summary>
    public AppSession Replay(bool checkInvariants = true)
    {
        var s = Start(checkInvariants);
        PlayInto(() => s.frame, () => s.violation != null, s.Inject, () => s.Step());
        return s;
    }
}
