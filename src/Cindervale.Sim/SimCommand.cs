/*
 * Builds the sim command line, checks which options go together, and runs what was asked: a
 * replay, a comparison of two data sets, whole sessions or lone games. Create turns arguments into
 * an Options record and hands it to a callback, which Parse uses to capture the record and the Run
 * overloads use to start work. The innermost Run attaches the log sinks and selects the game data
 * before it branches. Games and sessions share RunAll, which plays seeds in parallel, gathers
 * results by index, then prints the summary, violations and recorded files. Exit codes pass back
 * through each level.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cindervale.Engine;
using Cindervale.Sim.bots;

namespace Cindervale.Sim;

/// <summary>
/// <c>sim --games N --bot greedy|random --seed S [--jobs J]</c>: plays N headless bot games in
/// parallel (game i has seed S + i), shows a progress bar, then prints what the games came to.
/// <c>sim --sessions N ...</c> plays N whole sessions of the app instead (title, popups, several
/// games each). The exit code is 0 when every game or session kept its invariants, 1 when one did
/// not, 2 on a usage error. <c>sim --replay FILE</c> plays a recorded game or session again and
/// checks that it ends the same.
/// </summary>
public static class SimCommand
{
    /// <param name="sessions">Sessions to play instead of lone games (0: games).</param>
    /// <param name="gamesPerSession">Games a session plays to their result.</param>
    /// <param name="coins">Coins each session's fresh profile starts with.</param>
    /// <param name="videos">Whether the sessions' rewarded-video stand-in offers a video.</param>
    /// <param name="ads">The sessions run the game's ad manager over the sim's ad network (videos and interstitials).</param>
    public sealed record Options(int games, string bot, int seed, int jobs, int level, double maxMinutes, string? recordDir, string? replay,
        int sessions = 0, int gamesPerSession = BotSession.DefaultGames, int coins = 0, bool videos = true, bool ads = false,
        string? report = null, string? compareA = null, string? compareB = null, int plantFault = 0,
        string? playerService = null, string? playerServiceCipher = null, bool developer = false);

    // a word, not a yes-or-no option: those are flags that take no word
    static readonly CliRules.Check<string> OnOff = CliRules.OneOf("--video", [("on", "on"), ("off", "off"), ("ads", "ads")]);

    /// <summary>
    /// Pairs each bot name with itself, so the word typed is also the value that reaches
    /// Options.bot.
    /// </summary>
    static readonly CliRules.Check<string> BotName = CliRules.OneOf("--bot", Bot.Names.Select(n => (n, n)).ToArray());

    /// <summary>
    /// The "sim" verb: its options, their rules and its action, which hands the options read to
    /// <paramref name="run"/> with the invocation's output and error writers.
    /// </summary>
    public static Command Create(Func<Options, TextWriter, TextWriter, int> run)
    {
        // The upper bound also limits the arithmetic done on the count later, such as doubling it
        // for a comparison or multiplying it by 60 for a rate.
        var games = CliRules.Option("--games", "N", "how many games to play (game i is seeded S + i)", CliRules.Whole("--games", 1, 10_000_000));
        var bot = CliRules.Option("--bot", "NAME", "greedy (looks for the best merge), random (careless play) or keyboard (the greedy player with keys only)", BotName, [.. Bot.Names]);
        var seed = CliRules.Option("--seed", "S", "seed of the first game or session", CliRules.Seed);
        var jobs = CliRules.Option("--jobs", "J", "games or sessions played at once (default: the number of processors)", CliRules.Whole("--jobs", 1, 1024));
        var level = CliRules.Option("--level", "L", $"with --games: the starting level, {CliRules.MinLevel} to {CliRules.MaxLevel} (default {CliRules.DefaultLevel})", CliRules.Level);
        var maxMinutes = CliRules.Option("--max-minutes", "M", $"stop a game (or a session) that has not ended after M minutes of game time (default {CliRules.DefaultGameMinutes})", CliRules.GameMinutes);
        var recordDir = CliRules.Option("--record-dir", "DIR",
            "write each game's or session's recording (seed, pointer events, end) to DIR; one that breaks an invariant is always recorded, to DIR or a fresh private temp folder",
            CliRules.NonEmpty("--record-dir", "a folder"));
        var replay = CliRules.Option("--replay", "FILE", "play a recording (of a game or a session) again and compare its end (takes no other option)", CliRules.NonEmpty("--replay", "a file"));
        var sessions = CliRules.Option("--sessions", "N",
            "play N whole sessions instead of games (session i is seeded S + i): a fresh profile's first start, the title's level choice, the continue and result popups, several games",
            CliRules.Whole("--sessions", 1, 10_000_000));
        var perSession = CliRules.Option("--games-per-session", "K", $"with --sessions: games each session plays to their result (default {BotSession.DefaultGames})",
            CliRules.Whole("--games-per-session", 1, 1000));
        // The range is the same one SessionRecording.Parse enforces, so a session started with an
        // accepted number of coins can be recorded and read back.
        var coins = CliRules.Option("--coins", "C", "with --sessions: coins the fresh profile starts with (default 0)", CliRules.Whole("--coins", 0, SessionRecording.MaxCoins));
        var report = CliRules.Option("--report", "DIR",
            "also write an HTML page with plots (PNG) of the figures by start level and difficulty, their p10, p50 and p90 and the number of games, into DIR",
            CliRules.NonEmpty("--report", "a folder"));
        // Built by hand because it takes two words. The arity demands exactly two, and
        // AllowMultipleArgumentsPerToken lets both follow a single --compare, so the action can
        // index [0] and [1] once the option is given.
        var compare = new Option<string[]>("--compare")
        {
            Description = "play the same seeds on two data sets (\"packaged\", \"developer\": the developer panel's saved copy, or a game-data file: JSON source or packaged binary) and say which figures moved beyond the noise ("
                + Cindervale.Sim.report.Comparison.TestName + ")",
            HelpName = "A B",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        var plant = CliRules.Option("--plant-fault", "FRAME", "developers: stop each game with a planted fault after FRAME frames, to try its bug bundle",
            CliRules.Whole("--plant-fault", 1, Recording.MaxFrames));
        // Hidden keeps the option out of the help text; it still parses and is still checked by
        // the validator below.
        plant.Hidden = true;
        var service = CliRules.Option("--player-service", "URL", "with --sessions: each session's game asks this player service at start (http on this machine, or https)",
            CliRules.NonEmpty("--player-service", "an address"));
        var serviceCipher = CliRules.Option("--player-service-cipher", "FILE", "with --player-service: the file holding the cipher text it shares",
            CliRules.NonEmpty("--player-service-cipher", "a file"));
        // A plain flag: being there means true and being absent means false, so the action can
        // read it with GetValue and needs no fallback.
        var developer = new Option<bool>("--developer") { Description = "with --sessions: the developer buttons show, as with the window's --developer (the bot leaves them alone)" };
        var video = CliRules.Option("--video", "on|off|ads", "with --sessions: whether a rewarded video is on offer, so that the continue is (default on); ads: the game's own ad manager over the sim's ad network serves them, and the zones' interstitials too", OnOff, "on", "off", "ads");

        var command = new Command("sim",
            "Play headless bot games or whole sessions and print a summary (exit 1 when one broke an invariant), or replay a recording.\n"
            + "  sim --games N --bot greedy|random --seed S [--jobs J] [--level L] [--max-minutes M] [--record-dir DIR]\n"
            + "  sim --sessions N --bot greedy|random --seed S [--jobs J] [--games-per-session K] [--coins C] [--video on|off|ads] [--player-service URL --player-service-cipher FILE] [--developer] [--max-minutes M] [--record-dir DIR]\n"
            + "  sim --games N ... --report DIR\n"
            + "  sim --compare A B --games N|--sessions N --bot greedy|random --seed S [...]\n"
            + "  sim --replay FILE.json")
        {
            games, sessions, bot, seed, jobs, level, perSession, coins, video, service, serviceCipher, maxMinutes, recordDir, report, compare, plant, replay, developer,
        };
        // Holds the command's options except --replay, for the check that a replay stands alone. A
        // new option has to be added here as well as to the command above; if it is missing here,
        // --replay accepts it without complaint and its value is ignored.
        Option[] playing = [games, sessions, bot, seed, jobs, level, perSession, coins, video, service, serviceCipher, maxMinutes, recordDir, report, compare, plant, developer];
        // Checks run from the broadest to the narrowest. The first three stop at their own error,
        // because later messages would only be noise once the basic mode is unclear; the remaining
        // ones add up, so several conflicts are reported in one go.
        command.Validators.Add(r =>
        {
            // The parser can also hold a result for an option nobody typed, marked Implicit. Only
            // an explicit one counts as given, otherwise options with a default would clash with
            // each other.
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            if (Given(replay))
            {
                // Returning here also spares a replay the demand for --bot and --seed, which it
                // takes from the recording.
                if (playing.Any(Given)) r.AddError("--replay takes no other option");
                return;
            }
            if (Given(games) && Given(sessions))
            {
                r.AddError("--games and --sessions do not go together: play games or sessions");
                return;
            }
            // Collects what is absent into one message. With nothing but --seed 5 typed, the list
            // starts as --bot, the mode is then put in front, and the user reads: missing --games
            // or --sessions, --bot.
            var missing = new Option[] { bot, seed }.Where(o => !Given(o)).Select(o => o.Name).ToList();
            if (!Given(games) && !Given(sessions)) missing.Insert(0, "--games or --sessions");
            if (missing.Count > 0)
            {
                r.AddError("missing " + string.Join(", ", missing));
                return;
            }
            if (Given(plant) && (Given(sessions) || Given(compare))) r.AddError("--plant-fault is an option of --games");
            if (Given(compare) && Given(recordDir)) r.AddError("--compare records nothing: leave out --record-dir");
            if (Given(compare) && Given(report)) r.AddError("--compare and --report do not go together: report one data set, or compare two");
            if (Given(sessions) && Given(level)) r.AddError("--level is a game's option: in a session the title screen chooses the level");
            if (Given(developer) && !Given(sessions)) r.AddError("--developer is an option of --sessions");
            // Two booleans that differ mean one was given without the other; both or neither
            // passes.
            if (Given(service) != Given(serviceCipher)) r.AddError("--player-service and --player-service-cipher go together");
            // Rejects session-only options beside --games, where they would have no effect.
            // --compare needs no entry, since it works with either mode.
            foreach (var o in new Option[] { perSession, coins, video, service, serviceCipher })
                if (Given(games) && Given(o)) r.AddError($"{o.Name} is an option of --sessions");
            // The last seed is S + N - 1, and RunAll computes it in int, so it must not pass
            // int.MaxValue. The sum is taken as long so that it can't wrap before the comparison:
            // seed 2147483647 with one game passes, with two it is refused. The check is skipped
            // when either value can't be read.
            var count = Given(games) ? games : sessions;
            if (r.TryValue(seed, out int s) && r.TryValue(count, out int n) && (long)s + n - 1 > int.MaxValue)
                r.AddError($"--seed plus {count.Name} runs past the largest seed");
        });
        command.SetAction(p =>
        {
            var config = p.InvocationConfiguration;
            // A replay fills the playing fields with neutral values, as the recording supplies
            // seed, level and player. Otherwise absent options get their defaults here. The one
            // --video word sets two fields: on gives videos only, ads gives videos and the ad
            // manager (it is not "off"), and off gives neither.
            var o = p.Given(replay)
                ? new Options(0, "", 0, 1, CliRules.DefaultLevel, CliRules.DefaultGameMinutes, null, p.GetValue(replay))
                : new Options(p.ValueOr(games, 0), p.GetValue(bot)!, p.GetValue(seed), p.ValueOr(jobs, Environment.ProcessorCount),
                    p.ValueOr(level, CliRules.DefaultLevel), p.ValueOr(maxMinutes, CliRules.DefaultGameMinutes), p.GetValue(recordDir), null,
                    p.ValueOr(sessions, 0), p.ValueOr(perSession, BotSession.DefaultGames), p.ValueOr(coins, 0), p.ValueOr(video, "on") != "off", p.ValueOr(video, "on") == "ads",
                    p.GetValue(report), p.Given(compare) ? p.GetValue(compare)![0] : null, p.Given(compare) ? p.GetValue(compare)![1] : null, p.ValueOr(plant, 0),
                    p.GetValue(service), p.GetValue(serviceCipher), p.GetValue(developer));
            return run(o, config.Output, config.Error);
        });
        return command;
    }

    /// <summary>Reads the command's arguments (those after "sim"); null with <paramref name="error"/> set on a usage error.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled by the callback passed to Create, which stores the options and returns 0 instead
        // of playing anything. It stays null if parsing stops at an error.
        Options? read = null;
        var root = CliRules.Root("bot games");
        root.Add(Create((o, _, _) => { read = o; return 0; }));
        var result = CliRules.Parse(root, ["sim", .. args]);
        if (result.Errors.Count > 0)
        {
            // Distinct drops repeated messages, so the same complaint is printed once.
            error = "sim: " + string.Join("; ", result.Errors.Select(e => e.Message).Distinct());
            return null;
        }
        // The Options record is built only inside the command's action, so the parsed result has
        // to be invoked before read holds anything.
        result.Invoke();
        error = null;
        return read;
    }

    /// <summary>The command as the executable runs it: on the console, with the game's log cut to warnings and errors.</summary>
    public static int Run(Options o, TextWriter output, TextWriter errors)
    {
        // the log is the process's own; nothing else runs beside the command
        Log.MinimumLevel = LogLevel.Warning;
        // The bar redraws in place only if the error stream is the real console and is not
        // redirected. Any other writer gets plain lines, since carriage returns would clutter a
        // file or a test's text.
        return Run(o, output, errors, !Console.IsErrorRedirected && ReferenceEquals(errors, Console.Error));
    }

    /// <summary>Runs the command's arguments (those after "sim") as the executable would: usage errors exit 2.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, bool progressBar)
    {
        // The callback ignores the writers of the invocation and uses the ones passed in, so the
        // games' output and the parser's messages end up in the same place.
        var root = CliRules.Root("bot games");
        root.Add(Create((o, _, _) => Run(o, output, errors, progressBar)));
        return CliRules.Run(root, ["sim", .. args], output, errors);
    }

    /// <summary>
    /// The common entry for every mode, expecting options that already passed the validator. It
    /// sets up process-wide state (log sinks and the selected data set), so two calls running at
    /// once in one process would see each other's log lines.
    /// </summary>
    public static int Run(Options o, TextWriter output, TextWriter errors, bool progressBar)
    {
        // the game's warnings and errors show beside the progress bar
        var sink = new WarningSink(errors);
        // Both sinks go in before the data is loaded, so that load errors are shown to the user
        // and are in the tail as well.
        Log.AddSink(sink);
        Log.AddSink(logTail);
        try
        {
            // every game shares the one data set: without it none can be played, so say so once
            GameRoot.SelectGameData(GameRoot.DefaultDataSet);
            // This is reported as exit 1, not 2: the arguments were fine, but nothing could be
            // played.
            if (gamedata.DataContainer<Data.Root>.Data == null)
            {
                errors.WriteLine("sim: the game data could not be loaded (see the errors above), so no game can be played");
                return 1;
            }
            // The order decides the mode. Compare has to be tested before sessions, because a
            // comparison may itself be of sessions; lone games are what is left.
            return o.replay != null ? Replay(o.replay, output, errors)
                : o.compareA != null ? Compare(o, output, errors, progressBar)
                : o.sessions > 0 ? SimulateSessions(o, output, errors, progressBar)
                : Simulate(o, output, errors, progressBar);
        }
        finally
        {
            // Runs on every way out, including exceptions. Left attached, the sinks of an earlier
            // call would print and collect again when the command is run more than once in a
            // process.
            Log.RemoveSink(sink);
            Log.RemoveSink(logTail);
        }
    }

    /// <summary>The log's last lines, for the bug bundles of broken games.</summary>
    static readonly replay.LogTail logTail = new();

    /// <summary>Writes a broken game's bug bundle beside its recording: one file with the recording, the log's tail, the data set and the version.</summary>
    static void BundleBeside(RecordingFolder folder, string recordingFile, Violation violation, string name, Recording? game = null, SessionRecording? session = null)
    {
        // Called from the parallel workers, so the count is raised atomically. Past the limit a
        // broken run keeps its recording but gets no bundle, which bounds the output when a change
        // breaks every game.
        if (Interlocked.Increment(ref folder.bundlesAsked) > replay.BugBundle.MaxPerRun) return;
        // The bundle goes into the recording's own folder under the same base name. The result is
        // queued rather than printed, because other workers are still running; RunAll prints the
        // queue after the loop.
        folder.bundles.Enqueue(replay.BugBundle.Of(violation, logTail.Lines(), game, session).Write(Path.GetDirectoryName(recordingFile)!, name, SystemWallClock.Instance.UtcNow));
    }


    /// <summary>
    /// Accepts three kinds of file: a bug bundle, a session recording or a game recording. A bundle
    /// is unwrapped first, then the format name inside the JSON tells a session from a game.
    /// </summary>
    static int Replay(string path, TextWriter output, TextWriter errors)
    {
        Recording r;
        try
        {
            var json = File.ReadAllText(path);
            if (replay.BugBundle.IsBundle(json))
            {
                var bundle = replay.BugBundle.Parse(json);
                // A problem text can run over several lines; only the first is put in this
                // one-line heading.
                output.WriteLine($"bug bundle: {bundle.problem.Split('\n')[0]} at frame {bundle.faultFrame}; version {bundle.gameVersion}, data set {bundle.dataSet} ({bundle.dataHash})");
                if (bundle.session != null) return ReplaySession(bundle.session, output);
                // A bundle with player set comes from a run in the window, which this headless
                // command does not play; the user is pointed to the command that does.
                if (bundle.player != null)
                {
                    errors.WriteLine($"sim: '{path}' is a bug bundle of a run in the window: watch it with cindervale replay {path}");
                    return CliRules.UsageError;
                }
                // Turns the bundled game back into JSON so that it takes the same path, with the
                // same parsing checks, as a recording read straight from disk.
                json = bundle.game!.ToJson();
            }
            if (SessionRecording.IsSession(json)) return ReplaySession(SessionRecording.Parse(json), output);
            r = Recording.Parse(json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // An unreadable or malformed file gives 2, which keeps it apart from the 1 of a replay
            // that ran but broke an invariant or ended differently.
            errors.WriteLine($"sim: cannot replay '{path}': {e.Message}");
            return 2;
        }
        // Outside the try on purpose of scope: only reading and parsing are turned into the
        // message above, while an exception from playing the game passes on to the caller.
        var game = r.Replay();
        var end = game.End();
        output.WriteLine($"replayed seed {r.seed}, level {r.level} ({r.player}): {r.events.Count} pointer events, {game.frame} frames, score {end.score}");
        // The comparison is passed as a function so that it runs only if no violation stopped the
        // replay. A recording without an end passes null, which Verdict treats as nothing to
        // compare.
        return Verdict(output, game.violation, r.End() is { } expected ? () => expected.Difference(end) : null);
    }

    /// <summary>
    /// The session counterpart of the game replay above. It plays the recorded events into a fresh
    /// app, prints what it came to and leaves the exit code to Verdict.
    /// </summary>
    static int ReplaySession(SessionRecording r, TextWriter output)
    {
        var s = r.Replay();
        var end = s.End();
        output.WriteLine($"replayed session seed {r.seed} ({r.player}, {r.coins} coins at the start): {r.events.Count} pointer events, {s.frame} frames, {end.games} games, {end.coins} coins, on {end.scene}");
        return Verdict(output, s.violation, r.End() is { } expected ? () => expected.Difference(end) : null);
    }

    /// <summary>A replay's verdict: the violation it stopped on, or how its end compares with the recorded one (null: none recorded).</summary>
    static int Verdict(TextWriter output, Violation? violation, Func<string?>? difference)
    {
        // A violation comes first: a run that stopped early would also differ from the recorded
        // end, and that difference would hide the real cause.
        if (violation != null)
        {
            output.WriteLine("invariant violation:\n" + violation.Report());
            return 1;
        }
        // Without a recorded end, finishing with no violation is all that can be checked, so this
        // counts as success.
        if (difference == null)
        {
            output.WriteLine("the recording has no end to compare with");
            return 0;
        }
        // Null means the two ends match; otherwise the text names the difference and the exit code
        // is 1.
        var first = difference();
        output.WriteLine(first == null ? "the replay ended as recorded" : "the replay ended differently: " + first);
        return first == null ? 0 : 1;
    }

    /// <summary>
    /// Prepares what the sessions share, then leaves the playing to RunAll with callbacks for one
    /// session, a failed set-up, the summary and the optional report.
    /// </summary>
    static int SimulateSessions(Options o, TextWriter output, TextWriter errors, bool progressBar)
    {
        int maxFrames = CliRules.FramesFor(o.maxMinutes);
        Quorvane.PlayerServiceSettings? service = null;
        if (o.playerService != null)
        {
            // Loaded before any session starts, so a bad address or cipher file ends the command
            // once with a usage code instead of failing in every session.
            service = Quorvane.PlayerServiceSettings.Load(null, o.playerService, o.playerServiceCipher, out var problem);
            if (service == null)
            {
                errors.WriteLine("sim: the player service cannot be used: " + problem);
                return 2;
            }
            // The tally is static and outlives a call, so it is cleared here; otherwise a second
            // run in the same process would add to the first one's numbers.
            PlayerServiceTally.Reset();
        }
        // One setup serves all the sessions; what differs from one to the next is the seed.
        var setup = new SessionSetup(o.coins, o.videos, o.ads, service, o.developer);
        // The play callback returns its recording step as a function, so a recording is built only
        // if RunAll wants it. Inside that step the file must be written before the bundle, because
        // the bundle's folder is taken from the file's path. A session that throws becomes a
        // result with zero counts and a violation at frame 0. The report takes the games of all
        // sessions flattened into one list, plus figures per session.
        int code = RunAll(o, o.sessions, "sessions", output, errors, progressBar,
            seed =>
            {
                var (session, result) = BotSession.Play(o.bot, seed, setup, o.gamesPerSession, maxFrames);
                return (result, result.violation, dir =>
                {
                    var recording = SessionRecording.Of(session, o.bot);
                    var file = dir.Write(recording, $"{o.bot}-session-seed{seed}");
                    if (result.violation != null) BundleBeside(dir, file, result.violation, $"{o.bot}-session-seed{seed}", session: recording);
                    return file;
                }
                );
            },
            (seed, failed) => new SessionResult(seed, o.bot, 0, 0, 0, new Violation(seed, 5, 0, "the session could not be set up: " + failed, [], "(no screens)\n"),
                [], new bots.SessionChoices(), 0, 0, 0, 0, 0, 0, 0, 0, 0, 0),
            r => r.violation,
            (results, seconds, _) => SessionSummary(o, results, seconds),
            "session ",
            o.report == null ? null : (results, seconds, violations) => WriteReport(o, output, [.. results.SelectMany(r => report.Figures.Of(r).games)],
                [.. results.Select(report.Figures.Of)], seconds, violations));
        // Printed after RunAll returns, when every worker has finished and the totals no longer
        // change.
        if (service != null)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"player service      {PlayerServiceTally.Answers} answers, {PlayerServiceTally.Failures} failed requests, {PlayerServiceTally.Leveled} answers with a level of their own, {PlayerServiceTally.Gifts} gifts credited ({PlayerServiceTally.GiftedCoins} coins)"));
        return code;
    }

    /// <summary>
    /// Plays <paramref name="count"/> runs from consecutive seeds on the jobs, records the broken ones
    /// (every one with a record folder), prints the summary and the first violations; exit 1 on any.
    /// </summary>
    /// <param name="play">Plays the run of a seed: its result, its violation and how to record it.</param>
    /// <param name="setUpFailed">The result of a run that could not even be set up: broken, and the others go on.</param>
    /// <param name="summary">The summary of the results, the seconds taken and the bytes the whole process allocated.</param>
    static int RunAll<TResult>(Options o, int count, string unit, TextWriter output, TextWriter errors, bool progressBar,
        Func<int, (TResult result, Violation? violation, Func<RecordingFolder, string> record)> play,
        Func<int, Exception, TResult> setUpFailed, Func<TResult, Violation?> violationOf,
        Func<TResult[], double, long, string> summary, string violationIn, Func<TResult[], double, int, string?>? finished = null)
    {
        // Each worker writes only its own index, so no lock is needed, and the results stay in
        // seed order whatever order the runs finish in.
        var results = new TResult[count];
        // Shared by the workers and changed only through Interlocked. The violation count includes
        // runs that could not be set up.
        int done = 0, violations = 0;
        // A plain list, so workers lock it before adding; the same lock guards recordFailure.
        var recorded = new List<string>();
        string? recordFailure = null;
        var folder = new RecordingFolder(o.recordDir);
        var clock = Stopwatch.StartNew();
        // Taken for the whole process, so the difference later covers every worker thread as well
        // as the bots and recordings.
        long processBytesBefore = GC.GetTotalAllocatedBytes(precise: true);
        // Finish is called explicitly before the summary is printed. The using covers an exception
        // on the way, so that the bar's line is ended then too.
        using var progress = new ProgressBar(errors, count, progressBar, unit);

        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = o.jobs }, i =>
        {
            // Stays within int because the validator refused a seed and count that run past the
            // largest one.
            int seed = o.seed + i;
            (TResult result, Violation? violation, Func<RecordingFolder, string> record) run;
            try
            {
                run = play(seed);
            }
            catch (Exception e)
            {
                // An exception from one run becomes a broken result in its slot, so the other runs
                // go on and the summary still finds an entry at every index. There is no game to
                // record, so the iteration ends here after counting itself as done.
                results[i] = setUpFailed(seed, e);
                Interlocked.Increment(ref violations);
                progress.Report(Interlocked.Increment(ref done), Volatile.Read(ref violations));
                return;
            }
            results[i] = run.result;
            if (run.violation != null) Interlocked.Increment(ref violations);
            // A broken run is recorded even without --record-dir, since the recording is what
            // makes it repeatable.
            if (o.recordDir != null || run.violation != null)
            {
                try
                {
                    var file = run.record(folder);
                    // Only files of broken runs are listed for the user; with a record folder the
                    // others are written silently.
                    if (run.violation != null) lock (recorded) recorded.Add(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A full disk or a forbidden folder would fail for many runs, so only the
                    // first message is kept. The run's result still counts; only its file is lost.
                    lock (recorded) recordFailure ??= $"cannot write recordings to '{folder.Describe()}': {e.Message}";
                }
            }
            progress.Report(Interlocked.Increment(ref done), Volatile.Read(ref violations));
        });
        // Stopped before the summary and report, so their own time does not lower the frames per
        // second.
        clock.Stop();
        progress.Finish();

        // The allocation figure is read here, after the loop and before the summary text is built.
        output.Write(summary(results, clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(precise: true) - processBytesBefore));
        // The results are in seed order, so these are the five violations with the lowest seeds,
        // not the five that happened first. With eight in total, the line after the loop says 3
        // more.
        foreach (var r in results.Select(violationOf).Where(v => v != null).Take(5))
            errors.WriteLine("\ninvariant violation in " + violationIn + r!.Report());
        if (violations > 5) errors.WriteLine($"\n... and {violations - 5} more");
        // Workers add files in the order they finish, which changes from run to run; sorting by
        // ordinal keeps the list steady, and at most 20 are printed.
        foreach (var file in recorded.Order(StringComparer.Ordinal).Take(20)) errors.WriteLine($"recorded: {file} (replay with: cindervale sim --replay {file})");
        while (folder.bundles.TryDequeue(out var bundle)) errors.WriteLine($"bug bundle: {bundle} (watch it from the frame before the fault: cindervale replay {bundle})");
        if (recordFailure != null) errors.WriteLine("sim: " + recordFailure);
        // The report step returns null on success or the problem as text. A report that could not
        // be written makes the exit code 1 even if every run kept its invariants.
        if (finished != null && finished(results, clock.Elapsed.TotalSeconds, violations) is { } failure)
        {
            errors.WriteLine("sim: " + failure);
            return 1;
        }
        return violations > 0 ? 1 : 0;
    }

    /// <summary>The summary table of a run of sessions.</summary>
    public static string SessionSummary(Options o, IReadOnlyList<SessionResult> results, double seconds)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        int n = results.Count;
        // Counts sessions that reached their number of games without a violation. One stopped by
        // the time limit is left out, as is one that broke in its last game.
        int full = results.Count(r => r.violation == null && r.gamesEnded >= o.gamesPerSession);
        sb.Append(inv, $"sessions            {n} {o.bot} sessions from seed {o.seed} on {o.jobs} jobs, up to {o.gamesPerSession} games or {o.maxMinutes:0.#} game minutes each, {o.coins} coins at the start, videos {(o.ads ? "through the ad manager" : o.videos ? "on" : "off")}: {full} played all their games\n");
        Line(sb, "games started", results.Select(r => (double)r.gamesStarted), "0.0");
        Line(sb, "games ended", results.Select(r => (double)r.gamesEnded), "0.0");
        Line(sb, "session (game min)", results.Select(r => r.gameMinutes), "0.00");
        Line(sb, "best score", results.Select(r => (double)r.bestScore), "0");
        Line(sb, "highest face", results.Select(r => (double)r.highestFace), "0.0");
        Line(sb, "coins at the end", results.Select(r => (double)r.finalCoins), "0.0");

        // every coin change by what it was for, as the screen it happened on tells
        var earned = new SortedDictionary<string, (int count, long coins)>(StringComparer.Ordinal);
        // Kept apart from the earnings and sorted by ordinal, so the text for the same results
        // does not depend on culture or on the order of the ledger.
        var spent = new SortedDictionary<string, (int count, long coins)>(StringComparer.Ordinal);
        foreach (var c in results.SelectMany(r => r.ledger))
        {
            // Entries with the reason "load" count as neither income nor spending.
            if (c.reason == "load") continue;
            // The sign picks the table; the amount is then added as a positive number. A change of
            // zero lands under spent, raising its count but not its coins.
            var into = c.amount > 0 ? earned : spent;
            string what = Purpose(c);
            // When the purpose is new, v is left at (0, 0), so the line below works for first and
            // later entries alike. Two changes of -100 for one purpose give (2, 200).
            into.TryGetValue(what, out var v);
            into[what] = (v.count + 1, v.coins + Math.Abs(c.amount));
        }
        sb.Append(inv, $"coins earned        {earned.Values.Sum(v => v.coins):N0}: {Table(earned)}\n");
        sb.Append(inv, $"coins spent         {spent.Values.Sum(v => v.coins):N0}: {Table(spent)}\n");

        int Sum(Func<SessionResult, int> f) => results.Sum(f);
        // Unwatched videos are the video continues chosen minus those granted. Timeouts are not
        // counted directly but are what remains: with 10 not taken, 4 refused, and 7 videos chosen
        // of which 4 were granted, 3 were unwatched and 10 - 4 - 3 = 3 timed out.
        int notTaken = Sum(r => r.continuesRefused), refused = Sum(r => r.choices.continueRefused), unwatched = Sum(r => r.choices.continueVideo) - Sum(r => r.continuesByVideo);
        sb.Append(inv, $"continues           {Sum(r => r.continuesByCoins + r.continuesByVideo + r.continuesFree)} used: {Sum(r => r.continuesByCoins)} by coins, {Sum(r => r.continuesByVideo)} by video, {Sum(r => r.continuesFree)} free; "
            + $"{notTaken} not taken: {refused} refused, {unwatched} videos not watched to the end, {notTaken - refused - unwatched} timed out; "
            + $"{Sum(r => r.choices.continueCoinsShort)} coin presses too poor (the store opened)\n");
        // The first start of a session is not among its recorded choices, so one is added for each
        // session that started a game. Two such sessions with three later choices of 5 between
        // them show 5.
        sb.Append(inv, $"level choices       {Sum(r => r.choices.levels5 + (r.gamesStarted > 0 ? 1 : 0))} from 5 (the first start's included, free), {Sum(r => r.choices.levels10Paid)} from 10 and {Sum(r => r.choices.levels15Paid)} from 15 (paid)"
            + $"{(Sum(r => r.choices.levelsFree10or15) > 0 ? string.Create(inv, $", {Sum(r => r.choices.levelsFree10or15)} from 10 or 15 free") : "")}; "
            + $"{Sum(r => r.choices.titleShort)} too poor for the level chosen (the store opened), {Sum(r => r.choices.lockedTried)} presses on a locked level\n");
        sb.Append(inv, $"results             {Sum(r => r.choices.resultsRetried)} retried, {Sum(r => r.choices.resultsToTitle)} to the title, {Sum(r => r.choices.retriesShort)} retries too poor; "
            + $"double offers taken {Sum(r => r.choices.doubleTried)}, paid {Sum(r => r.doubled)}\n");
        sb.Append(inv, $"tutorials           {Sum(r => r.choices.tutorialsCleared)} cleared, {Sum(r => r.choices.tutorialsLeft)} left half-way (a restart or the title); {Sum(r => r.choices.tutorialMoves)} moves in them, {Sum(r => r.choices.tutorialWrongMoves)} wrong\n");
        sb.Append(inv, $"pauses              {Sum(r => r.choices.pauses)}: {Sum(r => r.choices.restarts)} restarts, {Sum(r => r.choices.restartsShort)} restarts too poor, {Sum(r => r.choices.quits)} quits to the title; store visits {Sum(r => r.choices.storeVisits)}\n");
        sb.Append(inv, $"videos              {Sum(r => r.videosShown)} shown, {Sum(r => r.videosWatched)} watched to the end\n");
        if (o.ads) sb.Append(inv, $"interstitials       {Sum(r => r.interstitialsShown)} shown at the zones\n");
        // Each count is widened before adding, because the int overload of Sum throws on overflow
        // and many long sessions can pass that limit.
        long frames = results.Sum(r => (long)r.frames);
        // Both rates show 0 when no time was measured, instead of dividing by zero.
        sb.Append(inv, $"simulation          {frames:N0} frames in {seconds:0.0} s: {(seconds > 0 ? frames / seconds : 0):N0} frames/s, {(seconds > 0 ? n * 60 / seconds : 0):N1} sessions/min\n");
        int violations = results.Count(r => r.violation != null);
        sb.Append(inv, $"invariant violations {violations}\n");
        // Groups the broken sessions by kind, the most frequent first, and names the lowest seed
        // of each kind so that it can be played again.
        foreach (var kind in results.Where(r => r.violation != null).GroupBy(r => r.violation!.kind).OrderByDescending(g => g.Count()))
            sb.Append(inv, $"  {kind.Count(),5} x {kind.Key} (first: seed {kind.Min(r => r.seed)})\n");
        return sb.ToString();
    }

    /// <summary>What a coin change paid for: its reason, and for a start the screen it was paid on.</summary>
    static string Purpose(CoinChange c) => c.reason switch
    {
        "CONTINUE" => "continue",
        "RESULT" => c.on == "ResultPopup" ? "double" : "game end",
        _ when c.reason.StartsWith("START", StringComparison.Ordinal) => c.on switch
        {
            "TitleScene" => "level choice",
            "ResultPopup" => "retry",
            "QuitPopupOnPlay" => "restart",
            _ => "start on " + c.on,
        } + " from " + c.reason[5..],
        "" => "(no reason)",
        _ => c.reason,
    };

    /// <summary>
    /// Gives entries such as "continue 300 (3x)": the coins in total, then how many changes made
    /// them up. An empty table reads "(none)" rather than leaving the line blank.
    /// </summary>
    static string Table(SortedDictionary<string, (int count, long coins)> t) =>
        t.Count == 0 ? "(none)" : string.Join(", ", t.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value.coins:N0} ({kv.Value.count}x)")));

    /// <summary>
    /// The lone-game counterpart of SimulateSessions: it supplies the callbacks and RunAll does the
    /// rest. The level is part of each file name as well as the seed, because both are needed to
    /// tell two games of one bot apart.
    /// </summary>
    static int Simulate(Options o, TextWriter output, TextWriter errors, bool progressBar)
    {
        int maxFrames = CliRules.FramesFor(o.maxMinutes);
        // The report leaves out games with no frames, which is how a failed set-up looks, so their
        // zeros do not pull the plotted figures down. The summary still receives them.
        return RunAll(o, o.games, "games", output, errors, progressBar,
            seed =>
            {
                var (game, result) = BotGame.Play(o.bot, seed, o.level, maxFrames, o.plantFault);
                return (result, result.violation, dir =>
                {
                    var recording = Recording.Of(game, o.bot);
                    var file = dir.Write(recording, $"{o.bot}-seed{seed}-level{o.level}");
                    if (result.violation != null) BundleBeside(dir, file, result.violation, $"{o.bot}-seed{seed}-level{o.level}", game: recording);
                    return file;
                }
                );
            },
            // a game that cannot even be set up counts as broken, and the others go on
            (seed, failed) => new GameResult(seed, o.level, o.bot, 0, 0, 0, 0, 0, false, new Violation(seed, o.level, 0, "the game could not be set up: " + failed, [], "(no board)\n"), 0, 0, 0),
            r => r.violation,
            (results, seconds, processBytes) => Summary(o, results, seconds, processBytes),
            "",
            o.report == null ? null : (results, seconds, violations) => WriteReport(o, output, [.. results.Where(r => r.frames > 0).Select(report.Figures.Of)], null, seconds, violations));
    }

    /// <summary>Writes the report of a run into its folder; the problem when it cannot, else null.</summary>
    static string? WriteReport(Options o, TextWriter output, IReadOnlyList<report.GameFigures> games, IReadOnlyList<report.SessionFigures>? sessions,
        double seconds, int violations)
    {
        // Read from the data set in use at the time of the call, so it must not be changed between
        // playing and reporting.
        var data = report.DataSet.Current();
        string what = o.sessions > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{o.sessions} {o.bot} sessions from seed {o.seed}, up to {o.gamesPerSession} games each, {o.coins} coins at the start, videos {(o.ads ? "through the ad manager" : o.videos ? "on" : "off")}")
            : string.Create(CultureInfo.InvariantCulture, $"{o.games} {o.bot} games from seed {o.seed} at level {o.level}, at most {o.maxMinutes:0.#} game minutes each");
        // Times only the drawing; the seconds of the simulation come in as a parameter.
        var clock = Stopwatch.StartNew();
        try
        {
            var page = report.HtmlReport.Write(o.report!, new report.HtmlReport.Run(what, data.name, data.hash, seconds, violations), games, sessions);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report              {page} (drawn in {clock.Elapsed.TotalSeconds:0.0} s)"));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Returned instead of thrown, so RunAll can print it and set the exit code after the
            // summary is already out.
            return $"cannot write the report into '{o.report}': {e.Message}";
        }
    }

    /// <summary>
    /// Plays each seed on both data sets and prints which figures differ. It goes through
    /// report.Comparison rather than RunAll, so nothing is recorded, which is why the validator
    /// refuses --record-dir here.
    /// </summary>
    static int Compare(Options o, TextWriter output, TextWriter errors, bool progressBar)
    {
        report.DataSet a, b;
        try
        {
            // Both sets are loaded before anything is played, so a wrong name for B is reported at
            // once and not after A's games.
            a = report.DataSet.Load(o.compareA!);
            b = report.DataSet.Load(o.compareB!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine("sim: cannot compare: " + e.Message);
            return CliRules.UsageError;
        }
        bool sessions = o.sessions > 0;
        int count = sessions ? o.sessions : o.games;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"compare             {count} {o.bot} {(sessions ? "sessions" : $"games at level {o.level}")} from seed {o.seed} on {o.jobs} jobs, each seed on both data sets"));
        output.WriteLine($"data set A          {a.name} (SHA-256 {a.hash[..16]}...)");
        // Equal hashes are pointed out, since a comparison of a data set with itself can only show
        // that nothing moved.
        output.WriteLine($"data set B          {b.name} (SHA-256 {b.hash[..16]}...){(a.hash == b.hash ? " - the same data as A" : "")}");
        var clock = Stopwatch.StartNew();
        report.Comparison.Outcome outcome;
        // The total is twice the count because each seed is played once on each data set: 500
        // games fill the bar at 1000. The block ends the bar's line before the results are
        // printed.
        using (var progress = new ProgressBar(errors, count * 2, progressBar, sessions ? "sessions" : "games"))
        {
            int maxFrames = CliRules.FramesFor(o.maxMinutes);
            outcome = sessions
                ? report.Comparison.Sessions(o.bot, o.seed, count, new SessionSetup(o.coins, o.videos, o.ads), o.gamesPerSession, maxFrames, o.jobs, a.root, b.root, (d, _) => progress.Report(d, 0))
                : report.Comparison.Games(o.bot, o.seed, count, o.level, maxFrames, o.jobs, a.root, b.root, (d, _) => progress.Report(d, 0));
        }
        output.Write(report.Comparison.Format(outcome));
        output.WriteLine(string.Create(inv, $"simulation          {count * 2} {(sessions ? "sessions" : "games")} in {clock.Elapsed.TotalSeconds:0.0} s"));
        // Only broken seeds make the exit code 1; figures that moved between A and B are a result,
        // not a failure.
        return outcome.brokenSeeds.Count > 0 ? 1 : 0;
    }

    /// <summary>The summary table of a run.</summary>
    /// <param name="processBytes">Everything the process allocated during the run, on every thread (-1 when not known).</param>
    public static string Summary(Options o, IReadOnlyList<GameResult> results, double seconds, long processBytes = -1)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // Splits the games three ways: ended, broken, and the rest, which were stopped by the time
        // limit. A broken game is not counted as capped, though it did not end either.
        int ended = results.Count(r => r.ended), capped = results.Count(r => !r.ended && r.violation == null);
        long frames = results.Sum(r => (long)r.frames);
        long bytes = results.Sum(r => r.allocatedBytes);
        int violations = results.Count(r => r.violation != null);
        sb.Append(inv, $"games               {results.Count} {o.bot} games from seed {o.seed} at level {o.level} on {o.jobs} jobs: {ended} ended, {capped} stopped at {o.maxMinutes:0.#} game minutes\n");
        // Names at most ten of the capped seeds, so they can be played again with a higher limit;
        // the dots show that there are more.
        if (capped > 0)
            sb.Append(inv, $"  still going at the cap: seeds {string.Join(", ", results.Where(r => !r.ended && r.violation == null).Select(r => r.seed).Take(10))}{(capped > 10 ? ", ..." : "")}\n");
        Line(sb, "score", results.Select(r => (double)r.score), "0");
        Line(sb, "highest face", results.Select(r => (double)r.highestFace), "0.0");
        Line(sb, "rows raised", results.Select(r => (double)r.rows), "0.0");
        Line(sb, "merges", results.Select(r => (double)r.merges), "0.0");
        Line(sb, "game length (min)", results.Select(r => r.gameMinutes), "0.00");
        double fps = seconds > 0 ? frames / seconds : 0;
        sb.Append(inv, $"simulation          {frames:N0} frames in {seconds:0.0} s: {fps:N0} frames/s, {(seconds > 0 ? results.Count * 60 / seconds : 0):N0} games/min\n");
        // Adds up only what was counted after each game's warm-up, so the cost of building a game
        // is kept out of the per-frame figure.
        long warmFrames = results.Sum(r => (long)r.warmFrames), warmBytes = results.Sum(r => r.warmAllocatedBytes);
        // The divisor is cast to double because whole-number division would drop the fraction: 150
        // bytes over 100 frames is 1.5, not 1. Without any warm frames, as when all games are very
        // short, it shows 0. The process figure is left out when processBytes is negative.
        sb.Append(inv, $"allocated           {(warmFrames > 0 ? warmBytes / (double)warmFrames : 0):N1} B/frame by the game after the first {BotGame.WarmUpFrames / 60} s of each game; {(frames > 0 ? bytes / (double)frames : 0):N0} B/frame in all (building each game, start-up, bots and recordings included){(processBytes >= 0 && frames > 0 ? string.Create(inv, $"; {processBytes / (double)frames:N0} B/frame by the whole process") : "")}\n");
        sb.Append(inv, $"invariant violations {violations}\n");
        foreach (var kind in results.Where(r => r.violation != null).GroupBy(r => r.violation!.kind).OrderByDescending(g => g.Count()))
            sb.Append(inv, $"  {kind.Count(),5} x {kind.Key} (first: seed {kind.Min(r => r.seed)})\n");
        return sb.ToString();
    }

    /// <summary>
    /// Writes one row with mean, sample standard deviation, minimum and maximum. The label is
    /// padded to 20 characters to line up with the rows written by hand, so a longer label would
    /// shift its row.
    /// </summary>
    static void Line(StringBuilder sb, string label, IEnumerable<double> values, string format)
    {
        // The values are walked several times below, so the query is run once and kept.
        var v = values.ToArray();
        var inv = CultureInfo.InvariantCulture;
        // Average, Min and Max throw on an empty sequence, so a run without results ends here.
        if (v.Length == 0) { sb.Append($"{label,-20}(none)\n"); return; }
        double mean = v.Average();
        // Divides by n - 1, as the runs are a sample. For 2, 4 and 6 the mean is 4, the squares
        // add up to 8, and the result is the root of 8 / 2, which is 2. A single value gives 0
        // instead of 0 / 0.
        double sd = v.Length > 1 ? Math.Sqrt(v.Sum(x => (x - mean) * (x - mean)) / (v.Length - 1)) : 0;
        sb.Append(inv, $"{label,-20}mean {mean.ToString(format, inv)}  sd {sd.ToString(format, inv)}  min {v.Min().ToString(format, inv)}  max {v.Max().ToString(format, inv)}\n");
    }

    /// <summary>Shows the game log's warnings and errors, with the game they came from.</summary>
    sealed class WarningSink(TextWriter errors) : ILogSink
    {
        /// <summary>
        /// Counts the warnings and errors of the whole run, raised atomically because games on
        /// several threads log at once.
        /// </summary>
        int shown;

        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Warning) return;
            // Checked after the level, so quieter messages do not use up the allowance. The first
            // 20 are shown and later ones dropped from the screen.
            if (Interlocked.Increment(ref shown) > 20) return;
            // The leading line break moves the message off the line that the progress bar is
            // drawing on. The lock keeps messages from different threads apart.
            lock (errors) errors.WriteLine($"\n[{level.ToString().ToLowerInvariant()}] {message}");
        }
    }

    /// <summary>A one-line bar redrawn in place on a terminal; without one, a line at each tenth.</summary>
    internal sealed class ProgressBar(TextWriter errors, int total, bool live, string what = "games") : IDisposable
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Milliseconds on the clock at the last redraw, used only by the live bar.
        /// </summary>
        long lastDraw;
        /// <summary>
        /// The highest tenth printed so far, used only without a terminal. It never goes down, so a
        /// worker reporting late with a smaller count prints nothing.
        /// </summary>
        int lastTenth;

        public void Report(int done, int violations)
        {
            // Workers call this at the same time; the lock covers both the draw state and the
            // writing.
            lock (this)
            {
                if (live)
                {
                    long now = clock.ElapsedMilliseconds;
                    // Redraws at most every 100 ms, so quick games don't spend their time on the
                    // console. The last report is exempt, otherwise the bar could stop short of
                    // full.
                    if (done < total && now - lastDraw < 100) return;
                    lastDraw = now;
                    const int width = 30;
                    // Rounds down, so the bar is full only when everything is done: 45 of 100
                    // fills 13 of the 30 places.
                    int filled = (int)((long)done * width / total);
                    double rate = clock.Elapsed.TotalMinutes > 0 ? done / clock.Elapsed.TotalMinutes : 0;
                    // The carriage return goes back to the start of the line, and each draw
                    // overwrites the one before.
                    errors.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} {what}, {rate:N0}/min, {violations} violations ");
                }
                else if (done * 10 / total > lastTenth)
                {
                    // Takes the tenth reached, not the next one, so small totals skip some: with 3
                    // games the first report is already tenth 3, and three lines are printed in
                    // all.
                    lastTenth = done * 10 / total;
                    errors.WriteLine($"sim: {done}/{total} {what}, {violations} violations");
                }
            }
        }

        public void Finish()
        {
            // Ends the bar's line so that the next output starts on a fresh one. Clearing live
            // afterwards makes a second call do nothing, which matters because RunAll calls Finish
            // and then disposes the bar.
            if (live) lock (this) errors.WriteLine();
            live = false;
        }

        public void Dispose() => Finish();
    }
}
