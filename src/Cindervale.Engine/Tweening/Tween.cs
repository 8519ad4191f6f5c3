namespace Cindervale.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop plays from the start again.</summary>
    Restart,
    /// <summary>Odd loops play backwards, so an even number of loops ends where it began.</summary>
    Yoyo,
    /// <summary>Each loop continues from the previous loop's end by the same change (plays like Restart in a sequence).</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time: a value tween or a sequence. A tween is a function of its own
/// clock: the value is always computed from elapsed time, never accumulated, so completing it or
/// stepping past its end lands exactly on the end value. Tweens play as soon as they are created;
/// the fluent setters are in <see cref="TweenExtensions"/>.
/// </summary>
public abstract class Tween
{
    // Accumulated frame deltas come up a hair short of the duration; this close counts as the end.
    const double EndTolerance = 1e-6;

    internal readonly TweenManager manager;
    internal Sequence? sequence;

    internal object? _target;
    internal object? _id;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled;
    internal bool relative;
    internal Ease ease = Ease.Unset;
    /// <summary>The back eases' overshoot; NaN keeps the curve's own (1.70158).</summary>
    internal float overshoot = float.NaN;
    internal Func<float, float>? customEase;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;
    // a completion callback that takes a state object instead of capturing it (no closure per tween)
    internal Action<object>? onCompleteWith;
    internal object? completeState;

    /// <summary>When true (the default) the tween is killed as soon as it completes.</summary>
    public bool autoKill = true;

    internal double rawTime;     // seconds since (re)start, delay included
    internal bool started;       // start values captured, OnStart fired
    internal bool rendered;      // values reflect rawTime (false in the delay and after a rewind)
    internal bool completed;
    internal bool killed;
    internal bool paused;
    int version;                 // bumped on every move, so a callback that moves the tween stops the outer move

    // Pooled tweens are reached from outside only through handles (TweenHandle), which carry the
    // generation they were made for: once the tween is recycled, its old handles no longer match.
    internal bool pooled;
    internal bool inPool;
    internal int generation;

    private protected Tween(TweenManager manager, object? target, float duration) : this(manager)
    {
        Begin(target, duration);
    }

    /// <summary>An unlisted tween for the manager's pool; <see cref="Begin"/> lists it.</summary>
    private protected Tween(TweenManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        this.manager = manager;
    }

    /// <summary>Sets every setting and the clock back to a new tween's and lists it with the manager.</summary>
    private protected void Begin(object? target, float duration)
    {
        CheckSeconds(duration, nameof(duration));
        sequence = null;
        _target = target;
        _id = null;
        delay = 0;
        this.duration = duration;
        loops = 1;
        loopType = LoopType.Restart;
        unscaled = relative = false;
        ease = Ease.Unset;
        overshoot = float.NaN;
        customEase = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        onCompleteWith = null;
        completeState = null;
        autoKill = true;
        rawTime = 0;
        started = rendered = completed = killed = paused = false;
        version++;
        manager.Register(this);
    }

    /// <summary>Drops what a recycled tween would otherwise keep alive; its handles stop matching.</summary>
    internal virtual void Recycle()
    {
        generation++;
        sequence = null;
        _target = _id = null;
        customEase = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        onCompleteWith = null;
        completeState = null;
    }

    /// <summary>The object this tween animates (the one a shortcut was called on); Kill(target) finds it by this.</summary>
    public object? target => _target;
    public object? id => _id;
    /// <summary>True while this tween is driven by a sequence rather than by the manager.</summary>
    public bool isNested => sequence != null;

    // ---- control ----------------------------------------------------------------------------

