namespace Cindervale.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Tweens added to it leave the manager's top level and are
/// driven by the sequence: each one starts (capturing its start values) when the timeline reaches
/// it. Callbacks fire once each time the timeline passes them, in either direction, even when one
/// big step jumps over several; the tweens are brought to each callback's time before it runs.
/// A sequence is built before it first updates; it cannot change after that.
/// </summary>
public sealed class Sequence : Tween
{
    readonly struct Item
    {
        public readonly double start;
        public readonly Tween tween;
        public Item(double start, Tween tween) { this.start = start; this.tween = tween; }
    }

    readonly struct Callback
    {
        public readonly double time;
        public readonly Action action;
        public Callback(double time, Action action) { this.time = time; this.action = action; }
    }

    // both kept sorted by time; equal times keep the order they were added in
    readonly List<Item> items = new();
    readonly List<Callback> callbacks = new();
    double lastStart;
    double head = -1;   // timeline position last rendered; -1 before the start, so callbacks at 0 fire

    public Sequence(TweenManager manager) : base(manager, null, 0f)
    {
        ease = Ease.Linear;
    }

    internal Sequence(TweenManager manager, bool unlisted) : base(manager) { }

    // a pooled tween somewhere inside: the manager recycles it when this sequence dies
    internal bool holdsPooled;

    /// <summary>Room for <paramref name="tweens"/> tweens and as many callbacks, so that building the sequence allocates nothing.</summary>
    internal void Reserve(int tweens)
    {
        items.EnsureCapacity(tweens);
        callbacks.EnsureCapacity(tweens);
    }

    /// <summary>Lists a recycled sequence as new and empty.</summary>
    internal void Setup()
    {
        Begin(null, 0f);
        ease = Ease.Linear;
        items.Clear();
        callbacks.Clear();
        lastStart = 0;
        head = -1;
        holdsPooled = false;
    }

