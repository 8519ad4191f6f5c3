using System.Collections;

namespace Cindervale.Engine;

/// <summary>Yield to resume after this many seconds of scaled game time (a zero or negative wait is one frame).</summary>
public sealed class WaitForSeconds
{
    public float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Yield to resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Yield to resume on the first frame (routine phase) in which the condition is true.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>Yield to resume on the first frame (routine phase) in which the condition is false.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>Yield to resume right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate instance = new();
}

/// <summary>A running routine (a time-sliced method); yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal Component? owner;
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal float resumeAt;
    internal Func<bool>? condition;
    internal Routine? waitOn;
    internal bool listed;
    // started without a handle (Component.RunRoutine): nothing outside can reach it, so it is reused
    internal bool recyclable;

    public bool isDone { get; internal set; }
    public Component? Owner => owner;

    internal enum WaitKind { Frame, Seconds, Realtime, Until, While, Fixed, Routine }
}

/// <summary>
/// A routine body written as a state machine, so that it can run again once it has ended instead of
/// a new iterator being made for every start. <see cref="inUse"/> is set by <see cref="Begin"/> and
/// cleared when the body ends, or at the end of the routine phase after its routine was stopped.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    /// <summary>What the body yields now (null waits a frame; the usual wait objects).</summary>
    protected object? current;

    public bool inUse { get; private set; }

    /// <summary>Marks the body taken; call it when handing it to a routine.</summary>
    protected void Begin() => inUse = true;

    /// <summary>One step of the body; false when it has ended.</summary>
    protected abstract bool Step();

    bool IEnumerator.MoveNext()
    {
        if (Step()) return true;
        inUse = false;
        return false;
    }

    object? IEnumerator.Current => current;
    void IEnumerator.Reset() => throw new NotSupportedException();

    internal void Abandoned() => inUse = false;
}

/// <summary>Runs the world's routines: once per frame after Update, and after each fixed step for fixed waits.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> active = new();
    Routine[] snapshot = new Routine[64];
    readonly Stack<Routine> spare = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => active.Count;

    /// <summary>
    /// Room for <paramref name="count"/> routines running at once, with the bookkeeping of as many
    /// handle-less ones made ahead, so that a busy moment allocates nothing for them.
    /// </summary>
    public void Prewarm(int count)
    {
        active.EnsureCapacity(count);
        if (snapshot.Length < count) snapshot = new Routine[count];
        spare.EnsureCapacity(count);
        while (spare.Count < count) spare.Push(new Routine { recyclable = true });
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (!CanStart(owner, body)) return new Routine { isDone = true };
        var r = new Routine { owner = owner };
        Begin(r, body);
        return r;
    }

    /// <summary>Starts a routine no one holds a handle to; its bookkeeping is reused once it ends.</summary>
    internal void Run(Component owner, IEnumerator body)
    {
        if (!CanStart(owner, body)) return;
        var r = spare.Count > 0 ? spare.Pop() : new Routine { recyclable = true };
        r.owner = owner;
        r.isDone = false;
        Begin(r, body);
    }

    static bool CanStart(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.isAttached && owner.sceneObject.activeInHierarchy) return true;
        Log.Warning($"Routine.Start - '{(owner.isAttached ? owner.name : owner.GetType().Name)}' is inactive; the routine was not started");
        return false;
    }

    /// <summary>Runs the body to its first wait; a body that ends at once is never listed.</summary>
    void Begin(Routine r, IEnumerator body)
    {
        r.stack.Add(body);
        Advance(r);
        if (!r.isDone)
        {
            r.listed = true;
            active.Add(r);
        }
        else
        {
            Ended(r);
        }
    }

    // A stopped routine keeps its stack until it is dropped from the list, so a reusable body that
    // stopped its own routine is not handed out again while it is still running.
    internal void Stop(Routine r) => r.isDone = true;

    /// <summary>A finished or stopped routine leaves: bodies still on its stack are free again, a handle-less routine is reused.</summary>
    void Ended(Routine r)
    {
        for (int i = 0; i < r.stack.Count; i++)
            if (r.stack[i] is ReusableRoutine body) body.Abandoned();
        r.stack.Clear();
        r.condition = null;
        r.waitOn = null;
        if (!r.recyclable) return;
        r.owner = null;
        r.wait = Routine.WaitKind.Frame;
        spare.Push(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].owner == owner) Stop(active[i]);
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var o = active[i].owner;
            if (o != null && o.isAttached && o.sceneObject == obj) Stop(active[i]);
        }
    }

    /// <summary>Frame phase: resume every routine whose wait is over.</summary>
    internal void Update()
    {
        int n = TakeSnapshot();
        var t = world.time;
        for (int i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            if (r.isDone) continue;
            bool ready = r.wait switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Seconds => t.time >= r.resumeAt,
                Routine.WaitKind.Realtime => t.unscaledTime >= r.resumeAt,
                Routine.WaitKind.Until => r.condition!(),
                Routine.WaitKind.While => !r.condition!(),
                Routine.WaitKind.Routine => r.waitOn == null || r.waitOn.isDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    /// <summary>After one fixed step: resume the routines that wait for it.</summary>
    internal void AfterFixedStep()
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            if (!r.isDone && r.wait == Routine.WaitKind.Fixed) Advance(r);
        }
    }

    int TakeSnapshot()
    {
        int n = active.Count;
        if (snapshot.Length < n) snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        active.CopyTo(snapshot);
        return n;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.isDone)
            {
                r.listed = false;
                Ended(r);
                continue;
            }
            active[w++] = r;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    void Advance(Routine r)
    {
        while (!r.isDone)
        {
            var top = r.stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // a failing routine ends; the frame and the other routines go on
                Log.Error($"Routine - {r.owner?.GetType().Name}.{top.GetType().Name} threw: {e}");
                Stop(r);
                world.ReportUnhandled(e);
                return;
            }
            if (r.isDone) return; // stopped from inside its own body
            if (!more)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0) { r.isDone = true; return; }
                continue;
            }
            var y = top.Current;
            var t = world.time;
            switch (y)
            {
                case null:
                    r.wait = Routine.WaitKind.Frame; return;
                case WaitForSeconds s:
                    r.wait = Routine.WaitKind.Seconds; r.resumeAt = t.time + s.seconds; return;
                case WaitForSecondsRealtime s:
                    r.wait = Routine.WaitKind.Realtime; r.resumeAt = t.unscaledTime + s.seconds; return;
                case WaitUntil u:
                    r.wait = Routine.WaitKind.Until; r.condition = u.condition; return;
                case WaitWhile w:
                    r.wait = Routine.WaitKind.While; r.condition = w.condition; return;
                case WaitForFixedUpdate:
                    r.wait = Routine.WaitKind.Fixed; return;
                case Routine other:
                    if (other.isDone) continue;
                    r.wait = Routine.WaitKind.Routine; r.waitOn = other; return;
                case IEnumerator nested:
                    r.stack.Add(nested); continue;
                default:
                    r.wait = Routine.WaitKind.Frame; return;
            }
        }
    }
}
