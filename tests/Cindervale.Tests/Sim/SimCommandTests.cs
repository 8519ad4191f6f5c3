/*
 * Tests the sim command from its arguments to its exit code. Parse is called directly to see which
 * options or which error come out, and Run is called with string writers in place of the console,
 * so that its text can be searched. The exit codes relied on are 0 for a run that kept its checks
 * or a replay that ended as recorded, 1 for a replay that ended differently, and 2 for a wrong
 * command line. Tests that write recordings use a fresh name in the temp folder and delete it in a
 * finally block.
 */
using Cindervale.Sim;

namespace Cindervale.Tests.Sim;

public class SimCommandTests
{
    /// <summary>
    /// A null for jobs means the flag is left out and the default is expected. The second row also
    /// shows that -5 is read as the seed's value and not as another option.
    /// </summary>
    [Theory]
    [InlineData("--games 10 --bot greedy --seed 3", 10, "greedy", 3, null)]
    [InlineData("--bot random --seed -5 --games 1 --jobs 2", 1, "random", -5, 2)]
    public void The_flags_scripts_rely_on_are_read(string args, int games, string bot, int seed, int? jobs)
    {
        var o = SimCommand.Parse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((games, bot, seed), (o!.games, o.bot, o.seed));
        // Left out, the job count is the number of processors and the level is 5.
        Assert.Equal(jobs ?? Environment.ProcessorCount, o.jobs);
        Assert.Equal(5, o.level);
    }

    /// <summary>
    /// Some rows sit just past a limit: level 21 of 20, 1441 minutes, which is a day and one
    /// minute. Seed 2147483647 is the largest int, so a second game would need a seed that does not
    /// fit. "Greedy" is refused because bot names are matched with their case.
    /// </summary>
    [Theory]
    [InlineData("--games 10 --bot greedy", "missing --seed")]
    [InlineData("--games 0 --bot greedy --seed 1", "--games needs a whole number")]
    [InlineData("--games 2 --bot clever --seed 1", "--bot needs greedy, random or keyboard")]
    [InlineData("--games 2 --bot greedy --seed x", "--seed needs a whole number")]
    [InlineData("--games 2 --bot greedy --seed 1 --seed 2", "expects a single argument but 2 were provided")]
    [InlineData("--games 2 --bot greedy --seed 1 --fast", "Unrecognized command or argument '--fast'")]
    [InlineData("--games 2 --bot Greedy --seed 1", "--bot needs greedy, random or keyboard")]
    [InlineData("--games 2 --bot greedy --seed 1 --level 0", "--level needs a whole number from 1 to 20")]
    [InlineData("--games 2 --bot greedy --seed 1 --level 21", "--level needs a whole number from 1 to 20")]
    [InlineData("--games 2 --bot greedy --seed 1 --jobs 0", "--jobs needs a whole number from 1 to 1024")]
    [InlineData("--games 2 --bot greedy --seed 1 --max-minutes 0", "--max-minutes needs a number of minutes above 0")]
    [InlineData("--games 2 --bot greedy --seed 1 --max-minutes 1441", "--max-minutes needs a number of minutes above 0")]
    [InlineData("--games 2 --bot greedy --seed 1 --record-dir=", "Required argument missing for option: '--record-dir'")]
    [InlineData("--games 2 --bot greedy --seed 2147483647", "past the largest seed")]
    [InlineData("--replay a.json --games 2", "takes no other option")]
    [InlineData("--replay a.json --sessions 2", "takes no other option")]
    [InlineData("--bot greedy --seed 1", "missing --games or --sessions")]
    [InlineData("--sessions 2 --games 2 --bot greedy --seed 1", "--games and --sessions do not go together")]
    [InlineData("--sessions 2 --bot greedy --seed 1 --level 10", "in a session the title screen chooses the level")]
    [InlineData("--games 2 --bot greedy --seed 1 --coins 5", "--coins is an option of --sessions")]
    [InlineData("--games 2 --bot greedy --seed 1 --games-per-session 3", "--games-per-session is an option of --sessions")]
    [InlineData("--sessions 2 --bot greedy --seed 1 --video maybe", "--video needs on, off or ads")]
    [InlineData("--sessions 2 --bot greedy --seed 1 --coins -1", "--coins needs a whole number from 0")]
    [InlineData("--sessions 2 --bot greedy --seed 1 --games-per-session 0", "--games-per-session needs a whole number from 1")]
    [InlineData("--sessions 0 --bot greedy --seed 1", "--sessions needs a whole number")]
    [InlineData("--sessions 2 --bot greedy --seed 2147483647", "--seed plus --sessions runs past the largest seed")]
    public void A_wrong_command_line_is_refused_with_the_reason(string args, string reason)
    {
        // The same line is tried twice: Parse must return null with the reason, and Run must turn
        // that into exit code 2 and write the reason to the error writer, not the output.
        Assert.Null(SimCommand.Parse(args.Split(' '), out var error));
        Assert.Contains(reason, error);
        var errors = new StringWriter();
        Assert.Equal(2, SimCommand.Run(args.Split(' '), new StringWriter(), errors, false));
        Assert.Contains(reason, errors.ToString());
    }

