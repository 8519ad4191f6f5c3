namespace Cindervale.Engine.Tweening;

/// <summary>
/// The way to a pooled tween. Once the tween has died and gone back to its pool (at the end of the
/// tween update after its death) the handle is stale: every call through it does nothing and its
/// queries answer as for a dead tween, whatever the pool has since made of the tween. The setters
/// are those of <see cref="TweenExtensions"/>.
/// </summary>
public readonly struct TweenHandle<T> where T : Tween
{
    readonly T? tween;
    readonly int generation;

    internal TweenHandle(T tween)
    {
        this.tween = tween;
        generation = tween.generation;
    }

    /// <summary>The tween while this handle still reaches it (alive, or dead but not yet recycled); null after.</summary>
    internal T? live => tween != null && tween.generation == generation ? tween : null;

    /// <summary>False for a default handle and once the tween has been recycled.</summary>
    public bool isValid => live != null;

    public bool IsActive() => live?.IsActive() ?? false;
    public bool IsPlaying() => live?.IsPlaying() ?? false;
    public bool IsComplete() => live?.IsComplete() ?? false;

    public void Kill(bool complete = false) => live?.Kill(complete);
    public void Complete() => live?.Complete();
    public void Restart() => live?.Restart();

    public TweenHandle<T> SetId(object? id) { live?.SetId(id); return this; }
    public TweenHandle<T> SetTarget(object? target) { live?.SetTarget(target); return this; }
    public TweenHandle<T> SetDelay(float seconds) { live?.SetDelay(seconds); return this; }
    public TweenHandle<T> SetEase(Ease ease) { live?.SetEase(ease); return this; }
    public TweenHandle<T> SetEase(Ease ease, float overshoot) { live?.SetEase(ease, overshoot); return this; }
    public TweenHandle<T> SetEase(int easeNumber) { live?.SetEase(easeNumber); return this; }
    public TweenHandle<T> SetLoops(int count, LoopType loopType = LoopType.Restart) { live?.SetLoops(count, loopType); return this; }
    public TweenHandle<T> SetUpdate(bool unscaled) { live?.SetUpdate(unscaled); return this; }
    public TweenHandle<T> SetRelative(bool relative = true) { live?.SetRelative(relative); return this; }
    public TweenHandle<T> SetAutoKill(bool autoKill) { live?.SetAutoKill(autoKill); return this; }
    public TweenHandle<T> OnStart(Action? callback) { live?.OnStart(callback); return this; }
    public TweenHandle<T> OnUpdate(Action? callback) { live?.OnUpdate(callback); return this; }
    public TweenHandle<T> OnStepComplete(Action? callback) { live?.OnStepComplete(callback); return this; }
    public TweenHandle<T> OnComplete(Action? callback) { live?.OnComplete(callback); return this; }
    /// <summary>See <see cref="TweenExtensions.OnComplete{T}(T, Action{object}, object)"/>: with a static lambda, nothing is captured.</summary>
    public TweenHandle<T> OnComplete(Action<object> callback, object state) { live?.OnComplete(callback, state); return this; }
    public TweenHandle<T> OnKill(Action? callback) { live?.OnKill(callback); return this; }
    public TweenHandle<T> Pause() { live?.Pause(); return this; }
    public TweenHandle<T> Play() { live?.Play(); return this; }

    /// <summary>The tween for a sequence to adopt; a stale handle is a caller's error.</summary>
    internal T ForSequence() => live ?? throw new ArgumentException("Sequence - the tween handle is stale (its tween has been recycled)");
}

/// <summary>Handle calls that belong to one kind of tween.</summary>
public static class TweenHandleExtensions
{
    public static TweenHandle<Tweener<V>> From<V>(this TweenHandle<Tweener<V>> h, V value, bool setNow = true) where V : struct
    {
        h.live?.From(value, setNow);
        return h;
    }

    public static TweenHandle<Sequence> Append<T>(this TweenHandle<Sequence> s, TweenHandle<T> tween) where T : Tween
    {
        s.live?.Append(tween.ForSequence());
        return s;
    }

    public static TweenHandle<Sequence> Join<T>(this TweenHandle<Sequence> s, TweenHandle<T> tween) where T : Tween
    {
        s.live?.Join(tween.ForSequence());
        return s;
    }

    public static TweenHandle<Sequence> Insert<T>(this TweenHandle<Sequence> s, float atSeconds, TweenHandle<T> tween) where T : Tween
    {
        s.live?.Insert(atSeconds, tween.ForSequence());
        return s;
    }

    public static TweenHandle<Sequence> AppendInterval(this TweenHandle<Sequence> s, float seconds)
    {
        s.live?.AppendInterval(seconds);
        return s;
    }

    public static TweenHandle<Sequence> AppendCallback(this TweenHandle<Sequence> s, Action callback)
    {
        s.live?.AppendCallback(callback);
        return s;
    }

    public static TweenHandle<Sequence> InsertCallback(this TweenHandle<Sequence> s, float atSeconds, Action callback)
    {
        s.live?.InsertCallback(atSeconds, callback);
        return s;
    }
}
