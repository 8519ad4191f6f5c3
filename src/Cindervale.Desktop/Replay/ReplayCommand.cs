/*
 * Turns a recorded game, session, player's run or bug bundle into a window that plays it again.
 * Create maps the command line onto a ReplayOptions and hands that to the delegate it was given.
 * Run finds the file, lets Open pick the Replayer with the frames to open and pause at, probes for
 * a display, then has a DesktopHost drive a ReplayViewer and turns its verdict into an exit code.
 * The log level and sinks belong to the whole process, so Run adds its sink before anything can
 * fail and removes it on the way out. ReplayOpener starts this command in a second process.
 */
using System.CommandLine;
using Cindervale.Desktop.Cli;
using Cindervale.Desktop.Hosting;
using Cindervale.Desktop.Platform;
using Cindervale.Engine;
using Cindervale.Sim;
using Cindervale.Sim.replay;

namespace Cindervale.Desktop.Replay;

/// <summary>What `cindervale replay` takes from the command line.</summary>
public sealed record ReplayOptions(string File)
{
    /// <summary>Played through without drawing to this frame, then paused; null: from the start (a bug bundle: the frame before its fault).</summary>
    public int? At { get; init; }
    /// <summary>Pauses when the replay reaches this frame.</summary>
    public int? PauseAt { get; init; }
    /// <summary>
    /// One of ReplayViewer.Speeds when it comes from the command line. Run reaches it by pressing
    /// Up or Down on the viewer until the viewer's factor is neither below nor above it.
    /// </summary>
    public double Speed { get; init; } = 1;
    public int WindowWidth { get; init; } = DesktopOptions.DefaultWidth;
    public int WindowHeight { get; init; } = DesktopOptions.DefaultHeight;
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = DesktopOptions.DefaultScreenshotFrame;
    public int? QuitAfterFrames { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Which game of a player's run to open (1 the first; null the last).</summary>
    public int? Game { get; init; }
    /// <summary>Where "last" looks for the player's runs; null for the default data folder.</summary>
    public string? DataDir { get; init; }
}

/// <summary>
/// `cindervale replay FILE`: a sim recording of a game or a session, or a bug bundle (opened at the
/// frame before its fault), played again in the window with the viewer's controls.
/// </summary>
public static class ReplayCommand
{
    /// <summary>
    /// ReplayOpener passes this as the first argument of the process it starts, so the command and
    /// that caller share the one constant.
    /// </summary>
    public const string Verb = "replay";

    /// <summary>
    /// Only parsing happens here: the delegate gets the finished options, and the number it returns
    /// is the command's result.
    /// </summary>
    public static Command Create(Func<ReplayOptions, int> run)
    {
        var file = new Argument<string>("FILE") { Description = "a recording (sim --record-dir, a broken game's, one of your runs in <data>/replays), a bug bundle, or \"last\": your last game" };
        // The upper bound only keeps the number sane; Open compares it with the games the run
        // really holds.
        var game = CliRules.Option("--game", "N", "with one of your runs: open its game N (default: its last)", CliRules.Whole("--game", 1, 100_000));
        var dataDir = CliRules.Option("--data-dir", "DIR", "where \"last\" looks for your runs (default: the game's data folder)", CliRules.NonEmpty("--data-dir", "a folder"));
        var at = CliRules.Option("--at", "FRAME", "play to FRAME without drawing, then pause there (default: the start; a bug bundle: the frame before its fault)",
            CliRules.Whole("--at", 0, Recording.MaxFrames));
        // Starts at 1 where --at starts at 0: a replay may open on its very start, but pausing
        // there is what --at 0 is for.
        var pauseAt = CliRules.Option("--pause-at", "FRAME", "pause when the replay reaches FRAME", CliRules.Whole("--pause-at", 1, Recording.MaxFrames));
        var speed = CliRules.Option("--speed", "X", "start at X times the recorded speed: " + string.Join(", ", ReplayViewer.Speeds), SpeedCheck);
        var window = CliRules.Option("--window", "WxH", "window size in pixels", WindowSize);
        var shot = CliRules.Option("--screenshot", "FILE.png", "save the window (the replay's line and pointer included) to FILE.png", CliRules.NonEmpty("--screenshot", "a file"));
        var shotFrame = CliRules.Option("--screenshot-after-frames", "N", $"window frame the screenshot is taken on (default {DesktopOptions.DefaultScreenshotFrame})",
            CliRules.Whole("--screenshot-after-frames", 1, int.MaxValue));
        var quitAfter = CliRules.Option("--quit-after-frames", "N", "close after N window frames", CliRules.Whole("--quit-after-frames", 1, int.MaxValue));
        var command = new Command(Verb,
            "Watch a recorded game or session, or a bug bundle, in the window: Space pauses, Right steps one frame, Up and Down play faster and slower, "
            + "1 the recorded speed, R restarts, Escape closes. A recording this version plays differently says so from the frame it first differs.")
        {
            file, game, dataDir, at, pauseAt, speed, window, shot, shotFrame, quitAfter,
        };
        // Options without a default of their own are asked for with Given first. An absent whole
        // number would otherwise read as 0, and --at 0 is a real request that must not be confused
        // with no --at, which leaves the choice to Open.
        command.SetAction(p =>
        {
            var (w, h) = p.ValueOr(window, (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight));
            return run(new ReplayOptions(p.GetValue(file)!)
            {
                At = p.Given(at) ? p.GetValue(at) : null,
                PauseAt = p.Given(pauseAt) ? p.GetValue(pauseAt) : null,
                Speed = p.ValueOr(speed, 1.0),
                WindowWidth = w,
                WindowHeight = h,
                ScreenshotPath = p.GetValue(shot),
                ScreenshotAfterFrames = p.ValueOr(shotFrame, DesktopOptions.DefaultScreenshotFrame),
                QuitAfterFrames = p.Given(quitAfter) ? p.GetValue(quitAfter) : null,
                Game = p.Given(game) ? p.GetValue(game) : null,
                DataDir = p.GetValue(dataDir),
            });
        });
        return command;
    }

