/*
 * Maps linear tween progress to eased progress, with each curve picked by its number in the enum.
 * Evaluate first settles both ends, then switches to a closed formula or to a private helper for
 * power, elastic, back and bounce shapes. Many out curves are their in curve turned around, 1 -
 * f(1 - t), and the in-out curves run a half-size copy of each in turn, meeting at 0.5. Nothing is
 * stored between calls, so calls may come in any order and from any thread.
 */
namespace Cindervale.Engine.Tweening;

/// <summary>
/// Easing curves. The numbers are stable: data files and SetEase(int) refer to curves by number.
/// Unset is the engine's default curve, OutQuad.
/// </summary>
public enum Ease
{
    /// <summary>
    /// Members count up from 0 by position: OutQuad is 6, InOutBounce 31. A curve inserted midway
    /// would renumber those after it; one appended at the end must also become MaxValue's source.
    /// </summary>
    Unset = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public static class EaseFunctions
{
    /// <summary>The highest ease number.</summary>
    public const int MaxValue = (int)Ease.InOutBounce;

    const float HalfPi = MathF.PI / 2f;
    const float BackOvershoot = 1.70158f;
    const float BackOvershootInOut = BackOvershoot * 1.525f;
    const float ElasticPeriod = 0.3f;
    const float ElasticPeriodInOut = ElasticPeriod * 1.5f;

    /// <summary>
    /// Eased progress for linear progress <paramref name="t"/> in 0..1. The ends are returned exactly
    /// (0 → 0, 1 → 1) so tweens land on their end values; t outside 0..1 is clamped.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN);

    /// <summary>
    /// The same with the back eases' <paramref name="overshoot"/> (NaN: their own, 1.70158; the
    /// in-out curve scales it by 1.525 as it does its own). Other curves ignore it.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot)
    {
        // Several formulas miss the ends: InExpo gives 2^-10, about 0.001, at t = 0. These exits
        // also come before the switch, so an unknown ease throws only for t between the ends. NaN
        // passes both tests.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPower(t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return OutPower(t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return OutPower(t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, ElasticPeriod);
            case Ease.OutElastic: return 1f - InElastic(1f - t, ElasticPeriod);
            case Ease.InOutElastic:
                return t < 0.5f
                    ? InElastic(2f * t, ElasticPeriodInOut) / 2f
                    : 1f - InElastic(2f - 2f * t, ElasticPeriodInOut) / 2f;
            case Ease.InBack: return InBack(t, float.IsNaN(overshoot) ? BackOvershoot : overshoot);
            case Ease.OutBack: return 1f - InBack(1f - t, float.IsNaN(overshoot) ? BackOvershoot : overshoot);
            case Ease.InOutBack:
                {
                    // The default is already scaled, 1.70158 * 1.525 = 2.595, so only a caller's
                    // overshoot is multiplied here.
                    float s = float.IsNaN(overshoot) ? BackOvershootInOut : overshoot * 1.525f;
                    return t < 0.5f ? InBack(2f * t, s) / 2f : 1f - InBack(2f - 2f * t, s) / 2f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                // The first half plays the bounce backwards: t = 0.25 gives (1 - OutBounce(0.5)) /
                // 2 = 0.117.
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "EaseFunctions.Evaluate - unknown ease");
        }
    }

    /// <summary>The ease with this number; throws for numbers outside 0..<see cref="MaxValue"/>.</summary>
    public static Ease FromNumber(int number)
    {
        // Checked by hand because a C# cast accepts any int, even one that names no member.
        if (number < 0 || number > MaxValue)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"Ease numbers run from 0 to {MaxValue}");
        return (Ease)number;
    }

    static float OutPower(float t, int power) => 1f - Pow(1f - t, power);

    /// <summary>
    /// The factor 2^(power - 1) makes both halves meet at 0.5. For power 3, t = 0.25 gives 4 *
    /// 0.015625 = 0.0625 and t = 0.75 gives 1 - 0.125 / 2 = 0.9375.
    /// </summary>
    static float InOutPower(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - Pow(2f - 2f * t, power) / 2f;

    /// <summary>
    /// Needs power of at least 1; anything lower returns x unchanged.
    /// </summary>
    static float Pow(float x, int power)
    {
        float r = x;
        for (int i = 1; i < power; i++) r *= x;
        return r;
    }

    static float InElastic(float t, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter-period shift puts the sine at -1 when t = 1, so the negated product arrives at
        // exactly 1 there.
        float s = period / 4f;
        return -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * (2f * MathF.PI) / period);
    }

    /// <summary>
    /// Below zero while t &lt; overshoot / (overshoot + 1), about 0.63 by default, dipping to about
    /// -0.1. Overshoot 0 leaves plain t cubed.
    /// </summary>
    static float InBack(float t, float overshoot) => t * t * ((overshoot + 1f) * t - overshoot);

    static float OutBounce(float t)
    {
        // n is d squared, so the first parabola reaches 1 at t = 1 / d. Each later one is centred
        // on its own low point and lifted to touch 1 at both edges: t = 0.5 becomes -0.045 and
        // gives 0.0156 + 0.75 = 0.766.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
