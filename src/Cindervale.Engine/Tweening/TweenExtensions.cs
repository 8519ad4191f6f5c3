namespace Cindervale.Engine.Tweening;

/// <summary>
/// The fluent settings of a tween. Generic so a chain keeps the tween's own type
/// (<c>obj.MoveTo(p, 1).SetEase(Ease.OutBack).From(q)</c>). Callback setters replace any earlier one.
/// </summary>
public static class TweenExtensions
{
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t._id = id;
        return t;
    }

    /// <summary>Sets what Kill(target) and IsTweening(target) find this tween by.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t._target = target;
        return t;
    }

    /// <summary>Seconds to wait before starting; the start values are captured when it ends.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        EnsureLayoutFree(t, nameof(SetDelay));
        Tween.CheckSeconds(seconds, nameof(seconds));
        t.delay = seconds;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (ease < Ease.Unset || (int)ease > EaseFunctions.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "SetEase - unknown ease");
        t.ease = ease;
        t.overshoot = float.NaN;
        t.customEase = null;
        return t;
    }

    /// <summary>
    /// An ease with its overshoot: how far the back eases swing past their ends (0 swings not at
    /// all, the curve's own is 1.70158). Other curves have no overshoot and ignore it.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (!float.IsFinite(overshoot) || overshoot < 0)
            throw new ArgumentOutOfRangeException(nameof(overshoot), overshoot, "SetEase - the overshoot is a finite number of 0 or more");
        t.SetEase(ease);
        t.overshoot = overshoot;
        return t;
    }

    /// <summary>Sets the ease by its number in <see cref="Ease"/> (0 = Unset … 31 = InOutBounce).</summary>
    public static T SetEase<T>(this T t, int easeNumber) where T : Tween
    {
        t.ease = EaseFunctions.FromNumber(easeNumber);
        t.overshoot = float.NaN;
        t.customEase = null;
        return t;
    }

    /// <summary>A custom curve from linear progress 0..1 to eased progress; it should map 0 to 0 and 1 to 1 for the tween to end on its end value.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.customEase = curve;
        return t;
    }

    /// <summary>Plays <paramref name="count"/> times (-1 = forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int count, LoopType loopType = LoopType.Restart) where T : Tween
    {
        EnsureLayoutFree(t, nameof(SetLoops));
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "SetLoops - use -1 to loop forever");
        t.loops = count == 0 ? 1 : count;
        t.loopType = loopType;
        return t;
    }

    /// <summary>With <paramref name="unscaled"/> the tween runs on real time and ignores the time scale (pause menus). Ignored inside a sequence.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t.started) throw new InvalidOperationException("SetRelative - the tween has already started");
        t.relative = relative;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>Fires once, when the tween leaves its delay (after the start values are captured).</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    /// <summary>Fires after every move of the values.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Fires at the end of each loop (the last one included).</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onComplete = callback;
        t.onCompleteWith = null;
        t.completeState = null;
        return t;
    }

    /// <summary>
    /// Completion callback given <paramref name="state"/>; with a static lambda nothing is captured,
    /// so setting it allocates nothing. Replaces any earlier completion callback.
    /// </summary>
    public static T OnComplete<T>(this T t, Action<object> callback, object state) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(callback);
        t.onComplete = null;
        t.onCompleteWith = callback;
        t.completeState = state;
        return t;
    }

    /// <summary>Fires when the tween dies, whether killed or auto-killed after completing.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween
    {
        t.PauseInternal();
        return t;
    }

    public static T Play<T>(this T t) where T : Tween
    {
        t.PlayInternal();
        return t;
    }

    // a sequence lays its children out by their length when they are added
    static void EnsureLayoutFree(Tween t, string what)
    {
        if (t.sequence != null)
            throw new InvalidOperationException($"{what} - set it before adding the tween to a sequence");
    }
}
