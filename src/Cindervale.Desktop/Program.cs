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

    public static int Main(string[] args)
    {
        StartupTrace.Begin();
        return CommandLine.Run(args, Console.Out, Console.Error, RunWindow, Cindervale.Sim.SimCommand.Run);
    }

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

    static int RunWindow(DesktopOptions o)
    {
        Log.MinimumLevel = o.LogLevel;
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        DataFolderLock? folderLock = null;
        try
        {
            string data;
            try
            {
                data = DataFolder.Resolve(o.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"cannot use the data folder: {e.Message}");
                return 1;
            }

            // before anything in the folder is written: a second window on it would overwrite the first one's progress
            folderLock = DataFolderLock.TryTake(data, out var lockError);
            if (folderLock == null)
            {
                Log.Error("cindervale: " + lockError);
                return 1;
            }

            try
            {
                var logPath = Path.Combine(data, "cindervale.log");
                FileLogSink.RotateIfLarger(logPath, MaxLogBytes);
                file = new FileLogSink(logPath);
                Log.AddSink(file);
            }
            catch (IOException e)
            {
                Log.Warning($"logging to the console only: {e.Message}");
            }

            int[,]? board = null;
            if (o.BoardPath != null && !TryReadBoard(o.BoardPath, out board))
                return 2;

            // work that needs no display runs while the display is probed and the window opens
            if (Environment.GetEnvironmentVariable("CINDERVALE_JIT_WARMUP") != "off")
                JitWarmup.Start(typeof(Renderer).Assembly, typeof(World).Assembly);
            SqliteSettingsStore.WarmUp();
            var prepared = DesktopHost.Prepare(GameRoot.SoundEffectNames);

            StartupTrace.Mark("setup");
            if (DisplayProbe.WhyNoWindow() is { } noWindow)
            {
                // the workers (fc-match among them) finish before the process goes
                prepared.Wait();
                Log.Error($"no X display to open a window on ({noWindow}). "
                          + "On a machine without a screen run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1440x24\" cindervale ...");
                return 1;
            }

            StartupTrace.Mark("probe");
            int seed = o.Seed ?? SeedFromClock();
            Log.Info($"cindervale: data folder {data}, seed {seed} (replay with --seed {seed})");

            // the game is built while the window opens; it needs no window, only somewhere to send sounds
            var audio = new DeferredAudioOutput();
            var built = Task.Run(() =>
            {
                var store = OpenSettings(Path.Combine(data, "settings.db"));
                StartupTrace.Mark("store");
                try
                {
                    var world = new World(seed, store, audio);
                    // no save follows the ones at quit, so a failure there must not promise one
                    world.ApplicationQuit += () => { if (store is SqliteSettingsStore s) s.IsFinalSave = true; };
                    if (o.DemoShapes) DemoShapes.Build(world);
                    else
                    {
                        DesktopPlatform.Install(world, data, new Cindervale.screens.PopupAlertPresenter(), o.Offline);
                        world.Service<Cindervale.platform.PlatformServices>().developer = o.Developer;
                        world.Service<Cindervale.platform.PlatformServices>().sandboxVideos = o.SandboxVideos;
                        Automation.StartWhenProfileAsks(world, o.AutomationPort ?? Automation.DefaultPort);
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
            });
            ISettingsStore? opened = null;
            try
            {
                using var host = new DesktopHost(o, data, GameRoot.SoundEffectNames, prepared);
                audio.Attach(host.Audio);
                var (store, world) = built.GetAwaiter().GetResult();
                opened = store;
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
            return 1;
        }
        finally
        {
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            Log.RemoveSink(console);
            folderLock?.Dispose();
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
