/*
 * Checks the pages the sim's report writes, the figures behind them, and the command lines and
 * data files it refuses. Page tests hand made-up figures to HtmlReport.Write and search the
 * written HTML for exact table rows, so a change in markup or number format shows up here. Command
 * tests call SimCommand.Run in process, with string writers in place of the console, and read its
 * exit code and messages. Files the tests write go into a temporary folder held by the instance.
 */
using Cindervale.Sim;
using Cindervale.Sim.report;

namespace Cindervale.Tests.Sim;

public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty folder of
    /// its own and Dispose removes it afterwards, whether the case passed or not.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("cindervale-report-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The first four bytes of the PNG file signature, enough to tell a picture from an empty or
    /// text file; the image itself is not decoded.
    /// </summary>
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    void AssertEveryPictureIsAPng(string html)
    {
        // The pattern needs src as the first attribute of the img tag. The names found are
        // relative to the page, so they are looked up in its folder.
        var pictures = System.Text.RegularExpressions.Regex.Matches(html, "<img src=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        // Without this a page with no pictures would pass, as the loop would have nothing to
        // check.
        Assert.NotEmpty(pictures);
        foreach (var name in pictures)
        {
            var path = Path.Combine(dir, name);
            Assert.True(File.Exists(path), name + " is missing");
            Assert.Equal(PngSignature, File.ReadAllBytes(path)[..4]);
        }
    }

    [Fact]
    public void The_page_has_a_plot_and_the_percentiles_of_each_figure_by_start_level_and_difficulty()
    {
        // ten games from 5 on First with scores 100..1000, two from 10 on Hard
        var games = Enumerable.Range(1, 10).Select(i => new GameFigures(i, 5, "First", i * 100, 10, 20, 2.0, 3))
            .Append(new GameFigures(11, 10, "Hard", 5000, 16, 80, 6, 9)).Append(new GameFigures(12, 10, "Hard", 7000, 17, 90, 7, 11)).ToList();
        // Write returns the path of the page. Passing null for the sessions makes this a
        // games-only report, which is why the hint about --sessions is expected further down.
        var page = HtmlReport.Write(dir, new HtmlReport.Run("12 test games", "Default", "abc123", 1.5, 0), games, null);
        var html = File.ReadAllText(page);

        foreach (var f in Figures.Game) Assert.Contains($"<h3>{f.name} (", html);
        // the score table: all games, the two start levels and each level with its difficulty, with n, p10, p50, p90
        Assert.Contains("<tr><td class=k>all games</td><td>12</td>", html);
        // Percentiles are interpolated between sorted values at rank p * (n - 1). For the ten
        // scores 100 to 1000, p10 falls at rank 0.9, giving 190, p50 at rank 4.5, giving 550, and
        // p90 at rank 8.1, giving 910.
        Assert.Contains("<tr><td class=k>from 5, First</td><td>10</td><td>190</td><td>550</td><td>910</td><td>550</td></tr>", html);
        // With two values the rank is p itself: 5000 + 0.1 * 2000 is 5200, and 5000 + 0.9 * 2000
        // is 6800.
        Assert.Contains("<tr><td class=k>from 10, Hard</td><td>2</td><td>5200</td><td>6000</td><td>6800</td><td>6000</td></tr>", html);
        Assert.Contains("abc123", html);
        Assert.Contains("run the report with --sessions", html);
        AssertEveryPictureIsAPng(html);
    }

    [Fact]
    public void Sessions_add_their_coins_continues_and_level_choices()
    {
        var g = new GameFigures(1, 5, "First", 900, 11, 30, 2, 4);
        var sessions = new[]
        {
            new SessionFigures(1, 120, 40, 1, 2, 1, 0, [g, g with { level = 10 }, g]),
            new SessionFigures(2, 60, 0, 0, 1, 0, 1, [g, g with { level = 15 }]),
        };
        var html = File.ReadAllText(HtmlReport.Write(dir, new HtmlReport.Run("2 sessions", "Default", "h", 1, 0),
            sessions.SelectMany(s => s.games).ToList(), sessions));
        foreach (var f in Figures.Session) Assert.Contains($"<h3>{f.name} (", html);
        // The games start at 5, 10, 5 in one session and 5, 15 in the other, so the counts have to
        // be summed over both: 3, 1 and 1.
        Assert.Contains("<tr><td class=k>5</td><td>3</td></tr><tr><td class=k>10</td><td>1</td></tr><tr><td class=k>15</td><td>1</td></tr>", html);
        Assert.DoesNotContain("run the report with --sessions", html);
        AssertEveryPictureIsAPng(html);
    }

    [Fact]
    public void A_session_s_figures_come_from_its_ledger_and_its_games()
    {
        // Only the amount and the reason vary between the ledger entries here.
        CoinChange C(int amount, string reason) => new(0, amount, reason, "PlayScene");
        var r = new SessionResult(4, "greedy", 3, 3, 100, null, [C(50, "load"), C(30, "RESULT"), C(-2, "START10"), C(-180, "CONTINUE"), C(12, "RESULT")],
            new Cindervale.Sim.bots.SessionChoices(), 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0,
            [new SessionGame(5, "First", 10, 8, 5, 1, 0), new SessionGame(10, "Easy", 20, 12, 9, 2, 3), new SessionGame(5, "Easy", 30, 9, 7, 3, 1)]);
        // Earned is 30 + 12 = 42, leaving out the 50 under "load", and spent is 2 + 180 = 182,
        // given as a positive number. The ledger has a single CONTINUE entry, so the three
        // continues are not a count of those.
        var f = Figures.Of(r);
        // the wallet's first read is not an earning
        Assert.Equal((42, 182, 3), (f.coinsEarned, f.coinsSpent, f.continues));
        Assert.Equal((2, 1, 0), (f.from5, f.from10, f.from15));
        Assert.Equal([5, 10, 5], f.games.Select(g => g.level));
    }

    [Fact]
    public void Sim_with_report_writes_the_page_beside_its_summary()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SimCommand.Run(["--games", "3", "--bot", "random", "--seed", "5", "--jobs", "3", "--max-minutes", "1", "--report", dir], output, errors, false);
        // The error text serves as the failure message, so a refused command line explains itself
        // in the test output.
        Assert.True(code == 0, errors.ToString());
        Assert.Contains("report              " + Path.Combine(dir, "index.html"), output.ToString());
        var html = File.ReadAllText(Path.Combine(dir, "index.html"));
        // No level is passed on the command line, so this also pins 5 as the default start level.
        Assert.Contains("3 random games from seed 5 at level 5", html);
        Assert.Contains("<tr><td class=k>all games</td><td>3</td>", html);
        // The hash is taken from the data set loaded in the process after the run, and the page
        // must name that same data.
        Assert.Contains(DataSet.HashOf(Cindervale.gamedata.DataContainer<Data.Root>.Data!), html);
    }

    /// <summary>
    /// The arguments are split at single spaces, so no value in a case may contain one. The first
    /// case gives --compare one data set where it needs two, and the last gives --report an empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--compare packaged --games 2 --bot greedy --seed 1", "--compare")]
    [InlineData("--compare packaged packaged --games 2 --bot greedy --seed 1 --record-dir x", "--compare records nothing")]
    [InlineData("--compare packaged packaged --games 2 --bot greedy --seed 1 --report x", "--compare and --report do not go together")]
    [InlineData("--compare packaged packaged --bot greedy --seed 1", "missing --games or --sessions")]
    [InlineData("--replay a.json --report x", "takes no other option")]
    [InlineData("--games 2 --bot greedy --seed 1 --report=", "--report")]
    public void A_wrong_report_or_comparison_is_refused_with_the_reason(string args, string reason)
    {
        var errors = new StringWriter();
        // Exit code 2 stands for a refusal, against 0 for a finished run.
        Assert.Equal(2, SimCommand.Run(args.Split(' '), new StringWriter(), errors, false));
        Assert.Contains(reason, errors.ToString());
    }

    [Theory]
    [InlineData("{ \"timeData\": ", "is not game-data JSON")]
    [InlineData("\u0001\u0002garbage", "is not packaged game data")]
    [InlineData("{}", "breaks the game-data rules")]
    public void A_data_file_that_is_not_one_is_refused_before_any_game(string content, string reason)
    {
        // The name stays bad.bin for JSON and non-JSON content alike, so the differing reasons
        // show that the format is told from the content, not the extension.
        var file = Path.Combine(dir, "bad.bin");
        File.WriteAllText(file, content);
        var errors = new StringWriter();
        Assert.Equal(2, SimCommand.Run(["--compare", "packaged", file, "--games", "2", "--bot", "greedy", "--seed", "1"], new StringWriter(), errors, false));
        Assert.Contains(reason, errors.ToString());
        // A missing file is refused in the first position too. The same writer collects both runs'
        // errors, so the check below looks for a message the earlier refusals do not share.
        Assert.Equal(2, SimCommand.Run(["--compare", Path.Combine(dir, "none.json"), "packaged", "--games", "2", "--bot", "greedy", "--seed", "1"], new StringWriter(), errors, false));
        Assert.Contains("is neither \"packaged\" nor a file", errors.ToString());
    }

    [Fact]
    public void The_developer_copy_in_the_data_folder_is_a_data_set_to_compare()
    {
        // This has to run before the copy is written, while the folder holds none and Load must
        // throw.
        Assert.Throws<InvalidDataException>(() => DataSet.Load(DataSet.DeveloperWord, dir));
        var path = DataSet.DeveloperCopyPath(dir);
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        // The round trip through bytes gives a separate object, so changing the timer leaves the
        // data shared by the process untouched.
        var copy = Cindervale.gamedata.DataBuilder.Deserialize<Data.Root>(Cindervale.gamedata.DataBuilder.Serialize(Cindervale.gamedata.DataContainer<Data.Root>.Data!));
        copy.timeData!.lv0Timer = 3;
        File.WriteAllBytes(path, Cindervale.gamedata.DataBuilder.Serialize(copy));
        var dev = DataSet.Load(DataSet.DeveloperWord, dir);
        Assert.Equal(3, dev.root.timeData!.lv0Timer);
        Assert.StartsWith("developer copy", dev.name);
        // The timer is the only change made, so the hashes differ only as long as the shipped
        // value is not 3 as well.
        Assert.NotEqual(DataSet.Load(DataSet.PackagedWord).hash, dev.hash);
    }
}
