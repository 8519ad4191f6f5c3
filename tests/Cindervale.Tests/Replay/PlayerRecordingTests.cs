using System.Numerics;
using Cindervale.Desktop.Replay;
using Cindervale.Engine;
using Cindervale.Sim.replay;

namespace Cindervale.Tests.Replay;

/// <summary>The player's runs: recorded as the window plays them, kept within bounds, played again the same.</summary>
public sealed class PlayerRecordingTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cindervale-player-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A run as the window makes it, headless: uneven frames, presses on DROP until the game ends, a trip to the background.</summary>
    (PlayerRecorder recorder, World world) PlayRun(int seed, Action<MemorySettingsStore>? profile = null, int maxFrames = 9000, string? bundles = null,
        Action<World, int>? everyFrame = null, Action<World, int>? afterStep = null, bool developer = false)
    {
        var store = new MemorySettingsStore();
        profile?.Invoke(store);
        var world = new World(seed, store);
        world.MakeCurrent();
        var services = Cindervale.platform.PlatformServices.Current;
        services.wallClock = new FixedWallClock(new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc));
        services.skipTutorial = true;
        services.analytics = new Cindervale.Packages.Analytics.MemoryAnalytics(16);
        services.attribution = new Cindervale.Packages.Analytics.MemoryAttribution();
        var recorder = new PlayerRecorder(world, store.Snapshot(), dir, seed, new Cindervale.Desktop.Cli.DesktopOptions { SkipTutorial = true, Developer = developer },
            services.wallClock, bundles, () => ["[info] a line before the fault"]);
        GameRoot.Start(world);
        var drop = new Vector2(360, 85);
        for (int f = 0; f < maxFrames && recorder.recording.games.Count == 0; f++)
        {
            if (f > 240 && f % 40 == 0) world.input.PointerDown(drop);
            if (f > 240 && f % 40 == 3) world.input.PointerUp(drop);
            if (f == 300) world.SetApplicationPaused(true);
            if (f == 310) world.SetApplicationPaused(false);
            // a window's frames are never quite even
            float seconds = 1 / 60f + (f % 7 - 3) * 0.0007f;
            world.MakeCurrent();
            everyFrame?.Invoke(world, f);
            world.Step(recorder.BeforeStep(seconds));
            recorder.AfterStep();
            afterStep?.Invoke(world, f);
        }
        return (recorder, world);
    }

    [Fact]
    public void A_finished_game_is_kept_in_the_data_folder_and_replays_as_it_was_played()
    {
        var (recorder, _) = PlayRun(11, s => s.SetInt("bestScore", 4000));
        var rec = recorder.recording;
        var game = Assert.Single(rec.games);
        Assert.True(game.end > game.start && game.start > 0, $"{game.start}..{game.end}");
        Assert.Equal("i:4000", rec.store["bestScore"]);
        Assert.Contains(rec.events, e => e[1] == (int)PlayerRecording.Kind.Pause);
        // written at the game's end, before any quit: a killed game keeps it
        var file = Assert.Single(PlayerRecorder.Runs(Path.Combine(dir, PlayerRecorder.FolderName)));
        Assert.EndsWith("-g1.json", file);
        Assert.Equal(file, ReplayCommand.LastRun(dir));

        var (replay, openAt, note) = ReplayCommand.Open(file, null, out var pauseAt);
        Assert.Equal((game.start, game.end), (openAt, pauseAt));
        Assert.Contains("your game 1 of 1", note);
        replay.SkipTo(game.end);
        Assert.Null(replay.differsAt);
        Assert.Null(replay.violation);
        // every frame's check was kept: the viewer knows it agreed to the very last one
        Assert.True(replay.exact);
        Assert.Equal(game.end, replay.agreedAt);
        Assert.True(replay.pointer == new Vector2(360, 85));
    }

    [Fact]
    public void A_run_that_replays_differently_says_from_which_frame()
    {
        var (recorder, _) = PlayRun(12);
        var file = PlayerRecorder.Runs(Path.Combine(dir, PlayerRecorder.FolderName))[0];
        var rec = PlayerRecording.Load(file);
        // another version's game would have had other coins: the stored wallet differs from the start
        rec.store["wallet_inventory"] = "s:[\"coin\",77]";
        var replay = new Replayer(PlayerRecording.Parse(rec.ToJson()));
        replay.SkipTo(rec.games[0].end);
        // the coins show from the frame the wallet is loaded on: the first one that differs
        Assert.True(replay.exact);
        Assert.InRange(replay.differsAt ?? -1, 1, StateCheck.Interval);
        Assert.Equal(replay.differsAt!.Value - 1, replay.agreedAt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_frame_of_a_run_replays_the_same_as_the_live_game_stepped_it(bool asTheFirstVersionWroteIt)
    {
        // taps as the window sees a quick click: the press and its release in one frame, or in the
        // next; a long frame after a stall; the state after each live step, to compare frame by frame
        var live = new List<int>();
        var (recorder, _) = PlayRun(14, maxFrames: 4000, everyFrame: (w, f) =>
        {
            if (f > 240 && f % 40 == 17) { w.input.PointerDown(new Vector2(360, 85)); w.input.PointerUp(new Vector2(360, 85)); }
        }, afterStep: (w, f) => live.Add(StateCheck.OfScreens(w.FindComponent<Cindervale.puzzle.Tessary>(true))));
        var rec = PlayerRecording.Parse(recorder.recording.ToJson());
        Assert.Single(rec.games);
        Assert.Contains(rec.events, e => e[1] == (int)PlayerRecording.Kind.Pause);
        if (asTheFirstVersionWroteIt)
        {
            // its inputs one frame late, its pauses where they were: read, they land where they were handled
            rec.version = 1;
            foreach (var e in rec.events) if (e[1] != (int)PlayerRecording.Kind.Pause) e[0]++;
        }
        var session = new PlayerSession(PlayerRecording.Parse(rec.ToJson()));
        for (int f = 0; f < live.Count; f++)
        {
            session.Step();
            Assert.True(live[f] == session.Check(), $"after step {f}: live {live[f]:x6}, replay {session.Check():x6}");
        }
        // and the viewer, against the checks the recorder kept after every step, agrees to the end
        var replay = new Replayer(PlayerRecording.Parse(rec.ToJson()));
        replay.SkipTo(live.Count);
        Assert.True(replay.exact);
        Assert.Null(replay.differsAt);
        Assert.Equal(live.Count, replay.agreedAt);
    }

    sealed class Fault : Component
    {
        public int at;
        int frames;
        protected override void Update()
        {
            if (++frames == at) throw new InvalidOperationException("a planted fault");
        }
    }

    [Fact]
    public void A_frame_that_throws_leaves_a_bundle_that_opens_at_the_frame_before()
    {
        var bundles = Path.Combine(dir, "crash-reports");
        PlayRun(13, bundles: bundles, maxFrames: 400, everyFrame: (w, f) =>
        {
            if (f == 100) w.CreateObject("fault").AddComponent<Fault>().at = 150;
        });
        var file = Assert.Single(Directory.GetFiles(bundles, "bug-*-window-seed13.json"));
        var bundle = BugBundle.Parse(File.ReadAllText(file));
        Assert.NotNull(bundle.player);
        Assert.Contains("a planted fault", bundle.problem);
        Assert.Equal(["[info] a line before the fault"], bundle.log);
        Assert.Equal(GameRoot.BundleVersion, bundle.gameVersion);
        Assert.Equal(Cindervale.Sim.report.DataSet.Current().hash, bundle.dataHash);
        var (replay, openAt, note) = ReplayCommand.Open(file);
        Assert.Equal(bundle.faultFrame - 1, openAt);
        Assert.InRange(bundle.faultFrame, 249, 251);
        Assert.Contains("bug after frame", note);
    }

    sealed class Lines : ILogSink
    {
        public readonly List<string> errors = new();
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && message.StartsWith("PlayerRecorder", StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }
    }

    // what the test plants, after frame 600 of the game, to break one rule outside the rules' own code
    public static TheoryData<string, string> BrokenRules => new()
    {
        { "the board", "maxNumber reached 20" },
        { "the coins", "gave no reason" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_rule_broken_in_the_window_leaves_a_bundle_and_a_log_line_and_the_game_goes_on(string what, string problem)
    {
        var bundles = Path.Combine(dir, "crash-reports");
        var lines = new Lines();
        Log.AddSink(lines);
        try
        {
            var (recorder, world) = PlayRun(15, bundles: bundles, everyFrame: (w, f) =>
            {
                if (f != 600 && f != 700) return;
                if (what == "the board") w.settings.SetInt("maxNumber", 20);
                else Quorvane.Wallet.current!.Gain("coin", 5, null, 0);
            });
            // the game played on to its end, which the run kept as ever
            var game = Assert.Single(recorder.recording.games);
            Assert.True(game.end > 700, $"the game ended at frame {game.end}");
            Assert.Single(PlayerRecorder.Runs(Path.Combine(dir, PlayerRecorder.FolderName)));
            // one bundle for the board in one game; the coins' check looks at each change
            // the clock stands still here, so the second bundle's name has a number instead of a later time
            var files = Directory.GetFiles(bundles, "bug-*-window-seed15*.json").OrderBy(f => f.Length).ToArray();
            Assert.Equal(what == "the board" ? 1 : 2, files.Length);
            var bundle = BugBundle.Parse(File.ReadAllText(files[0]));
            Assert.Contains(problem, bundle.problem);
            Assert.Equal(601, bundle.faultFrame);
            Assert.Contains(lines.errors, l => l.Contains(problem) && l.Contains("after frame 601"));
            Assert.Contains(lines.errors, l => l.Contains("bug bundle " + files[0]));
            // it opens at the frame before the fault, which this version plays as it was played
            var (replay, openAt, _) = ReplayCommand.Open(files[0]);
            Assert.Equal((int?)600, openAt);
            replay.SkipTo(600);
            Assert.True(replay.exact);
            Assert.Null(replay.differsAt);
        }
        finally
        {
            Log.RemoveSink(lines);
        }
    }

    [Fact]
    public void A_developer_run_is_not_held_to_the_rules()
    {
        var bundles = Path.Combine(dir, "crash-reports");
        PlayRun(15, bundles: bundles, maxFrames: 700, developer: true,
            everyFrame: (w, f) => { if (f == 600) Quorvane.Wallet.current!.Gain("coin", 5, null, 0); });
        Assert.False(Directory.Exists(bundles) && Directory.GetFiles(bundles).Length > 0);
    }

    [Fact]
    public void The_folder_keeps_the_newest_runs_that_hold_the_last_twenty_games()
    {
        var runs = Path.Combine(dir, PlayerRecorder.FolderName);
        Directory.CreateDirectory(runs);
        // twelve runs of three games, oldest first
        for (int i = 0; i < 12; i++) File.WriteAllText(Path.Combine(runs, $"run-20270101-0000{i:00}-000-g3.json"), "{}");
        File.WriteAllText(Path.Combine(runs, "run-20270101-000099-000-g3.json.tmp"), "half");
        File.WriteAllText(Path.Combine(runs, "notes.txt"), "mine");
        PlayerRecorder.Prune(runs);
        var kept = PlayerRecorder.Runs(runs).Select(Path.GetFileName).ToList();
        // the newest seven hold 21 games: the seventh is needed for the twentieth
        Assert.Equal(7, kept.Count);
        Assert.Equal("run-20270101-000011-000-g3.json", kept[0]);
        Assert.Equal("run-20270101-000005-000-g3.json", kept[^1]);
        Assert.False(File.Exists(Path.Combine(runs, "run-20270101-000099-000-g3.json.tmp")));
        Assert.True(File.Exists(Path.Combine(runs, "notes.txt")));
    }

    public static TheoryData<string, string> BadRuns => new()
    {
        { """{"format":"cindervale-player","version":1,"seed":1,"store":{},"frames":[16667,2000000],"events":[]}""", "frame 2 lasts 2000000 microseconds" },
        { """{"format":"cindervale-player","version":1,"seed":1,"store":{},"frames":[16667],"events":[[5,0,1,1]]}""", "event 1 is not" },
        { """{"format":"cindervale-player","version":1,"seed":1,"store":{},"frames":[16667],"events":[[0,9,1,1]]}""", "event 1 is not" },
        { """{"format":"cindervale-player","version":1,"seed":1,"store":{},"frames":[16667],"events":[],"games":[{"start":0,"end":5}]}""", "outside the recorded frames" },
        { """{"format":"cindervale-player","version":1,"seed":1,"store":{"k":"x:1"},"frames":[16667],"events":[],"games":[{"start":0,"end":1}]}""", "is not i:, f: or s:" },
        { """{"format":"cindervale-player","version":1,"seed":1,"store":{},"frames":[16667],"events":[]}""", "holds no finished game" },
        { """{"format":"cindervale-player","version":3,"seed":1,"store":{},"frames":[],"events":[]}""", "version 3" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_run_file_that_is_not_one_is_refused_with_the_reason(string json, string reason)
    {
        var path = Path.Combine(dir, "bad.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => ReplayCommand.Open(path, null, out _).replayer.SkipTo(1));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Last_says_so_when_the_player_has_no_game_yet()
    {
        Assert.Null(ReplayCommand.LastRun(dir));
        Assert.Equal(2, ReplayCommand.Run(new ReplayOptions(ReplayCommand.LastWord) { DataDir = dir }));
    }
}
