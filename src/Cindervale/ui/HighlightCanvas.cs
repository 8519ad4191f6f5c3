using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.ui;

/// <summary>The board highlight: the screen dims behind the blocks and a pulsing message says what to tap.</summary>
public sealed class HighlightCanvas : Component
{
    public Text highlightText = null!;
    public Image backGround = null!;
    public Sequence? textTween;

    /// <summary>The highlight is showing, in this world.</summary>
    public static bool isEnabled
    {
        get => World.Current.Service<Shown>().on;
        set => World.Current.Service<Shown>().on = value;
    }

    sealed class Shown { public bool on; }

    protected override void Awake() => isEnabled = false;

    // built once the references are in place (a component wakes before its fields are wired): by
    // the scene once it has wired them, else at the first show
    public void EnsureTextTween()
    {
        if (textTween != null) return;
        var t = highlightText.sceneObject;
        textTween = world.tweens.Sequence()
            .Append(t.ScaleTo(Vector3.One * 1.1f, 0.5f))
            .Append(t.ScaleTo(Vector3.One, 0.5f))
            .SetLoops(-1)
            .SetAutoKill(false);
        textTween.Pause();
    }

    public void Show(string msg) => Set(true, msg);

    public void Hide(string msg) => Set(false, msg);

    // shown: the text whitens and the dimming rises over 1 s while the text pulses; hidden: both fade out
    void Set(bool on, string msg)
    {
        EnsureTextTween();
        highlightText.text = msg;
        world.tweens.Kill(highlightText);
        world.tweens.Kill(backGround);
        highlightText.ColorToPooled(on ? Color.white : Color.clear, 1f);
        backGround.FadeToPooled(on ? 0.9f : 0f, 1f);
        isEnabled = on;
        if (on) textTween?.Play(); else textTween?.Pause();
    }
}
