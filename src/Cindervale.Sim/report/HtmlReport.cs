/*
 * Turns the figures of a simulated run into a static HTML page and a set of PNG plots. Write
 * drives it all: for each figure in Figures.Game and, when sessions are given, Figures.Session, it
 * saves the plots under names made by Slug and appends markup that refers to them by the same
 * names. Groups splits the games into the rows that both the table and the range plot use, and
 * Stats.SpreadOf supplies the percentiles for tables and plots alike. The page text collects in
 * one StringBuilder and reaches the disk last, after the plots. No state is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace Cindervale.Sim.report;

/// <summary>
/// The balance report: one HTML page with a PNG plot per figure (its distribution by start level,
/// and its p10 to p90 range by start level and difficulty) and tables of the number of games and
/// the percentiles. Writes index.html and the plots into a folder, replacing its own earlier files.
/// </summary>
public static class HtmlReport
{
    /// <summary>What a run came to, for the page's head.</summary>
    public sealed record Run(string what, string dataSet, string dataHash, double seconds, int violations);

    public const string PageName = "index.html";
    const int Width = 900, Height = 420;

    /// <summary>Writes the page and its plots into <paramref name="dir"/> (made when missing) and returns the page's path.</summary>
    /// <exception cref="IOException">The folder or a file in it cannot be written.</exception>
    public static string Write(string dir, Run run, IReadOnlyList<GameFigures> games, IReadOnlyList<SessionFigures>? sessions)
    {
        Directory.CreateDirectory(dir);
        var inv = CultureInfo.InvariantCulture;
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Cindervale balance report</title>\n<style>")
            .Append("body{font-family:sans-serif;margin:24px;max-width:960px;color:#222}table{border-collapse:collapse;margin:8px 0 24px}")
            .Append("td,th{border:1px solid #bbb;padding:3px 8px;text-align:right}th{background:#eee}td.k{text-align:left}img{max-width:100%}")
            .Append("</style></head><body>\n<h1>Cindervale balance report</h1>\n");
        // The invariant culture keeps a decimal point in the seconds whatever the machine's
        // locale, so 12.34 reads "12.3 s". The run's texts pass through E because they may hold
        // characters that HTML would read as markup.
        html.Append(inv, $"<p>{E(run.what)}</p>\n<p>Data set <b>{E(run.dataSet)}</b>, SHA-256 <code>{E(run.dataHash)}</code>; played in {run.seconds:0.0} s; invariant violations: {run.violations}.</p>\n");
        html.Append("<p>Percentiles interpolate between the closest ranks; n is the number of games (or sessions) in the row.</p>\n");

        html.Append("<h2>Games</h2>\n");
        // An empty list does not end the section: the loop below still saves plots without data,
        // so the img links resolve, and writes tables whose single "all games" row has n 0.
        if (games.Count == 0) html.Append("<p>No game finished.</p>\n");
        foreach (var f in Figures.Game)
        {
            string slug = Slug(f.name);
            DistributionPlot(games, f, Path.Combine(dir, slug + ".png"));
            RangePlot(games, f, Path.Combine(dir, slug + "-by-difficulty.png"));
            html.Append(inv, $"<h3>{E(f.name)} ({E(f.unit)})</h3>\n<img src=\"{slug}.png\" alt=\"{E(f.name)} by start level\">\n");
            html.Append(inv, $"<img src=\"{slug}-by-difficulty.png\" alt=\"{E(f.name)} by start level and difficulty\">\n");
            html.Append(Table(Groups(games), f));
        }

        // Null means that sessions were not part of the run and leads to the hint in the else
        // branch; an empty list still gets the whole section, with zero counts.
        if (sessions != null)
        {
            html.Append("<h2>Sessions</h2>\n");
            foreach (var f in Figures.Session)
            {
                // Session plots go into the same folder as the game plots, so a session figure
                // needs a name that differs from the game figures' names, or its PNG replaces
                // theirs.
                string slug = Slug(f.name);
                // With one constant group the plot has a single line, and its shares are
                // percentages of all sessions.
                DistributionPlot(sessions.Select(s => ("all sessions", f.value(s))).ToList(), f.name, f.unit, Path.Combine(dir, slug + ".png"), "sessions");
                html.Append(inv, $"<h3>{E(f.name)} ({E(f.unit)})</h3>\n<img src=\"{slug}.png\" alt=\"{E(f.name)}\">\n");
                html.Append(Table([("all sessions", sessions.Select(f.value).ToList())], f.format));
            }
            LevelChoices(sessions, Path.Combine(dir, "level-choices.png"));
            html.Append("<h3>level choices</h3>\n<img src=\"level-choices.png\" alt=\"games by start level\">\n");
            // The start levels 5, 10 and 15 are fixed here and again in LevelChoices; a new one
            // has to be added in both for table and plot to agree.
            html.Append(inv, $"<table><tr><th>start level</th><th>games</th></tr><tr><td class=k>5</td><td>{sessions.Sum(s => s.from5)}</td></tr>"
                + $"<tr><td class=k>10</td><td>{sessions.Sum(s => s.from10)}</td></tr><tr><td class=k>15</td><td>{sessions.Sum(s => s.from15)}</td></tr></table>\n");
        }
        else
        {
            html.Append("<p>Coins spent, continues and level choices happen on the screens around a game: run the report with --sessions to see them.</p>\n");
        }
        html.Append("</body></html>\n");
        var page = Path.Combine(dir, PageName);
        // Files of the same name are overwritten but nothing is deleted, so level-choices.png from
        // an earlier run with sessions stays in the folder when this run has none.
        File.WriteAllText(page, html.ToString());
        return page;
    }

    static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Only spaces change; the rest of the name goes as it stands into both a file name and an img
    /// src, so a figure's name must suit both.
    /// </summary>
    static string Slug(string name) => name.Replace(' ', '-');

    /// <summary>
    /// The name must stay free of commas, because RangePlot tells level rows from difficulty rows
    /// by the comma in the key.
    /// </summary>
    static string LevelName(int level) => "from " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The games by start level and difficulty, each start level's games together first.</summary>
    static List<(string key, List<GameFigures> games)> Groups(IReadOnlyList<GameFigures> games)
    {
        // Rows overlap: a game counts under "all games", under its level and under its level with
        // difficulty, so the n column does not add up to the number of games. This first row is
        // there even without games.
        var list = new List<(string, List<GameFigures>)> { ("all games", games.ToList()) };
        foreach (var byLevel in games.GroupBy(g => g.level).OrderBy(g => g.Key))
        {
            list.Add((LevelName(byLevel.Key), byLevel.ToList()));
            foreach (var byDiff in byLevel.GroupBy(g => g.difficulty).OrderBy(g => g.Key, StringComparer.Ordinal))
                list.Add(($"{LevelName(byLevel.Key)}, {(byDiff.Key.Length == 0 ? "(none)" : byDiff.Key)}", byDiff.ToList()));
        }
        return list;
    }

    static string Table(List<(string key, List<GameFigures> games)> groups, Figure<GameFigures> f) =>
        Table(groups.Select(g => (g.key, g.games.Select(f.value).ToList())).ToList(), f.format);

    static string Table(List<(string key, List<double> values)> rows, string format)
    {
        var sb = new StringBuilder("<table><tr><th></th><th>n</th><th>p10</th><th>p50</th><th>p90</th><th>mean</th></tr>\n");
        foreach (var (key, values) in rows)
        {
            // SpreadOf sorts its own copy, so the values may come in any order. For 1 to 5, p10
            // lies at rank position 0.4 and gives 1.4, and p90 at 3.6 gives 4.6; no values give
            // NaN.
            var s = Stats.SpreadOf(values);
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td class=k>{E(key)}</td><td>{s.n}</td><td>{Figures.Format(s.p10, format)}</td><td>{Figures.Format(s.p50, format)}</td><td>{Figures.Format(s.p90, format)}</td><td>{Figures.Format(s.mean, format)}</td></tr>\n");
        }
        return sb.Append("</table>\n").ToString();
    }

    /// <summary>
    /// Groups by start level alone; difficulties are merged here and told apart only in RangePlot.
    /// </summary>
    static void DistributionPlot(IReadOnlyList<GameFigures> games, Figure<GameFigures> f, string path) =>
        DistributionPlot(games.Select(g => (LevelName(g.level), f.value(g))).ToList(), f.name, f.unit, path);

    /// <summary>A histogram drawn as a step line per group, over bins shared by all, with the p10, p50 and p90 of all values marked.</summary>
    static void DistributionPlot(List<(string group, double value)> values, string name, string unit, string path, string what = "games")
    {
        using var plot = new Plot();
        plot.Title($"{name}: {what} by value");
        plot.XLabel(unit);
        plot.YLabel($"share of the group's {what} (%)");
        if (values.Count > 0)
        {
            double min = values.Min(v => v.value), max = values.Max(v => v.value);
            bool whole = values.All(v => v.value == Math.Floor(v.value));
            // Whole values spanning less than 40 get one bin per value: 3 to 7 makes 5 bins of
            // width 1 from 2.5, so each value sits in the middle of its bin. Anything else is cut
            // into 30 equal bins.
            int bins = whole && max - min < 40 ? (int)(max - min) + 1 : 30;
            // The lower limit keeps the width above zero when all values are the same fraction, as
            // the bin index divides by it.
            double width = whole && max - min < 40 ? 1 : Math.Max((max - min) / bins, 1e-9);
            double start = whole && max - min < 40 ? min - 0.5 : min;
            // "from 5" before "from 10"
            foreach (var group in values.GroupBy(v => v.group).OrderBy(g => g.Key.Length).ThenBy(g => g.Key, StringComparer.Ordinal))
            {
                var counts = new double[bins];
                // The clamp brings the maximum into the last bin: with values 0 to 60 the width is
                // 2, so 60 computes to index 30 and is counted in 29.
                foreach (var (_, v) in group) counts[Math.Clamp((int)((v - start) / width), 0, bins - 1)]++;
                var xs = new double[bins + 1];
                var ys = new double[bins + 1];
                for (int i = 0; i <= bins; i++)
                {
                    xs[i] = start + i * width;
                    // Shares instead of counts make groups of different size comparable: 3 of 12
                    // games draw as 25. The extra last point, at the right edge of the last bin,
                    // is 0 and brings the line back down to the axis.
                    ys[i] = i < bins ? counts[i] * 100.0 / group.Count() : 0;
                }
                var line = plot.Add.Scatter(xs, ys);
                line.ConnectStyle = ConnectStyle.StepHorizontal;
                line.MarkerSize = 0;
                line.LineWidth = 2;
                line.LegendText = $"{group.Key} (n={group.Count()})";
            }
            // These percentiles are taken over the groups together, so a group's own values are
            // found in the table, not at these marks.
            var all = Stats.SpreadOf(values.Select(v => v.value));
            foreach (var (p, label) in new[] { (all.p10, "p10"), (all.p50, "p50"), (all.p90, "p90") })
            {
                var mark = plot.Add.VerticalLine(p);
                mark.LinePattern = LinePattern.Dashed;
                mark.Color = Colors.Gray;
                mark.LegendText = string.Create(CultureInfo.InvariantCulture, $"{label} of all: {p:0.##}");
            }
            plot.ShowLegend(Alignment.UpperRight);
        }
        plot.SavePng(path, Width, Height);
    }

    /// <summary>Each start level and difficulty as a bar from p10 to p90 with its p50 marked.</summary>
    static void RangePlot(IReadOnlyList<GameFigures> games, Figure<GameFigures> f, string path)
    {
        using var plot = new Plot();
        plot.Title(f.name + ": p10, p50 and p90 by start level and difficulty");
        plot.YLabel(f.unit);
        // Keeps keys such as "from 5, (none)" and drops "all games" and plain "from 5", whose
        // games would otherwise be drawn twice.
        var groups = Groups(games).Skip(1).Where(g => g.key.Contains(',')).ToList();
        var positions = new double[groups.Count];
        var labels = new string[groups.Count];
        for (int i = 0; i < groups.Count; i++)
        {
            var s = Stats.SpreadOf(groups[i].games.Select(f.value));
            positions[i] = i;
            labels[i] = $"{groups[i].key}\nn={s.n}";
            var range = plot.Add.Line(i, s.p10, i, s.p90);
            range.LineWidth = 10;
            range.Color = Colors.SteelBlue.WithAlpha(0.6);
            var median = plot.Add.Marker(i, s.p50);
            median.Size = 12;
            median.Color = Colors.Black;
        }
        if (groups.Count > 0)
        {
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(positions, labels);
            // Bars stand at 0, 1, 2 and so on, so this leaves 0.6 free on both sides: three groups
            // give -0.6 to 2.6.
            plot.Axes.SetLimitsX(-0.6, groups.Count - 0.4);
        }
        plot.SavePng(path, Width, Height);
    }

    static void LevelChoices(IReadOnlyList<SessionFigures> sessions, string path)
    {
        using var plot = new Plot();
        plot.Title("level choices: games by start level");
        plot.YLabel("games");
        double[] counts = [sessions.Sum(s => s.from5), sessions.Sum(s => s.from10), sessions.Sum(s => s.from15)];
        plot.Add.Bars(new double[] { 0, 1, 2 }, counts);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(new double[] { 0, 1, 2 }, new[] { "from 5", "from 10", "from 15" });
        // Without a bottom margin the bars stand directly on the axis.
        plot.Axes.Margins(bottom: 0);
        plot.SavePng(path, Width, Height);
    }
}
