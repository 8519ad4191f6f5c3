using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.screens;

/// <summary>
/// The message strip over the board: a short hint that fades out by itself. The tutorial and the
/// level choice write to it through <see cref="Show"/>; the strip of the current world answers.
/// </summary>
public sealed class MessageHandler : Component
{
    public Text message = null!;
    public Image bg = null!;
    /// <summary>The background's colour as built, restored whenever the strip switches off.</summary>
    public Color orgColor;

    sealed class Instance
    {
        public MessageHandler? strip;
    }

    static MessageHandler? Strip => World.Current.Service<Instance>().strip;

    /// <summary>The strip <see cref="Show"/> writes to now, or null.</summary>
    public static MessageHandler? current => Strip;

    /// <summary>Makes <paramref name="strip"/> the one that <see cref="Show"/> writes to in its world.</summary>
    public static void Register(MessageHandler strip) => World.Current.Service<Instance>().strip = strip;

    protected override void OnDisable()
    {
        world.tweens.Kill(message);
        world.tweens.Kill(bg);
        message.color = Color.white;
        bg.color = orgColor;
    }

    /// <summary>
    /// Shows <paramref name="msg"/> (null keeps the current text) and fades the strip out over 1 s
    /// after <paramref name="time"/> seconds; it then switches itself off. No strip: nothing happens.
    /// </summary>
    public static void Show(string? msg, float time)
    {
        var s = Strip;
        if (s == null) return;
        if (msg != null) s.message.text = msg;
        // off and on again: white text, the built colour, earlier fades stopped
        s.sceneObject.SetActive(false);
        s.sceneObject.SetActive(true);
        s.FadeOut(time);
    }

    /// <summary>Fades the strip out over 1 s, then switches it off.</summary>
    public static void Hide()
    {
        var s = Strip;
        if (s == null || !s.sceneObject.activeSelf) return;
        s.FadeOut(0);
    }

    void FadeOut(float delay)
    {
        world.tweens.Kill(message);
        world.tweens.Kill(bg);
        message.FadeTo(0, 1f).SetDelay(delay);
        bg.FadeTo(0, 1f).SetDelay(delay).OnComplete(() => sceneObject.SetActive(false));
    }

    /// <summary>The strip is showing a text.</summary>
    public static bool isShowing => Strip is { } s && s.sceneObject.activeInHierarchy;
}
