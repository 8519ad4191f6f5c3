using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>A star flying from a removed star block into the star gauge along a Bezier arc.</summary>
public sealed class GainStar : Component
{
    public float duration_min = 1.2f;
    public float duration_max = 1.5f;
    public int pathNumber = 20;
    /// <summary>The flying star's scale.</summary>
    public float scale = 1f;

    /// <summary>The curve of the flight; the developer panel changes it, per world like the other tunables.</summary>
    public static Ease easeType { get => World.Current.Service<CVConst.Tunables>().gainStarEase; set => World.Current.Service<CVConst.Tunables>().gainStarEase = value; }
    static Tessary? tessary => Tessary.tessary;

    readonly List<Vector3> _points = new(3);
    Vector3[] _path = Array.Empty<Vector3>();
    // the flight under way, for its landing
    TweenHandle<Tweener<Vector3>> _spin;
    Vector3 _startScale;
    Tessary? _tessary;

    // the path is made with the star, so that its first flight allocates nothing
    protected override void Awake() => _path = new Vector3[Math.Max(0, pathNumber)];

    /// <summary>Sends a star from world point <paramref name="from"/> to <paramref name="to"/>; on arrival the gauge gains one star.</summary>
    public static GainStar Create(Vector3 from, Vector3 to)
    {
        var t = tessary ?? World.Current.Find("Tessary")?.GetComponent<Tessary>()
            ?? throw new InvalidOperationException("GainStar.Create - no game controller named 'Tessary'");
        var o = SimplePool.GetItem("FlyingStar", null, t.trashCan);
        var star = o.GetComponent<GainStar>()!;
        star.Fly(t, from, to);
        return star;
    }

    void Fly(Tessary t, Vector3 from, Vector3 to)
    {
        var o = sceneObject;
        var startScale = Vector3.One * scale;
        o.localScale = startScale;
        o.localEulerAngles = Vector3.Zero;
        o.position = from;

        // the arc bows away from the gauge's side and lifts a little, cosmetic randomness only
        var fx = world.cosmeticRandom;
        float ax = MathF.Abs(from.X);
        float side = Lerp(ax + 1f, 0.5f * ax + 1f, (float)fx.NextDouble());
        if (to.X < from.X) side = -side;
        float lift = 0.5f + 1.5f * (float)fx.NextDouble();
        _points.Clear();
        _points.Add(from);
        _points.Add(from + new Vector3(0, lift, 0) + new Vector3(side, 0, 0));
        _points.Add(to);
        if (_path.Length != Math.Max(0, pathNumber)) _path = new Vector3[Math.Max(0, pathNumber)];
        CVUtil.PathMaker.GetBezierPath(_points, _path);
        float duration = Lerp(duration_min, duration_max, (float)fx.NextDouble());

        var tweens = world.tweens;
        tweens.Kill(o);
        _startScale = startScale;
        _tessary = t;
        _spin = o.RotateToPooled(new Vector3(0, 0, -360), 0.7f, RotateMode.Beyond360).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        tweens.SequencePooled()
            .Insert(0f, o.ScaleToPooled(startScale * 1.3f, 0.3f).SetEase(Ease.InOutCirc))
            .Insert(0f, o.PathToPooled(_path, duration).SetEase(easeType).OnComplete(Landed, this))
            .Insert(0.7f, o.ScaleToPooled(startScale * 0.9f, 0.4f).SetEase(Ease.Linear));
    }

    static readonly Action<object> Landed = static s =>
    {
        var star = (GainStar)s;
        var o = star.sceneObject;
        star._spin.Kill();
        o.localScale = star._startScale;
        o.localEulerAngles = Vector3.Zero;
        star._tessary!.SetGaugeCount(star._tessary!.gaugeCount + 1);
        SimplePool.Abandon(o);
    };

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
