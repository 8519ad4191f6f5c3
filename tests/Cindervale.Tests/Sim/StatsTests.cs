using Cindervale.Sim.report;

namespace Cindervale.Tests.Sim;

public class StatsTests
{
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 10, 1.4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 50, 3)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 90, 4.6)]
    [InlineData(new double[] { 7 }, 90, 7)]
    [InlineData(new double[] { 0, 10 }, 10, 1)]
    public void Percentiles_interpolate_between_the_closest_ranks(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, Stats.Percentile(sorted, p), 9);

    [Fact]
    public void The_spread_sorts_what_it_is_given_and_counts_it()
    {
        var s = Stats.SpreadOf([5, 1, 4, 2, 3]);
        Assert.Equal((5, 1.4, 3.0, 4.6, 3.0), (s.n, s.p10, s.p50, s.p90, s.mean));
        Assert.True(double.IsNaN(Stats.SpreadOf([]).p50));
    }

    public static TheoryData<double[], double[], int, double> SignedRankCases => new()
    {
        // every one of ten pairs up, ranks 1-10 distinct: 2 of the 1024 sign patterns are as far out
        { new double[10], Enumerable.Range(1, 10).Select(i => (double)i).ToArray(), 10, 2.0 / 1024 },
        // balanced signs: nothing to see
        { new double[6], new double[] { 1, -1, 2, -2, 3, -3 }, 6, 1.0 },
        // equal pairs carry no sign and are left out
        { new double[] { 4, 4, 4 }, new double[] { 4, 4, 4 }, 0, 1.0 },
        // zeros dropped, three up by distinct amounts: 2 of 8 patterns
        { new double[] { 0, 0, 0, 0, 0 }, new double[] { 0, 0, 1, 2, 3 }, 3, 0.25 },
        // tied magnitudes share their rank: four pairs up by 1, all patterns with the same |W| count
        { new double[4], new double[] { 1, 1, 1, 1 }, 4, 2.0 / 16 },
    };

    [Theory]
    [MemberData(nameof(SignedRankCases))]
    public void The_signed_rank_test_counts_small_samples_exactly(double[] a, double[] b, int nonZero, double p)
    {
        var t = Stats.WilcoxonSignedRank(a, b);
        Assert.Equal(nonZero, t.nonZero);
        Assert.Equal(p, t.p, 9);
    }

    [Fact]
    public void Large_samples_take_the_normal_approximation_and_it_agrees_with_the_count()
    {
        // at the exact limit the approximation gives nearly the count's p
        var shifted = Enumerable.Range(0, Stats.ExactUpTo).Select(i => i % 3 == 0 ? -(i + 1.0) : i + 1.0).ToArray();
        var exact = Stats.WilcoxonSignedRank(new double[shifted.Length], shifted);
        var approx = Stats.WilcoxonSignedRank(new double[shifted.Length], shifted, exactUpTo: 0);
        Assert.True(exact.exact);
        Assert.False(approx.exact);
        Assert.InRange(exact.p, 1e-4, 0.05);
        Assert.InRange(approx.p / exact.p, 0.9, 1.1);
        Assert.False(Stats.WilcoxonSignedRank(new double[61], [.. shifted, 61]).exact);

        var up = Stats.WilcoxonSignedRank(new double[400], Enumerable.Range(0, 400).Select(i => i % 5 == 0 ? -1.0 : 1.0).ToArray());
        Assert.True(up.p < 1e-20, $"p = {up.p}");
        var even = Stats.WilcoxonSignedRank(new double[400], Enumerable.Range(0, 400).Select(i => i % 2 == 0 ? -(i / 2 + 1.0) : i / 2 + 1.0).ToArray());
        Assert.True(even.p > 0.5, $"p = {even.p}");
    }

    [Fact]
    public void Unpaired_samples_are_refused() =>
        Assert.Throws<ArgumentException>(() => Stats.WilcoxonSignedRank([1, 2], [1]));

    [Theory]
    [InlineData(new[] { 0.001, 0.004, 0.03 }, new[] { true, true, false })]
    // step-down: the smallest is held to alpha / 3, so nothing passes once it fails
    [InlineData(new[] { 0.004, 0.005, 0.006 }, new[] { false, false, false })]
    [InlineData(new[] { 0.2, 0.0001, 0.004 }, new[] { false, true, true })]
    [InlineData(new[] { 0.2, 0.0001, 0.009 }, new[] { false, true, false })]
    public void Holm_keeps_the_table_s_false_alarms_below_alpha(double[] p, bool[] significant) =>
        Assert.Equal(significant, Stats.Holm(p, 0.01));
}
