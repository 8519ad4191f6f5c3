using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.screens;

/// <summary>Press feedback of a button: it shrinks to 0.94 of its size while pressed and springs back on release.</summary>
public sealed class ButtonTweener : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector3 onUpScale = Vector3.One, onDownScale = new(0.94f);
    public Vector3 tweenTargetScale = Vector3.One;
    public bool internalTweenInProgress;
    public const float Duration = 0.15f;

    // a pooled handle and a static completion keep a press free of allocations (bots press thousands)
    TweenHandle<Tweener<Vector3>> running;
    static readonly Action<object> Done = static o => ((ButtonTweener)o).internalTweenInProgress = false;

    protected override void Awake()
    {
        onUpScale = sceneObject.localScale;
        onDownScale = onUpScale * 0.94f;
        tweenTargetScale = onUpScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        sceneObject.localScale = onUpScale;
        TweenTo(onDownScale);
    }

    public void OnPointerUp(PointerEventData e) => TweenTo(onUpScale);

    void TweenTo(Vector3 target)
    {
        tweenTargetScale = target;
        // a feedback tween still running jumps to its end first, so the scale only ever rests at up or down
        if (running.IsActive()) running.Complete();
        internalTweenInProgress = true;
        running = sceneObject.ScaleToPooled(target, Duration).SetEase(Ease.Linear).SetId(name).OnComplete(Done, this);
    }

    protected override void OnDisable()
    {
        if (running.IsActive()) running.Kill();
        running = default;
        internalTweenInProgress = false;
        sceneObject.localScale = onUpScale;
    }
}

/// <summary>
/// A button that tints several graphics: whenever the button's state changes (normal, pressed,
/// disabled) every graphic of <see cref="additionalGraphicList"/> cross-fades to that state's tint,
/// on real time, so a paused game still shows its buttons' state.
/// </summary>
public sealed class MultiInteractable : Component
{
    public readonly List<Graphic?> additionalGraphicList = new();
    /// <summary>Cross-fade time, seconds of real time; 0 changes at once.</summary>
    public float fadeDuration = 0.1f;
    public Color normalColor = Color.white;

    Selectable? button;
    int lastState = -1;
    Color[] baseColors = Array.Empty<Color>();

    protected override void Start()
    {
        button = GetComponent<Selectable>();
        baseColors = new Color[additionalGraphicList.Count];
        for (int i = 0; i < baseColors.Length; i++) baseColors[i] = additionalGraphicList[i]?.color ?? Color.white;
    }

    protected override void LateUpdate()
    {
        if (button == null) return;
        int state = !button.IsInteractable() ? 2 : button.isPressed ? 1 : 0;
        if (state == lastState) return;
        bool instant = lastState < 0 || fadeDuration <= 0;
        lastState = state;
        var tint = state switch { 0 => normalColor, 1 => button.pressedTint, 2 => button.disabledTint, _ => Color.black };
        for (int i = 0; i < additionalGraphicList.Count && i < baseColors.Length; i++)
        {
            var g = additionalGraphicList[i];
            if (g == null) continue;
            var b = baseColors[i];
            var goal = new Color(b.r * tint.r, b.g * tint.g, b.b * tint.b, b.a * tint.a);
            world.tweens.Kill(g);
            if (instant) g.color = goal;
            else g.ColorTo(goal, fadeDuration).SetUpdate(true);
        }
    }
}
