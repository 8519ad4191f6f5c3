/*
 * Turns a call on a scene object or UI component into a running tween. A shortcut first asks
 * TweensOf for the manager of the object's world, then uses Of to bind the object, as plain state,
 * to a getter and setter from the On table, and hands both to one of the manager's Make methods
 * with the end value and duration. Plain shortcuts ask for an unpooled tween and return it
 * directly; pooled ones pass pooled: true and wrap the result in a handle. Nothing moves by itself
 * here: the manager's Update drives the tween, which reaches the object through the bound
 * accessors.
 */
using System.Numerics;

namespace Cindervale.Engine.Tweening;

/// <summary>
/// Tweens on scene objects and UI components, created in the object's own world. The target of
/// each is the object or component it was called on, so <c>tweens.Kill(obj)</c> (and destroying
/// the object) stops them. "Local" versions work in the parent's space; the others in world space.
/// The "Pooled" versions make the same tweens from the manager's pool and give out a
/// <see cref="TweenHandle{T}"/>, so frequent effects allocate nothing once the pool is warm.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Runs before the accessors are bound, because C# evaluates the receiver of the Make call
    /// first. Extension methods can be called on null, so this check is what turns a null object
    /// into an ArgumentNullException at the call.
    /// </summary>
    static TweenManager TweensOf(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.world.tweens;
    }

    /// <summary>
    /// The component's scene object supplies the world, while the shortcut still passes the
    /// component itself as target. Kill by target compares references, so a tween started on a
    /// graphic is found through that graphic, not through its scene object.
    /// </summary>
    static TweenManager TweensOf(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.world.tweens;
    }

    // the values, read and written as functions of their object: nothing captured, nothing allocated
    static class On
    {
        /// <summary>
        /// These delegates are created once, when the table is first initialised, and shared by
        /// every tween. The state arrives as object, so the compiler cannot check that a pair fits
        /// its object: binding a Graphic to this getter would compile and then throw
        /// InvalidCastException when the getter runs.
        /// </summary>
        public static readonly Func<object, Vector3> Position = static o => ((SceneObject)o).position;
        public static readonly Action<object, Vector3> SetPosition = static (o, v) => ((SceneObject)o).position = v;
        public static readonly Func<object, Vector3> LocalPosition = static o => ((SceneObject)o).localPosition;
        public static readonly Action<object, Vector3> SetLocalPosition = static (o, v) => ((SceneObject)o).localPosition = v;
        public static readonly Func<object, float> X = static o => ((SceneObject)o).position.X;
        /// <summary>
        /// The position is a struct handed out by a property, so one coordinate is changed on a
        /// copy and the whole vector is written back. Reading it afresh on each write keeps the
        /// current y and z: with the object at (1, 5, 0), writing 3 gives (3, 5, 0) even if y was
        /// moved a moment ago.
        /// </summary>
        public static readonly Action<object, float> SetX = static (o, v) => { var s = (SceneObject)o; var p = s.position; p.X = v; s.position = p; };
        public static readonly Func<object, float> Y = static o => ((SceneObject)o).position.Y;
        public static readonly Action<object, float> SetY = static (o, v) => { var s = (SceneObject)o; var p = s.position; p.Y = v; s.position = p; };
        public static readonly Func<object, float> LocalX = static o => ((SceneObject)o).localPosition.X;
        /// <summary>
        /// The same copy and write back, but on the local position, so the two untouched
        /// coordinates are kept in the parent's space.
        /// </summary>
        public static readonly Action<object, float> SetLocalX = static (o, v) => { var s = (SceneObject)o; var p = s.localPosition; p.X = v; s.localPosition = p; };
        public static readonly Func<object, float> LocalY = static o => ((SceneObject)o).localPosition.Y;
        public static readonly Action<object, float> SetLocalY = static (o, v) => { var s = (SceneObject)o; var p = s.localPosition; p.Y = v; s.localPosition = p; };
        public static readonly Func<object, Vector3> LocalScale = static o => ((SceneObject)o).localScale;
        public static readonly Action<object, Vector3> SetLocalScale = static (o, v) => ((SceneObject)o).localScale = v;
        public static readonly Func<object, Vector3> Euler = static o => ((SceneObject)o).eulerAngles;
        public static readonly Action<object, Vector3> SetEuler = static (o, v) => ((SceneObject)o).eulerAngles = v;
        /// <summary>
        /// Shared by LocalRotateTo and PunchRotation. Both write all three angles, so when they run
        /// on one object together the one later in the manager's list has the last word in each
        /// update.
        /// </summary>
        public static readonly Func<object, Vector3> LocalEuler = static o => ((SceneObject)o).localEulerAngles;
        public static readonly Action<object, Vector3> SetLocalEuler = static (o, v) => ((SceneObject)o).localEulerAngles = v;
        public static readonly Func<object, Color> GraphicColor = static g => ((Graphic)g).color;
        public static readonly Action<object, Color> SetGraphicColor = static (g, v) => ((Graphic)g).color = v;
        public static readonly Func<object, float> GraphicAlpha = static g => ((Graphic)g).color.a;
        /// <summary>
        /// Takes the colour as it is now and replaces only its alpha, so a red, green or blue
        /// changed during a fade is kept. A ColorTo on the same graphic writes alpha too and would
        /// compete with the fade.
        /// </summary>
        public static readonly Action<object, float> SetGraphicAlpha = static (g, v) => { var x = (Graphic)g; x.color = x.color.WithAlpha(v); };
        public static readonly Func<object, float> Fill = static i => ((Image)i).fillAmount;
        public static readonly Action<object, float> SetFill = static (i, v) => ((Image)i).fillAmount = v;
        public static readonly Func<object, float> GroupAlpha = static g => ((CanvasGroup)g).alpha;
        public static readonly Action<object, float> SetGroupAlpha = static (g, v) => ((CanvasGroup)g).alpha = v;
        public static readonly Func<object, Vector2> Size = static r => ((RectTransform)r).sizeDelta;
        public static readonly Action<object, Vector2> SetSize = static (r, v) => ((RectTransform)r).sizeDelta = v;
    }

    /// <summary>
    /// Lets the compiler infer V from the delegates, so that call sites need not name it. Getter
    /// and setter must come from the same property, or the tween would start from one value and
    /// write another.
    /// </summary>
    static Access<V> Of<V>(object o, Func<object, V> get, Action<object, V> set) => Access<V>.Of(o, get, set);

    // ---- position ---------------------------------------------------------------------------

    public static Tweener<Vector3> MoveTo(this SceneObject o, Vector3 worldPosition, float duration) =>
        TweensOf(o).MakeVector3(o, Of(o, On.Position, On.SetPosition), worldPosition, duration, pooled: false);

    /// <summary>
    /// The handle is built after the manager has set the tween up, so it records the generation of
    /// this use. Callers get the handle and not the tween, because the same instance will later
    /// serve someone else.
    /// </summary>
    public static TweenHandle<Tweener<Vector3>> MoveToPooled(this SceneObject o, Vector3 worldPosition, float duration) =>
        new(TweensOf(o).MakeVector3(o, Of(o, On.Position, On.SetPosition), worldPosition, duration, pooled: true));

    /// <summary>
    /// Writes the local position, so the end value is measured from the parent, and a parent that
    /// moves meanwhile carries the object along.
    /// </summary>
    public static Tweener<Vector3> LocalMoveTo(this SceneObject o, Vector3 localPosition, float duration) =>
        TweensOf(o).MakeVector3(o, Of(o, On.LocalPosition, On.SetLocalPosition), localPosition, duration, pooled: false);

    /// <summary>
    /// Drives world x alone, so it can run beside MoveY on the same object. A MoveTo running at the
    /// same time writes x as well, and the two would overwrite each other.
    /// </summary>
    public static Tweener<float> MoveX(this SceneObject o, float x, float duration) =>
        TweensOf(o).MakeFloat(o, Of(o, On.X, On.SetX), x, duration, pooled: false);

    public static Tweener<float> MoveY(this SceneObject o, float y, float duration) =>
        TweensOf(o).MakeFloat(o, Of(o, On.Y, On.SetY), y, duration, pooled: false);

    /// <summary>
    /// Leaves local y and z to others, so it pairs with LocalMoveY for separate easing on each
    /// axis.
    /// </summary>
    public static Tweener<float> LocalMoveX(this SceneObject o, float x, float duration) =>
        TweensOf(o).MakeFloat(o, Of(o, On.LocalX, On.SetLocalX), x, duration, pooled: false);

    public static Tweener<float> LocalMoveY(this SceneObject o, float y, float duration) =>
        TweensOf(o).MakeFloat(o, Of(o, On.LocalY, On.SetLocalY), y, duration, pooled: false);

    // ---- scale and rotation -----------------------------------------------------------------

    public static Tweener<Vector3> ScaleTo(this SceneObject o, Vector3 localScale, float duration) =>
        TweensOf(o).MakeVector3(o, Of(o, On.LocalScale, On.SetLocalScale), localScale, duration, pooled: false);

    /// <summary>
    /// Spreads one number over the three axes, so 2 becomes (2, 2, 2), and goes through the vector
    /// overload, which also does the null check.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this SceneObject o, float uniformScale, float duration) =>
        o.ScaleTo(new Vector3(uniformScale), duration);

    /// <summary>
    /// Draws on the same pool as MoveToPooled, since pools are kept by tween type and both use
    /// Vector3Tweener. A Prewarm count for Vector3 must therefore cover moves and scales together.
    /// </summary>
    public static TweenHandle<Tweener<Vector3>> ScaleToPooled(this SceneObject o, Vector3 localScale, float duration) =>
        new(TweensOf(o).MakeVector3(o, Of(o, On.LocalScale, On.SetLocalScale), localScale, duration, pooled: true));

    /// <summary>Turns to world Euler angles (degrees), the short way unless <paramref name="mode"/> says otherwise.</summary>
    public static Tweener<Vector3> RotateTo(this SceneObject o, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweensOf(o).MakeRotation(o, Of(o, On.Euler, On.SetEuler), eulerAngles, duration, mode, pooled: false);

    /// <summary>
    /// Uses RotationTweener, which has its own pool: prewarming Vector3 does not help here,
    /// prewarming Rotation does.
    /// </summary>
    public static TweenHandle<Tweener<Vector3>> RotateToPooled(this SceneObject o, Vector3 eulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        new(TweensOf(o).MakeRotation(o, Of(o, On.Euler, On.SetEuler), eulerAngles, duration, mode, pooled: true));

    /// <summary>
    /// Goes through MakeRotation rather than MakeVector3, because only the former takes the mode
    /// that decides which way round to turn.
    /// </summary>
    public static Tweener<Vector3> LocalRotateTo(this SceneObject o, Vector3 localEulerAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        TweensOf(o).MakeRotation(o, Of(o, On.LocalEuler, On.SetLocalEuler), localEulerAngles, duration, mode, pooled: false);

    // ---- punches ----------------------------------------------------------------------------

    /// <summary>Knocks the local position by <paramref name="punch"/> and lets it swing back to rest where it was.</summary>
    public static PunchTween PunchPosition(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweensOf(o).MakePunch(o, Of(o, On.LocalPosition, On.SetLocalPosition), punch, duration, vibrato, elasticity, pooled: false);

    /// <summary>
    /// Works on the same property as ScaleTo, so a punch started while a ScaleTo is running
    /// competes with it for the scale.
    /// </summary>
    public static PunchTween PunchScale(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweensOf(o).MakePunch(o, Of(o, On.LocalScale, On.SetLocalScale), punch, duration, vibrato, elasticity, pooled: false);

    public static TweenHandle<PunchTween> PunchScalePooled(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(TweensOf(o).MakePunch(o, Of(o, On.LocalScale, On.SetLocalScale), punch, duration, vibrato, elasticity, pooled: true));

    /// <summary>Punches the local Euler angles (degrees).</summary>
    public static PunchTween PunchRotation(this SceneObject o, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweensOf(o).MakePunch(o, Of(o, On.LocalEuler, On.SetLocalEuler), punch, duration, vibrato, elasticity, pooled: false);

    // ---- jumps and paths --------------------------------------------------------------------

    /// <summary>Hops to a world position; the arcs rise <paramref name="jumpPower"/> on world y.</summary>
    public static JumpTween JumpTo(this SceneObject o, Vector3 worldEnd, float jumpPower, int numJumps, float duration) =>
        TweensOf(o).MakeJump(o, Of(o, On.Position, On.SetPosition), worldEnd, jumpPower, numJumps, duration, pooled: false);

    /// <summary>
    /// Jump tweens have their own pool, warmed by TweenKind.Jump; the number of hops makes no
    /// difference to which pool is used.
    /// </summary>
    public static TweenHandle<JumpTween> JumpToPooled(this SceneObject o, Vector3 worldEnd, float jumpPower, int numJumps, float duration) =>
        new(TweensOf(o).MakeJump(o, Of(o, On.Position, On.SetPosition), worldEnd, jumpPower, numJumps, duration, pooled: true));

    /// <summary>
    /// Both the end point and the rise are in the parent's space here, because the jump reads and
    /// writes the local position.
    /// </summary>
    public static JumpTween LocalJumpTo(this SceneObject o, Vector3 localEnd, float jumpPower, int numJumps, float duration) =>
        TweensOf(o).MakeJump(o, Of(o, On.LocalPosition, On.SetLocalPosition), localEnd, jumpPower, numJumps, duration, pooled: false);

    /// <summary>Moves from where the object is through world-space waypoints at an even speed.</summary>
    public static PathTween PathTo(this SceneObject o, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear)
    {
        // Needed because a null array converts silently to an empty span when passed to MakePath,
        // so the mistake would go on as a path without waypoints instead of an exception naming
        // the argument.
        ArgumentNullException.ThrowIfNull(waypoints);
        return TweensOf(o).MakePath(o, Of(o, On.Position, On.SetPosition), waypoints, duration, pathType, pooled: false);
    }

    /// <summary>As <see cref="PathTo"/>; the waypoints are copied, so the caller may reuse its buffer.</summary>
    public static TweenHandle<PathTween> PathToPooled(this SceneObject o, ReadOnlySpan<Vector3> waypoints, float duration, PathType pathType = PathType.Linear) =>
        new(TweensOf(o).MakePath(o, Of(o, On.Position, On.SetPosition), waypoints, duration, pathType, pooled: true));

    /// <summary>
    /// The waypoints are read as local positions, and the path starts from the object's local
    /// position, so the whole route follows the parent.
    /// </summary>
    public static PathTween LocalPathTo(this SceneObject o, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        return TweensOf(o).MakePath(o, Of(o, On.LocalPosition, On.SetLocalPosition), waypoints, duration, pathType, pooled: false);
    }

    // ---- UI ---------------------------------------------------------------------------------

    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration) =>
        TweensOf(g).MakeColor(g, Of(g, On.GraphicColor, On.SetGraphicColor), color, duration, pooled: false);

    /// <summary>
    /// Writes the whole colour, alpha included, so pass the alpha the graphic should end with.
    /// </summary>
    public static TweenHandle<Tweener<Color>> ColorToPooled(this Graphic g, Color color, float duration) =>
        new(TweensOf(g).MakeColor(g, Of(g, On.GraphicColor, On.SetGraphicColor), color, duration, pooled: true));

    /// <summary>Tweens only the alpha of the graphic's colour.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        TweensOf(g).MakeFloat(g, Of(g, On.GraphicAlpha, On.SetGraphicAlpha), alpha, duration, pooled: false);

    /// <summary>
    /// Shares the float pool with the pooled fills and canvas group fades, so one Prewarm count for
    /// Float has to serve all of them.
    /// </summary>
    public static TweenHandle<Tweener<float>> FadeToPooled(this Graphic g, float alpha, float duration) =>
        new(TweensOf(g).MakeFloat(g, Of(g, On.GraphicAlpha, On.SetGraphicAlpha), alpha, duration, pooled: true));

    /// <summary>
    /// The amount is passed on as given, with no clamping at this point.
    /// </summary>
    public static Tweener<float> FillTo(this Image image, float fillAmount, float duration) =>
        TweensOf(image).MakeFloat(image, Of(image, On.Fill, On.SetFill), fillAmount, duration, pooled: false);

    public static TweenHandle<Tweener<float>> FillToPooled(this Image image, float fillAmount, float duration) =>
        new(TweensOf(image).MakeFloat(image, Of(image, On.Fill, On.SetFill), fillAmount, duration, pooled: true));

    /// <summary>
    /// Changes one value on the group and leaves the colours of its graphics alone. The target is
    /// the group, so killing the tweens of a graphic inside it does not stop this fade.
    /// </summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        TweensOf(group).MakeFloat(group, Of(group, On.GroupAlpha, On.SetGroupAlpha), alpha, duration, pooled: false);

    public static TweenHandle<Tweener<float>> FadeToPooled(this CanvasGroup group, float alpha, float duration) =>
        new(TweensOf(group).MakeFloat(group, Of(group, On.GroupAlpha, On.SetGroupAlpha), alpha, duration, pooled: true));

    /// <summary>
    /// Tweens sizeDelta, not the final size; where the anchors are apart, the rectangle's real size
    /// also depends on its parent.
    /// </summary>
    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        TweensOf(rect).MakeVector2(rect, Of(rect, On.Size, On.SetSize), sizeDelta, duration, pooled: false);
}
