using System.Globalization;
using System.Text;
using Cindervale.gamedata;

namespace Cindervale.Sim.report;

/// <summary>
/// Plays the same seeds on two data sets and tests each figure on the paired games (or sessions):
/// Wilcoxon's signed-rank test of the differences B - A, two-sided, with Holm's adjustment over
/// the figures so that the whole table keeps a false alarm below <see cref="Alpha"/>.
/// </summary>
public static class Comparison
{
    /// <summary>The family-wise level below which a figure counts as moved.</summary>
    public const double Alpha = 0.01;

    public const string TestName = "Wilcoxon signed-rank test of the paired differences B - A (two-sided), Holm-adjusted over the figures at 1 %";

    /// <summary>One figure's verdict.</summary>
    public sealed record FigureTest(string name, string format, Stats.Spread a, Stats.Spread b, double medianDifference, Stats.SignedRank test, bool moved);

    /// <summary>What a comparison came to: the verdicts, the seeds left out because a game broke an invariant, and the runs' own figures.</summary>
    public sealed record Outcome(IReadOnlyList<FigureTest> tests, IReadOnlyList<int> brokenSeeds, int pairs)
    {
        public IEnumerable<string> moved => tests.Where(t => t.moved).Select(t => t.name);
    }

    /// <summary>Tests each figure on items paired by position.</summary>
    public static List<FigureTest> Test<T>(IReadOnlyList<T> a, IReadOnlyList<T> b, IReadOnlyList<Figure<T>> figures)
    {
        var raw = figures.Select(f =>
        {
            var va = a.Select(f.value).ToArray();
            var vb = b.Select(f.value).ToArray();
            var diff = vb.Zip(va, (x, y) => x - y);
            return (f, test: Stats.WilcoxonSignedRank(va, vb), sa: Stats.SpreadOf(va), sb: Stats.SpreadOf(vb), dm: Stats.SpreadOf(diff).p50);
        }).ToList();
        var moved = Stats.Holm(raw.Select(r => r.test.p).ToArray(), Alpha);
        return raw.Select((r, i) => new FigureTest(r.f.name, r.f.format, r.sa, r.sb, r.dm, r.test, moved[i])).ToList();
    }

    /// <summary>
    /// Plays games <paramref name="seed"/> to seed + count - 1 on data set A, then the same on B, and
    /// tests the game figures. The data sets take turns as the process's game data, which is put back
    /// as it was afterwards: nothing else may play at the same time.
    /// </summary>
    public static Outcome Games(string bot, int seed, int count, int level, int maxFrames, int jobs, Data.Root a, Data.Root b,
        Action<int, int>? progress = null)
    {
        var ga = Play(a, count, jobs, i => BotGame.Play(bot, seed + i, level, maxFrames).result, progress, 0, count * 2);
        var gb = Play(b, count, jobs, i => BotGame.Play(bot, seed + i, level, maxFrames).result, progress, count, count * 2);
        var broken = Enumerable.Range(0, count).Where(i => ga[i].violation != null || gb[i].violation != null).Select(i => seed + i).ToList();
        var keep = Enumerable.Range(0, count).Where(i => ga[i].violation == null && gb[i].violation == null).ToList();
        var fa = keep.Select(i => Figures.Of(ga[i])).ToList();
        var fb = keep.Select(i => Figures.Of(gb[i])).ToList();
        return new Outcome(Test(fa, fb, Figures.Game), broken, keep.Count);
    }

    /// <summary>The same for whole sessions: the session figures and each session's games folded into one value a figure.</summary>
    public static Outcome Sessions(string bot, int seed, int count, SessionSetup setup, int games, int maxFrames, int jobs, Data.Root a, Data.Root b,
        Action<int, int>? progress = null)
    {
        var sa = Play(a, count, jobs, i => BotSession.Play(bot, seed + i, setup, games, maxFrames).result, progress, 0, count * 2);
        var sb = Play(b, count, jobs, i => BotSession.Play(bot, seed + i, setup, games, maxFrames).result, progress, count, count * 2);
        var broken = Enumerable.Range(0, count).Where(i => sa[i].violation != null || sb[i].violation != null).Select(i => seed + i).ToList();
        var keep = Enumerable.Range(0, count).Where(i => sa[i].violation == null && sb[i].violation == null).ToList();
        var fa = keep.Select(i => Figures.Of(sa[i])).ToList();
        var fb = keep.Select(i => Figures.Of(sb[i])).ToList();
        return new Outcome(Test(fa, fb, [.. Figures.SessionGames, .. Figures.Session]), broken, keep.Count);
    }

    static T[] Play<T>(Data.Root data, int count, int jobs, Func<int, T> play, Action<int, int>? progress, int doneBefore, int total)
    {
        var previous = DataContainer<Data.Root>.Data;
        var previousPostfix = DataContainer<Data.Root>.GetPostfix();
        // the games select the shipped set by name, which keeps a record already in use
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        DataContainer<Data.Root>.Use(data);
        try
        {
            var results = new T[count];
            int done = doneBefore;
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                results[i] = play(i);
                progress?.Invoke(Interlocked.Increment(ref done), total);
            });
            return results;
        }
        finally
        {
            if (previousPostfix != DataContainer<Data.Root>.GetPostfix()) DataContainer<Data.Root>.SetPostfix(previousPostfix);
            DataContainer<Data.Root>.Use(previous);
        }
    }

    /// <summary>The verdict table.</summary>
    public static string Format(Outcome outcome)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"test                {TestName}; {outcome.pairs} pairs\n");
        sb.Append(inv, $"{"figure",-28}{"median A",12}{"median B",12}{"median B-A",12}{"differ",8}{"p",11}  verdict\n");
        foreach (var t in outcome.tests)
            sb.Append(inv, $"{t.name,-28}{Figures.Format(t.a.p50, t.format),12}{Figures.Format(t.b.p50, t.format),12}{Figures.Format(t.medianDifference, t.format),12}{t.test.nonZero,8}{t.test.p,11:0.###e+0}  {(t.moved ? "MOVED" : "within the noise")}\n");
        var moved = outcome.moved.ToList();
        sb.Append(moved.Count == 0 ? "moved               nothing beyond the noise\n" : $"moved               {string.Join(", ", moved)}\n");
        if (outcome.brokenSeeds.Count > 0)
            sb.Append(inv, $"left out            {outcome.brokenSeeds.Count} seeds whose game broke an invariant on A or B (first: {outcome.brokenSeeds[0]}); replay them with sim --games 1 --seed N\n");
        return sb.ToString();
    }
}