    /// <summary>
    /// The first row leaves out everything optional and so fixes the defaults: 5 games per session,
    /// 0 coins, videos on.
    /// </summary>
    [Theory]
    [InlineData("--sessions 4 --bot random --seed 2", 4, 5, 0, true)]
    [InlineData("--sessions 1 --bot greedy --seed 9 --games-per-session 2 --coins 300 --video off --jobs 1", 1, 2, 300, false)]
    public void Sessions_are_read_with_their_profile_and_videos(string args, int sessions, int perSession, int coins, bool videos)
    {
        var o = SimCommand.Parse(args.Split(' '), out var error);
        Assert.Null(error);
        // games stays 0 when sessions are asked for, as the two modes exclude each other.
        Assert.Equal((0, sessions, perSession, coins, videos), (o!.games, o.sessions, o.gamesPerSession, o.coins, o.videos));
    }

    [Fact]
    public void A_run_of_sessions_prints_the_economy_continues_and_level_choices_and_records_each_session()
    {
        var output = new StringWriter();
        // Only the name is made here; the command has to create the directory itself.
        var dir = Path.Combine(Path.GetTempPath(), $"cindervale-sessions-{Guid.NewGuid():N}");
        try
        {
            int code = SimCommand.Run($"--sessions 3 --bot random --seed 30 --jobs 3 --games-per-session 2 --coins 200 --record-dir {dir}".Split(' '), output, new StringWriter(), false);
            string text = output.ToString();
            Assert.True(code == 0, text);
            // The first text includes its column spacing, so a change to the summary's layout
            // fails here as well as a wrong count.
            foreach (var line in new[] { "sessions            3 random sessions from seed 30", "games started", "coins earned", "coins spent", "continues", "level choices", "results", "sessions/min", "invariant violations 0" })
                Assert.Contains(line, text);
            // each recording replays to its end
            var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToArray();
            // One file per session. Sorting by ordinal makes the file replayed below the same
            // choice on every system, as GetFiles promises no order.
            Assert.Equal(3, files.Length);
            var replay = new StringWriter();
            Assert.Equal(0, SimCommand.Run(["--replay", files[0]], replay, new StringWriter(), false));
            Assert.Contains("the replay ended as recorded", replay.ToString());
        }
        finally
        {
            // A run that failed early may not have created the directory, and deleting a missing
            // one would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_run_prints_its_summary_and_succeeds_when_every_game_kept_the_invariants()
    {
        var output = new StringWriter();
        // The cap of one minute a game keeps the test short; a game cut off there does not make
        // the run fail.
        int code = SimCommand.Run("--games 3 --bot greedy --seed 20 --jobs 3 --max-minutes 1".Split(' '), output, new StringWriter(), false);
        string text = output.ToString();
        Assert.Equal(0, code);
        foreach (var line in new[] { "games               3 greedy games", "score", "highest face", "rows raised", "merges", "game length (min)", "frames/s", "invariant violations 0" })
            Assert.Contains(line, text);
    }

    [Fact]
    public void A_replay_that_ends_differently_from_its_recording_fails()
    {
        var (game, _) = BotGame.Play("greedy", 7, 5, 60 * 20);
        var recording = Recording.Of(game, "greedy");
        // The events are left alone, so the replay plays the same game and only the score at its
        // end is off by one.
        recording.end!.score += 1;
        var file = Path.Combine(Path.GetTempPath(), $"cindervale-replay-{Guid.NewGuid():N}.json");
        recording.Save(file);
        try
        {
            var output = new StringWriter();
            Assert.Equal(1, SimCommand.Run(["--replay", file], output, new StringWriter(), false));
            Assert.Contains("ended differently: score", output.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Games_played_side_by_side_end_as_they_do_one_at_a_time()
    {
        // Plays the same four games with the given number of jobs and returns the summary lines
        // that depend only on how the games went.
        static string Outcomes(int jobs)
        {
            var output = new StringWriter();
            Assert.Equal(0, SimCommand.Run($"--games 4 --bot random --seed 40 --jobs {jobs} --max-minutes 1".Split(' '), output, new StringWriter(), false));
            // everything but the speed and the job count
            return string.Join('\n', output.ToString().Split('\n').Where(l => l.StartsWith("score") || l.StartsWith("highest") || l.StartsWith("rows") || l.StartsWith("merges") || l.StartsWith("game length")));
        }

        // One job plays the games in turn, four play them at once. State leaking from one game
        // into another, or a summary that depended on which game finished first, would make the
        // texts differ.
        Assert.Equal(Outcomes(1), Outcomes(4));
    }
}
