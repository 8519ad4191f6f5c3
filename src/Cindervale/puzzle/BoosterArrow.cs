using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>One of the star booster's arrows: flies from the tapped block to an edge of the board, removing every block it touches.</summary>
public sealed class BoosterArrow : Component, ITriggerHandler2D
{
    public SceneObject star = null!;
    public CircleCollider2D mCollider = null!;
    public Ease easeType = Ease.OutQuad;

    /// <summary>Arrows are in flight (the row timer counts as paused).</summary>
    public static bool isEnabled
    {
        get => Tessary.S.boosterArrowsEnabled;
        set => Tessary.S.boosterArrowsEnabled = value;
    }

    static Tessary? tessary => Tessary.tessary;

    public static BoosterArrow Create(Vector3 from, Vector3 to, SceneObject parent, bool isLast)
    {
        var t = tessary ?? World.Current.Find("Tessary")?.GetComponent<Tessary>()
            ?? throw new InvalidOperationException("BoosterArrow.Create - no game controller named 'Tessary'");
        var o = SimplePool.GetItem("BoosterArrow");
        o.SetParent(parent, true);
        o.localScale = Vector3.One;
        o.position = from;
        var a = o.GetComponent<BoosterArrow>()!;
        a.Fire(t, to, isLast);
        return a;
    }

    void Fire(Tessary t, Vector3 to, bool isLast)
    {
        var o = sceneObject;
        star.localScale = new Vector3(120, 120, 120);
        // the arrow points where it flies
        var d = to - o.position;
        star.localEulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
        mCollider.enabled = true;

        this.isLast = isLast;
        tessaryFired = t;
        world.tweens.SequencePooled()
            .Insert(0f, o.MoveToPooled(to, 1f).SetEase(easeType).OnComplete(Arrived, this))
            .Insert(1f, o.MoveToPooled(to, 1f).OnComplete(Done, this));
    }

    // the firing this arrow belongs to, for the callbacks of its flight
    bool isLast;
    Tessary? tessaryFired;

    static readonly Action<object> Faded = static o =>
    {
        var a = (BoosterArrow)o;
        if (a.isLast) a.tessaryFired!.OnBoosterFinished();
    };

    static readonly Action<object> Arrived = static o =>
    {
        var a = (BoosterArrow)o;
        a.mCollider.enabled = false;
        a.star.ScaleToPooled(Vector3.Zero, 0.5f).OnComplete(Faded, a);
    };

    static readonly Action<object> Done = static o => SimplePool.Abandon(((BoosterArrow)o).sceneObject);

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        var b = other.sceneObject.GetComponentInParent<Block>();
        if (b == null) return;
        tessary?.OnArrowHit(b);
    }
}
