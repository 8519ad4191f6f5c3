/*
 * Replays a recorded run without a window, in a world of its own. The constructor restores the
 * stored values, builds the world from the recorded seed, puts the recorded facts into the
 * platform services and starts the game. Each Step then feeds the events due and advances the
 * world by one recorded frame length, until the frames run out or an exception escapes. Replayer
 * drives it and compares Check with the recorded hashes.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Sim.replay;

/// <summary>
/// A player's recorded run played again headless: the same seed and stored values, the machine's
/// facts as recorded, each frame stepped by its recorded length with the events it handled.
/// </summary>
public sealed class PlayerSession
{
    public readonly PlayerRecording recording;
    public readonly World world;
    public readonly MemorySettingsStore store = new();
    readonly Cindervale.Packages.Analytics.MemoryAnalytics analytics = new(256);
    Tessary? tessary;
    Exception? escaped;
    /// <summary>
    /// Index of the first event not yet played; it only moves forward, so the events must be in
    /// frame order.
    /// </summary>
    int next;

    public int frame { get; private set; }
    /// <summary>
    /// NaN until the first pointer event is played, so there is no position to show before then.
    /// </summary>
    public Vector2 pointer { get; private set; } = new(float.NaN, float.NaN);
    public bool pointerHeld { get; private set; }
    /// <summary>
    /// With 3 recorded frames, Step plays indices 0, 1 and 2, and frame then stands at 3; an
    /// escaped exception ends the run sooner.
    /// </summary>
    public bool finished => frame >= recording.frames.Count || escaped != null;
    public string? violation => escaped == null ? null : "an exception escaped the frame: " + escaped;

    /// <summary>The facts the window's game asked the machine for, as they were.</summary>
    sealed class RecordedExt(PlayerRecording r) : Quorvane.Native.DummyExt
    {
        public override string GetCurrentLocaleID() => r.locale;
        public override string GetBundleVersion() => r.gameVersion.Length > 0 ? r.gameVersion : GameRoot.BundleVersion;
        public override string GetBundleIdentifier() => GameRoot.BundleIdentifier;
    }

    public PlayerSession(PlayerRecording r)
    {
        recording = r;
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        r.Restore(store);
        world = new World(r.seed, store);
        // Keeps only the first exception, and is attached before the game starts so that one
        // raised during start-up counts too.
        world.UnhandledException += e => escaped ??= e;
        world.MakeCurrent();
        var services = platform.PlatformServices.Current;
        // The services are filled in before GameRoot.Start, so that start-up already sees the
        // recorded clock, locale and flags.
        services.wallClock = new FixedWallClock(r.StartTime());
        services.ext = new RecordedExt(r);
        services.forceOffline = r.offline;
        services.developer = r.developer;
        services.skipTutorial = r.skipTutorial;
        services.askConsent = r.askConsent;
        services.analytics = analytics;
        services.attribution = new Cindervale.Packages.Analytics.MemoryAttribution();
        GameRoot.Start(world);
    }

    /// <summary>Plays one recorded frame: its events, then the step by its recorded length.</summary>
    public void Step()
    {
        if (finished) return;
        world.MakeCurrent();
        var events = recording.events;
        // An event stamped 5 is played before the step of frame index 5; several with the same
        // stamp go in list order.
        while (next < events.Count && events[next][0] <= frame)
        {
            var e = events[next++];
            // Read for each kind of event, so even a key event's row needs four values.
            var at = new Vector2(e[2], e[3]);
            switch ((PlayerRecording.Kind)(int)e[1])
            {
                case PlayerRecording.Kind.Down: world.input.PointerDown(at); pointer = at; pointerHeld = true; break;
                case PlayerRecording.Kind.Move: world.input.PointerMove(at); pointer = at; break;
                case PlayerRecording.Kind.Up: world.input.PointerUp(at); pointer = at; pointerHeld = false; break;
                case PlayerRecording.Kind.KeyDown: world.input.KeyDown((KeyCode)(int)e[2]); break;
                case PlayerRecording.Kind.KeyUp: world.input.KeyUp((KeyCode)(int)e[2]); break;
                case PlayerRecording.Kind.Text: world.input.TypeCharacter((char)(int)e[2]); break;
                case PlayerRecording.Kind.Pause: world.SetApplicationPaused(e[2] == 1); break;
                case PlayerRecording.Kind.Wheel: world.input.Wheel(e[2]); break;
            }
        }
        try
        {
            world.Step(PlayerRecording.Seconds(recording.frames[frame]));
        }
        catch (Exception e)
        {
            escaped ??= e;
        }
        frame++;
        // Searched for after each step until one is found, then kept; until then Check hashes
        // without a board.
        tessary ??= world.FindComponent<Tessary>(true);
    }

    public int Check()
    {
        // The hash reads static screen managers, so this session's world has to be the current one
        // first.
        world.MakeCurrent();
        return StateCheck.OfScreens(tessary);
    }
}
