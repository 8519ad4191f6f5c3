using Cindervale.automation;
using Cindervale.Desktop.Audio;
using Cindervale.Desktop.Cli;
using Cindervale.Desktop.Hosting;
using Cindervale.Desktop.Platform;
using Cindervale.Desktop.Rendering;
using Cindervale.Engine;

namespace Cindervale.Desktop;

public static class Program
{
    const long MaxLogBytes = 2 * 1024 * 1024;
    public const string LogFileName = "cindervale.log";

    public static int Main(string[] args)
    {
        StartupTrace.Begin();
        QuitSignals.RestoreInterrupt();
        // the probe loads and sets up the GL driver, and SQLite's first use loads its library: each
        // takes longer than reading the command line, so they start first, on workers
        bool window = LooksLikeWindowRun(args);
        if (window) ComposeTable.LeaveOut();
        using var probe = window ? DisplayProbe.Start() : null;
        if (window) SqliteSettingsStore.WarmUp();
        return CommandLine.Run(args, Console.Out, Console.Error, o => RunWindow(o, probe ?? DisplayProbe.Start()), Cindervale.Sim.SimCommand.Run,
            Replay.ReplayCommand.Run);
    }

    /// <summary>A guess made before the command line is read; a wrong one costs a probe's time, nothing else.</summary>
    static bool LooksLikeWindowRun(string[] args) =>
        !args.Any(a => a is "sim" or "replay" or "reminders" or "-h" or "--help" or "-?" or "/?" or "/h" or "--version" || a.StartsWith("[suggest", StringComparison.Ordinal));

    static bool TryReadBoard(string path, out int[,]? board)
    {
        board = null;
        var text = BoardFile.TryRead(path, out var readError);
        if (text == null)
        {
            Log.Error($"--board: {readError}");
            return false;
        }
        if (!Cindervale.puzzle.BoardText.TryParse(text, out var cells, out var error))
        {
            Log.Error($"--board: '{path}' is not a board: {error}");
            return false;
        }
        board = cells;
        return true;
    }

