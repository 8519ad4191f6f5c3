using System.Numerics;

namespace Cindervale.Engine.Tweening;

/// <summary>The kinds of pooled tween, for <see cref="TweenManager.Prewarm"/>.</summary>
public enum TweenKind { Float, Int, Vector2, Vector3, Color, Rotation, Punch, Jump, Path, Sequence }

/// <summary>
/// Owns and advances a world's tweens. Only top-level tweens are listed here: tweens inside a
/// sequence are driven and controlled by their sequence, so <see cref="Count"/> sees the sequence,
/// not its children, and Kill/Complete by target or id reach a nested tween through its whole
/// sequence (one timeline: a part of it cannot stop alone), so that killing an object's tweens
/// leaves nothing of the object animating.
/// Tweens may be created, killed or completed from inside callbacks: removal from the list is
/// deferred until no pass over it is running, and tweens created during an update first move on
/// the next one.
/// </summary>
public sealed class TweenManager
{
    readonly List<Tween> tweens = new();
    int passes;          // passes over the list in progress (an update, a kill by target...)
    bool dirty;          // killed or adopted tweens still in the list
    bool updating;
    int live;

    // Dead tweens that are pooled or hold pooled ones wait here until the end of an update, when
    // no tween code is running, and then go back to their pools.
    readonly List<Tween> retired = new();
    readonly Dictionary<Type, Stack<Tween>> free = new();
    readonly Action<Tween> recycle;
    int reused, made;
    readonly int[] madeOf = new int[KindCount];

    public TweenManager() => recycle = Recycle;

    /// <summary>How many tweens were taken from the pool rather than made (a warm pool makes none).</summary>
    public int ReusedCount => reused;

    /// <summary>How many pooled tweens were made, because the pool had none free of their kind (a warm pool stops growing).</summary>
    public int PooledMadeCount => made;

    /// <summary>How many pooled tweens of <paramref name="kind"/> exist (made on demand or ahead by <see cref="Prewarm"/>).</summary>
    public int PooledMade(TweenKind kind) => madeOf[(int)kind];

    /// <summary>
    /// Makes pooled tweens of <paramref name="kind"/> ahead of play until <paramref name="count"/>
    /// exist, so that a busy moment takes them from the pool instead of making them then; the
    /// lists that hold live and dying tweens get room for them too. <paramref name="size"/> is the
    /// room each one gets: for sequences the tweens they hold, for paths the waypoints of a
    /// straight-line path.
    /// </summary>
    public void Prewarm(TweenKind kind, int count, int size = 0)
    {
        var type = TypeOf(kind);
        if (!free.TryGetValue(type, out var stack)) free[type] = stack = new Stack<Tween>(count);
        else stack.EnsureCapacity(count);
        while (madeOf[(int)kind] < count)
        {
            Tween t = kind switch
            {
                TweenKind.Float => new FloatTweener(this),
                TweenKind.Int => new IntTweener(this),
                TweenKind.Vector2 => new Vector2Tweener(this),
                TweenKind.Vector3 => new Vector3Tweener(this),
                TweenKind.Color => new ColorTweener(this),
                TweenKind.Rotation => new RotationTweener(this),
                TweenKind.Punch => new PunchTween(this),
                TweenKind.Jump => new JumpTween(this),
                TweenKind.Path => new PathTween(this),
                _ => new Sequence(this, unlisted: true),
            };
            madeOf[(int)kind]++;
            t.pooled = true;
            t.inPool = true;
            stack.Push(t);
        }
        if (size > 0)
            foreach (var t in stack)
            {
                if (t is Sequence s) s.Reserve(size);
                else if (t is PathTween p) p.Reserve(size, PathType.Linear);
            }
        int pooled = 0;
        foreach (int n in madeOf) pooled += n;
        tweens.EnsureCapacity(pooled);
        retired.EnsureCapacity(pooled);
    }

    const int KindCount = (int)TweenKind.Sequence + 1;

