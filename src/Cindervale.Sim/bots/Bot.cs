using System.Numerics;

namespace Cindervale.Sim.bots;

/// <summary>
/// A player that looks at the screen and moves the pointer. Each frame the bot's hand plays the next
/// step of the gesture under way; when there is none the bot looks and plans the next one.
/// </summary>
public abstract class Bot
{
    public readonly BoardView view = new();
    protected readonly Hand hand = new();
    protected readonly Random random;

    protected Bot(int seed) => random = new Random(seed);

    public abstract string name { get; }

    /// <summary>Called once before each frame of <paramref name="game"/>.</summary>
    public void Act(IPlayTable game)
    {
        if (hand.busy)
        {
            // a bot that watches the board mid-gesture may drop the gesture for a better one
            if (watchesMidGesture)
            {
                view.Look(game);
                Interrupt(game);
            }
            hand.Play(game);
            return;
        }
        view.Look(game);
        Plan(game);
        if (hand.busy) hand.Play(game);
    }

    /// <summary>Drops the gesture under way (the game it was meant for is over).</summary>
    public virtual void Reset() => hand.Cancel();

    /// <summary>A gesture is under way (the pointer may be down).</summary>
    public virtual bool busy => hand.busy;

    /// <summary>The pointer is down mid-gesture.</summary>
    public bool holding => hand.holding;

    /// <summary>Where the pointer is after the last step played.</summary>
    public Vector3 pointer => hand.point;

    /// <summary>Queues the next gesture on <see cref="hand"/>, or nothing to wait a frame.</summary>
    protected abstract void Plan(IPlayTable game);

    /// <summary>Looks at the board every frame of a gesture too, and may replace it in <see cref="Interrupt"/>.</summary>
    protected virtual bool watchesMidGesture => false;

    /// <summary>Called on each frame of a gesture when <see cref="watchesMidGesture"/>; may cancel the hand and queue another.</summary>
    protected virtual void Interrupt(IPlayTable game) { }

    public static Bot Create(string name, int seed) => name switch
    {
        "greedy" => new GreedyBot(seed),
        "random" => new RandomBot(seed),
        "keyboard" => new KeyboardBot(seed),
        _ => throw new ArgumentException($"no bot called '{name}' (greedy, random or keyboard)", nameof(name)),
    };

    public static readonly string[] Names = ["greedy", "random", "keyboard"];
}

/// <summary>
/// A queue of pointer steps, at most one event a frame as a mouse at 60 frames per second gives:
/// press, move, release at world points, and waits. Reused between gestures.
/// </summary>
public sealed class Hand
{
    enum Kind { Press, Move, Release, Wait }

    readonly struct Step(Kind kind, Vector3 point, int frames)
    {
        public readonly Kind kind = kind;
        public readonly Vector3 point = point;
        public readonly int frames = frames;
    }

    readonly List<Step> steps = new(64);
    int next, waited;

    public bool busy => next < steps.Count;

    public Hand Press(Vector3 p) { Begin(); steps.Add(new Step(Kind.Press, p, 0)); return this; }

    /// <summary>Moves to <paramref name="to"/> from the last point in straight steps of at most <paramref name="maxStep"/> world units.</summary>
    public Hand MoveTo(Vector3 to, float maxStep)
    {
        var from = steps.Count > 0 ? steps[^1].point : to;
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / maxStep));
        for (int i = 1; i <= n; i++) steps.Add(new Step(Kind.Move, Vector3.Lerp(from, to, i / (float)n), 0));
        return this;
    }

    public Hand Release() { steps.Add(new Step(Kind.Release, steps.Count > 0 ? steps[^1].point : default, 0)); return this; }
    public Hand Release(Vector3 p) { steps.Add(new Step(Kind.Release, p, 0)); return this; }

    public Hand Wait(int frames)
    {
        Begin();
        if (frames > 0) steps.Add(new Step(Kind.Wait, steps.Count > 0 ? steps[^1].point : default, frames));
        return this;
    }

    /// <summary>Press and release at one point, holding for <paramref name="holdFrames"/> frames.</summary>
    public Hand Tap(Vector3 p, int holdFrames = 2)
    {
        Press(p);
        if (holdFrames > 1) steps.Add(new Step(Kind.Wait, p, holdFrames - 1));
        return Release(p);
    }

    void Begin()
    {
        if (busy) return;
        steps.Clear();
        next = 0;
        waited = 0;
    }

    public void Cancel()
    {
        steps.Clear();
        next = waited = 0;
    }

    /// <summary>Where the pointer is after the last step played (the start of the next gesture's moves).</summary>
    public Vector3 point => next > 0 && next <= steps.Count ? steps[next - 1].point : default;

    /// <summary>The pointer is down: a press was played and its release not yet.</summary>
    public bool holding
    {
        get
        {
            bool down = false;
            for (int i = 0; i < next && i < steps.Count; i++)
                if (steps[i].kind == Kind.Press) down = true;
                else if (steps[i].kind == Kind.Release) down = false;
            return down;
        }
    }

    /// <summary>Plays the next step: injects its event, or counts one frame of a wait.</summary>
    public void Play(IPlayTable game)
    {
        if (!busy) return;
        var s = steps[next];
        switch (s.kind)
        {
            case Kind.Press: game.Press(s.point); next++; break;
            case Kind.Move: game.Move(s.point); next++; break;
            case Kind.Release: game.Release(s.point); next++; break;
            default:
                if (++waited >= s.frames) { waited = 0; next++; }
                break;
        }
    }
}
