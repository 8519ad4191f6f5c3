namespace Cindervale.Sim.report;

/// <summary>Percentiles and the paired test the balance comparison uses.</summary>
public static class Stats
{
    /// <summary>The <paramref name="p"/>-th percentile (0-100) of sorted values, interpolated between the closest ranks; NaN for none.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        double at = p / 100.0 * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    public readonly record struct Spread(int n, double p10, double p50, double p90, double mean);

    public static Spread SpreadOf(IEnumerable<double> values)
    {
        var v = values.ToArray();
        Array.Sort(v);
        return new Spread(v.Length, Percentile(v, 10), Percentile(v, 50), Percentile(v, 90), v.Length == 0 ? double.NaN : v.Average());
    }

    /// <summary>The outcome of a two-sided Wilcoxon signed-rank test on paired values.</summary>
    /// <param name="nonZero">Pairs that differ (the equal ones carry no sign and are left out).</param>
    /// <param name="wPlus">Sum of the ranks of the pairs where the second value is larger.</param>
    /// <param name="exact">The p-value was counted exactly rather than taken from the normal approximation.</param>
    public readonly record struct SignedRank(int pairs, int nonZero, double wPlus, double p, bool exact);

    /// <summary>Up to this many differing pairs the p-value is counted over every sign pattern.</summary>
    public const int ExactUpTo = 60;

    /// <summary>
    /// Wilcoxon's signed-rank test of b - a: zero differences dropped, tied magnitudes share their mean
    /// rank; exact p-value for small samples, otherwise the normal approximation with the tie
    /// correction and a continuity correction of one half.
    /// </summary>
    /// <param name="exactUpTo">The most differing pairs counted exactly.</param>
    public static SignedRank WilcoxonSignedRank(IReadOnlyList<double> a, IReadOnlyList<double> b, int exactUpTo = ExactUpTo)
    {
        if (a.Count != b.Count) throw new ArgumentException("the samples are not paired: their lengths differ");
        var d = new List<double>(a.Count);
        for (int i = 0; i < a.Count; i++)
        {
            double x = b[i] - a[i];
            if (x != 0 && double.IsFinite(x)) d.Add(x);
        }
        int n = d.Count;
        if (n == 0) return new SignedRank(a.Count, 0, 0, 1, true);
        var order = Enumerable.Range(0, n).OrderBy(i => Math.Abs(d[i])).ToArray();
        // doubled ranks stay whole numbers when ties share a mean rank
        var rank2 = new int[n];
        double tieTerm = 0;
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j + 1 < n && Math.Abs(d[order[j + 1]]) == Math.Abs(d[order[i]])) j++;
            int t = j - i + 1;
            for (int k = i; k <= j; k++) rank2[order[k]] = i + 1 + j + 1;
            tieTerm += (double)t * t * t - t;
            i = j + 1;
        }
        long w2 = 0;
        for (int i = 0; i < n; i++) if (d[i] > 0) w2 += rank2[i];
        double wPlus = w2 / 2.0;
        if (n <= exactUpTo) return new SignedRank(a.Count, n, wPlus, ExactP(rank2, w2), true);
        double mean = n * (n + 1) / 4.0;
        double variance = n * (n + 1) * (2.0 * n + 1) / 24.0 - tieTerm / 48.0;
        double dev = Math.Abs(wPlus - mean) - 0.5;
        double z = variance > 0 ? Math.Max(0, dev) / Math.Sqrt(variance) : 0;
        return new SignedRank(a.Count, n, wPlus, Math.Min(1, Erfc(z / Math.Sqrt(2))), false);
    }

    // the share of the 2^n sign patterns whose doubled rank sum is at least as far from the middle
    static double ExactP(int[] rank2, long observed)
    {
        int total = rank2.Sum();
        var ways = new double[total + 1];
        ways[0] = 1;
        foreach (int r in rank2)
            for (int s = total; s >= r; s--) ways[s] += ways[s - r];
        double all = Math.Pow(2, rank2.Length);
        double middle = total / 2.0, far = Math.Abs(observed - middle);
        double count = 0;
        for (int s = 0; s <= total; s++)
            if (Math.Abs(s - middle) >= far - 1e-9) count += ways[s];
        return Math.Min(1, count / all);
    }

    /// <summary>The complementary error function (fractional error below 1.2e-7 everywhere).</summary>
    public static double Erfc(double x)
    {
        double z = Math.Abs(x);
        double t = 1.0 / (1.0 + 0.5 * z);
        double r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806 +
            t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }

    /// <summary>Holm's step-down adjustment: which of the p-values stay below <paramref name="alpha"/> for the family as a whole.</summary>
    public static bool[] Holm(IReadOnlyList<double> p, double alpha)
    {
        var order = Enumerable.Range(0, p.Count).OrderBy(i => p[i]).ToArray();
        var significant = new bool[p.Count];
        for (int k = 0; k < order.Length; k++)
        {
            if (p[order[k]] > alpha / (p.Count - k)) break;
            significant[order[k]] = true;
        }
        return significant;
    }
}