    static int RunWindow(DesktopOptions o, DisplayProbe probe)
    {
        StartupTrace.Mark("options");
        Log.MinimumLevel = o.LogLevel;
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        DataFolderLock? folderLock = null;
        // what a crash can tell the player: the world's reporter, the log, and whether a window can show it
        World? liveWorld = null;
        string? logPath = null;
        bool displayAnswered = false;
        try
        {
            GameFolders folders;
            try
            {
                folders = GameFolders.Resolve(o.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"cannot use the data folder: {e.Message}");
                return 1;
            }
            string data = folders.Data;

            // before anything in the folder is written: a second window on it would overwrite the first one's progress
            folderLock = DataFolderLock.TryTake(data, out var lockError);
            if (folderLock == null)
            {
                Log.Error("cindervale: " + lockError);
                // started from a menu, nobody reads the console
                if (probe.WhyNoWindow() == null) MessageWindow.Show("Cindervale is already running.\n\n" + Sentence(lockError));
                return 1;
            }

            // under the lock, and before the log opens at its new place
            var moved = FolderMove.Run(folders, SystemWallClock.Instance);
            try
            {
                var path = Path.Combine(folders.State, LogFileName);
                FileLogSink.RotateIfLarger(path, MaxLogBytes);
                file = new FileLogSink(path);
                Log.AddSink(file);
                logPath = path;
            }
            catch (IOException e)
            {
                Log.Warning($"logging to the console only: {e.Message}");
            }
            foreach (var line in moved) Log.Info(line);

            int[,]? board = null;
            if (o.BoardPath != null && !TryReadBoard(o.BoardPath, out board))
                return 2;

            // work that needs no display runs while the display is probed and the window opens
            if (Environment.GetEnvironmentVariable("CINDERVALE_JIT_WARMUP") != "off")
                JitWarmup.Start(typeof(Renderer).Assembly, typeof(World).Assembly);
            var prepared = DesktopHost.Prepare(GameRoot.SoundEffectNames);
            // opening the settings changes nothing the player owns, so it need not wait for the probe's answer
            var opening = Task.Run(() =>
            {
                var store = OpenSettings(Path.Combine(data, "settings.db"));
                StartupTrace.Mark("store");
                return store;
            });
            int seed = o.Seed ?? SeedFromClock();
            // loads raylib before the probe's answer is waited for
            RaylibLog.Install();

            StartupTrace.Mark("setup");
            if (probe.WhyNoWindow() is { } noWindow)
            {
                // the workers (fc-match among them) finish before the process goes
                prepared.Wait();
                if (((IAsyncResult)opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)) && opening.IsCompletedSuccessfully)
                    (opening.Result as IDisposable)?.Dispose();
                Log.Error($"no X display to open a window on ({noWindow}). "
                          + "On a machine without a screen run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1440x24\" cindervale ...");
                return 1;
            }

            StartupTrace.Mark("probe");
            displayAnswered = true;

            // the game is built while the window opens; it needs no window, only somewhere to send sounds
            var audio = new DeferredAudioOutput();
            Replay.PlayerRecorder? recorder = null;
            var built = opening.ContinueWith(settings =>
            {
                // the first line on the console costs its set-up, which the window need not wait for
                Log.Info(folders.Single
                    ? $"cindervale: data folder {data}, seed {seed} (replay with --seed {seed})"
                    : $"cindervale: data folder {data}, config {folders.Config}, state {folders.State}, seed {seed} (replay with --seed {seed})");
                var store = settings.GetAwaiter().GetResult();
                try
                {
                    var world = new World(seed, store, audio);
                    // no save follows the ones at quit, so a failure there must not promise one
                    world.ApplicationQuit += () => { if (store is SqliteSettingsStore s) s.IsFinalSave = true; };
                    if (o.DemoShapes) DemoShapes.Build(world);
                    else
                    {
                        // every stored value before the game reads one: where a recording of the run starts
                        var snapshot = store is SqliteSettingsStore sq && o.BoardPath == null ? sq.Snapshot() : null;
                        var ext = DesktopPlatform.Install(world, data, new Cindervale.screens.PopupAlertPresenter(), o.Offline, o.Country, folders.State);
                        world.Service<Cindervale.platform.PlatformServices>().folders = folders;
                        world.Service<Cindervale.platform.PlatformServices>().developer = o.Developer;
                        world.Service<Cindervale.platform.PlatformServices>().sandboxAds = o.SandboxAds;
                        world.Service<Cindervale.platform.PlatformServices>().sandboxAdFill = o.SandboxAdFill / 100.0;
                        world.Service<Cindervale.platform.PlatformServices>().skipTutorial = o.SkipTutorial;
                        Automation.StartWhenProfileAsks(world, o.AutomationPort ?? Automation.DefaultPort);
                        var playerService = Quorvane.PlayerServiceSettings.Load(data, o.PlayerService, o.PlayerServiceCipherFile, out var serviceProblem);
                        Quorvane.PlayerServiceSetup.Install(world, playerService, serviceProblem);
                        // with a player service the remote values ("adconfig") come with its answers; without one, from the data folder's file
                        if (playerService != null) world.Service<Cindervale.platform.PlatformServices>().remoteConfig = new Quorvane.PlayerServiceRemoteConfig(world);
                        if (snapshot != null)
                        {
                            try
                            {
                                recorder = StartRecorder(world, snapshot, data, seed, o, ext);
                            }
                            catch (Exception e)
                            {
                                // a recording is worth less than the game: it runs without one
                                Log.Warning($"PlayerRecorder - this run is not recorded: {e.Message}");
                            }
                        }
                        GameRoot.Start(world, data, board, storeFaults: o.StoreFaults);
                    }
                    StartupTrace.Mark("game");
                    return (store, world);
                }
                catch
                {
                    (store as IDisposable)?.Dispose();
                    throw;
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            ISettingsStore? opened = null;
            try
            {
                using var host = new DesktopHost(o, data, GameRoot.SoundEffectNames, prepared, folders.Config);
                probe.Dispose();
                audio.Attach(host.Audio);
                var (store, world) = built.GetAwaiter().GetResult();
                // the world is built: the recorder, made with it, is there or not
                if (recorder != null) (host.beforeStep, host.afterStep) = (recorder.BeforeStep, recorder.AfterStep);
                opened = store;
                liveWorld = world;
                world.MakeCurrent();
                // off unless asked for; the view only lends the window when something starts it
                Automation.Of(world).view = new DesktopAutomationView(host, world);
                if (o.AutomationPort is int port) Automation.Start(world, port);
                int code;
                try
                {
                    code = host.Run(world);
                }
                finally
                {
                    Automation.Stop(world);
                }
                // what the last frame changed after the quit's save is kept too
                if (store is SqliteSettingsStore sqlite)
                {
                    sqlite.IsFinalSave = true;
                    sqlite.Save();
                }
                if (store is not SqliteSettingsStore { HasUnsavedChanges: false })
                {
                    Log.Error(store is SqliteSettingsStore
                        ? "cindervale: the progress of this session could not be saved (see the error above)"
                        : "cindervale: the progress of this session could not be saved: the settings file could not be opened at start (see the error above)");
                    if (code == 0) code = 1;
                }
                return code;
            }
            finally
            {
                // a window that failed to open still leaves the store to close once it is open
                if (opened == null && ((IAsyncResult)built).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)) && built.IsCompletedSuccessfully) opened = built.Result.store;
                (opened as IDisposable)?.Dispose();
            }
        }
        catch (Exception e)
        {
            Log.Error($"cindervale stopped on an unexpected error: {e}");
            var report = FatalReport(liveWorld, e);
            var where = report != null ? $"A report of it is in {report}" : logPath != null ? $"What happened is in the log, {logPath}" : null;
            if (where != null) Log.Error("cindervale: " + where);
            if (displayAnswered) MessageWindow.Show("Cindervale stopped on an unexpected error.\n\n" + (where ?? e.Message));
            return 1;
        }
        finally
        {
            probe.Dispose();
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(console);
            folderLock?.Dispose();
        }
    }

