/*
 * Checks the easing curves behind EaseFunctions.Evaluate and the way a tween picks one up. The
 * curves are tested at their ends, at values worked out by hand, by the symmetry between the In,
 * Out and InOut forms, and by sampling for the highest and lowest point. The tests that build a
 * TweenManager check that SetEase passes the ease number and overshoot on, and rejects bad ones.
 */
using Cindervale.Engine.Tweening;

namespace Cindervale.Tests.Engine.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested at its ends without being listed
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Compared without tolerance on purpose. Some formulas only come near their ends: 2^(10t -
        // 10) for InExpo gives about 0.001 at t = 0, so the ends need handling of their own.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // and stays there outside the range, so an overshooting time never runs past the end
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Unset_is_OutQuad(float t) =>
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutQuad, t), EaseFunctions.Evaluate(Ease.Unset, t));

    /// <summary>
    /// The expected values follow from the usual formulas. InOutCubic at 0.75 is 1 - 4 * 0.25³ =
    /// 0.9375, and OutBounce at 0.5 lies in the second bounce, 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75
    /// = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397461f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), tolerance: 1e-5f);

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Out_mirrors_In_and_InOut_is_point_symmetric(Ease inEase, Ease outEase, Ease inOutEase)
    {
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // Out(t) = 1 - In(1 - t): OutQuad at 0.5 is 1 - 0.25 = 0.75.
            Assert.Equal(1f - EaseFunctions.Evaluate(inEase, 1f - t), EaseFunctions.Evaluate(outEase, t), tolerance: 1e-4f);
            Assert.Equal(1f - EaseFunctions.Evaluate(inOutEase, 1f - t), EaseFunctions.Evaluate(inOutEase, t), tolerance: 1e-4f);
        }
        // Asked for directly because the summed steps of 0.05 may miss 0.5 by a rounding error.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(inOutEase, 0.5f), tolerance: 1e-4f);
    }

    [Fact]
    public void Elastic_and_back_overshoot_the_way_they_should()
    {
        float maxOutElastic = 0, minInBack = 0, maxOutBack = 0;
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            maxOutElastic = MathF.Max(maxOutElastic, EaseFunctions.Evaluate(Ease.OutElastic, t));
            minInBack = MathF.Min(minInBack, EaseFunctions.Evaluate(Ease.InBack, t));
            maxOutBack = MathF.Max(maxOutBack, EaseFunctions.Evaluate(Ease.OutBack, t));
        }
        // The ranges are loose because steps of 0.01 can miss the true peak. The default back
        // overshoot of 1.70158 swings out by almost exactly 0.1, hence the bounds around -0.1 and
        // 1.1.
        Assert.InRange(maxOutElastic, 1.3f, 1.45f);
        Assert.InRange(minInBack, -0.11f, -0.09f);
        Assert.InRange(maxOutBack, 1.09f, 1.11f);
    }

    /// <summary>
    /// Callers may pass an ease as a plain number, so the numbering is a contract: inserting an
    /// enum member in the middle would silently change the curve behind every later number.
    /// </summary>
    [Theory]
    [InlineData(0, Ease.Unset)]
    [InlineData(1, Ease.Linear)]
    [InlineData(6, Ease.OutQuad)]
    [InlineData(18, Ease.OutExpo)]
    [InlineData(27, Ease.OutBack)]
    [InlineData(31, Ease.InOutBounce)]
    public void Ease_numbers_follow_the_table(int number, Ease ease) => Assert.Equal(ease, EaseFunctions.FromNumber(number));

    /// <summary>
    /// The two values lie just outside the valid numbers, 0 to 31. The error comes from SetEase
    /// itself and not from a later update.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Unknown_ease_numbers_are_rejected(int number)
    {
        var m = new TweenManager();
        float x = 0;
        var t = m.To(() => x, v => x = v, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase(number));
    }

    [Theory]
    [InlineData(Ease.InBack, 0.2f)]
    [InlineData(Ease.InBack, 1.70158f)]
    [InlineData(Ease.InBack, 0f)]
    [InlineData(Ease.OutBack, 0.2f)]
    [InlineData(Ease.OutBack, 3f)]
    [InlineData(Ease.InOutBack, 0.2f)]
    public void A_back_ease_swings_past_its_end_by_as_much_as_its_overshoot_gives(Ease ease, float overshoot)
    {
        // t²((s + 1)t - s) dips lowest at t = 2s / 3(s + 1), by 4s³ / 27(s + 1)²; the in-out curve
        // runs it at 1.525 times the overshoot over half the height
        float k = ease == Ease.InOutBack ? overshoot * 1.525f : overshoot;
        // With an overshoot of 3 this is 4 * 27 / (27 * 16) = 0.25, so OutBack peaks at 1.25. An
        // overshoot of 0 gives no dip at all.
        float dip = 4 * k * k * k / (27 * (k + 1) * (k + 1)) / (ease == Ease.InOutBack ? 2 : 1);
        // 4001 points include both ends exactly. The curve is flat around its extreme, so a sample
        // within 1/8000 of it is good to four decimals.
        var samples = Enumerable.Range(0, 4001).Select(i => EaseFunctions.Evaluate(ease, i / 4000f, overshoot)).ToArray();
        // OutBack is the mirrored curve and swings above 1; the others are measured where they dip
        // below 0.
        if (ease == Ease.OutBack) Assert.Equal(1 + dip, samples.Max(), 4);
        else Assert.Equal(-dip, samples.Min(), 4);
        Assert.Equal(0f, samples[0]);
        Assert.Equal(1f, samples[^1]);
    }

    [Fact]
    public void A_tween_eased_with_an_overshoot_follows_it_and_a_plain_ease_forgets_it()
    {
        var tweens = new TweenManager();
        float x = 0;
        var t = tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.InBack, 0.2f);
        tweens.Update(0.25f, 0.25f);
        Assert.Equal(EaseFunctions.Evaluate(Ease.InBack, 0.25f, 0.2f), x, 5);
        // Makes sure the overshoot counted: at 0.25 the curve gives 0.00625 with 0.2 but about
        // -0.064 with the default.
        Assert.NotEqual(EaseFunctions.Evaluate(Ease.InBack, 0.25f), x, 3);
        // Changing the ease of a running tween keeps its elapsed time, so the next update lands at
        // 0.5 on the default curve.
        t.SetEase(Ease.InBack);
        tweens.Update(0.25f, 0.25f);
        Assert.Equal(EaseFunctions.Evaluate(Ease.InBack, 0.5f), x, 5);
        // other curves have no overshoot
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutQuad, 0.3f), EaseFunctions.Evaluate(Ease.OutQuad, 0.3f, 5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase(Ease.InBack, -1f));
        // NaN needs its own case because it compares false with everything, so a check for "less
        // than zero" alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase(Ease.InBack, float.NaN));
    }
}