    static Type TypeOf(TweenKind kind) => kind switch
    {
        TweenKind.Float => typeof(FloatTweener),
        TweenKind.Int => typeof(IntTweener),
        TweenKind.Vector2 => typeof(Vector2Tweener),
        TweenKind.Vector3 => typeof(Vector3Tweener),
        TweenKind.Color => typeof(ColorTweener),
        TweenKind.Rotation => typeof(RotationTweener),
        TweenKind.Punch => typeof(PunchTween),
        TweenKind.Jump => typeof(JumpTween),
        TweenKind.Path => typeof(PathTween),
        TweenKind.Sequence => typeof(Sequence),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    static TweenKind KindOf(Tween t) => t switch
    {
        FloatTweener => TweenKind.Float,
        IntTweener => TweenKind.Int,
        Vector2Tweener => TweenKind.Vector2,
        RotationTweener => TweenKind.Rotation,
        Vector3Tweener => TweenKind.Vector3,
        ColorTweener => TweenKind.Color,
        PunchTween => TweenKind.Punch,
        JumpTween => TweenKind.Jump,
        PathTween => TweenKind.Path,
        _ => TweenKind.Sequence,
    };

    /// <summary>Raised when a tween callback throws during an update (the tween is killed and the error logged).</summary>
    public event Action<Exception>? CallbackFailed;

    /// <summary>Live top-level tweens (a sequence counts once, with its children).</summary>
    public int Count => live;

    internal void Register(Tween t)
    {
        tweens.Add(t);
        live++;
    }

    internal void OnAdopted(Tween t) => Unlist();
    internal void OnKilled(Tween t) => Unlist();

    void Unlist()
    {
        live--;
        dirty = true;
        if (passes == 0) Compact();
    }

    /// <summary>Advances every playing tween by the frame's scaled or unscaled seconds; completion callbacks run in here.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating) return;
        updating = true;
        passes++;
        try
        {
            double scaled = deltaTime > 0 ? deltaTime : 0;
            double real = unscaledDeltaTime > 0 ? unscaledDeltaTime : 0;
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.killed || t.sequence != null || t.paused || t.completed) continue;
                try
                {
                    t.Advance(t.unscaled ? real : scaled);
                    if (t.completed && t.autoKill) t.KillInternal();
                }
                catch (Exception e)
                {
                    Fail(t, e);
                }
            }
        }
        finally
        {
            updating = false;
            EndPass();
        }
        RecycleRetired();
    }

    void RecycleRetired()
    {
        for (int i = 0; i < retired.Count; i++)
        {
            var t = retired[i];
            if (t is Sequence s) s.ReleasePooled(recycle);
            if (t.pooled) Recycle(t);
        }
        retired.Clear();
    }

    void Recycle(Tween t)
    {
        if (t.inPool) return;
        t.Recycle();
        t.inPool = true;
        var type = t.GetType();
        if (!free.TryGetValue(type, out var stack)) free[type] = stack = new Stack<Tween>();
        stack.Push(t);
    }

    T? Take<T>() where T : Tween
    {
        if (!free.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        reused++;
        var t = (T)stack.Pop();
        t.inPool = false;
        return t;
    }

    T Made<T>(T t, bool pooled) where T : Tween
    {
        if (pooled)
        {
            made++;
            madeOf[(int)KindOf(t)]++;
        }
        return t;
    }

    void Fail(Tween t, Exception e)
    {
        Log.Error($"Tween on {t.target?.ToString() ?? "no target"} threw in a callback and was killed: {e}");
        try
        {
            t.KillInternal();
        }
        catch (Exception again)
        {
            Log.Error($"Tween OnKill threw: {again}");
        }
        CallbackFailed?.Invoke(e);
    }

    /// <summary>Kills every tween on <paramref name="target"/>, first completing them (end values, OnComplete) when <paramref name="complete"/>.</summary>
    public int Kill(object target, bool complete = false) => Control(target, byId: false, complete ? ControlAction.KillCompleting : ControlAction.Kill);

    /// <summary>Completes every tween on <paramref name="target"/>: end values, OnComplete, then killed unless autoKill is off.</summary>
    public int Complete(object target) => Control(target, byId: false, ControlAction.Complete);

    public int KillById(object id, bool complete = false) => Control(id, byId: true, complete ? ControlAction.KillCompleting : ControlAction.Kill);

    public int CompleteById(object id) => Control(id, byId: true, ControlAction.Complete);

    enum ControlAction { Kill, KillCompleting, Complete }

    static bool Matches(Tween t, object key, bool byId) =>
        (byId ? Equals(t._id, key) : ReferenceEquals(t._target, key)) || (t is Sequence s && s.Holds(key, byId));

    // Top-level tweens, and the sequences holding a nested tween that matches: a nested tween is driven by its sequence.
    int Control(object? key, bool byId, ControlAction action)
    {
        if (key == null) return 0;
        int hits = 0;
        passes++;
        try
        {
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.killed || t.sequence != null) continue;
                if (!Matches(t, key, byId)) continue;
                if (action == ControlAction.Complete)
                {
                    if (t.completed) continue;
                    t.Complete();
                }
                else
                {
                    t.Kill(action == ControlAction.KillCompleting);
                }
                hits++;
            }
        }
        finally
        {
            EndPass();
        }
        return hits;
    }

    /// <summary>Kills every tween (OnKill fires; nothing completes). Tweens created by those callbacks survive.</summary>
    public void KillAll()
    {
        passes++;
        try
        {
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.killed && t.sequence == null) t.KillInternal();
            }
        }
        finally
        {
            EndPass();
        }
    }

    /// <summary>True when a live, unfinished tween (paused ones included, or one inside such a sequence) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.killed && t.sequence == null && !t.completed && Matches(t, target, byId: false)) return true;
        }
        return false;
    }

    void EndPass()
    {
        passes--;
        if (passes == 0 && dirty) Compact();
    }

    void Compact()
    {
        dirty = false;
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            // an adopted tween belongs to its sequence, which hands it back with itself
            if (t.sequence != null) continue;
            if (t.killed)
            {
                if (t.pooled || t is Sequence { holdsPooled: true }) retired.Add(t);
                continue;
            }
            tweens[w++] = t;
        }
        for (int i = w; i < tweens.Count; i++) tweens[i] = null!;
        tweens.RemoveRange(w, tweens.Count - w);
    }

    // ---- factories --------------------------------------------------------------------------

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        MakeFloat(null, Access<float>.Of(Required(getter), setter), end, duration, pooled: false);

    /// <summary>Counts in whole numbers (rounded), landing exactly on <paramref name="end"/>.</summary>
    public Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        MakeInt(null, Access<int>.Of(Required(getter), setter), end, duration, pooled: false);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        MakeVector2(null, Access<Vector2>.Of(Required(getter), setter), end, duration, pooled: false);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        MakeVector3(null, Access<Vector3>.Of(Required(getter), setter), end, duration, pooled: false);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        MakeColor(null, Access<Color>.Of(Required(getter), setter), end, duration, pooled: false);

    /// <summary>Feeds <paramref name="setter"/> the values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tweener<float> Float(float from, float to, float duration, Action<float> setter)
    {
        var t = MakeFloat(null, Access<float>.Of(null, setter), to, duration, pooled: false);
        t.From(from, setNow: false);
        return t;
    }

    public Sequence Sequence() => new(this);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public Sequence DelayedCall(float seconds, Action callback)
    {
        var s = new Sequence(this);
        s.InsertCallback(seconds, callback);
        return s;
    }

    // ---- pooled factories -------------------------------------------------------------------
    // The same tweens taken from a pool and given out only as handles, so a warm pool makes none.
    // The getter and setter are functions of a state object: static lambdas capture nothing.

    /// <summary>Counts in whole numbers (rounded) from <paramref name="getter"/>(state) to <paramref name="end"/>, through <paramref name="setter"/>(state, value).</summary>
    public TweenHandle<Tweener<int>> ToPooled(object state, Func<object, int> getter, Action<object, int> setter, int end, float duration) =>
        new(MakeInt(null, Access<int>.Of(state, Required(getter), setter), end, duration, pooled: true));

    public TweenHandle<Tweener<float>> ToPooled(object state, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        new(MakeFloat(null, Access<float>.Of(state, Required(getter), setter), end, duration, pooled: true));

    public TweenHandle<Tweener<Vector3>> ToPooled(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        new(MakeVector3(null, Access<Vector3>.Of(state, Required(getter), setter), end, duration, pooled: true));

    public TweenHandle<Sequence> SequencePooled()
    {
        var s = Take<Sequence>() ?? Made(new Sequence(this, unlisted: true), pooled: true);
        s.Setup();
        s.pooled = true;
        return new(s);
    }

    /// <summary>Calls <paramref name="callback"/>(<paramref name="state"/>) once after <paramref name="seconds"/>.</summary>
    public TweenHandle<Sequence> DelayedCallPooled(float seconds, Action<object> callback, object state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var h = SequencePooled();
        h.AppendInterval(seconds).OnComplete(callback, state);
        return h;
    }

    internal FloatTweener MakeFloat(object? target, Access<float> access, float end, float duration, bool pooled)
    {
        var t = (pooled ? Take<FloatTweener>() : null) ?? Made(new FloatTweener(this), pooled);
        t.Setup(target, access, end, duration);
        t.pooled = pooled;
        return t;
    }

    internal IntTweener MakeInt(object? target, Access<int> access, int end, float duration, bool pooled)
    {
        var t = (pooled ? Take<IntTweener>() : null) ?? Made(new IntTweener(this), pooled);
        t.Setup(target, access, end, duration);
        t.pooled = pooled;
        return t;
    }

    internal Vector2Tweener MakeVector2(object? target, Access<Vector2> access, Vector2 end, float duration, bool pooled)
    {
        var t = (pooled ? Take<Vector2Tweener>() : null) ?? Made(new Vector2Tweener(this), pooled);
        t.Setup(target, access, end, duration);
        t.pooled = pooled;
        return t;
    }

    internal Vector3Tweener MakeVector3(object? target, Access<Vector3> access, Vector3 end, float duration, bool pooled)
    {
        var t = (pooled ? Take<Vector3Tweener>() : null) ?? Made(new Vector3Tweener(this), pooled);
        t.Setup(target, access, end, duration);
        t.pooled = pooled;
        return t;
    }

    internal ColorTweener MakeColor(object? target, Access<Color> access, Color end, float duration, bool pooled)
    {
        var t = (pooled ? Take<ColorTweener>() : null) ?? Made(new ColorTweener(this), pooled);
        t.Setup(target, access, end, duration);
        t.pooled = pooled;
        return t;
    }

    internal RotationTweener MakeRotation(object? target, Access<Vector3> access, Vector3 end, float duration, RotateMode mode, bool pooled)
    {
        var t = (pooled ? Take<RotationTweener>() : null) ?? Made(new RotationTweener(this), pooled);
        t.Setup(target, access, end, duration, mode);
        t.pooled = pooled;
        return t;
    }

    internal PunchTween MakePunch(object? target, Access<Vector3> access, Vector3 punch, float duration, int vibrato, float elasticity, bool pooled)
    {
        var t = (pooled ? Take<PunchTween>() : null) ?? Made(new PunchTween(this), pooled);
        t.Setup(target, access, punch, duration, vibrato, elasticity);
        t.pooled = pooled;
        return t;
    }

    internal JumpTween MakeJump(object? target, Access<Vector3> access, Vector3 end, float jumpPower, int numJumps, float duration, bool pooled)
    {
        var t = (pooled ? Take<JumpTween>() : null) ?? Made(new JumpTween(this), pooled);
        t.Setup(target, access, end, jumpPower, numJumps, duration);
        t.pooled = pooled;
        return t;
    }

    internal PathTween MakePath(object? target, Access<Vector3> access, ReadOnlySpan<Vector3> waypoints, float duration, PathType pathType, bool pooled)
    {
        var t = (pooled ? Take<PathTween>() : null) ?? Made(new PathTween(this), pooled);
        t.Setup(target, access, waypoints, duration, pathType);
        t.pooled = pooled;
        return t;
    }

    static T Required<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value, "getter");
        return value;
    }
}
