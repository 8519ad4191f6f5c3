using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.screens;

/// <summary>The "let's go" banner that greets a fresh game: it pops in over the board and fades away.</summary>
public sealed class StartBanner : Component
{
    public CanvasGroup group = null!;

    public void Show()
    {
        var o = sceneObject;
        world.tweens.Kill(o);
        world.tweens.Kill(group);
        o.SetActive(true);
        group.alpha = 0;
        o.localScale = new Vector3(0.6f, 0.6f, 1);
        o.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        var seq = world.tweens.Sequence();
        seq.Append(group.FadeTo(1f, 0.2f));
        seq.AppendInterval(0.8f);
        seq.Append(group.FadeTo(0f, 0.4f));
        seq.OnComplete(() => o.SetActive(false));
        seq.Play();
    }
}