    /// <summary>Hands the pooled tweens inside (at any depth) to <paramref name="recycle"/> and forgets them; the sequence is dead.</summary>
    internal void ReleasePooled(Action<Tween> recycle)
    {
        if (!holdsPooled) return;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t is Sequence inner) inner.ReleasePooled(recycle);
            if (!t.pooled) continue;
            items.RemoveAt(i);
            recycle(t);
        }
        holdsPooled = false;
    }

    internal override void Recycle()
    {
        base.Recycle();
        items.Clear();
        callbacks.Clear();
    }

    /// <summary>A tween inside (at any depth) has <paramref name="key"/> as its target, or as its id.</summary>
    internal bool Holds(object key, bool byId)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (byId ? Equals(t._id, key) : ReferenceEquals(t._target, key)) return true;
            if (t is Sequence inner && inner.Holds(key, byId)) return true;
        }
        return false;
    }

    /// <summary>Adds the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        EnsureEditable();
        return Place(duration, tween);
    }

    /// <summary>Adds a pooled tween at the current end; it goes back to its pool when this sequence dies.</summary>
    public Sequence Append<T>(TweenHandle<T> tween) where T : Tween => Append(tween.ForSequence());

    public Sequence Join<T>(TweenHandle<T> tween) where T : Tween => Join(tween.ForSequence());

    public Sequence Insert<T>(float atSeconds, TweenHandle<T> tween) where T : Tween => Insert(atSeconds, tween.ForSequence());

    /// <summary>Adds the tween at the start time of the tween added last (or at 0), so they play together.</summary>
    public Sequence Join(Tween tween)
    {
        EnsureEditable();
        return Place(lastStart, tween);
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        EnsureEditable();
        CheckSeconds(atSeconds, nameof(atSeconds));
        return Place(atSeconds, tween);
    }

    /// <summary>Adds the tween at 0 and moves everything already in the sequence later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        EnsureEditable();
        Adopt(tween);
        Shift(tween.TotalTime);
        items.Insert(0, new Item(0, tween));
        lastStart = 0;
        duration = Math.Max(duration, (float)tween.TotalTime);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        CheckSeconds(seconds, nameof(seconds));
        duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        EnsureEditable();
        CheckSeconds(seconds, nameof(seconds));
        Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        EnsureEditable();
        return PlaceCallback(duration, callback);
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        EnsureEditable();
        CheckSeconds(atSeconds, nameof(atSeconds));
        return PlaceCallback(atSeconds, callback);
    }

    Sequence Place(double at, Tween tween)
    {
        Adopt(tween);
        int i = items.Count;
        while (i > 0 && items[i - 1].start > at) i--;
        items.Insert(i, new Item(at, tween));
        lastStart = at;
        duration = Math.Max(duration, (float)(at + tween.TotalTime));
        return this;
    }

    Sequence PlaceCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int i = callbacks.Count;
        while (i > 0 && callbacks[i - 1].time > at) i--;
        callbacks.Insert(i, new Callback(at, callback));
        duration = Math.Max(duration, (float)at);
        return this;
    }

    void Shift(double by)
    {
        for (int i = 0; i < items.Count; i++) items[i] = new Item(items[i].start + by, items[i].tween);
        for (int i = 0; i < callbacks.Count; i++) callbacks[i] = new Callback(callbacks[i].time + by, callbacks[i].action);
        lastStart += by;
        duration += (float)by;
    }

    void EnsureEditable()
    {
        if (killed) throw new InvalidOperationException("Sequence - it has been killed");
        if (started) throw new InvalidOperationException("Sequence - it cannot change once it has started playing");
        if (sequence != null) throw new InvalidOperationException("Sequence - it cannot change once it is inside another sequence");
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.manager != manager) throw new ArgumentException("Sequence - the tween belongs to another world's tweens", nameof(tween));
        if (tween.killed) throw new ArgumentException("Sequence - the tween has been killed", nameof(tween));
        if (tween.sequence != null) throw new ArgumentException("Sequence - the tween is already in a sequence", nameof(tween));
        if (tween.started) throw new ArgumentException("Sequence - the tween has already started playing", nameof(tween));
        for (Tween? s = this; s != null; s = s.sequence)
            if (s == tween) throw new ArgumentException("Sequence - a sequence cannot contain itself", nameof(tween));
        // an endless child would make the sequence endless at an unknown point: it plays once
        if (tween.loops < 0) tween.loops = 1;
        tween.sequence = this;
        if (tween.pooled || tween is Sequence { holdsPooled: true })
            for (Tween? s = this; s is Sequence outer && !outer.holdsPooled; s = s.sequence) outer.holdsPooled = true;
        manager.OnAdopted(tween);
    }

    // ---- playing ----------------------------------------------------------------------------

    private protected override bool needsEveryLoop => true;

    private protected override void Apply(long loop, double progress, float eased)
    {
        double position = ease == Ease.Linear && customEase == null ? progress * duration : (double)eased * duration;
        Render(position, fireCallbacks: true);
    }

    private protected override void EnterLoop(long loop, bool forward)
    {
        if (loopType == LoopType.Yoyo) return;
        RewindValues();
        // going back into an earlier loop: its end state, without replaying its callbacks
        if (!forward) Render(duration, fireCallbacks: false);
    }

    private protected override void RewindValues()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t.started) t.Rewind();
        }
        head = -1;
    }

    /// <summary>Moves the timeline from its head to <paramref name="to"/>, bringing the tweens to each callback's time before firing it.</summary>
    void Render(double to, bool fireCallbacks)
    {
        int v = currentVersion;
        double from = head;
        if (to >= from)
        {
            for (int i = 0; i < callbacks.Count; i++)
            {
                var c = callbacks[i];
                if (c.time <= from) continue;
                if (c.time > to) break;
                if (!MoveTweens(c.time, forward: true, v)) return;
                head = c.time;
                if (fireCallbacks)
                {
                    c.action();
                    if (Moved(v)) return;
                }
            }
            if (!MoveTweens(to, forward: true, v)) return;
        }
        else
        {
            for (int i = callbacks.Count - 1; i >= 0; i--)
            {
                var c = callbacks[i];
                if (c.time >= from) continue;
                if (c.time < to) break;
                if (!MoveTweens(c.time, forward: false, v)) return;
                head = c.time;
                if (fireCallbacks)
                {
                    c.action();
                    if (Moved(v)) return;
                }
            }
            if (!MoveTweens(to, forward: false, v)) return;
        }
        head = to;
    }

    // Forward, later tweens run after earlier ones so they start from what those left behind;
    // backward, the earlier ones run last so their start values win.
    bool MoveTweens(double position, bool forward, int v)
    {
        if (forward)
        {
            // at the end of the timeline every tween is at its end, whatever float rounding says
            bool atEnd = position >= duration;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (position < item.start && !atEnd) break;
                item.tween.Goto(atEnd ? item.tween.TotalTime : position - item.start);
                if (Moved(v)) return false;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (!item.tween.started) continue;
                item.tween.Goto(Math.Max(0, position - item.start));
                if (Moved(v)) return false;
            }
        }
        return true;
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++) items[i].tween.KillInternal();
    }
}
