using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>A coin flying to the coin counter (the coin overlay's reward animation).</summary>
public sealed class GainCoin : Component
{
    public float duration_min = 1.2f;
    public float duration_max = 1.5f;
    public Image sprite = null!;

    /// <summary>
    /// The flight of one coin from <paramref name="from"/> to <paramref name="to"/>, as a sequence the caller may extend; <paramref name="glow"/> is unused.
    /// The coin flies under <paramref name="parent"/> (the coin overlay's strip, so it shows over any screen), else under the play screen's effects.
    /// </summary>
    public static Sequence Create(Vector3 from, Vector3 to, bool glow, SceneObject? parent = null)
    {
        var o = SimplePool.GetItem("FlyingCoin", null, parent ?? Tessary.tessary?.trashCan);
        o.localScale = Vector3.One * 0.5f;
        o.position = new Vector3(from.X, from.Y, 0);
        var c = o.GetComponent<GainCoin>()!;
        return Tweens.Sequence()
            .Insert(0f, o.MoveTo(to, 0.5f))
            .Insert(0.35f, c.sprite.FadeTo(0f, 0.15f))
            .AppendCallback(() =>
            {
                c.sprite.color = Color.white;
                SimplePool.Abandon(o);
            });
    }
}