    /// <summary>Stops the tween for good (first landing on the end and firing OnComplete when <paramref name="complete"/>); fires OnKill. Ignored for tweens inside a sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (killed || sequence != null) return;
        if (complete) CompleteInternal();
        KillInternal();
    }

    /// <summary>Jumps to the end (all loops; the end of the current loop when looping forever) and fires the callbacks on the way. Ignored for tweens inside a sequence.</summary>
    public void Complete()
    {
        if (killed || sequence != null) return;
        CompleteInternal();
        if (completed && autoKill) KillInternal();
    }

    /// <summary>Rewinds to the start values and plays again from the beginning, delay included. Start values are not captured again.</summary>
    public void Restart()
    {
        if (killed || sequence != null) return;
        Rewind();
        paused = false;
    }

    internal void PauseInternal() => paused = true;
    internal void PlayInternal() => paused = false;

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && !paused && !completed;
    public bool IsComplete() => completed;

    /// <summary>Seconds of one loop, or of all loops (infinity when looping forever); the delay is not included.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return duration;
        return loopsForever ? float.PositiveInfinity : duration * loopCount;
    }

    /// <summary>Seconds played after the delay, over all loops or within the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double pos = Math.Max(0, rawTime - delay);
        if (includeLoops || duration <= 0) return (float)pos;
        LoopAt(pos, out _, out double local);
        return (float)local;
    }

    /// <summary>A routine wait that ends when this tween completes or is killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => killed || completed);

    // ---- what subclasses provide ------------------------------------------------------------

    /// <summary>Captures the start values; called once, when the tween first leaves its delay.</summary>
    private protected virtual void Startup() { }

    /// <summary>Sets the values for loop <paramref name="loop"/> at linear progress <paramref name="progress"/> (already mirrored for yoyo) and its eased form.</summary>
    private protected abstract void Apply(long loop, double progress, float eased);

    /// <summary>Puts the values back to the start (after Startup has run).</summary>
    private protected virtual void RewindValues() => Apply(0, 0, EvaluateEase(0f));

    private protected virtual void OnKilled() { }

    // Sequences move through every loop they cross; value tweens only need the final state.
    private protected virtual bool needsEveryLoop => false;
    private protected virtual void EnterLoop(long loop, bool forward) { }

    // ---- the clock --------------------------------------------------------------------------

    // A zero-length tween set to loop forever would never end; it plays once instead.
    internal bool loopsForever => loops < 0 && duration > 0;
    internal int loopCount => loops < 0 ? (duration > 0 ? -1 : 1) : loops;
    internal double TotalTime => loopsForever ? double.PositiveInfinity : delay + (double)duration * loopCount;

    internal float EvaluateEase(float p) => customEase != null ? customEase(p) : EaseFunctions.Evaluate(ease, p, overshoot);

    internal void Advance(double delta) => Goto(rawTime + delta);

    /// <summary>Moves to <paramref name="time"/> seconds since the start (delay included), firing the callbacks on the way.</summary>
    internal void Goto(double time)
    {
        if (killed) return;
        double total = TotalTime;
        if (time > total - EndTolerance) time = total;
        if (time < 0) time = 0;
        if (rendered && time == rawTime) return;

        double prev = rawTime;
        bool wasRendered = rendered;
        rawTime = time;
        int v = ++version;

        if (time < delay)
        {
            if (started && wasRendered) RewindValues();
            rendered = false;
            completed = false;
            return;
        }

        if (!started)
        {
            started = true;
            Startup();
            if (Fire(onStart, v)) return;
        }

        double pos = time - delay;
        double prevPos = wasRendered ? Math.Max(0, prev - delay) : -1;
        rendered = true;

        LoopAt(pos, out long loop, out double local);
        if (!needsEveryLoop || prevPos < 0)
        {
            if (needsEveryLoop && loop > 0)
            {
                // first render lands past loop 0: play through the earlier loops
                if (!Pass(0, duration, v)) return;
                if (!PassLoops(0, loop, local, v)) return;
            }
            else if (!Pass(loop, local, v)) return;
        }
        else
        {
            LoopAt(prevPos, out long prevLoop, out _);
            if (loop == prevLoop)
            {
                if (!Pass(loop, local, v)) return;
            }
            else if (loop > prevLoop)
            {
                if (!Pass(prevLoop, duration, v)) return;
                if (!PassLoops(prevLoop, loop, local, v)) return;
            }
            else
            {
                if (!Pass(prevLoop, 0, v)) return;
                for (long k = prevLoop - 1; k >= loop; k--)
                {
                    EnterLoop(k, forward: false);
                    if (!Pass(k, k == loop ? local : duration, v)) return;
                }
            }
        }

        if (Fire(onUpdate, v)) return;

        if (onStepComplete != null)
        {
            long steps = StepsDone(pos) - (prevPos < 0 ? 0 : StepsDone(prevPos));
            for (long i = 0; i < steps; i++)
                if (Fire(onStepComplete, v)) return;
        }

        if (time >= total)
        {
            if (!completed)
            {
                completed = true;
                FireComplete(v);
            }
        }
        else
        {
            completed = false;
        }
    }

    bool PassLoops(long fromLoop, long toLoop, double localInLast, int v)
    {
        for (long k = fromLoop + 1; k <= toLoop; k++)
        {
            EnterLoop(k, forward: true);
            if (!Pass(k, k == toLoop ? localInLast : duration, v)) return false;
        }
        return true;
    }

    /// <summary>Renders loop <paramref name="loop"/> at <paramref name="local"/> seconds into it; false when a callback took over the tween.</summary>
    bool Pass(long loop, double local, int v)
    {
        double p = duration > 0 ? local / duration : 1;
        if (p > 1) p = 1;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1 - p;
        Apply(loop, p, EvaluateEase((float)p));
        return version == v && !killed;
    }

    void LoopAt(double pos, out long loop, out double local)
    {
        int count = loopCount;
        if (duration <= 0)
        {
            loop = count - 1;
            local = 0;
            return;
        }
        if (count >= 0 && pos >= (double)duration * count)
        {
            loop = count - 1;
            local = duration;
            return;
        }
        loop = (long)Math.Floor(pos / duration);
        local = pos - loop * (double)duration;
        if (local < 0) local = 0;
    }

    long StepsDone(double pos)
    {
        int count = loopCount;
        if (count >= 0 && pos >= (double)duration * count) return count;
        return (long)Math.Floor(pos / duration);
    }

    // ---- state changes ----------------------------------------------------------------------

    internal void CompleteInternal()
    {
        if (killed || completed) return;
        if (!loopsForever)
        {
            Goto(TotalTime);
            return;
        }
        // looping forever: finish the loop in progress
        double pos = Math.Max(0, rawTime - delay);
        long loop = (long)Math.Floor(pos / duration);
        int v = version;
        Goto(delay + (loop + 1) * (double)duration);
        if (killed || completed || version > v + 1) return;
        // that time reads as the start of the next loop; show the end of this one
        if (!Pass(loop, duration, version)) return;
        completed = true;
        FireComplete(version);
    }

    internal void KillInternal()
    {
        if (killed) return;
        killed = true;
        if (sequence == null) manager.OnKilled(this);
        OnKilled();
        onKill?.Invoke();
    }

    internal void Rewind()
    {
        rawTime = 0;
        completed = false;
        if (started) RewindValues();
        rendered = false;
        version++;
    }

    /// <summary>Runs a callback; true when it killed or moved this tween, so the caller must stop.</summary>
    bool Fire(Action? callback, int v)
    {
        if (callback == null) return false;
        callback();
        return killed || version != v;
    }

    bool FireComplete(int v)
    {
        if (onCompleteWith == null) return Fire(onComplete, v);
        onCompleteWith(completeState!);
        return killed || version != v;
    }

    private protected bool Moved(int v) => killed || version != v;
    private protected int currentVersion => version;

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "Tween times must be finite and not negative");
    }
}
