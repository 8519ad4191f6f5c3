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
/// The exit code is 0 when every game kept its invariants, 1 when one did not, 2 on a usage error.
/// <c>sim --replay FILE</c> plays a recorded game again and checks that it ends the same.
/// </summary>
public static class SimCommand
{
    public sealed record Options(int games, string bot, int seed, int jobs, int level, double maxMinutes, string? recordDir, string? replay);

    static readonly CliRules.Check<string> BotName = CliRules.OneOf("--bot", Bot.Names.Select(n => (n, n)).ToArray());

    /// <summary>
    /// The "sim" verb: its options, their rules and its action, which hands the options read to
    /// <paramref name="run"/> with the invocation's output and error writers.
    /// </summary>
    public static Command Create(Func<Options, TextWriter, TextWriter, int> run)
    {
        var games = CliRules.Option("--games", "N", "how many games to play (game i is seeded S + i)", CliRules.Whole("--games", 1, 10_000_000));
        var bot = CliRules.Option("--bot", "NAME", "greedy (looks for the best merge) or random (careless play)", BotName, [.. Bot.Names]);
        var seed = CliRules.Option("--seed", "S", "seed of the first game", CliRules.Seed);
        var jobs = CliRules.Option("--jobs", "J", "games played at once (default: the number of processors)", CliRules.Whole("--jobs", 1, 1024));
        var level = CliRules.Option("--level", "L", $"the starting level, {CliRules.MinLevel} to {CliRules.MaxLevel} (default {CliRules.DefaultLevel})", CliRules.Level);
        var maxMinutes = CliRules.Option("--max-minutes", "M", $"stop a game that has not ended after M minutes of game time (default {CliRules.DefaultGameMinutes})", CliRules.GameMinutes);
        var recordDir = CliRules.Option("--record-dir", "DIR",
            "write each game's recording (seed, pointer events, end) to DIR; a game that breaks an invariant is always recorded, to DIR or a fresh private temp folder",
            CliRules.NonEmpty("--record-dir", "a folder"));
        var replay = CliRules.Option("--replay", "FILE", "play a recording again and compare its end (takes no other option)", CliRules.NonEmpty("--replay", "a file"));

        var command = new Command("sim",
            "Play headless bot games and print a summary (exit 1 when a game broke an invariant), or replay a recorded game.\n"
            + "  sim --games N --bot greedy|random --seed S [--jobs J] [--level L] [--max-minutes M] [--record-dir DIR]\n"
            + "  sim --replay FILE.json")
        {
            games, bot, seed, jobs, level, maxMinutes, recordDir, replay,
        };
        Option[] playing = [games, bot, seed, jobs, level, maxMinutes, recordDir];
        command.Validators.Add(r =>
        {
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            if (Given(replay))
            {
                if (playing.Any(Given)) r.AddError("--replay takes no other option");
                return;
            }
            var missing = new Option[] { games, bot, seed }.Where(o => !Given(o)).Select(o => o.Name).ToArray();
            if (missing.Length > 0)
            {
                r.AddError("missing " + string.Join(", ", missing));
                return;
            }
            if (r.TryValue(seed, out int s) && r.TryValue(games, out int n) && (long)s + n - 1 > int.MaxValue)
                r.AddError("--seed plus --games runs past the largest seed");
        });
        command.SetAction(p =>
        {
            var config = p.InvocationConfiguration;
            var o = p.Given(replay)
                ? new Options(0, "", 0, 1, CliRules.DefaultLevel, CliRules.DefaultGameMinutes, null, p.GetValue(replay))
                : new Options(p.GetValue(games), p.GetValue(bot)!, p.GetValue(seed), p.ValueOr(jobs, Environment.ProcessorCount),
                    p.ValueOr(level, CliRules.DefaultLevel), p.ValueOr(maxMinutes, CliRules.DefaultGameMinutes), p.GetValue(recordDir), null);
            return run(o, config.Output, config.Error);
        });
        return command;
    }

