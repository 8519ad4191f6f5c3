using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cindervale.Desktop.Audio;
using Cindervale.Desktop.Cli;
using Cindervale.Desktop.Platform;
using Cindervale.Desktop.Rendering;
using Cindervale.Desktop.Text;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Hosting;

/// <summary>
/// The window: raylib set-up, the frame loop (input, step, draw), focus and close handling,
/// screenshots and audio. Everything raylib lives here and in the renderer, on this one thread.
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    /// <summary>Longest frame the world is told about, so a stall does not leap the game ahead.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Frames of the start left out of the steady frame-rate figure.</summary>
    // the steady figures start once the first screen has settled; bench/compare.sh moves the start past
    // the loading bar and the first fade so that only play is measured
    static readonly int SteadyAfterFrames =
        int.TryParse(Environment.GetEnvironmentVariable("CINDERVALE_STEADY_AFTER_FRAMES"), out var f) && f > 0 ? f : 60;

    /// <summary>
    /// The frame after which the start's garbage is collected: by then the loading screen has gone
    /// and the first screen has faded in, so the data read, the scenes built and the loading screen
    /// itself are dead, and play allocates nothing that would fill the heap again.
    /// </summary>
    const int CompactAfterFrames = 300;

    /// <summary>Developers: the frame after which the window fails as a fault of its own would, to try what a crash shows the player.</summary>
    static readonly int FailAfterFrames =
        int.TryParse(Environment.GetEnvironmentVariable("CINDERVALE_FAIL_AFTER_FRAMES"), out var fail) && fail > 0 ? fail : -1;

    static readonly Dictionary<KeyboardKey, KeyCode> KeyMap = new()
    {
        [KeyboardKey.Escape] = KeyCode.Escape,
        [KeyboardKey.Space] = KeyCode.Space,
        [KeyboardKey.Enter] = KeyCode.Return,
        [KeyboardKey.Backspace] = KeyCode.Backspace,
        [KeyboardKey.F1] = KeyCode.F1,
        [KeyboardKey.F2] = KeyCode.F2,
        [KeyboardKey.F3] = KeyCode.F3,
        [KeyboardKey.Left] = KeyCode.LeftArrow,
        [KeyboardKey.Right] = KeyCode.RightArrow,
        [KeyboardKey.Up] = KeyCode.UpArrow,
        [KeyboardKey.Down] = KeyCode.DownArrow,
        [KeyboardKey.A] = KeyCode.A,
        [KeyboardKey.D] = KeyCode.D,
        [KeyboardKey.R] = KeyCode.R,
        [KeyboardKey.S] = KeyCode.S,
        [KeyboardKey.P] = KeyCode.P,
        [KeyboardKey.Tab] = KeyCode.Tab,
        [KeyboardKey.KpEnter] = KeyCode.Return,
        [KeyboardKey.One] = KeyCode.Alpha1,
        [KeyboardKey.Two] = KeyCode.Alpha2,
        [KeyboardKey.Three] = KeyCode.Alpha3,
        [KeyboardKey.Kp1] = KeyCode.Alpha1,
        [KeyboardKey.Kp2] = KeyCode.Alpha2,
        [KeyboardKey.Kp3] = KeyCode.Alpha3,
        [KeyboardKey.B] = KeyCode.B,
        [KeyboardKey.LeftShift] = KeyCode.LeftShift,
        [KeyboardKey.RightShift] = KeyCode.LeftShift,
    };

    readonly HashSet<KeyboardKey> keysDown = new();
    readonly List<KeyboardKey> keysReleased = new();
    bool screenshotKey;
    bool quitKey;

    readonly DesktopOptions options;
    readonly string dataDir;
    RaylibAudioOutput? raylibAudio;
    bool audioDevice, audioOpened;
    readonly DeferredAudioOutput audio = new();
    readonly Task<IReadOnlyList<(string name, short[] samples)>> soundsReady;
    readonly Renderer renderer;
    RenderTexture2D canvasTarget;
    bool hasCanvasTarget;
    readonly string? windowCapture;
    readonly string? keptRefusal;
    bool focused = true;
    readonly WindowPlacement placement;
    bool pointerDown;
    Vector2 lastMouse = new(float.NaN, float.NaN);

    /// <summary>Where the game's sounds go; they are heard once the device is open, after the first frame is on the screen.</summary>
    public IAudioOutput Audio => audio;

    /// <summary>Told each frame's length before the step, and gives the length to step by (the player's recorder).</summary>
    public Func<float, float>? beforeStep;

    /// <summary>Told right after each step, before anything else reads the world (the player's recorder takes its checks there, as a replay does).</summary>
    public Action? afterStep;

    /// <summary>Opens the window (the audio device follows the first frame). Only call when <see cref="DisplayProbe"/> finds nothing in the way.</summary>
    /// <param name="configDir">Where the window's place is remembered; null for <paramref name="dataDir"/>.</param>
    public DesktopHost(DesktopOptions options, string dataDir, IEnumerable<string> soundNames, Preparation? prepared = null, string? configDir = null)
    {
        this.options = options;
        this.dataDir = dataDir;
        prepared ??= Prepare(soundNames);
        var fontsReady = prepared.Fonts;
        soundsReady = prepared.Sounds;

        RaylibLog.Install();
        // raylib's scaled-window mode mixes logical and system pixels on X11 (its 2D camera drops the
        // scale that its scissor applies, and a resize turns the logical size into the system's), so
        // elsewhere the window works in the system's pixels and is made larger by the desktop's scale
        ConfigFlags flags = OperatingSystem.IsMacOS() ? ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow : ConfigFlags.ResizableWindow;
        bool msaa = options.Msaa ?? GpuLikely();
        Raylib.SetConfigFlags(msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        StartupTrace.Mark("init");
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Cindervale");
        if (!Raylib.IsWindowReady() && msaa)
        {
            // some drivers offer no multisampled visual; smooth edges are not worth having no window
            Log.Warning("window: no window with anti-aliasing, trying without");
            msaa = false;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Cindervale");
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window on this display");
        Log.Info($"window: 4x multisampling {(msaa ? "on" : "off")}{(options.Msaa == null ? " (auto; --msaa on|off to choose)" : "")}");
        RaylibCaptures.KeepOut();
        SetIcons(icons ?? DrawIcons());
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        placement = WindowPlacement.Restore(configDir ?? dataDir, options.WindowSizeGiven, ScaledSize(options.WindowWidth, options.WindowHeight));
        // Escape is the game's back key, not a way out of the window
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Fps);
        StartupTrace.Mark("window");
        PresentBackdrop();

        renderer = new Renderer(fontsReady.GetAwaiter().GetResult());
        // developer switches for comparing the drawing paths (bench/compare.sh, the capture diffs)
        // a render texture is never multisampled, so with MSAA on everything is drawn straight to the window
        renderer.LayerCache = !msaa && Environment.GetEnvironmentVariable("CINDERVALE_LAYER_CACHE") != "off";
        keptRefusal = KeptRefusal(msaa);
        windowCapture = Environment.GetEnvironmentVariable("CINDERVALE_WINDOW_CAPTURE") is { Length: > 0 } wc ? wc : null;
        StartupTrace.Mark("fonts");
    }

    /// <summary>
    /// Opens the audio device (5-20 ms, even when there is none) once the first frame is on the
    /// screen: the sounds of that one frame are not heard, the window shows that much sooner.
    /// </summary>
    void OpenAudio()
    {
        if (audioOpened) return;
        audioOpened = true;
        AlsaQuiet.Install();
        RaylibLog.Quiet = true;
        Raylib.InitAudioDevice();
        RaylibLog.Quiet = false;
        audioDevice = Raylib.IsAudioDeviceReady();
        if (audioDevice)
        {
            raylibAudio = RaylibAudioOutput.Create(soundsReady.GetAwaiter().GetResult());
            audio.Attach(raylibAudio);
        }
        else
        {
            Log.Info("audio: no device, running silent");
            audio.Attach(new SilentAudioOutput());
        }
    }

    /// <summary>
    /// Presents the frame drawn. The first one's time is taken as soon as the swap returns: raylib's
    /// wait for the frame cap, which follows the swap, is not part of it.
    /// </summary>
    void EndFrame(int frames)
    {
        if (frames != 1)
        {
            Raylib.EndDrawing();
            return;
        }
        Raylib.SetTargetFPS(0);
        Raylib.EndDrawing();
        StartupTrace.FirstFramePresented();
        Raylib.SetTargetFPS(options.Fps);
        OpenAudio();
        StartupTrace.Mark("audio");
    }

    /// <summary>
    /// Shows the game's background in the window as soon as it is open, while the game finishes
    /// building (some 30-50 ms): a window left black, or with whatever the screen held, until then
    /// looks like a hang.
    /// </summary>
    void PresentBackdrop()
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (!box.IsEmpty)
        {
            Raylib.BeginMode2D(new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0, box.Scale));
            Pictures.Backdrop(new Rectangle(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight));
            Raylib.EndMode2D();
        }
        // no wait for the frame cap: the game's first frame follows at once
        Raylib.SetTargetFPS(0);
        Raylib.EndDrawing();
        Raylib.SetTargetFPS(options.Fps);
        StartupTrace.Mark("backdrop");
    }

    /// <summary>
    /// A size asked for (the default or --window) in the system's pixels: larger by the desktop's
    /// scale (Xft.dpi); on macOS the system's sizes are the logical ones.
    /// </summary>
    static (int width, int height) ScaledSize(int width, int height)
    {
        if (OperatingSystem.IsMacOS()) return (width, height);
        var dpi = Raylib.GetWindowScaleDPI();
        float s = float.IsFinite(dpi.X) && dpi.X > 1f ? Math.Min(dpi.X, 8f) : 1f;
        if (s != 1f) Log.Info(string.Create(CultureInfo.InvariantCulture, $"window: the desktop is scaled {s:0.##}x"));
        return ((int)MathF.Round(width * s), (int)MathF.Round(height * s));
    }

    /// <summary>Ctrl+Q quits the game from anywhere.</summary>
    public static bool IsQuitKey(KeyboardKey key, bool ctrlDown) => ctrlDown && key == KeyboardKey.Q;

    /// <summary>
    /// Whether a modifier was held at some point since the last frame: down now, or let go in this
    /// frame's events. A quick Ctrl+Q can have its Ctrl pressed before the last poll and let go
    /// with the Q in this one; then it is down neither now nor among this frame's presses.
    /// </summary>
    public static bool ModifierHeld(KeyboardKey left, KeyboardKey right) =>
        Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right) || Raylib.IsKeyReleased(left) || Raylib.IsKeyReleased(right);

    /// <summary>What the host needs that needs no display: fonts found and read, sounds synthesised.</summary>
    public sealed record Preparation(Task<FontLibrary> Fonts, Task<IReadOnlyList<(string name, short[] samples)>> Sounds)
    {
        /// <summary>Waits for both, whatever their outcome.</summary>
        public void Wait()
        {
            ((IAsyncResult)Fonts).AsyncWaitHandle.WaitOne();
            ((IAsyncResult)Sounds).AsyncWaitHandle.WaitOne();
        }
    }

    /// <summary>Starts the work of <see cref="Preparation"/> on workers, to run while the display is probed and the window opens.</summary>
    public static Preparation Prepare(IEnumerable<string> soundNames)
    {
        icons ??= DrawIcons();
        return new(
        Task.Run(() => new FontLibrary(FontResolver.Resolve(false, FontResolver.RunFcMatch), FontResolver.Resolve(true, FontResolver.RunFcMatch))),
        Task.Run(() => RaylibAudioOutput.Synthesise(soundNames)));
    }

    // the window's icon, the game's star block, at the sizes a window list and a task switcher show
    static readonly int[] IconSizes = [16, 32, 48, 64, 128];
    static Task<byte[][]>? icons;

    static Task<byte[][]> DrawIcons() => Task.Run(() => IconSizes.Select(BlockIcon.Rgba).ToArray());

    /// <summary>Gives the window its icon (_NET_WM_ICON on X11); a failure leaves the system's.</summary>
    static unsafe void SetIcons(Task<byte[][]> drawn)
    {
        byte[][] pictures;
        try
        {
            pictures = drawn.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning($"window: no icon ({e.Message})");
            return;
        }
        var images = new Raylib_cs.Image[pictures.Length];
        var pins = new System.Runtime.InteropServices.GCHandle[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = IconSizes[i],
                    Height = IconSizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
    }

    /// <summary>
    /// Whether GL will likely run on a GPU: Mesa draws in software when there is no render node or
    /// when told to, and its software rasteriser shows no difference with multisampling, only its cost.
    /// </summary>
    static bool GpuLikely()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } sw && sw != "0") return false;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Runs frames until the window closes, the game quits or --quit-after-frames; returns the exit code.</summary>
    public int Run(World world)
    {
        bool quitByGame = false;
        void OnQuit() => quitByGame = true;
        world.ApplicationQuit += OnQuit;
        // a signal or a lost display quits like a closed window: the game saves first
        using var signals = QuitSignals.Register();
        QuitSignals.SaveOnLostDisplay(world.Quit);

        int exitCode = 0;
        int frames = 0;
        Stopwatch? steadyClock = null;
        TimeSpan steadyCpu = default;
        long steadyAllocated = 0;
        // the steady frames that allocated anything: play allocates nothing, the game's events (a popup, the end of a game) do
        int allocatingFrames = 0;
        long frameStart = 0;
        var clock = Stopwatch.StartNew();
        var cpuAtStart = ProcessorTime();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        presenter ??= new FramePresenter(options.Fps, keptRefusal);
        while (!quitByGame)
        {
            if (Raylib.WindowShouldClose()) break;
            if (quitKey) { Log.Info("window: Ctrl+Q, quitting"); break; }
            if (signals.Requested is { } sig) { Log.Info($"window: {sig}, quitting"); break; }

            if (steadyClock != null) frameStart = GC.GetAllocatedBytesForCurrentThread();
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            WatchFocus(world);
            PollInput(world, box);
            string? shot = screenshotKey ? NextScreenshotPath() : null;

            float frameSeconds = Math.Clamp(presenter.Kept ? presenter.FrameSeconds : Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            world.Step(beforeStep?.Invoke(frameSeconds) ?? frameSeconds);
            afterStep?.Invoke();
            raylibAudio?.Update();
            frames++;
            if (frames == 1) StartupTrace.Mark("step");

            if (options.ScreenshotPath != null && frames == options.ScreenshotAfterFrames && !Capture(world, options.ScreenshotPath))
                exitCode = 1;
            if (shot != null) Capture(world, shot);

            if (presenter.Kept) DrawKeptFrame(world, frames == options.ScreenshotAfterFrames ? windowCapture : null);
            else DrawFrame(world, frames == options.ScreenshotAfterFrames ? windowCapture : null, frames);
            if (steadyClock != null && GC.GetAllocatedBytesForCurrentThread() != frameStart) allocatingFrames++;
            if (frames == CompactAfterFrames) CompactOnce();
            if (frames == SteadyAfterFrames)
            {
                steadyClock = Stopwatch.StartNew();
                steadyCpu = ProcessorTime();
                steadyAllocated = GC.GetAllocatedBytesForCurrentThread();
            }

            if (options.QuitAfterFrames is int q && frames >= q) break;
            if (frames == FailAfterFrames) throw new InvalidOperationException($"CINDERVALE_FAIL_AFTER_FRAMES={FailAfterFrames}: the crash a developer asked for");
        }
        // the frames' own: what quitting saves is not in the steady figure
        long allocatedByFrames = GC.GetAllocatedBytesForCurrentThread();
        world.ApplicationQuit -= OnQuit;
        placement.Save();
        // quitting through the world saves the settings, whoever asked for it
        if (!quitByGame) world.Quit();

        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = (ProcessorTime() - cpuAtStart).TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        if (seconds > 0 && frames > 0)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"window: {frames} frames in {seconds:0.00} s ({frames / seconds:0.0} fps, cpu {cpu / seconds * 100:0}% of a core, {allocated / frames / 1024.0:0.0} KiB allocated a frame)"));
        // the same figures without the start, whose shader compiles and first-use work are not the frame's cost
        if (steadyClock != null && frames > SteadyAfterFrames)
        {
            double s = steadyClock.Elapsed.TotalSeconds, c = (ProcessorTime() - steadyCpu).TotalSeconds;
            int n = frames - SteadyAfterFrames;
            double perFrame = (double)(allocatedByFrames - steadyAllocated) / n;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"steady: {n} frames in {s:0.00} s ({n / s:0.0} fps, cpu {c / s * 100:0}% of a core), {perFrame:0.#} B allocated a frame, by {allocatingFrames} of them"));
        }
        LogPresentSummary();
        return exitCode;
    }

    /// <summary>
    /// One full, compacting collection that gives the freed memory back to the system (some 12 MB
    /// of the resident set after a minute of play, bench/memory.sh); it pauses the frame it runs in
    /// by a few milliseconds, once.
    /// </summary>
    static void CompactOnce()
    {
        if (Environment.GetEnvironmentVariable("CINDERVALE_COMPACT") == "off") return;
        var clock = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"memory: the start's garbage collected in {clock.Elapsed.TotalMilliseconds:0.0} ms, {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB of heap kept"));
    }

    static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Losing the focus or being minimised is the game going to the background: <see cref="World.ApplicationPause"/> (true) and back (false).</summary>
    void WatchFocus(World world)
    {
        bool now = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (now == focused) return;
        focused = now;
        focusFlipped = true;
        Log.Debug(now ? "window: focus back, resuming" : "window: focus lost, pausing");
        world.SetApplicationPaused(!now);
    }

    void PollInput(World world, Letterbox box)
    {
        var mouse = Raylib.GetMousePosition();
        bool inside = box.Contains(mouse);
        var layout = box.WindowToLayout(mouse);
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            // a drag keeps reporting outside the canvas so the game sees where it went
            if (inside || pointerDown) world.input.PointerMove(layout);
        }
        if (!pointerDown && inside && Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            world.input.PointerDown(layout);
            pointerDown = true;
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(string.Create(CultureInfo.InvariantCulture, $"input: press at ({layout.X:0.#}, {layout.Y:0.#})"));
        }
        else if (pointerDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            world.input.PointerUp(layout);
            pointerDown = false;
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(string.Create(CultureInfo.InvariantCulture, $"input: release at ({layout.X:0.#}, {layout.Y:0.#})"));
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && inside) world.input.Wheel(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            // printable characters only: Return, Backspace and the like arrive as keys
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0x7F and < 0xA0) and not (>= 0xD800 and <= 0xDFFF))
                foreach (var ch in char.ConvertFromUtf32(c)) world.input.TypeCharacter(ch);

        // raylib's press queue keeps taps that begin and end between two frames, which
        // IsKeyPressed would miss; such a tap is reported as a press and release in one frame
        screenshotKey = false;
        // a modifier pressed in this frame counts as held for the keys after it: a quick Ctrl+Q can
        // be pressed and let go between two frames, and then no modifier is down any more
        bool ctrl = ModifierHeld(KeyboardKey.LeftControl, KeyboardKey.RightControl);
        bool alt = ModifierHeld(KeyboardKey.LeftAlt, KeyboardKey.RightAlt);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            ctrl |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            alt |= key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (key == KeyboardKey.F12) screenshotKey = true;
            if (IsQuitKey(key, ctrl))
            {
                // the desktop's own: it quits as closing the window does, whatever screen or popup is up
                quitKey = true;
                continue;
            }
            if (WindowPlacement.IsFullscreenKey(key, alt))
            {
                // Alt+Enter is the window's, not a Return for the game
                placement.ToggleFullscreen();
                continue;
            }
            if (!KeyMap.TryGetValue(key, out var code) || !keysDown.Add(key)) continue;
            world.input.KeyDown(code);
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug($"input: key {code}");
        }
        keysReleased.Clear();
        foreach (var key in keysDown)
            if (!Raylib.IsKeyDown(key)) keysReleased.Add(key);
        foreach (var key in keysReleased)
        {
            keysDown.Remove(key);
            world.input.KeyUp(KeyMap[key]);
        }
    }

    void DrawFrame(World world, string? capturePath, int frames)
    {
        Raylib.BeginDrawing();
        presenter?.ProbeBeforeDraw();
        DrawScene(world);
        if (capturePath != null)
        {
            // the window's own pixels; then the same frame drawn again without the cached layer, to compare
            SaveWindow(capturePath);
            Log.Info($"window capture: {Path.GetFullPath(capturePath)}, {renderer.LayerMembers} drawables from the cached layer");
            bool cache = renderer.LayerCache;
            renderer.LayerCache = false;
            DrawScene(world);
            renderer.LayerCache = cache;
            SaveWindow(Path.ChangeExtension(capturePath, null) + "-direct.png");
        }
        presenter?.ProbeAfterDraw();
        EndFrame(frames);
    }

    void DrawScene(World world)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float dpi = Raylib.IsWindowState(ConfigFlags.HighDpiWindow) ? Math.Max(1f, Raylib.GetWindowScaleDPI().X) : 1f;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (!box.IsEmpty)
        {
            var clip = box.PixelBounds;
            Raylib.BeginScissorMode(clip.x, clip.y, clip.width, clip.height);
            Raylib.BeginMode2D(new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0, box.Scale));
            renderer.Draw(world, new View(box.Scale, box.Scale * dpi, new Vector2(box.OffsetX, box.OffsetY), clip));
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }
    }

    static void SaveWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, Path.GetFullPath(path))) Log.Error($"window capture: could not save '{path}'");
        Raylib.UnloadImage(image);
    }

    /// <summary>Renders the frame 1:1 into a 720x1280 target and saves it, whatever the window size.</summary>
    bool Capture(World world, string path)
    {
        var full = Path.GetFullPath(path);
        var image = RenderCanvas(world);
        bool ok;
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            ok = Raylib.ExportImage(image, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: cannot write '{full}': {e.Message}");
            ok = false;
        }
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot: {full}");
        else Log.Error($"screenshot: could not save '{full}'");
        return ok;
    }

    /// <summary>The canvas as PNG bytes, drawn as <see cref="Capture"/> draws it; null when raylib cannot encode it.</summary>
    public unsafe byte[]? CapturePng(World world)
    {
        var image = RenderCanvas(world);
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) return null;
            var png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return png;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The current window's letterbox: where the canvas sits, in window pixels.</summary>
    public static Letterbox CurrentLetterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The frame rendered 1:1 into the 720x1280 target, read back as an image the caller unloads.</summary>
    Raylib_cs.Image RenderCanvas(World world)
    {
        if (!hasCanvasTarget)
        {
            canvasTarget = Raylib.LoadRenderTexture((int)Letterbox.CanvasWidth, (int)Letterbox.CanvasHeight);
            hasCanvasTarget = true;
        }
        bool upright = renderer.BeginTarget(canvasTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // plain alpha blending would also write alpha into the target and leave see-through pixels
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, 1));
        renderer.Draw(world, View.Canvas);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        renderer.EndTarget();
        var image = Raylib.LoadImageFromTexture(canvasTarget.Texture);
        if (!upright) Raylib.ImageFlipVertical(ref image);
        return image;
    }

    string NextScreenshotPath()
    {
        var folder = Path.Combine(dataDir, "screenshots");
        var stamp = SystemWallClock.Instance.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"cindervale-{stamp}.png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"cindervale-{stamp}-{n}.png");
        return path;
    }

    public void Dispose()
    {
        raylibAudio?.Dispose();
        if (audioDevice) Raylib.CloseAudioDevice();
        presenter?.Dispose();
        renderer.Dispose();
        if (hasCanvasTarget) Raylib.UnloadRenderTexture(canvasTarget);
        Raylib.CloseWindow();
    }
}
