/*
 * Forwards each call to the tween manager of the world that is current at that moment and keeps no
 * state of its own. The factories hand back the manager's tween or sequence for the caller to
 * configure further, while the remaining methods act on tweens that manager already holds, picked
 * by target or id.
 */
using System.Numerics;

namespace Cindervale.Engine.Tweening;

/// <summary>
/// Tween entry points on the current world's <see cref="TweenManager"/> (<see cref="World.Current"/>).
/// Code that holds a manager can call the same factories on it directly.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up again on every call rather than cached, so a change of current world redirects the
    /// next call.
    /// </summary>
    static TweenManager manager => World.Current.tweens;

    /// <summary>
    /// The getter is read when the tween starts, not here, unless From has set a start: a value of
    /// 2 now and 5 after a delay runs from 5 to the end.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        manager.To(getter, setter, end, duration);

    /// <summary>Counts in whole numbers (rounded), landing exactly on <paramref name="end"/>.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        manager.To(getter, setter, end, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        manager.To(getter, setter, end, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        manager.To(getter, setter, end, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        manager.To(getter, setter, end, duration);

    public static Tweener<float> Float(float from, float to, float duration, Action<float> setter) =>
        manager.Float(from, to, duration, setter);

    public static Sequence Sequence() => manager.Sequence();

    public static Sequence DelayedCall(float seconds, Action callback) => manager.DelayedCall(seconds, callback);

    /// <summary>
    /// Searches the current world's manager, so a tween made under another world must be killed
    /// through that world's manager.
    /// </summary>
    public static int Kill(object target, bool complete = false) => manager.Kill(target, complete);
    public static int Complete(object target) => manager.Complete(target);
    public static int KillById(object id, bool complete = false) => manager.KillById(id, complete);
    public static int CompleteById(object id) => manager.CompleteById(id);
    public static void KillAll() => manager.KillAll();
    public static bool IsTweening(object target) => manager.IsTweening(target);
}
