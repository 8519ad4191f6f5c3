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
    public const string Usage =
        """
        usage: cindervale sim --games N --bot greedy|random --seed S [--jobs J]
                              [--level L] [--max-minutes M] [--record-dir DIR]
               cindervale sim --replay FILE.json

          --games N          how many games to play (game i is seeded S + i)
          --bot NAME         greedy (looks for the best merge) or random (careless play)
          --seed S           seed of the first game
          --jobs J           games played at once (default: the number of processors)
          --level L          the starting level, 1 to 20 (default 5)
          --max-minutes M    stop a game that has not ended after M minutes of game time (default 60)
          --record-dir DIR   write each game's recording (seed, pointer events, end) to DIR;
                             a game that breaks an invariant is always recorded, to DIR or the temp folder
          --replay FILE      play a recording again and compare its end
        """;

    public sealed record Options(int games, string bot, int seed, int jobs, int level, double maxMinutes, string? recordDir, string? replay);

    /// <summary>Parses the command's arguments; null with <paramref name="error"/> set on a usage error.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        int? games = null, seed = null, jobs = null, level = null;
        double? maxMinutes = null;
        string? bot = null, recordDir = null, replay = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--games" or "--bot" or "--seed" or "--jobs" or "--level" or "--max-minutes" or "--record-dir" or "--replay"))
            {
                error = $"sim: unknown argument '{name}'";
                return null;
            }
            if (!seen.Add(name)) { error = $"sim: {name} is given more than once"; return null; }
            if (i + 1 >= args.Count) { error = $"sim: {name} needs a value"; return null; }
            string value = args[++i];
            switch (name)
            {
                case "--games": games = Whole(value, 1, 10_000_000, name, ref error); break;
                case "--seed": seed = Whole(value, int.MinValue, int.MaxValue, name, ref error); break;
                case "--jobs": jobs = Whole(value, 1, 1024, name, ref error); break;
                case "--level": level = Whole(value, 1, 20, name, ref error); break;
                case "--max-minutes":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 && m <= 24 * 60) maxMinutes = m;
                    else error = $"sim: --max-minutes needs a number of minutes above 0 and at most {24 * 60}, not '{value}'";
                    break;
                case "--bot":
                    if (Array.IndexOf(Bot.Names, value) >= 0) bot = value;
                    else error = $"sim: --bot needs greedy or random, not '{value}'";
                    break;
                case "--record-dir": recordDir = value.Length > 0 ? value : null; if (recordDir == null) error = "sim: --record-dir needs a folder"; break;
                case "--replay": replay = value.Length > 0 ? value : null; if (replay == null) error = "sim: --replay needs a file"; break;
            }
            if (error != null) return null;
        }
        if (replay != null)
        {
            if (seen.Count > 1) { error = "sim: --replay takes no other option"; return null; }
            return new Options(0, "", 0, 1, 5, 60, null, replay);
        }
        var missing = new[] { ("--games", games.HasValue), ("--bot", bot != null), ("--seed", seed.HasValue) }.Where(p => !p.Item2).Select(p => p.Item1).ToArray();
        if (missing.Length > 0) { error = "sim: missing " + string.Join(", ", missing); return null; }
        if ((long)seed!.Value + games!.Value - 1 > int.MaxValue) { error = "sim: --seed plus --games runs past the largest seed"; return null; }
        return new Options(games.Value, bot!, seed.Value, jobs ?? Environment.ProcessorCount, level ?? 5, maxMinutes ?? 60, recordDir, null);
    }

    static int Whole(string value, int min, int max, string name, ref string? error)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        error = $"sim: {name} needs a whole number from {min} to {max}, not '{value}'";
        return 0;
    }

    /// <summary>The command as the executable runs it: on the console, with the game's log cut to warnings and errors.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // the log is the process's own; nothing else runs beside the command
        Log.MinimumLevel = LogLevel.Warning;
        return Run(args, Console.Out, Console.Error, !Console.IsErrorRedirected);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, bool progressBar)
    {
        if (args.Count == 1 && args[0] is "-h" or "--help")
        {
            output.WriteLine(Usage);
            return 0;
        }
        var o = Parse(args, out var error);
        if (o == null)
        {
            errors.WriteLine(error);
            errors.WriteLine("Try 'cindervale sim --help'.");
            return 2;
        }
        // the game's warnings and errors show beside the progress bar
        var sink = new WarningSink(errors);
        Log.AddSink(sink);
        try
        {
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
        GameRoot.SelectGameData(GameRoot.DefaultDataSet); // once, before the games share it
        int maxFrames = (int)Math.Min(int.MaxValue, Math.Ceiling(o.maxMinutes * 60 * 60));
        var results = new GameResult[o.games];
        int done = 0, violations = 0;
        var recorded = new List<string>();
        string? recordFailure = null;
        var clock = Stopwatch.StartNew();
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
                string dir = o.recordDir ?? Path.Combine(Path.GetTempPath(), "cindervale-sim");
                string file = Path.Combine(dir, $"{o.bot}-seed{seed}-level{o.level}.json");
                try
                {
                    Recording.Of(game, o.bot).Save(file);
                    if (result.violation != null) lock (recorded) recorded.Add(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lock (recorded) recordFailure ??= $"cannot write recordings to '{dir}': {e.Message}";
                }
            }
            progress.Report(Interlocked.Increment(ref done), Volatile.Read(ref violations));
        });
        clock.Stop();
        progress.Finish();

        output.Write(Summary(o, results, clock.Elapsed.TotalSeconds));
        foreach (var r in results.Where(r => r.violation != null).Take(5))
            errors.WriteLine("\ninvariant violation in " + r.violation!.Report());
        if (violations > 5) errors.WriteLine($"\n... and {violations - 5} more");
        foreach (var file in recorded.Order(StringComparer.Ordinal).Take(20)) errors.WriteLine($"recorded: {file} (replay with: cindervale sim --replay {file})");
        if (recordFailure != null) errors.WriteLine("sim: " + recordFailure);
        return violations > 0 ? 1 : 0;
    }

    /// <summary>The summary table of a run.</summary>
    public static string Summary(Options o, IReadOnlyList<GameResult> results, double seconds)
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
        sb.Append(inv, $"allocated           {(warmFrames > 0 ? warmBytes / (double)warmFrames : 0):N1} B/frame by the game after the first {BotGame.WarmUpFrames / 60} s of each game; {(frames > 0 ? bytes / (double)frames : 0):N0} B/frame in all (start-up, bots and recordings included)\n");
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
