using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The "let's go" banner that greets a fresh game: after a beat it appears with the "start"
/// sound, swells a little, holds, fades away and hides, 1.5 s after <see cref="Create"/>.
/// </summary>
public sealed class LetsGoTween : Component
{
    /// <summary>The banner's plate; its caption is drawn over it.</summary>
    public Image letsGoImage = null!;
    /// <summary>
    /// The alpha of the plate and its caption together: the banner is two graphics (a plate and
    /// a text), so it shows and fades through its group rather than through one image's colour.
    /// </summary>
    public CanvasGroup group = null!;

    /// <summary>The banner's rest scale.</summary>
    public static Vector3 orgScale = Vector3.One;

    public const float Delay = 0.3f, Grow = 0.2f, Hold = 0.5f, Fade = 0.5f;
    public const float Swell = 1.2f;

    protected override void Awake() => orgScale = Vector3.One;

    public void Create()
    {
        var o = sceneObject;
        world.tweens.Kill(o);
        world.tweens.Kill(group);
        StopAllRoutines();
        o.localScale = orgScale;
        group.alpha = 0;
        o.SetActive(true);
        StartRoutine(Play());
    }

    IEnumerator Play()
    {
        yield return new WaitForSeconds(Delay);
        SimpleSound.Play("start");
        group.alpha = 1;
        bool grown = false;
        sceneObject.ScaleTo(orgScale * Swell, Grow).OnComplete(() => grown = true);
        while (!grown) yield return null;
        yield return new WaitForSeconds(Hold);
        group.FadeTo(0f, Fade).OnComplete(() => sceneObject.SetActive(false));
    }
}
