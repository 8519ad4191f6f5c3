using Cindervale.Desktop.Replay;
using Cindervale.Sim;
using Cindervale.Sim.replay;
using Raylib_cs;

namespace Cindervale.Tests.Replay;

public sealed class ReplayerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("cindervale-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    // a short greedy game: about twenty seconds of play
    static Recording ShortGame(int seed = 3, int frames = 1200) => Recording.Of(BotGame.Play("greedy", seed, 5, frames).game, "greedy");

    static Recording Copy(Recording r) => Recording.Parse(r.ToJson());

    [Fact]
    public void A_recording_replays_as_recorded_with_the_pointer_where_its_events_put_it()
    {
        var r = ShortGame();
        Assert.NotNull(r.checks);
        Assert.Equal(r.end!.frames / StateCheck.Interval, r.checks!.Length);
        var replay = new Replayer(Copy(r));
        // the pointer of the last event at or before frame 600
        var last = r.events.Last(e => e[0] < 600);
        replay.SkipTo(600);
        Assert.Equal((last[2], last[3], last[1] != 2f), (replay.pointer.X, replay.pointer.Y, replay.pointerHeld));
        replay.SkipTo(int.MaxValue);
        Assert.True(replay.finished);
        Assert.Null(replay.differsAt);
        Assert.Null(replay.endDifference);
        Assert.Equal(r.checks.Length * StateCheck.Interval, replay.agreedAt);
    }

    [Fact]
    public void A_recording_this_version_plays_differently_says_from_which_frame_and_plays_on()
    {
        var r = ShortGame();
        // one press moved to the other side of the board, as a changed layout would land it
        int i = r.events.FindIndex(e => e[0] > 300 && e[1] == 0);
        int frame = (int)r.events[i][0];
        var changed = Copy(r);
        for (int k = i; k < changed.events.Count && (k == i || changed.events[k][1] != 0); k++) changed.events[k][2] = 720 - changed.events[k][2];

        var replay = new Replayer(changed);
        replay.SkipTo(int.MaxValue);
        Assert.NotNull(replay.differsAt);
        Assert.True(replay.differsAt > frame, $"differs at {replay.differsAt}, the change is at {frame}");
        Assert.Equal(replay.differsAt - StateCheck.Interval, replay.agreedAt);
        Assert.True(replay.agreedAt >= frame / StateCheck.Interval * StateCheck.Interval, "it agreed up to the change");
        Assert.True(replay.finished);
    }

    [Fact]
    public void An_older_recording_without_checks_plays_and_compares_its_end()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Sim", "recordings", "row-under-held-block.json");
        Assert.True(File.Exists(path), path);
        var (replay, openAt, note) = ReplayCommand.Open(path);
        Assert.Null(openAt);
        Assert.Null(note);
        Assert.False(replay.checkable);
        var viewer = new ReplayViewer(replay);
        Assert.Contains("older recording without checks", viewer.Verdict().text);
        replay.SkipTo(int.MaxValue);
        Assert.True(replay.finished);
        Assert.Null(replay.endDifference);
    }

    [Fact]
    public void The_viewer_s_controls_pause_step_change_the_speed_and_restart()
    {
        var viewer = new ReplayViewer(new Replayer(ShortGame()));
        var replay = viewer.replayer;
        // the recorded speed: a second is sixty frames
        viewer.Advance(1.0);
        Assert.Equal(60, replay.frame);
        viewer.Press(KeyboardKey.Up);
        viewer.Advance(1.0);
        Assert.Equal(180, replay.frame);
        viewer.Press(KeyboardKey.Down);
        viewer.Press(KeyboardKey.Down);
        viewer.Advance(1.0);
        Assert.Equal(210, replay.frame);
        viewer.Press(KeyboardKey.Space);
        viewer.Advance(1.0);
        Assert.Equal(210, replay.frame);
        viewer.Press(KeyboardKey.Right);
        Assert.Equal(211, replay.frame);
        Assert.True(viewer.paused);
        Assert.Matches(@"^frame 211/1200  0:03\.52  pointer .*  x0\.5  paused$", viewer.StatusLine());
        viewer.Press(KeyboardKey.R);
        Assert.Equal(0, replay.frame);
        Assert.Contains("pointer -", viewer.StatusLine());
    }

    [Fact]
    public void A_bug_bundle_holds_the_recording_log_data_set_and_version_and_opens_at_the_frame_before_the_fault()
    {
        var (game, result) = BotGame.Play("greedy", 3, 5, 3000, plantFaultAt: 700);
        Assert.Equal(700, result.violation!.frame);
        var bundle = BugBundle.Of(result.violation, ["[warning] the last line"], game: Recording.Of(game, "greedy"));
        var path = bundle.Write(dir, "greedy-seed3", new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal("bug-20270104-120000-000-greedy-seed3.json", Path.GetFileName(path));

        var read = BugBundle.Parse(File.ReadAllText(path));
        Assert.Equal((GameRoot.BundleVersion, "Default", Cindervale.Sim.report.DataSet.Current().hash, 700), (read.gameVersion, read.dataSet, read.dataHash, read.faultFrame));
        Assert.Equal(["[warning] the last line"], read.log);
        Assert.Contains("planted", read.problem);

        var (replay, openAt, note) = ReplayCommand.Open(path);
        Assert.Equal(699, openAt);
        Assert.Contains("bug after frame 700", note);
        var viewer = new ReplayViewer(replay, openAt);
        Assert.True(viewer.paused);
        Assert.Equal(699, replay.frame);
        // what it shows there is what the game had: every check up to it agrees
        Assert.Null(replay.differsAt);
        Assert.Equal(690, replay.agreedAt);
    }

    [Fact]
    public void The_bundle_folder_keeps_the_newest_within_the_crash_reporter_s_bounds()
    {
        var (game, result) = BotGame.Play("random", 4, 5, 200, plantFaultAt: 100);
        var bundle = BugBundle.Of(result.violation!, [], game: Recording.Of(game, "random"));
        var start = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < BugBundle.MaxKept + 5; i++) bundle.Write(dir, "x", start.AddSeconds(i));
        // an unrelated file is left alone
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");
        bundle.Write(dir, "x", start.AddSeconds(BugBundle.MaxKept + 5));
        var kept = Directory.GetFiles(dir, "bug-*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(BugBundle.MaxKept, kept.Count);
        Assert.Equal("bug-20270104-120006-000-x.json", kept[0]);
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
        // two in the same millisecond both stay
        var other = Path.Combine(dir, "other");
        bundle.Write(other, "y", start);
        bundle.Write(other, "y", start);
        Assert.Equal(2, Directory.GetFiles(other, "bug-20270104-120000-000-y*.json").Length);
    }

    public static TheoryData<string, string> BadBundles => new()
    {
        { """{"format":"cindervale-bug","version":1,"faultFrame":3}""", "holds one recording" },
        { """{"format":"cindervale-bug","version":2,"faultFrame":3}""", "version 2" },
        { """{"format":"cindervale-bug","version":1,"faultFrame":-1,"game":{"format":"cindervale-game","version":1,"seed":1,"level":5,"frameDelta":0.016666668,"events":[]}}""", "outside 0" },
        { """{"format":"cindervale-bug","version":1,"faultFrame":3,"game":{"format":"cindervale-game","version":1,"seed":1,"level":99,"frameDelta":0.016666668,"events":[]}}""", "level" },
        { """{"format":"cindervale-bug","version":1,"faultFrame":3,"game":{"format":"cindervale-game","version":1,"seed":1,"level":5,"frameDelta":0.016666668,"events":[],"checks":[1],"checkInterval":7}}""", "7 frames apart" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bundle_that_is_not_one_is_refused_with_the_reason(string json, string reason)
    {
        var path = Path.Combine(dir, "bad.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidDataException>(() => ReplayCommand.Open(path));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_planted_fault_in_sim_writes_its_bundle_beside_the_recording_and_sim_replays_it()
    {
        var errors = new StringWriter();
        Assert.Equal(1, SimCommand.Run(["--games", "1", "--bot", "greedy", "--seed", "3", "--plant-fault", "400", "--record-dir", dir], new StringWriter(), errors, false));
        var bundle = Assert.Single(Directory.GetFiles(dir, "bug-*.json"));
        Assert.Contains($"bug bundle: {bundle} (watch it from the frame before the fault: cindervale replay {bundle})", errors.ToString());
        var output = new StringWriter();
        Assert.Equal(0, SimCommand.Run(["--replay", bundle], output, new StringWriter(), false));
        Assert.Contains("at frame 400", output.ToString());
        Assert.Contains("the replay ended as recorded", output.ToString());
    }

    [Theory]
    [InlineData("replay", "Required argument 'FILE' missing")]
    [InlineData("replay a.json --speed 3", "--speed needs one of")]
    [InlineData("replay a.json --window 10x10", "--window needs WIDTHxHEIGHT")]
    [InlineData("--seed 4 replay a.json", "--seed is an option of the window, not of 'replay'")]
    public void A_wrong_replay_command_line_is_refused(string line, string reason)
    {
        var errors = new StringWriter();
        int code = Cindervale.Desktop.Cli.CommandLine.Run(line.Split(' '), new StringWriter(), errors, _ => 0, (_, _, _) => 0, _ => 0);
        Assert.Equal(2, code);
        Assert.Contains(reason, errors.ToString());
    }

    [Fact]
    public void The_replay_command_line_is_read_and_a_file_that_is_no_recording_exits_2_before_any_window()
    {
        var parsed = Cindervale.Desktop.Cli.CommandLine.Parse("replay x.json --at 5 --speed 4 --quit-after-frames 9".Split(' '));
        Assert.Equal(("x.json", 5, 4.0, 9), (parsed.Replay!.File, parsed.Replay.At, parsed.Replay.Speed, parsed.Replay.QuitAfterFrames));
        var path = Path.Combine(dir, "no.json");
        File.WriteAllText(path, "{\"format\":\"something else\"}");
        Assert.Equal(2, ReplayCommand.Run(new ReplayOptions(path)));
        Assert.Equal(2, ReplayCommand.Run(new ReplayOptions(Path.Combine(dir, "missing.json"))));
    }
}
