using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Sim.replay;

/// <summary>
/// A recorded game or session played again one frame at a time, for a viewer: the world to draw,
/// the frame, where the pointer is, and whether this version still plays it as it was recorded
/// (the recording's state checks against the replay's, from the first frame that differs on).
/// </summary>
public sealed class Replayer
{
    /// <summary>What was recorded: a lone game or a session, with its events and checks.</summary>
    public readonly string title;
    readonly Func<(World world, Func<bool> step, Action<PointerKind, Vector2> inject, Func<int> check, Func<string?> violation, Func<string?> endDifference)> start;
    Func<string?> endDifferenceOf = null!;
    /// <summary>Once finished: null when the end is the recorded one (or none was recorded), else the first difference.</summary>
    public string? endDifference { get; private set; }
    readonly IReadOnlyList<float[]> events;
    readonly int[]? recordedChecks;
    readonly int[]? recordedFrameChecks;
    /// <summary>The frames the recording ran for (its end, or its last event).</summary>
    public readonly int totalFrames;

    Func<bool> step = null!;
    Action<PointerKind, Vector2> inject = null!;
    Func<int> check = null!;
    Func<string?> violationOf = null!;
    int next;

    public World world { get; private set; } = null!;
    /// <summary>Frames stepped so far.</summary>
    public int frame { get; private set; }
    public Vector2 pointer { get; private set; } = new(float.NaN, float.NaN);
    public bool pointerHeld { get; private set; }
    /// <summary>The frame at which the replay was first seen to differ from the recording; null while it agrees.</summary>
    public int? differsAt { get; private set; }
    /// <summary>The last frame at which it was seen to agree (0: the start).</summary>
    public int agreedAt { get; private set; }
    /// <summary>The game broke an invariant or threw; it plays no further.</summary>
    public string? violation { get; private set; }
    /// <summary>The recording carries checks to compare with (older ones do not).</summary>
    public bool checkable => recordedChecks != null || recordedFrameChecks != null;
    /// <summary>The recording carries every frame's check, so <see cref="differsAt"/> is the very frame it first differs at (else the first check frame that does).</summary>
    public bool exact => recordedFrameChecks != null;
    public bool finished => frame >= totalFrames || violation != null;

    public Replayer(Recording r) : this(r, $"game seed {r.seed}, level {r.level} ({r.player})", () =>
    {
        var g = r.Start();
        return (g.world, g.Step, g.Inject, () => StateCheck.Of(g.board, g.tessary.currentScore, g.tessary.spawnCount), () => g.violation?.problem,
            () => r.End() is { } e ? e.Difference(g.End()) : null);
    })
    {
    }

    public Replayer(SessionRecording r) : this(r, $"session seed {r.seed}, {r.coins} coins at the start ({r.player})", () =>
    {
        var s = r.Start();
        return (s.world, s.Step, s.Inject, () => StateCheck.Of(s), () => s.violation?.problem,
            () => r.End() is { } e ? e.Difference(s.End()) : null);
    })
    {
    }

    Replayer(RecordedRun r, string title, Func<(World, Func<bool>, Action<PointerKind, Vector2>, Func<int>, Func<string?>, Func<string?>)> start)
    {
        this.title = title;
        events = r.events;
        recordedChecks = r.checks;
        recordedFrameChecks = r.FrameCheckList();
        totalFrames = r.RecordedFrames();
        this.start = start;
        Restart();
    }

    /// <summary>A player's recorded run from the window.</summary>
    public Replayer(PlayerRecording r)
    {
        title = $"your run of {StartText(r)}, seed {r.seed}, {r.games.Count} games";
        recordedChecks = [.. r.checks];
        recordedFrameChecks = r.frameChecks == null ? null : FrameChecks.Decode(r.frameChecks, PlayerRecording.MaxFrames);
        totalFrames = r.frames.Count;
        // the run's own events, pointer and keys, go through the session; the viewer sees its pointer
        events = [];
        start = () =>
        {
            var p = new PlayerSession(r);
            playerSession = p;
            return (p.world, () => { p.Step(); return !p.finished; }, (_, _) => { }, p.Check, () => p.violation, () => null);
        };
        Restart();
    }

    PlayerSession? playerSession;

    static string StartText(PlayerRecording r) =>
        r.StartTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + " UTC";

    /// <summary>Back to the first frame, in a fresh world.</summary>
    public void Restart()
    {
        var started = start();
        (world, step, inject, check, violationOf, endDifferenceOf) = started;
        endDifference = null;
        frame = 0;
        next = 0;
        pointer = new(float.NaN, float.NaN);
        pointerHeld = false;
        differsAt = null;
        agreedAt = 0;
        violation = null;
    }

    /// <summary>Plays one frame: the events recorded before it, the step, the check; false once finished.</summary>
    public bool Step()
    {
        if (finished) return false;
        world.MakeCurrent();
        RecordedRun.InjectDue(events, ref next, frame, Press);
        step();
        frame++;
        if (playerSession != null) (pointer, pointerHeld) = (playerSession.pointer, playerSession.pointerHeld);
        violation = violationOf();
        if (recordedFrameChecks != null)
        {
            if (differsAt == null && frame <= recordedFrameChecks.Length)
            {
                if (recordedFrameChecks[frame - 1] == check()) agreedAt = frame;
                else
                {
                    differsAt = frame;
                    Log.Warning($"replay: this version plays the recording differently from frame {frame} on (it agreed to frame {agreedAt})");
                }
            }
        }
        else if (recordedChecks != null && differsAt == null && StateCheck.IsCheckFrame(frame))
        {
            int index = frame / StateCheck.Interval - 1;
            if (index < recordedChecks.Length)
            {
                if (recordedChecks[index] == check()) agreedAt = frame;
                else
                {
                    differsAt = frame;
                    Log.Warning($"replay: this version plays the recording differently from frame {agreedAt + 1} to {frame} on (it agreed at frame {agreedAt})");
                }
            }
        }
        if (finished && violation == null && frame >= totalFrames)
        {
            endDifference = endDifferenceOf();
            if (endDifference != null) Log.Warning("replay: the replay ended differently: " + endDifference);
        }
        return !finished;
    }

    void Press(PointerKind kind, Vector2 at)
    {
        pointer = at;
        pointerHeld = kind != PointerKind.Up;
        inject(kind, at);
    }

    /// <summary>Plays on without stopping to <paramref name="target"/> (or the end).</summary>
    public void SkipTo(int target)
    {
        while (frame < target && Step()) { }
    }
}
