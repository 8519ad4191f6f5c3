using System.Numerics;

namespace Cindervale.Engine.Tweening;

/// <summary>
/// Tweens on scene objects and UI components, created in the object's own world. The target of
/// each is the object or component it was called on, so <c>tweens.Kill(obj)</c> (and destroying
/// the object) stops them. "Local" versions work in the parent's space; the others in world space.
/// </summary>
public static class TweenShortcuts
{
    static TweenManager TweensOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.world.tweens;
    }

    static TweenManager TweensOf(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.world.tweens;
    }

    // ---- position ---------------------------------------------------------------------------

    public static Tweener<Vector3> MoveTo(this SceneObject o, Vector3 worldPosition, float duration) =>
        new Vector3Tweener(TweensOf(o), o, () => o.position, v => o.position = v, worldPosition, duration);

    public static Tweener<Vector3> LocalMoveTo(this SceneObject o, Vector3 localPosition, float duration) =>
        new Vector3Tweener(TweensOf(o), o, () => o.localPosition, v => o.localPosition = v, localPosition, duration);

    public static Tweener<float> MoveX(this SceneObject o, float x, float duration) =>
        new FloatTweener(TweensOf(o), o, () => o.position.X, v => { var p = o.position; p.X = v; o.position = p; }, x, duration);

    public static Tweener<float> MoveY(this SceneObject o, float y, float duration) =>
        new FloatTweener(TweensOf(o), o, () => o.position.Y, v => { var p = o.position; p.Y = v; o.position = p; }, y, duration);

    public static Tweener<float> LocalMoveX(this SceneObject o, float x, float duration) =>
        new FloatTweener(TweensOf(o), o, () => o.localPosition.X, v => { var p = o.localPosition; p.X = v; o.localPosition = p; }, x, duration);

    public static Tweener<float> LocalMoveY(this SceneObject o, float y, float duration) =>
        new FloatTweener(TweensOf(o), o, () => o.localPosition.Y, v => { var p = o.localPosition; p.Y = v; o.localPosition = p; }, y, duration);

    // ---- scale and rotation -----------------------------------------------------------------

    public static Tweener<Vector3> ScaleTo(this SceneObject o, Vector3 localScale, float duration) =>
        new Vector3Tweener(TweensOf(o), o, () => o.localScale, v => o.localScale = v, localScale, duration);

    public static Tweener<Vector3> ScaleTo(this SceneObject o, float uniformScale, float duration) =>
        o.ScaleTo(new Vector3(uniformScale), duration);

    /// <summary>Turns to world Euler angles (degrees), the short way unless <paramref name="mode"/> says otherwise.</summary>
    public static Tweener<Vector3> RotateTo(this SceneObject o, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        new RotationTweener(TweensOf(o), o, () => o.eulerAngles, v => o.eulerAngles = v, eulerAngles, duration, mode);

    public static Tweener<Vector3> LocalRotateTo(this SceneObject o, Vector3 localEulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        new RotationTweener(TweensOf(o), o, () => o.localEulerAngles, v => o.localEulerAngles = v, localEulerAngles, duration, mode);

    // ---- punches ----------------------------------------------------------------------------

    /// <summary>Knocks the local position by <paramref name="punch"/> and lets it swing back to rest where it was.</summary>
    public static PunchTween PunchPosition(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(TweensOf(o), o, () => o.localPosition, v => o.localPosition = v, punch, duration, vibrato, elasticity);

    public static PunchTween PunchScale(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(TweensOf(o), o, () => o.localScale, v => o.localScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static PunchTween PunchRotation(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(TweensOf(o), o, () => o.localEulerAngles, v => o.localEulerAngles = v, punch, duration, vibrato, elasticity);

    // ---- jumps and paths --------------------------------------------------------------------

    /// <summary>Hops to a world position; the arcs rise <paramref name="jumpPower"/> on world y.</summary>
    public static JumpTween JumpTo(this SceneObject o, Vector3 worldEnd, float jumpPower, int numJumps, float duration) =>
        new(TweensOf(o), o, () => o.position, v => o.position = v, worldEnd, jumpPower, numJumps, duration);

    public static JumpTween LocalJumpTo(this SceneObject o, Vector3 localEnd, float jumpPower, int numJumps, float duration) =>
        new(TweensOf(o), o, () => o.localPosition, v => o.localPosition = v, localEnd, jumpPower, numJumps, duration);

    /// <summary>Moves from where the object is through world-space waypoints at an even speed.</summary>
    public static PathTween PathTo(this SceneObject o, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear) =>
        new(TweensOf(o), o, () => o.position, v => o.position = v, waypoints, duration, pathType);

    public static PathTween LocalPathTo(this SceneObject o, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear) =>
        new(TweensOf(o), o, () => o.localPosition, v => o.localPosition = v, waypoints, duration, pathType);

    // ---- UI ---------------------------------------------------------------------------------

    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration) =>
        new ColorTweener(TweensOf(g), g, () => g.color, v => g.color = v, color, duration);

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        new FloatTweener(TweensOf(g), g, () => g.color.a, v => g.color = g.color.WithAlpha(v), alpha, duration);

    public static Tweener<float> FillTo(this Image image, float fillAmount, float duration) =>
        new FloatTweener(TweensOf(image), image, () => image.fillAmount, v => image.fillAmount = v, fillAmount, duration);

    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        new FloatTweener(TweensOf(group), group, () => group.alpha, v => group.alpha = v, alpha, duration);

    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        new Vector2Tweener(TweensOf(rect), rect, () => rect.sizeDelta, v => rect.sizeDelta = v, sizeDelta, duration);
}