    /// <summary>Reads the command's arguments (those after "sim"); null with <paramref name="error"/> set on a usage error.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        Options? read = null;
        var root = CliRules.Root("bot games") ;
        root.Add(Create((o, _, _) => { read = o; return 0; }));
        var result = CliRules.Parse(root, ["sim", .. args]);
        if (result.Errors.Count > 0)
        {
            error = "sim: " + string.Join("; ", result.Errors.Select(e => e.Message).Distinct());
            return null;
        }
        result.Invoke();
        error = null;
        return read;
    }

    /// <summary>The command as the executable runs it: on the console, with the game's log cut to warnings and errors.</summary>
    public static int Run(Options o, TextWriter output, TextWriter errors)
    {
        // the log is the process's own; nothing else runs beside the command
        Log.MinimumLevel = LogLevel.Warning;
        return Run(o, output, errors, !Console.IsErrorRedirected && ReferenceEquals(errors, Console.Error));
    }

    /// <summary>Runs the command's arguments (those after "sim") as the executable would: usage errors exit 2.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, bool progressBar)
    {
        var root = CliRules.Root("bot games");
        root.Add(Create((o, _, _) => Run(o, output, errors, progressBar)));
        return CliRules.Run(root, ["sim", .. args], output, errors);
    }

    public static int Run(Options o, TextWriter output, TextWriter errors, bool progressBar)
    {
        // the game's warnings and errors show beside the progress bar
        var sink = new WarningSink(errors);
        Log.AddSink(sink);
        try
        {
            // every game shares the one data set: without it none can be played, so say so once
            GameRoot.SelectGameData(GameRoot.DefaultDataSet);
            if (gamedata.DataContainer<Data.Root>.Data == null)
            {
                errors.WriteLine("sim: the game data could not be loaded (see the errors above), so no game can be played");
                return 1;
            }
            return o.replay != null ? Replay(o.replay, output, errors) : Simulate(o, output, errors, progressBar);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    static int Replay(string path, TextWriter output, TextWriter errors)
    {
        Recording r;
        try
        {
            r = Recording.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"sim: cannot replay '{path}': {e.Message}");
            return 2;
        }
        var game = r.Replay();
        var end = game.End();
        output.WriteLine($"replayed seed {r.seed}, level {r.level} ({r.player}): {r.events.Count} pointer events, {game.frame} frames, score {end.score}");
        if (game.violation != null)
        {
            output.WriteLine("invariant violation:\n" + game.violation.Report());
            return 1;
        }
        var expected = r.End();
        if (expected == null)
        {
            output.WriteLine("the recording has no end to compare with");
            return 0;
        }
        var difference = expected.Difference(end);
        output.WriteLine(difference == null ? "the replay ended as recorded" : "the replay ended differently: " + difference);
        return difference == null ? 0 : 1;
    }

    static int Simulate(Options o, TextWriter output, TextWriter errors, bool progressBar)
    {
        int maxFrames = CliRules.FramesFor(o.maxMinutes);
        var results = new GameResult[o.games];
        int done = 0, violations = 0;
        var recorded = new List<string>();
        string? recordFailure = null;
        var folder = new RecordingFolder(o.recordDir);
        var clock = Stopwatch.StartNew();
        long processBytesBefore = GC.GetTotalAllocatedBytes(precise: true);
        using var progress = new ProgressBar(errors, o.games, progressBar);

        Parallel.For(0, o.games, new ParallelOptions { MaxDegreeOfParallelism = o.jobs }, i =>
        {
            int seed = o.seed + i;
            GameSession game;
            GameResult result;
            try
            {
                (game, result) = BotGame.Play(o.bot, seed, o.level, maxFrames);
            }
            catch (Exception e)
            {
                // a game that cannot even be set up counts as broken, and the others go on
                var failed = new Violation(seed, o.level, 0, "the game could not be set up: " + e, [], "(no board)\n");
                results[i] = new GameResult(seed, o.level, o.bot, 0, 0, 0, 0, 0, false, failed, 0, 0, 0);
                Interlocked.Increment(ref violations);
                progress.Report(Interlocked.Increment(ref done), Volatile.Read(ref violations));
                return;
            }
            results[i] = result;
            if (result.violation != null) Interlocked.Increment(ref violations);
            if (o.recordDir != null || result.violation != null)
            {
                try
                {
                    var file = folder.Write(Recording.Of(game, o.bot), $"{o.bot}-seed{seed}-level{o.level}");
                    if (result.violation != null) lock (recorded) recorded.Add(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lock (recorded) recordFailure ??= $"cannot write recordings to '{folder.Describe()}': {e.Message}";
                }
            }
            progress.Report(Interlocked.Increment(ref done), Volatile.Read(ref violations));
        });
        clock.Stop();
        progress.Finish();

        output.Write(Summary(o, results, clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(precise: true) - processBytesBefore));
        foreach (var r in results.Where(r => r.violation != null).Take(5))
            errors.WriteLine("\ninvariant violation in " + r.violation!.Report());
        if (violations > 5) errors.WriteLine($"\n... and {violations - 5} more");
        foreach (var file in recorded.Order(StringComparer.Ordinal).Take(20)) errors.WriteLine($"recorded: {file} (replay with: cindervale sim --replay {file})");
        if (recordFailure != null) errors.WriteLine("sim: " + recordFailure);
        return violations > 0 ? 1 : 0;
    }

    /// <summary>The summary table of a run.</summary>
    /// <param name="processBytes">Everything the process allocated during the run, on every thread (-1 when not known).</param>
    public static string Summary(Options o, IReadOnlyList<GameResult> results, double seconds, long processBytes = -1)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        int ended = results.Count(r => r.ended), capped = results.Count(r => !r.ended && r.violation == null);
        long frames = results.Sum(r => (long)r.frames);
        long bytes = results.Sum(r => r.allocatedBytes);
        int violations = results.Count(r => r.violation != null);
        sb.Append(inv, $"games               {results.Count} {o.bot} games from seed {o.seed} at level {o.level} on {o.jobs} jobs: {ended} ended, {capped} stopped at {o.maxMinutes:0.#} game minutes\n");
        if (capped > 0)
            sb.Append(inv, $"  still going at the cap: seeds {string.Join(", ", results.Where(r => !r.ended && r.violation == null).Select(r => r.seed).Take(10))}{(capped > 10 ? ", ..." : "")}\n");
        Line(sb, "score", results.Select(r => (double)r.score), "0");
        Line(sb, "highest face", results.Select(r => (double)r.highestFace), "0.0");
        Line(sb, "rows raised", results.Select(r => (double)r.rows), "0.0");
        Line(sb, "merges", results.Select(r => (double)r.merges), "0.0");
        Line(sb, "game length (min)", results.Select(r => r.gameMinutes), "0.00");
        double fps = seconds > 0 ? frames / seconds : 0;
        sb.Append(inv, $"simulation          {frames:N0} frames in {seconds:0.0} s: {fps:N0} frames/s, {(seconds > 0 ? results.Count * 60 / seconds : 0):N0} games/min\n");
        long warmFrames = results.Sum(r => (long)r.warmFrames), warmBytes = results.Sum(r => r.warmAllocatedBytes);
        sb.Append(inv, $"allocated           {(warmFrames > 0 ? warmBytes / (double)warmFrames : 0):N1} B/frame by the game after the first {BotGame.WarmUpFrames / 60} s of each game; {(frames > 0 ? bytes / (double)frames : 0):N0} B/frame in all (building each game, start-up, bots and recordings included){(processBytes >= 0 && frames > 0 ? string.Create(inv, $"; {processBytes / (double)frames:N0} B/frame by the whole process") : "")}\n");
        sb.Append(inv, $"invariant violations {violations}\n");
        foreach (var kind in results.Where(r => r.violation != null).GroupBy(r => r.violation!.kind).OrderByDescending(g => g.Count()))
            sb.Append(inv, $"  {kind.Count(),5} x {kind.Key} (first: seed {kind.Min(r => r.seed)})\n");
        return sb.ToString();
    }

    static void Line(StringBuilder sb, string label, IEnumerable<double> values, string format)
    {
        var v = values.ToArray();
        var inv = CultureInfo.InvariantCulture;
        if (v.Length == 0) { sb.Append($"{label,-20}(none)\n"); return; }
        double mean = v.Average();
        double sd = v.Length > 1 ? Math.Sqrt(v.Sum(x => (x - mean) * (x - mean)) / (v.Length - 1)) : 0;
        sb.Append(inv, $"{label,-20}mean {mean.ToString(format, inv)}  sd {sd.ToString(format, inv)}  min {v.Min().ToString(format, inv)}  max {v.Max().ToString(format, inv)}\n");
    }

    /// <summary>Shows the game log's warnings and errors, with the game they came from.</summary>
    sealed class WarningSink(TextWriter errors) : ILogSink
    {
        int shown;

        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Warning) return;
            if (Interlocked.Increment(ref shown) > 20) return;
            lock (errors) errors.WriteLine($"\n[{level.ToString().ToLowerInvariant()}] {message}");
        }
    }

    /// <summary>A one-line bar redrawn in place on a terminal; without one, a line at each tenth.</summary>
    sealed class ProgressBar(TextWriter errors, int total, bool live) : IDisposable
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        long lastDraw;
        int lastTenth;

        public void Report(int done, int violations)
        {
            lock (this)
            {
                if (live)
                {
                    long now = clock.ElapsedMilliseconds;
                    if (done < total && now - lastDraw < 100) return;
                    lastDraw = now;
                    const int width = 30;
                    int filled = (int)((long)done * width / total);
                    double rate = clock.Elapsed.TotalMinutes > 0 ? done / clock.Elapsed.TotalMinutes : 0;
                    errors.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} games, {rate:N0}/min, {violations} violations ");
                }
                else if (done * 10 / total > lastTenth)
                {
                    lastTenth = done * 10 / total;
                    errors.WriteLine($"sim: {done}/{total} games, {violations} violations");
                }
            }
        }

        public void Finish()
        {
            if (live) lock (this) errors.WriteLine();
            live = false;
        }

        public void Dispose() => Finish();
    }
}
