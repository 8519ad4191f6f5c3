using System.Numerics;

namespace Cindervale.Engine.Tweening;

/// <summary>
/// How a tween reads and writes its value: through two closures, or through two functions of a
/// state object (static lambdas with the target as state allocate nothing).
/// </summary>
internal readonly struct Access<T>
{

    readonly Func<T>? get;
    readonly Action<T>? set;
    readonly object? state;
    readonly Func<object, T>? stateGet;
    readonly Action<object, T>? stateSet;

    Access(Func<T>? get, Action<T>? set, object? state, Func<object, T>? stateGet, Action<object, T>? stateSet)
    {
        this.get = get;
        this.set = set;
        this.state = state;
        this.stateGet = stateGet;
        this.stateSet = stateSet;
    }

    public static Access<T> Of(Func<T>? get, Action<T> set)
    {
        ArgumentNullException.ThrowIfNull(set, "setter");
        return new(get, set, null, null, null);
    }

    public static Access<T> Of(object state, Func<object, T>? get, Action<object, T> set)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(set, "setter");
        return new(null, null, state, get, set);
    }

    public bool canRead => get != null || stateGet != null;

    public T Get() => stateGet != null ? stateGet(state!) : get != null ? get() : default!;

    public void Set(T value)
    {
        if (stateSet != null) stateSet(state!, value);
        else set!(value);
    }
}

/// <summary>
/// Tweens one value of type <typeparamref name="T"/> from its value at the start (read through the
/// getter, or set with <see cref="From"/>) to an end value, writing it through the setter.
/// </summary>
public abstract class Tweener<T> : Tween where T : struct
{
    Access<T> access;
    T endArgument;
    T from;
    bool hasFrom;
    T start;
    T end;

    private protected Tweener(TweenManager manager) : base(manager) { }

    /// <summary>Lists the tween as new: <paramref name="access"/> reads and writes the value.</summary>
    internal void Setup(object? target, Access<T> access, T end, float duration)
    {
        Begin(target, duration);
        this.access = access;
        endArgument = end;
        this.end = end;
        from = start = default;
        hasFrom = false;
    }

    internal override void Recycle()
    {
        base.Recycle();
        access = default;
    }

    /// <summary>The value the tween started from (the current value until it starts).</summary>
    public T startValue => started ? start : hasFrom ? from : access.Get();

    /// <summary>The value it ends on (for a relative tween, known once it has started).</summary>
    public T endValue => end;

    /// <summary>
    /// Starts from <paramref name="value"/> instead of the value at the start. With
    /// <paramref name="setNow"/> the value is written at once, so nothing shows the old value while
    /// the tween waits for its delay or its place in a sequence.
    /// </summary>
    public Tweener<T> From(T value, bool setNow = true)
    {
        if (started) throw new InvalidOperationException("Tweener.From - the tween has already started");
        from = value;
        hasFrom = true;
        if (setNow) access.Set(value);
        return this;
    }

    private protected override void Startup()
    {
        start = hasFrom ? from : access.Get();
        end = relative ? Add(start, endArgument) : endArgument;
        OnStartup(start, end);
    }

    private protected virtual void OnStartup(T startValue, T endValue) { }

    private protected override void Apply(long loop, double progress, float eased)
    {
        if (loopType == LoopType.Incremental && loop > 0)
        {
            var offset = Scale(Subtract(end, start), loop);
            access.Set(Lerp(Add(start, offset), Add(end, offset), eased));
        }
        else
        {
            access.Set(Lerp(start, end, eased));
        }
    }

    /// <summary>Interpolates without clamping; must return exactly <paramref name="b"/> at 1 and <paramref name="a"/> at 0.</summary>
    private protected abstract T Lerp(T a, T b, float t);
    private protected abstract T Add(T a, T b);
    private protected abstract T Subtract(T a, T b);
    private protected abstract T Scale(T a, long k);
}

sealed class FloatTweener : Tweener<float>
{
    internal FloatTweener(TweenManager m) : base(m) { }

    private protected override float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;
    private protected override float Add(float a, float b) => a + b;
    private protected override float Subtract(float a, float b) => a - b;
    private protected override float Scale(float a, long k) => a * k;
}

/// <summary>Counts in whole steps (rounded), for score labels and counters.</summary>
sealed class IntTweener : Tweener<int>
{
    internal IntTweener(TweenManager m) : base(m) { }

    private protected override int Lerp(int a, int b, float t) =>
        t == 1f ? b : t == 0f ? a : (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    private protected override int Add(int a, int b) => unchecked(a + b);
    private protected override int Subtract(int a, int b) => unchecked(a - b);
    private protected override int Scale(int a, long k) => unchecked((int)(a * k));
}

sealed class Vector2Tweener : Tweener<Vector2>
{
    internal Vector2Tweener(TweenManager m) : base(m) { }

    private protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
    private protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    private protected override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    private protected override Vector2 Scale(Vector2 a, long k) => a * k;
}

sealed class Vector3Tweener : Tweener<Vector3>
{
    internal Vector3Tweener(TweenManager m) : base(m) { }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 1f ? b : a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    private protected override Vector3 Scale(Vector3 a, long k) => a * k;
}

sealed class ColorTweener : Tweener<Color>
{
    internal ColorTweener(TweenManager m) : base(m) { }

    private protected override Color Lerp(Color a, Color b, float t) => t == 1f ? b : Color.LerpUnclamped(a, b, t);
    private protected override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    private protected override Color Subtract(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    private protected override Color Scale(Color a, long k) => a * k;
}

/// <summary>How a rotation tween gets to its angles.</summary>
public enum RotateMode
{
    /// <summary>Each axis turns the short way (at most 180 degrees) and lands on the exact angles asked for.</summary>
    Shortest,
    /// <summary>The angles are interpolated as numbers, so 0 → 360 is a full turn.</summary>
    Beyond360,
}

/// <summary>Euler angles; the short way round unless told otherwise (a relative rotation always turns by the amount given).</summary>
sealed class RotationTweener : Tweener<Vector3>
{
    RotateMode mode;
    Vector3 turn;

    internal RotationTweener(TweenManager m) : base(m) { }

    internal void Setup(object? target, Access<Vector3> access, Vector3 end, float duration, RotateMode mode)
    {
        Setup(target, access, end, duration);
        this.mode = mode;
        turn = default;
    }

    bool shortest => mode == RotateMode.Shortest && !relative;

    private protected override void OnStartup(Vector3 startValue, Vector3 endValue) =>
        turn = shortest
            ? new Vector3(ShortDelta(startValue.X, endValue.X), ShortDelta(startValue.Y, endValue.Y), ShortDelta(startValue.Z, endValue.Z))
            : endValue - startValue;

    static float ShortDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        t == 1f ? b : t == 0f ? a : shortest ? a + turn * t : a + (b - a) * t;
    private protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    private protected override Vector3 Subtract(Vector3 a, Vector3 b) => shortest ? turn : a - b;
    private protected override Vector3 Scale(Vector3 a, long k) => a * k;
}
