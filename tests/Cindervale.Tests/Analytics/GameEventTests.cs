/*
 * Drives the puzzle controller through a play fixture and reads what it sent to in-memory
 * analytics and attribution recorders. Game opens the screen first and swaps the recorders in
 * afterwards, so a test sees only what is sent from then on, and Values takes the latest event of
 * a name. Two tests read the end-of-game statistics, once directly and once through EndGame. The
 * other two repeat the static Tessary.AttributionLogEvent to pin when it sends and that it sends
 * once.
 */
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.platform;
using Cindervale.puzzle;
using Cindervale.Tests.Puzzle;
using Quorvane;

namespace Cindervale.Tests.Analytics;

/// <summary>What the controller reports at the end of a game, and its once-per-install attribution events.</summary>
public sealed class GameEventTests
{
    static (PlayFixture f, MemoryAnalytics analytics, MemoryAttribution attribution) Game(int level)
    {
        var f = new PlayFixture(selectedLevel: level).Opened();
        // The code under test is partly static and takes no world argument, so this fixture's
        // world has to be the current one before its services are replaced and used.
        f.world.MakeCurrent();
        var services = f.world.Service<PlatformServices>();
        var analytics = new MemoryAnalytics();
        var attribution = new MemoryAttribution();
        services.analytics = analytics;
        services.attribution = attribution;
        Quorvane.Platform.ServicesAvailable = Quorvane.Platform.ServicesChecked = true;
        return (f, analytics, attribution);
    }

    static string[] Values(MemoryAnalytics a, string name) => a.Named(name).Last().values;

    [Theory]
    [InlineData(5, "0")]
    [InlineData(10, "2")]
    [InlineData(15, "4")]
    public void The_end_of_game_statistics_report_six_events_in_order(int level, string startPrice)
    {
        var (f, analytics, _) = Game(level);
        var t = f.tessary;
        t.playCount = 7;
        t.SetScore(1234);
        t.bestScore = 5000;
        t.bestScoreCount = 2;
        // The fractions show that times are cut, not rounded: 61.9 is reported as 61. Sums are cut
        // after adding: 61.9 + 30.5 + 10.2 = 102.6 fits the 102 in "playinfo" and 61.9 + 30.5 =
        // 92.4 fits the 92 in "playtime", where adding the cut values would give 101 and 91.
        t.lv10Time = 61.9f;
        t.lv15Time = 30.5f;
        t.lv20Time = 10.2f;
        // Twenty-five hours wrap past a day in the clock text, which is why "01:00:00" is
        // expected.
        t.totalPlayTime = 25 * 3600;
        t.SetGainCoin(9);
        t.SetTwentyCount(3);
        t.continueByCoinCount = 2;
        t.continueByAdCount = 1;
        analytics.Clear();

        t.ReportVantorLog();

        Assert.Equal(new[] { "playinfo", "playtime", "booster", "coin", "playinfo2", "playinfo3" }, analytics.events.Select(e => e.name));
        Assert.Equal(new[] { "7", level.ToString(), "102", "1234", "2" }, Values(analytics, "playinfo"));
        Assert.Equal(new[] { "01:00:00", "61", "30", "10", "92" }, Values(analytics, "playtime"));
        Assert.Equal(new[] { "9", t.totalGainedBoosterCount.ToString(), t.totalUsedBoosterCount.ToString(), "0", "" }, Values(analytics, "booster"));
        Assert.Equal(new[] { startPrice, "9", "3", "360", "12" }, Values(analytics, "coin"));
        Assert.Equal(new[] { "", "", t.spawnCount.ToString(), "1", "" }, Values(analytics, "playinfo2"));
        Assert.Equal(new[] { "5000", t.totalFifteenCount.ToString(), t.totalTwentyCount.ToString(), t.totalMergeCount.ToString(), t.totalGainCoin.ToString() }, Values(analytics, "playinfo3"));
    }

    [Fact]
    public void A_finished_game_closes_its_stage_and_reports_its_statistics_before_it_is_counted()
    {
        var (f, analytics, _) = Game(5);
        // the stage opened before the package was given to this world: open it again on the record
        VantorHelper.startStageEvent(f.tessary.difficulty.ToString());
        // Read before EndGame, because the statistics must carry the old count and only then may
        // it go up by one.
        int before = f.tessary.playCount;
        f.world.MakeCurrent();
        f.tessary.EndGame();
        f.host.RunSeconds(1);
        Assert.Equal(new[] { "1" }, Values(analytics, "clearinfo").Take(1));
        Assert.Equal(f.tessary.difficulty.ToString(), Values(analytics, "clearinfo")[2]);
        Assert.Equal(before.ToString(), Values(analytics, "playinfo")[0]);
        Assert.Equal(before + 1, f.tessary.playCount);
    }

    [Fact]
    public void The_first_continue_sends_the_video_attribution_once_whatever_paid_for_it()
    {
        var (f, _, attribution) = Game(5);
        Tessary.AttributionLogEvent("reward", "continue");
        Tessary.AttributionLogEvent("reward", "continue");
        // A pair the controller does not know must neither throw nor add a second event.
        Tessary.AttributionLogEvent("something", "else");
        var e = Assert.Single(attribution.events);
        Assert.Equal("af_video_received", e.name);
        Assert.Equal(new KeyValuePair<string, string>("af_video_type", "continue"), Assert.Single(e.values));
        // The flag lies in the settings store, which is what carries "once" beyond the running
        // session.
        Assert.Equal(1, f.store.GetInt(Tessary.IS_FIRST_REWARDED_KEY));
    }

    /// <summary>
    /// Elapsed time counts in whole days and must be exactly 3: 2.9 days give 2, 3.0 and 3.99 give
    /// 3, and 4.0 gives 4, so a later return sends nothing.
    /// </summary>
    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.0, true)]
    [InlineData(3.99, true)]
    [InlineData(4.0, false)]
    public void A_game_started_on_the_third_whole_day_after_the_install_sends_its_attribution_once(double days, bool sent)
    {
        var (f, _, attribution) = Game(5);
        var install = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Profile.InstallTime = install;
        f.world.Service<PlatformServices>().wallClock = new FixedWallClock(install.AddDays(days));
        attribution.events.Clear();
        Tessary.AttributionLogEvent("d3_returned", "1");
        Tessary.AttributionLogEvent("d3_returned", "1");
        Assert.Equal(sent ? 1 : 0, attribution.events.Count(e => e.name == "af_d3_returned"));
    }
}
