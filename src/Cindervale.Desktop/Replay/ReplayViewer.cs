using System.Globalization;
using System.Numerics;
using Cindervale.Desktop.Hosting;
using Cindervale.Engine;
using Cindervale.Sim.replay;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cindervale.Desktop.Replay;

/// <summary>
/// The replay window's controls over a <see cref="Replayer"/>: the recorded speed, pause, one frame
/// forward, faster and slower, restart; a line with the frame, the time and the pointer, the pointer
/// drawn where the recording has it, and what the replay found (a difference, a fault, the end).
/// </summary>
public sealed class ReplayViewer : IWindowDriver
{
    public static readonly double[] Speeds = [0.125, 0.25, 0.5, 1, 2, 4, 8, 16, 32];
    const int RecordedSpeed = 3;

    public readonly Replayer replayer;
    readonly int? pauseAt;
    readonly string? note;
    int speed = RecordedSpeed;
    double owed;
    bool quit;

    public bool paused { get; private set; }
    public double speedFactor => Speeds[speed];
    public World world => replayer.world;

    /// <param name="startAt">Played through without drawing up to this frame, then paused (the frame before a fault).</param>
    /// <param name="pauseAt">Pauses once the replay reaches this frame.</param>
    /// <param name="note">A line about what is being watched (a bug bundle's fault).</param>
    public ReplayViewer(Replayer replayer, int? startAt = null, int? pauseAt = null, string? note = null)
    {
        this.replayer = replayer;
        this.note = note;
        this.pauseAt = pauseAt;
        if (startAt is int at && at > 0)
        {
            replayer.SkipTo(at);
            paused = true;
        }
    }

    /// <summary>The controls, by key: what a press does. Kept apart from raylib so that tests can press them.</summary>
    public void Press(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Space: paused = !paused; owed = 0; break;
            case KeyboardKey.Right or KeyboardKey.Period:
                paused = true;
                replayer.Step();
                break;
            case KeyboardKey.Up or KeyboardKey.Equal or KeyboardKey.KpAdd: speed = Math.Min(Speeds.Length - 1, speed + 1); break;
            case KeyboardKey.Down or KeyboardKey.Minus or KeyboardKey.KpSubtract: speed = Math.Max(0, speed - 1); break;
            case KeyboardKey.One: speed = RecordedSpeed; break;
            case KeyboardKey.R: replayer.Restart(); owed = 0; break;
            case KeyboardKey.Escape or KeyboardKey.Q: quit = true; break;
        }
    }

    static readonly KeyboardKey[] Keys = [KeyboardKey.Space, KeyboardKey.Right, KeyboardKey.Period, KeyboardKey.Up, KeyboardKey.Equal, KeyboardKey.KpAdd,
        KeyboardKey.Down, KeyboardKey.Minus, KeyboardKey.KpSubtract, KeyboardKey.One, KeyboardKey.R, KeyboardKey.Escape, KeyboardKey.Q];

    public bool Frame(float seconds)
    {
        foreach (var key in Keys)
            if (Raylib.IsKeyPressed(key) || (key is KeyboardKey.Right or KeyboardKey.Period && Raylib.IsKeyPressedRepeat(key))) Press(key);
        Advance(seconds);
        return !quit;
    }

    /// <summary>Plays the frames <paramref name="seconds"/> of real time are worth at the chosen speed.</summary>
    public void Advance(double seconds)
    {
        if (paused || replayer.finished) return;
        owed += seconds * speedFactor / Sim.GameSession.FrameDelta;
        // a slow machine falls behind rather than stalling the window
        int budget = 2000;
        // the frame's length is a float: a second at the recorded speed must make sixty frames, not 59.99
        while (owed >= 1 - 1e-3 && budget-- > 0)
        {
            owed -= 1;
            if (!replayer.Step()) break;
            if (pauseAt is int p && replayer.frame == p) { paused = true; owed = 0; break; }
        }
        if (budget <= 0) owed = 0;
    }

    /// <summary>The status line: frame, time, pointer, speed and state.</summary>
    public string StatusLine()
    {
        var inv = CultureInfo.InvariantCulture;
        double t = replayer.frame * Sim.GameSession.FrameDelta;
        string pointer = float.IsNaN(replayer.pointer.X) ? "pointer -" : string.Create(inv, $"pointer ({replayer.pointer.X:0}, {replayer.pointer.Y:0}) {(replayer.pointerHeld ? "down" : "up")}");
        string state = replayer.violation != null ? "stopped on a fault" : replayer.finished ? "end" : paused ? "paused" : "playing";
        return string.Create(inv, $"frame {replayer.frame}/{replayer.totalFrames}  {(int)t / 60}:{t % 60:00.00}  {pointer}  x{speedFactor:0.###}  {state}");
    }

    /// <summary>What the replay found so far, and whether it is bad news.</summary>
    public (string text, bool bad) Verdict()
    {
        if (replayer.differsAt is int d && replayer.exact)
            return (string.Create(CultureInfo.InvariantCulture, $"this version plays it differently from frame {d} on"), true);
        if (replayer.differsAt is int seen)
            return (string.Create(CultureInfo.InvariantCulture, $"this version plays it differently: first seen at frame {seen} (it agreed at frame {replayer.agreedAt})"), true);
        if (replayer.violation != null) return ("fault: " + replayer.violation.Split('\n')[0], true);
        if (replayer.endDifference != null) return ("it ended differently: " + replayer.endDifference, true);
        if (!replayer.checkable) return ("an older recording without checks: only its end is compared", false);
        return (replayer.finished ? "ended as recorded" : string.Create(CultureInfo.InvariantCulture, $"as recorded (checked to frame {replayer.agreedAt})"), false);
    }

    public void DrawOverlay(Rendering.Letterbox box)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        int size = Math.Clamp((int)(22 * box.Scale), 12, 28);
        // the pointer where the recording has it: filled while held, a ring otherwise
        if (!float.IsNaN(replayer.pointer.X))
        {
            var at = box.LayoutToWindow(replayer.pointer);
            float r = Math.Max(6, 26 * box.Scale);
            if (replayer.pointerHeld) Raylib.DrawCircleV(at, r, new Color(255, 60, 60, 170));
            Raylib.DrawRing(at, r - Math.Max(2, 4 * box.Scale), r, 0, 360, 32, new Color(255, 255, 255, 230));
            Raylib.DrawLineV(at - new Vector2(r * 0.4f, 0), at + new Vector2(r * 0.4f, 0), Color.White);
            Raylib.DrawLineV(at - new Vector2(0, r * 0.4f), at + new Vector2(0, r * 0.4f), Color.White);
        }
        int band = size * 3 + 16;
        Raylib.DrawRectangle(0, 0, width, band, new Color(0, 0, 0, 200));
        Raylib.DrawText(StatusLine(), 8, 6, size, Color.White);
        var (text, bad) = Verdict();
        Raylib.DrawText(text, 8, 10 + size, size, bad ? new Color(255, 110, 90, 255) : new Color(150, 230, 150, 255));
        Raylib.DrawText(note == null ? replayer.title : replayer.title + " - " + note, 8, 14 + size * 2, size, Color.LightGray);
        int help = size + 10;
        Raylib.DrawRectangle(0, height - help, width, help, new Color(0, 0, 0, 180));
        Raylib.DrawText("Space pause  Right +1 frame  Up/Down speed  1 as recorded  R restart  Esc quit", 8, height - help + 5, Math.Max(10, size - 4), Color.LightGray);
    }
}
