/*
 * Guards the shipped game data and the rules that any data set must keep. DefaultDataSetTests
 * loads the packaged binary, compares it with a fresh build of the JSON source, and checks balance
 * limits that go beyond GameDataRules. GameDataRulesTests starts from a minimal valid root, breaks
 * one thing at a time and expects one matching problem. It also checks that the converter refuses
 * bad sources.
 */
using System.Text.Json;
using Cindervale.Engine;
using Cindervale.gamedata;
using Data;

namespace Cindervale.Tests.GameData;

public sealed class DefaultDataSetTests
{
    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file, then joins the parts
    /// to it. This works from any build output depth inside the repository and throws outside it.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cindervale.sln")))
                return Path.Combine([dir.FullName, .. parts]);
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>
    /// Registers the assembly on each call, so no test depends on another having run first. A
    /// missing resource throws here instead of passing null to the decoder.
    /// </summary>
    static byte[] Shipped()
    {
        PackagedResources.Register(typeof(DataBuilder).Assembly);
        return PackagedResources.LoadBytes("Data.Root.Default.bin") ?? throw new InvalidOperationException("Data.Root.Default.bin is not packaged");
    }

    static Root ShippedRoot() => DataBuilder.Deserialize<Root>(Shipped());

    [Fact]
    public void ThePackagedBinaryIsWhatTheBuilderMakesOfTheSource()
    {
        var built = DataSource.Convert(File.ReadAllText(RepoFile("data", "Default.json")));
        // When this fails, rebuild: dotnet run --project tools/Cindervale.DataBuilder -- data/Default.json src/Cindervale/Resources/Data.Root.Default.bin
        Assert.Equal(Convert.ToHexString(built), Convert.ToHexString(Shipped()));
    }

    [Fact]
    public void TheShippedSetKeepsEveryRule()
    {
        var root = ShippedRoot();
        Assert.Empty(GameDataRules.Problems(root));
        // The order matters as well as the names: the link comparison below picks its difficulties
        // by index.
        Assert.Equal(["First", "Easy", "Normal", "Hard", "Special"], root.diffData.Select(d => d.difficulty));
        Assert.Equal("Default", root.key);
    }

    [Fact]
    public void RowsNeverDrawAboveTheBoardsMaximumAndTheirWindowsOnlyClimb()
    {
        foreach (var d in ShippedRoot().diffData)
        {
            // Entry m stands for a board whose highest face is m + 1: entry 0 may draw only face
            // 1, entry 4 at most face 5.
            for (int m = 0; m < GameDataRules.Levels; m++)
            {
                Assert.True(d.maxNumberData[m] <= m + 1, $"{d.difficulty} m={m}: draws face {d.maxNumberData[m]} above the maximum {m + 1}");
                // Entry 0 has no entry before it to compare with.
                if (m == 0) continue;
                Assert.True(d.minNumberData[m] >= d.minNumberData[m - 1], $"{d.difficulty} m={m}: lowest face falls");
                Assert.True(d.maxNumberData[m] >= d.maxNumberData[m - 1], $"{d.difficulty} m={m}: highest face falls");
                Assert.True(d.maxLinkData[m] >= d.maxLinkData[m - 1], $"{d.difficulty} m={m}: fewer links allowed");
            }
        }
    }

    [Fact]
    public void HardLinksAtLeastAsMuchAsNormalAndNormalAsEasy()
    {
        var diffs = ShippedRoot().diffData;
        // Positions 1, 2 and 3 are Easy, Normal and Hard in the order checked above; "First" and
        // "Special" take no part.
        var (easy, normal, hard) = (diffs[1], diffs[2], diffs[3]);
        for (int m = 0; m < GameDataRules.Levels; m++)
        {
            Assert.True(easy.maxLinkData[m] <= normal.maxLinkData[m] && normal.maxLinkData[m] <= hard.maxLinkData[m], $"max links at m={m}");
            Assert.True(easy.minLinkData[m] <= normal.minLinkData[m] && normal.minLinkData[m] <= hard.minLinkData[m], $"min links at m={m}");
        }
    }