    /// <summary>
    /// Null accepts the text and a message rejects it. Parsing is culture-invariant, so 0.5 is read
    /// alike under every locale, and the comparison is on the number: "2" and "2.0" are the same
    /// speed.
    /// </summary>
    static readonly CliRules.Check<double> SpeedCheck = (string text, out double value) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value) && ReplayViewer.Speeds.Contains(value)
            ? null
            : $"--speed needs one of {string.Join(", ", ReplayViewer.Speeds)}, not '{text}'";

    static readonly CliRules.Check<(int w, int h)> WindowSize = (string text, out (int w, int h) size) =>
    {
        // Set up front because an out parameter needs a value on the rejecting path too; there it
        // stays (0, 0).
        size = default;
        var parts = text.Split('x', 'X');
        // "800x600" splits into two parts; "800x" leaves an empty second part that does not parse,
        // and "800x600x2" gives three, so both fall through to the message. The bounds are
        // inclusive.
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
            && w is >= CommandLine.MinWindowSide and <= CommandLine.MaxWindowSide && h is >= CommandLine.MinWindowSide and <= CommandLine.MaxWindowSide)
        {
            size = (w, h);
            return null;
        }
        return $"--window needs WIDTHxHEIGHT with each side from {CommandLine.MinWindowSide} to {CommandLine.MaxWindowSide}, not '{text}'";
    };

    /// <summary>The replay a file holds and the frame to open it at; a file that holds none throws <see cref="InvalidDataException"/> saying why.</summary>
    /// <summary>The word for the player's last game.</summary>
    public const string LastWord = "last";

    /// <summary>The newest of the player's runs that holds a game; null when there is none.</summary>
    public static string? LastRun(string dataDir) =>
        PlayerRecorder.Runs(Path.Combine(dataDir, PlayerRecorder.FolderName)).FirstOrDefault(f => PlayerRecorder.GamesIn(f) > 0);

    /// <summary>The replay a file holds, the frame to open it at, where to pause and what to say about it; one that holds none throws <see cref="InvalidDataException"/> saying why.</summary>
    public static (Replayer replayer, int? openAt, string? note) Open(string path) => Open(path, null, out _);

    /// <summary>
    /// Tells the kinds apart by their content, not by the file's name: bundle, then player's run,
    /// then session, and a plain recording when none of these match. Only a player's run sets
    /// pauseAt. Errors from reading the file pass through to Run, which catches them together with
    /// InvalidDataException.
    /// </summary>
    public static (Replayer replayer, int? openAt, string? note) Open(string path, int? game, out int? pauseAt)
    {
        pauseAt = null;
        var info = new FileInfo(path);
        // Also false for a folder. It has to come before Length, which throws for a missing file.
        if (!info.Exists) throw new InvalidDataException($"there is no file '{path}'");
        // the longest game's events are a few megabytes; anything far larger is not a recording
        if (info.Length > 64L * 1024 * 1024) throw new InvalidDataException($"'{path}' is {info.Length:N0} bytes, too large for a recording");
        var json = File.ReadAllText(path);
        // Comes before the bundle branch, which compares the current data set's hash with the
        // bundle's.
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        if (BugBundle.IsBundle(json))
        {
            var bundle = BugBundle.Parse(json);
            var here = Sim.report.DataSet.Current();
            // A difference only warns, and the replay still opens. The bundle's hash is text from
            // a file and may be shorter than 16 characters, so its cut is limited to its length.
            if (bundle.dataHash != here.hash)
                Log.Warning($"replay: the bundle was made on data set {bundle.dataSet} ({bundle.dataHash[..Math.Min(16, bundle.dataHash.Length)]}), this game has {here.name} ({here.hash[..16]}): it may play differently");
            if (bundle.gameVersion != GameRoot.BundleVersion)
                Log.Warning($"replay: the bundle was made by version {bundle.gameVersion}, this is {GameRoot.BundleVersion}");
            Log.Info($"replay: bug bundle, fault at frame {bundle.faultFrame}: {bundle.problem.Split('\n')[0]}");
            // A bundle's session is preferred, then its player's run; its single game is used when
            // it has neither.
            var replayer = bundle.session != null ? new Replayer(bundle.session) : bundle.player != null ? new Replayer(bundle.player) : new Replayer(bundle.game!);
            // A fault at frame 500 opens at 499, so the next step shows it; a fault at frame 0
            // opens at 0 instead of -1.
            return (replayer, Math.Max(0, bundle.faultFrame - 1), $"bug after frame {bundle.faultFrame}: {bundle.problem.Split('\n')[0]}");
        }
        if (PlayerRecording.IsPlayer(json))
        {
            var run = PlayerRecording.Parse(json);
            if (run.games.Count == 0) throw new InvalidDataException($"'{path}' holds no finished game");
            // Games count from 1 and the list from 0: in a run of three, no --game gives n = 3 and
            // games[2]. The option's rule keeps n from being below 1.
            int n = game ?? run.games.Count;
            if (n > run.games.Count) throw new InvalidDataException($"'{path}' holds {run.games.Count} games, not {n}");
            var g = run.games[n - 1];
            // The run goes on into later games, so a game from frame 900 to 2400 opens at 900 and
            // pauses at 2400.
            pauseAt = g.end;
            return (new Replayer(run), g.start, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"your game {n} of {run.games.Count}: from {g.level}, score {g.score}, highest {g.highestFace}"));
        }
        // Reached only when the file is neither a bundle nor a player's run, so a game number has
        // nothing to choose from.
        if (game != null) throw new InvalidDataException("--game opens a game of one of your runs, and this is not one");
        if (SessionRecording.IsSession(json)) return (new Replayer(SessionRecording.Parse(json)), null, null);
        return (new Replayer(Recording.Parse(json)), null, null);
    }

    /// <summary>Opens the window on the replay; the exit code.</summary>
    public static int Run(ReplayOptions o)
    {
        Log.MinimumLevel = o.LogLevel;
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        // Declared outside the try so that the finally block can see it; it stays null on the
        // early returns, when there is no folder to delete.
        string? placeFolder = null;
        try
        {
            Replayer replayer;
            int? openAt, pauseAt;
            string? note;
            try
            {
                string file = o.File;
                // A real file named "last" in the working folder wins over the word.
                if (file == LastWord && !File.Exists(file))
                    file = LastRun(GameFolders.Resolve(o.DataDir).Data) ?? throw new InvalidDataException($"there is no game of yours in {Path.Combine(GameFolders.Resolve(o.DataDir).Data, PlayerRecorder.FolderName)} yet");
                (replayer, openAt, note) = Open(file, o.Game, out pauseAt);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"replay: cannot replay '{o.File}': {e.Message}");
                // A file that cannot be opened counts as a usage error, apart from the 1 given for
                // a missing display or a failed replay.
                return CliRules.UsageError;
            }
            // Probed after the file is opened, so a bad file is reported even without a display.
            // The block disposes the probe before the host is created.
            using (var probe = DisplayProbe.Start())
            {
                if (probe.WhyNoWindow() is { } noWindow)
                {
                    Log.Error($"replay: no X display to open a window on ({noWindow}); run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1440x24\" cindervale replay ...");
                    return 1;
                }
            }
            // Frames from the command line win over those Open found: a bundle with its fault at
            // 500 opens at 499, but with --at 200 at 200.
            var viewer = new ReplayViewer(replayer, o.At ?? openAt, o.PauseAt ?? pauseAt, note);
            while (viewer.speedFactor < o.Speed) viewer.Press(Raylib_cs.KeyboardKey.Up);
            while (viewer.speedFactor > o.Speed) viewer.Press(Raylib_cs.KeyboardKey.Down);
            Log.Info($"replay: {replayer.title}, {replayer.totalFrames} frames{(viewer.paused ? $", paused at frame {replayer.frame}" : "")}");
            // the viewer's window keeps its size to itself, apart from the player's
            placeFolder = Directory.CreateTempSubdirectory("cindervale-replay-").FullName;
            var options = new DesktopOptions
            {
                WindowWidth = o.WindowWidth,
                WindowHeight = o.WindowHeight,
                WindowSizeGiven = true,
                ScreenshotPath = o.ScreenshotPath,
                ScreenshotAfterFrames = o.ScreenshotAfterFrames,
                QuitAfterFrames = o.QuitAfterFrames,
            };
            // Scoped to the try block, so the host is disposed before the finally block deletes
            // the folder it was given.
            using var host = new DesktopHost(options, placeFolder, GameRoot.SoundEffectNames);
            int code = host.RunDriven(viewer);
            var (verdict, bad) = viewer.Verdict();
            Log.Info($"replay: closed at frame {replayer.frame}: {verdict}");
            // The host's own failure code comes first. After a clean close, a bad verdict gives 1
            // only when the replayer holds no violation; with one, the result is 0.
            return code != 0 ? code : bad && replayer.violation == null ? 1 : 0;
        }
        catch (Exception e)
        {
            Log.Error($"replay stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            Log.RemoveSink(console);
            if (placeFolder != null)
            {
                // An IOException is dropped here, since one thrown from the finally block would
                // replace the exit code already chosen.
                try { Directory.Delete(placeFolder, true); } catch (IOException) { }
            }
        }
    }
}