    /// <summary>The recorder of the player's run: its games replay with `cindervale replay`.</summary>
    static Replay.PlayerRecorder StartRecorder(World world, IReadOnlyList<KeyValuePair<string, object>> snapshot, string data, int seed, DesktopOptions o,
        Quorvane.Native.INativeExt ext)
    {
        var services = world.Service<Cindervale.platform.PlatformServices>();
        var reporter = services.crashReporter as Cindervale.Packages.Analytics.FileCrashReporter;
        var recorder = new Replay.PlayerRecorder(world, snapshot, data, seed, o, SystemWallClock.Instance, reporter?.folder,
            () => reporter?.RecentLines() ?? []);
        recorder.Facts(ext.GetCurrentLocaleID(), services.askConsent);
        world.MakeCurrent();
        Cindervale.screens.StatisticsBook.currentRun = recorder.stampText;
        Cindervale.screens.StatisticsPopupHandler.replayOpener = game => Replay.ReplayOpener.Open(data, game);
        return recorder;
    }

    static string Sentence(string? text) =>
        string.IsNullOrEmpty(text) ? "" : char.ToUpperInvariant(text[0]) + text[1..] + (text.EndsWith('.') ? "" : ".");

    /// <summary>A crash report of the error that ended the run, by the world's reporter and its rules; its path, or null when none was written.</summary>
    static string? FatalReport(World? world, Exception e)
    {
        try
        {
            if (world == null) return null;
            world.MakeCurrent();
            if (!Quorvane.Platform.ServicesAvailable || world.Service<Cindervale.platform.PlatformServices>().crashReporter is not Cindervale.Packages.Analytics.FileCrashReporter reporter)
                return null;
            var before = reporter.lastReport;
            reporter.RecordException(e, Quorvane.Diagnostics.TraceListener.DefaultTable ?? new Dictionary<string, string>());
            return reporter.lastReport != before ? reporter.lastReport : null;
        }
        catch (Exception failure)
        {
            Log.Warning($"cindervale: no crash report of the error: {failure.Message}");
            return null;
        }
    }

    static int SeedFromClock() => (int)(SystemWallClock.Instance.UtcNow.Ticks & int.MaxValue);

    /// <summary>The settings file; if it cannot be reached at all the game still runs, without saving.</summary>
    static ISettingsStore OpenSettings(string path)
    {
        try
        {
            return SqliteSettingsStore.Open(path, SystemWallClock.Instance);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: {e.Message}; this session's settings will not be saved");
            return new MemorySettingsStore();
        }
    }
}
