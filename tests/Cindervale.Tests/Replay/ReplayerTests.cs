/*
 * Plays recordings of bot games and sessions back and checks where a replay stops matching what
 * was recorded, then does the same for the bug bundles and command lines that lead to a replay.
 * Most tests let a bot play, pass the recording through its JSON form, change one thing in the
 * parsed copy and drive a Replayer over it with SkipTo; differsAt, agreedAt and endDifference then
 * hold the outcome. A recording may hold a check for every frame, a check every 30 frames, or
 * none, and that decides how closely a difference can be placed. Bundles and bad files are written
 * to a temporary folder that belongs to the running test.
 */
using Cindervale.Desktop.Replay;
using Cindervale.Sim;
using Cindervale.Sim.replay;
using Raylib_cs;

namespace Cindervale.Tests.Replay;

public sealed class ReplayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty folder of its own and can count the files in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cindervale-replay-").FullName;

    /// <summary>
    /// The delete is recursive because some tests make subfolders here.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    // a short greedy game: about twenty seconds of play
    static Recording ShortGame(int seed = 3, int frames = 1200) => Recording.Of(BotGame.Play("greedy", seed, 5, frames).game, "greedy");

    /// <summary>
    /// Going through the JSON text gives a recording that shares no event list or check array with
    /// r, so a test can edit the copy and still read the source. It also puts the writer and the
    /// parser in the path of the tests that use it.
    /// </summary>
    static Recording Copy(Recording r) => Recording.Parse(r.ToJson());

    [Fact]
    public void A_recording_replays_as_recorded_with_the_pointer_where_its_events_put_it()
    {
        var r = ShortGame();
        Assert.NotNull(r.checks);
        // The integer division drops an unfinished stretch: 1200 frames at an interval of 30 hold
        // 40 checks, and 1190 would hold 39.
        Assert.Equal(r.end!.frames / StateCheck.Interval, r.checks!.Length);
        var replay = new Replayer(Copy(r));
        // the pointer of the last event at or before frame 600
        var last = r.events.Last(e => e[0] < 600);
        replay.SkipTo(600);
        // An event row is read as frame, kind, x, y, and kind 2 is the one that leaves the pointer
        // up. The filter above is strict, so an event stamped 600 is not expected to have acted
        // once 600 frames have played.
        Assert.Equal((last[2], last[3], last[1] != 2f), (replay.pointer.X, replay.pointer.Y, replay.pointerHeld));
        replay.SkipTo(int.MaxValue);
        Assert.True(replay.finished);
        Assert.Null(replay.differsAt);
        Assert.Null(replay.endDifference);
        // The 40 checks end at 40 * 30 = 1200, which is also the length of this game. With a
        // length that is no multiple of 30, a replay that compares each frame would agree beyond
        // the last coarse check and this equality would fail.
        Assert.Equal(r.checks.Length * StateCheck.Interval, replay.agreedAt);
    }

    [Fact]
    public void A_recording_this_version_plays_differently_says_the_frame_it_first_differs_at_and_plays_on()
    {
        var r = ShortGame();
        Assert.NotNull(r.frameChecks);
        // one press moved to the other side of the board, as a changed layout would land it
        int i = r.events.FindIndex(e => e[0] > 300 && e[1] == 0);
        int frame = (int)r.events[i][0];
        var changed = Copy(r);
        // The whole gesture moves, from the chosen press up to the next event of kind 0. Moving
        // the press alone would turn it into a drag across the board. Only x is mirrored: 200
        // becomes 520.
        for (int k = i; k < changed.events.Count && (k == i || changed.events[k][1] != 0); k++) changed.events[k][2] = 720 - changed.events[k][2];

        var exact = new Replayer(changed);
        exact.SkipTo(int.MaxValue);
        Assert.True(exact.exact);
        // The event stamped with this frame can change the state only in the frame it acts on,
        // which is counted one higher or more. If no difference is found differsAt is null, the
        // comparison is false and the test fails here too.
        Assert.True(exact.differsAt > frame, $"differs at {exact.differsAt}, the change is at {frame}");
        // With a check for each frame there is no gap between the last frame that agreed and the
        // first that did not.
        Assert.Equal(exact.differsAt - 1, exact.agreedAt);
        Assert.True(exact.finished);
        // the same recording as an older version wrote it, with a check every 30 frames: pinned down to the check after it
        changed.frameChecks = null;
        var coarse = new Replayer(changed);
        coarse.SkipTo(int.MaxValue);
        Assert.False(coarse.exact);
        // Rounds the exact frame up to a multiple of 30. For 437 that is (437 + 29) / 30 = 15, so
        // 450; a difference at 450 itself stays at 450, since 479 / 30 is also 15.
        Assert.Equal((exact.differsAt + StateCheck.Interval - 1) / StateCheck.Interval * StateCheck.Interval, coarse.differsAt);
        Assert.Equal(coarse.differsAt - StateCheck.Interval, coarse.agreedAt);
    }

    /// <summary>
    /// Unpacks the runs to one check per frame, changes a single one and packs them again. Frames
    /// count from 1 and the array from 0, hence frame - 1. An XOR with a mask that isn't zero is
    /// certain to change the value, and this mask stays within the three bytes a check takes in a
    /// run.
    /// </summary>
    static string Tampered(string frameChecks, int frame)
    {
        var all = FrameChecks.Decode(frameChecks, Recording.MaxFrames);
        all[frame - 1] ^= 0x5A5A5A;
        var again = new FrameChecks();
        foreach (int c in all) again.Add(c);
        return again.Encode();
    }

    /// <summary>What each kind of recording holds, with one recorded frame changed at 437; the frame the replay says it first differs at, and what the viewer shows.</summary>
    public static TheoryData<string, int?, int, string> PlantedDivergences => new()
    {
        { "every frame", 437, 436, "this version plays it differently from frame 437 on" },
        { "every 30 frames", 450, 420, "first seen at frame 450 (it agreed at frame 420)" },
        { "none", null, 0, "it ended differently: score" },
        { "session, every frame", 437, 436, "this version plays it differently from frame 437 on" },
        { "session, every 30 frames", 450, 420, "first seen at frame 450 (it agreed at frame 420)" },
    };

    /// <summary>
    /// The recorded check is altered and not the play, so the game runs as it did and only the
    /// comparison can fail. That makes the planted frame the exact answer to expect when each frame
    /// has a check.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedDivergences))]
    public void A_divergence_planted_at_a_known_frame_is_reported_where_the_recording_can_tell(string holds, int? differsAt, int agreedAt, string verdict)
    {
        const int planted = 437;
        Replayer replay;
        if (holds.StartsWith("session", StringComparison.Ordinal))
        {
            // 900 frames reach past the planted frame 437 and past the coarse check at 450 that
            // has to notice it.
            var s = SessionRecording.Parse(SessionRecording.Of(BotSession.Play("greedy", 5, new SessionSetup(50), games: 1, maxFrames: 900).session, "greedy").ToJson());
            if (holds.EndsWith("every frame", StringComparison.Ordinal)) s.frameChecks = Tampered(s.frameChecks!, planted);
            else
            {
                s.frameChecks = null;
                // 437 / 30 = 14 picks the fifteenth check, the one taken at frame 450; the one
                // before it, at 420, still agrees. Flipping the lowest bit is enough to make the
                // values differ. The frame checks are cleared first, because with them the replay
                // would compare frame by frame.
                s.checks![planted / StateCheck.Interval] ^= 1;
            }
            replay = new Replayer(SessionRecording.Parse(s.ToJson()));
        }
        else
        {
            var r = Copy(ShortGame());
            switch (holds)
            {
                case "every frame": r.frameChecks = Tampered(r.frameChecks!, planted); break;
                case "every 30 frames":
                    r.frameChecks = null;
                    r.checks![planted / StateCheck.Interval] ^= 1;
                    break;
                // With both kinds of check gone, the end is all that is left to compare, so the
                // score raised by 10 is the only sign of a difference and no frame can be named.
                default:
                    (r.frameChecks, r.checks, r.checkInterval) = (null, null, 0);
                    r.end!.score += 10;
                    break;
            }
            // The edited recording is written and parsed once more, so the replay works from what
            // a file would hold and not from the fields set above.
            replay = new Replayer(Copy(r));
        }
        replay.SkipTo(int.MaxValue);
        Assert.True(replay.finished);
        Assert.Null(replay.violation);
        Assert.Equal(differsAt, replay.differsAt);
        // The row without checks expects no frame, so its agreedAt of 0 is not compared.
        if (differsAt != null) Assert.Equal(agreedAt, replay.agreedAt);
        Assert.Contains(verdict, new ReplayViewer(replay).Verdict().text);
    }

    [Fact]
    public void A_game_recorded_before_frame_checks_still_loads_and_replays_as_recorded()
    {
        // written by sim before every frame's check was kept: a check every 30 frames only
        var path = Path.Combine(AppContext.BaseDirectory, "Sim", "recordings", "checks-every-30-frames.json");
        // The two results dropped here are the frame to open at and the note, which a plain
        // recording leaves null.
        var (replay, _, _) = ReplayCommand.Open(path);
        Assert.True(replay.checkable);
        // The recording can be checked, but not frame by frame: exact is true only where there is
        // a check for each frame.
        Assert.False(replay.exact);
        replay.SkipTo(int.MaxValue);
        Assert.True(replay.finished);
        Assert.Null(replay.differsAt);
        Assert.Null(replay.endDifference);
        // The last agreeing check is the thirtieth, 30 * 30 = 900.
        Assert.Equal(900, replay.agreedAt);
        // Plays the game a second way, through the recording's own Replay and without a Replayer,
        // and compares the score. Each side loads the file for itself, so neither can see what the
        // other changed.
        Assert.Equal(Recording.Load(path).end!.score, Recording.Load(path).Replay().End().score);
    }

    [Fact]
    public void Frame_checks_keep_every_frame_through_the_file_however_long_their_runs()
    {
        // runs of one, of 127 and 128 (where a run's length takes a second byte) and a long still stretch
        int[] checks = [.. Enumerable.Repeat(7, 1), .. Enumerable.Repeat(0xFFFFFF, 127), .. Enumerable.Repeat(0, 128), .. Enumerable.Repeat(123456, 20000), 7];
        var fc = new FrameChecks();
        foreach (int c in checks) fc.Add(c);
        // The value 7 stands at both ends on purpose: equal checks that aren't neighbours must
        // stay two runs. At seven bits to a byte, the stretch of 20000 needs a third length byte,
        // since two reach only 16383.
        Assert.Equal(checks, FrameChecks.Decode(fc.Encode(), Recording.MaxFrames));
        // byteCount is the size of the packed runs before base64, which makes the text about a
        // third longer.
        Assert.Equal(fc.byteCount, Convert.FromBase64String(fc.Encode()).Length);
        Assert.Equal("", new FrameChecks().Encode());
        Assert.Empty(FrameChecks.Decode("", 10));
    }

    /// <summary>
    /// A run is three bytes of check and then its length, seven bits to a byte, the high bit
    /// meaning that another byte follows. So [1, 2, 3] lacks a length, 0x85 promises a byte that
    /// isn't there, and 0 is a run of no frames. The last row reads as a proper number, 268435455,
    /// and is refused for its size instead.
    /// </summary>
    public static TheoryData<string, string> BadFrameChecks => new()
    {
        { "not*base64", "not base64" },
        { Convert.ToBase64String([1, 2, 3]), "end inside a run" },
        { Convert.ToBase64String([1, 2, 3, 0x85]), "end inside a run" },
        { Convert.ToBase64String([1, 2, 3, 0]), "empty run" },
        { Convert.ToBase64String([1, 2, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F]), "too long to be one" },
        { Convert.ToBase64String([1, 2, 3, 0xFF, 0xFF, 0xFF, 0x7F]), "more than" },
    };

    /// <summary>
    /// Parse refuses the text, so bad runs are found while the recording is read and before a
    /// Replayer exists. Sixty frames of play are enough, as the checks are replaced anyway.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrameChecks))]
    public void A_recording_with_frame_checks_that_are_not_runs_is_refused_with_the_reason(string frameChecks, string reason)
    {
        var r = Copy(ShortGame(frames: 60));
        r.frameChecks = frameChecks;
        var e = Assert.Throws<InvalidDataException>(() => Recording.Parse(r.ToJson()));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_older_recording_without_checks_plays_and_compares_its_end()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Sim", "recordings", "row-under-held-block.json");
        // The path is the failure message, so a recording that was not copied beside the tests
        // shows up as that and not as a failed read.
        Assert.True(File.Exists(path), path);
        var (replay, openAt, note) = ReplayCommand.Open(path);
        // A plain recording has no frame to open at and no note; only a bundle brings both.
        Assert.Null(openAt);
        Assert.Null(note);
        Assert.False(replay.checkable);
        var viewer = new ReplayViewer(replay);
        // The verdict is read before a frame has played: that there is nothing to check against is
        // known from the recording alone.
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
        // Up doubles the speed to x2, so the next second plays 120 frames: 60 + 120 = 180.
        viewer.Press(KeyboardKey.Up);
        viewer.Advance(1.0);
        Assert.Equal(180, replay.frame);
        viewer.Press(KeyboardKey.Down);
        viewer.Press(KeyboardKey.Down);
        // Two steps down lead from x2 through x1 to x0.5, so this second adds 30 frames: 180 + 30
        // = 210.
        viewer.Advance(1.0);
        Assert.Equal(210, replay.frame);
        viewer.Press(KeyboardKey.Space);
        viewer.Advance(1.0);
        Assert.Equal(210, replay.frame);
        // A step plays one frame and leaves the viewer paused, which is what makes looking at a
        // fault frame by frame possible.
        viewer.Press(KeyboardKey.Right);
        Assert.Equal(211, replay.frame);
        Assert.True(viewer.paused);
        // The time follows from the frame count at sixty a second: 211 / 60 = 3.517, shown as
        // 3.52.
        Assert.Matches(@"^frame 211/1200  0:03\.52  pointer .*  x0\.5  paused$", viewer.StatusLine());
        viewer.Press(KeyboardKey.R);
        // The restart rewinds the same Replayer, since the variable taken at the start of the test
        // reads 0. No event has acted yet, so the pointer has no place to show.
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
        // The name is made of the date, the time, the milliseconds and the label, all from the
        // arguments, so a fixed UTC time gives a fixed name.
        Assert.Equal("bug-20270104-120000-000-greedy-seed3.json", Path.GetFileName(path));

        var read = BugBundle.Parse(File.ReadAllText(path));
        Assert.Equal((GameRoot.BundleVersion, "Default", Cindervale.Sim.report.DataSet.Current().hash, 700), (read.gameVersion, read.dataSet, read.dataHash, read.faultFrame));
        Assert.Equal(["[warning] the last line"], read.log);
        Assert.Contains("planted", read.problem);

        var (replay, openAt, note) = ReplayCommand.Open(path);
        // One frame before the fault, so that a single step in the paused viewer plays frame 700.
        Assert.Equal(699, openAt);
        Assert.Contains("bug after frame 700", note);
        var viewer = new ReplayViewer(replay, openAt);
        Assert.True(viewer.paused);
        // The constructor has already played up to the opening frame; no Advance or SkipTo is
        // called here.
        Assert.Equal(699, replay.frame);
        // what it shows there is what the game had: every check up to it agrees
        Assert.Null(replay.differsAt);
        Assert.Equal(699, replay.agreedAt);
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
        // The loop and the write after it make MaxKept + 6 bundles, one second apart. The six
        // oldest, seconds 0 to 5, have to go, which leaves second 6 as the first. Ordinal order is
        // time order here because the parts of the name have fixed widths.
        Assert.Equal("bug-20270104-120006-000-x.json", kept[0]);
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
        // two in the same millisecond both stay
        var other = Path.Combine(dir, "other");
        // The folder does not exist yet, so Write has to create it. Both calls get the same time
        // and label, and the star after y in the pattern lets the second name differ.
        bundle.Write(other, "y", start);
        bundle.Write(other, "y", start);
        Assert.Equal(2, Directory.GetFiles(other, "bug-20270104-120000-000-y*.json").Length);
    }

    /// <summary>
    /// Rows break the bundle's own rules or those of the recording inside it, such as the level and
    /// the spacing of checks. The row with version 2 also lacks a recording, yet the version is the
    /// reason given, so it is looked at first.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { """{"format":"cindervale-bug","version":1,"faultFrame":3}""", "holds one recording" },
        { """{"format":"cindervale-bug","version":2,"faultFrame":3}""", "version 2" },
        { """{"format":"cindervale-bug","version":1,"faultFrame":-1,"game":{"format":"cindervale-game","version":1,"seed":1,"level":5,"frameDelta":0.016666668,"events":[]}}""", "outside 0" },
        { """{"format":"cindervale-bug","version":1,"faultFrame":3,"game":{"format":"cindervale-game","version":1,"seed":1,"level":99,"frameDelta":0.016666668,"events":[]}}""", "level" },
        { """{"format":"cindervale-bug","version":1,"faultFrame":3,"game":{"format":"cindervale-game","version":1,"seed":1,"level":5,"frameDelta":0.016666668,"events":[],"checks":[1],"checkInterval":7}}""", "7 frames apart" },
    };

    /// <summary>
    /// Each reason arrives as an InvalidDataException from Open, whether the bundle or its
    /// recording is at fault, so a caller has one type to catch.
    /// </summary>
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
        // The planted fault counts as a failed run, hence exit code 1. The record folder receives
        // the bundle as well as the recording.
        Assert.Equal(1, SimCommand.Run(["--games", "1", "--bot", "greedy", "--seed", "3", "--plant-fault", "400", "--record-dir", dir], new StringWriter(), errors, false));
        var bundle = Assert.Single(Directory.GetFiles(dir, "bug-*.json"));
        Assert.Contains($"bug bundle: {bundle} (watch it from the frame before the fault: cindervale replay {bundle})", errors.ToString());
        var output = new StringWriter();
        // Code 0 means that the replay ended as the bundle recorded it, although the game it plays
        // has a fault at frame 400.
        Assert.Equal(0, SimCommand.Run(["--replay", bundle], output, new StringWriter(), false));
        Assert.Contains("at frame 400", output.ToString());
        Assert.Contains("the replay ended as recorded", output.ToString());
    }

    [Fact]
    public void Two_runs_side_by_side_each_name_their_own_bundle()
    {
        var dirs = new[] { Path.Combine(dir, "a"), Path.Combine(dir, "b") };
        var errors = dirs.Select(_ => new StringWriter()).ToArray();
        // Both runs share the process but have their own seed, folder and error writer. If the
        // last bundle's path were kept in a place common to both, one run could print the other's
        // path.
        Parallel.For(0, 2, i => SimCommand.Run(["--games", "1", "--bot", "greedy", "--seed", $"{3 + i}", "--plant-fault", "300", "--record-dir", dirs[i]],
            new StringWriter(), errors[i], false));
        for (int i = 0; i < 2; i++)
        {
            var bundle = Assert.Single(Directory.GetFiles(dirs[i], "bug-*.json"));
            // The space after the path makes sure that the name is printed whole and ends there.
            Assert.Contains($"bug bundle: {bundle} ", errors[i].ToString());
            Assert.DoesNotContain(dirs[1 - i] + "/", errors[i].ToString());
        }
    }

    [Theory]
    [InlineData("replay", "Required argument 'FILE' missing")]
    [InlineData("replay a.json --speed 3", "--speed needs one of")]
    [InlineData("replay a.json --window 10x10", "--window needs WIDTHxHEIGHT")]
    [InlineData("--seed 4 replay a.json", "--seed is an option of the window, not of 'replay'")]
    public void A_wrong_replay_command_line_is_refused(string line, string reason)
    {
        var errors = new StringWriter();
        // The callbacks that would start something all return 0, so a 2 can come only from the
        // command line being refused.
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
        // Code 2 covers a file that is readable but no recording, and below it a file that is
        // missing. Both are found while opening, so the test needs no display.
        Assert.Equal(2, ReplayCommand.Run(new ReplayOptions(path)));
        Assert.Equal(2, ReplayCommand.Run(new ReplayOptions(Path.Combine(dir, "missing.json"))));
    }
}
