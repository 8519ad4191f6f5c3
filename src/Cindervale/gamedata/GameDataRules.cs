/*
 * Checks a decoded game-data record before it is used or packaged, gathering each broken rule as
 * text instead of stopping at the first. DataContainer's Decode refuses a record with any problem,
 * and DataSource.Convert throws with the whole list, so a new rule here affects both loading and
 * building. Entries are matched to difficulties by position, so the order of diffData matters as
 * much as its names.
 */
using System.Globalization;

namespace Cindervale.gamedata;

/// <summary>What the puzzle needs from a data set to look values up without going out of range.</summary>
public static class GameDataRules
{
    /// <summary>Entry names, in the order of the puzzle's difficulty values.</summary>
    public static readonly IReadOnlyList<string> DifficultyNames =
        Enum.GetValues<puzzle.CVConst.Difficulty>().Where(d => d != puzzle.CVConst.Difficulty.None).Select(d => d.ToString()).ToArray();

    /// <summary>One entry per game maximum number, 0 to 19.</summary>
    public const int Levels = 20;

    /// <summary>The highest face a row may draw (face 20 only comes from merges).</summary>
    public const int MaxDrawnFace = 19;

    /// <summary>Every broken rule, each in one line; empty when the data set is usable.</summary>
    public static IReadOnlyList<string> Problems(Data.Root root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var problems = new List<string>();
        // Taking a FormattableString delays the formatting, so numbers come out in the invariant
        // culture: 0.5 never becomes "0,5".
        void Add(FormattableString message) => problems.Add(message.ToString(CultureInfo.InvariantCulture));

        // A null list is treated as empty and reported as a wrong count rather than throwing.
        var diffs = root.diffData ?? [];
        if (diffs.Count != DifficultyNames.Count)
            Add($"diffData has {diffs.Count} entries, expected {DifficultyNames.Count} ({string.Join(", ", DifficultyNames)})");
        for (int d = 0; d < diffs.Count; d++)
        {
            var diff = diffs[d];
            // Entries beyond the expected count have no name to compare, but their ladders are
            // still checked.
            var name = d < DifficultyNames.Count ? DifficultyNames[d] : null;
            if (diff is null) { Add($"diffData[{d}] is missing"); continue; }
            if (name is not null && diff.difficulty != name)
                Add($"diffData[{d}] is named '{diff.difficulty}', expected '{name}'");

            var arrays = new (string Name, List<int> Values)[]
            {
                (nameof(diff.minLinkData), diff.minLinkData), (nameof(diff.maxLinkData), diff.maxLinkData),
                (nameof(diff.minNumberData), diff.minNumberData), (nameof(diff.maxNumberData), diff.maxNumberData),
            };
            bool complete = true;
            foreach (var (arrayName, values) in arrays)
            {
                if ((values?.Count ?? 0) != Levels)
                {
                    Add($"diffData[{d}].{arrayName} has {values?.Count ?? 0} entries, expected {Levels}");
                    complete = false;
                }
            }
            // The loop below indexes all four lists up to Levels - 1, so one short or null list
            // would make it throw.
            if (!complete) continue;

            for (int m = 0; m < Levels; m++)
            {
                int minLink = diff.minLinkData[m], maxLink = diff.maxLinkData[m];
                int minFace = diff.minNumberData[m], maxFace = diff.maxNumberData[m];
                var at = $"diffData[{d}] ({diff.difficulty}) at m={m}";
                // Together these require 0 <= minLink <= maxLink and 1 <= minFace <= maxFace <=
                // 19. Each test stands alone: faces 5 to 20 give one message, faces 0 to 20 give
                // two.
                if (minLink < 0) Add($"{at}: minLinkData {minLink} is negative");
                if (minLink > maxLink) Add($"{at}: minLinkData {minLink} > maxLinkData {maxLink}");
                if (minFace < 1) Add($"{at}: minNumberData {minFace} is below 1");
                if (minFace > maxFace) Add($"{at}: minNumberData {minFace} > maxNumberData {maxFace}");
                if (maxFace > MaxDrawnFace) Add($"{at}: maxNumberData {maxFace} is above {MaxDrawnFace}");
            }
        }

        if (root.timeData is not { } t)
        {
            Add($"timeData is missing");
        }
        else
        {
            // The negated comparison also catches NaN, which is not greater than 0; infinity
            // passes it and needs its own test.
            foreach (var (timerName, seconds) in new[] { ("lv0Timer", t.lv0Timer), ("lv10Timer", t.lv10Timer), ("lv15Timer", t.lv15Timer), ("lv20Timer", t.lv20Timer) })
                if (!(seconds > 0f) || float.IsInfinity(seconds))
                    Add($"timeData.{timerName} is {seconds}, expected a positive number of seconds");
        }
        return problems;
    }
}
