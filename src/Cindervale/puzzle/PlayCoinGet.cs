/*
 * Create borrows a pooled object, restarts its particle effect at the given point, and schedules
 * Done to return it.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>The burst and sound of a coin picked up from a block.</summary>
public sealed class PlayCoinGet : Component
{
    public ParticleEffect effect = null!;

    public static PlayCoinGet Create(Vector3 position)
    {
        var parent = Tessary.tessary?.trashCan;
        var o = SimplePool.GetItem("PlayCoinGet", null, parent);
        o.localScale = Vector3.One * 0.5f;
        o.position = new Vector3(position.X, position.Y, 0);
        SimpleSound.Play("coin_get", false, 0.02f);
        var c = o.GetComponent<PlayCoinGet>()!;
        // A reused object can still hold particles from its last burst, so they go before playing.
        c.effect.Clear();
        c.effect.Play();
        o.world.tweens.DelayedCallPooled(c.effect.duration, Done, o);
        return c;
    }

    /// <summary>
    /// The object arrives as the argument, so this one delegate captures nothing.
    /// </summary>
    static readonly Action<object> Done = static o => SimplePool.Abandon((SceneObject)o);
}