    [Fact]
    public void TheSlowestScoreBandIsNotFasterThanTheGamesOwnSpeedUps()
    {
        // Past 8000 points with a 20 the game takes 9 s, then faster; below that, lv20 must not be quicker.
        Assert.True(ShippedRoot().timeData!.lv20Timer >= 9f);
    }
}

public sealed class GameDataRulesTests
{
    /// <summary>
    /// Builds new lists on each call, so a test can damage its copy without touching another's.
    /// Drawing up to face 4 at entry 0 passes here because the limit of m + 1 is tested only on the
    /// shipped set, not by Problems.
    /// </summary>
    internal static Root Valid()
    {
        List<int> Flat(int v) => [.. Enumerable.Repeat(v, GameDataRules.Levels)];
        return new Root
        {
            diffData = [.. GameDataRules.DifficultyNames.Select(n => new DiffData
            {
                difficulty = n, minLinkData = Flat(0), maxLinkData = Flat(1), minNumberData = Flat(1), maxNumberData = Flat(4),
            })],
            timeData = new TimeData { lv0Timer = 10, lv10Timer = 10, lv15Timer = 10, lv20Timer = 10 },
        };
    }

    /// <summary>
    /// Each change has to cause one problem and no side effect. Arrays hold 20 entries, so
    /// RemoveAt(19) drops the last and leaves 19. A lowest face of 5 crosses the highest of 4, and
    /// face 20 fails because 19 is the largest allowed.
    /// </summary>
    public static TheoryData<string, Action<Root>, string> Breaks => new()
    {
        { "four difficulties", r => r.diffData.RemoveAt(4), "diffData has 4 entries" },
        { "misnamed", r => r.diffData[1].difficulty = "Normal", "diffData[1] is named 'Normal', expected 'Easy'" },
        { "short array", r => r.diffData[2].maxLinkData.RemoveAt(19), "diffData[2].maxLinkData has 19 entries" },
        { "long array", r => r.diffData[0].minNumberData.Add(1), "diffData[0].minNumberData has 21 entries" },
        { "negative links", r => r.diffData[3].minLinkData[7] = -1, "m=7: minLinkData -1 is negative" },
        { "links crossed", r => r.diffData[3].minLinkData[8] = 2, "m=8: minLinkData 2 > maxLinkData 1" },
        { "face zero", r => r.diffData[1].minNumberData[0] = 0, "m=0: minNumberData 0 is below 1" },
        { "faces crossed", r => r.diffData[1].minNumberData[19] = 5, "m=19: minNumberData 5 > maxNumberData 4" },
        { "face twenty", r => r.diffData[4].maxNumberData[12] = 20, "m=12: maxNumberData 20 is above 19" },
        { "no timers", r => r.timeData = null, "timeData is missing" },
        { "zero timer", r => r.timeData!.lv15Timer = 0, "timeData.lv15Timer is 0" },
        { "NaN timer", r => r.timeData!.lv20Timer = float.NaN, "timeData.lv20Timer is NaN" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void EachBrokenRuleIsReported(string name, Action<Root> breakIt, string expected)
    {
        _ = name;
        // Shows that the starting point has no problems, so the single one found below comes from
        // the change.
        Assert.Empty(GameDataRules.Problems(Valid()));
        var root = Valid();
        breakIt(root);

        var problem = Assert.Single(GameDataRules.Problems(root));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void TheConverterRefusesBrokenSources()
    {
        var valid = DataSource.Format(Valid());
        Assert.NotEmpty(DataSource.Convert(valid));
        // The renamed difficulty is still valid JSON, so the rules reject it with
        // InvalidDataException. The cases after it fail while the JSON is read, hence
        // JsonException.
        Assert.Throws<InvalidDataException>(() => DataSource.Convert(valid.Replace("\"Special\"", "\"Bonus\"")));
        // a misspelt field would otherwise leave its array empty without a word
        Assert.Throws<JsonException>(() => DataSource.Convert(valid.Replace("\"minLinkData\"", "\"minLinkdata\"")));
        Assert.Throws<JsonException>(() => DataSource.Convert("null"));
        Assert.Throws<JsonException>(() => DataSource.Convert("{ \"key\": 1 }"));
    }
}
