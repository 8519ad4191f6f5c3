using System.Globalization;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane;

namespace Cindervale.puzzle;

// What the controller reports about play: the end-of-game statistics and its attribution events.
public sealed partial class Tessary
{
    public const string IS_FIRST_REWARDED_KEY = "isFirstRewarded";
    public const string IS_RETURNED_3_DAYS_KEY = "isReturned3Days";

    /// <summary>
    /// The end-of-game statistics, six events of five values. Sent before the game is counted and
    /// its score, time and coins are added up, so the totals are those from before this game.
    /// </summary>
    public void ReportVantorLog()
    {
        int level = currentSelectedLevel;
        float lv10 = lv10Time, lv15 = lv15Time, lv20 = lv20Time, played = playTime;
        int gain = gainCoin, twenties = twentyCount;
        VantorHelper.logEvent("playinfo", playCount, level, (int)played, currentScore, bestScoreCount);
        VantorHelper.logEvent("playtime", PlayTimeText(totalPlayTime), (int)lv10, (int)lv15, (int)lv20, (int)MathF.Max(0f, played - lv20));
        VantorHelper.logEvent("booster", gain, totalGainedBoosterCount, totalUsedBoosterCount, 0, VantorHelper.NoValue);
        VantorHelper.logEvent("coin", economy.Prices.StartPrice(level), gain, twenties, continueByCoinCount * CVConst.continueCost, gain + twenties);
        VantorHelper.logEvent("playinfo2", VantorHelper.NoValue, VantorHelper.NoValue, spawnCount, continueByAdCount, VantorHelper.NoValue);
        VantorHelper.logEvent("playinfo3", bestScore, totalFifteenCount, totalTwentyCount, totalMergeCount, totalGainCoin);
    }

    /// <summary>Seconds as two-digit hours, minutes and seconds of the span; whole days are dropped (25 h is "01:00:00").</summary>
    public static string PlayTimeText(int seconds) =>
        TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The game's attribution events, each at most once per install: "reward" (the first continue)
    /// sends "af_video_received", "d3_returned" (a game started on the third whole day after the
    /// install) sends "af_d3_returned". Any other name sends nothing.
    /// </summary>
    public static void AttributionLogEvent(string eventName, string type)
    {
        string guard, name, key;
        switch (eventName)
        {
            case "reward":
                (guard, name, key) = (IS_FIRST_REWARDED_KEY, "af_video_received", "af_video_type");
                break;
            case "d3_returned":
                if (World.Current.settings.GetInt(IS_RETURNED_3_DAYS_KEY, 0) != 0) return;
                // both instants in UTC: a local "now" against a UTC install time would move the day by the zone's offset
                var days = (PlatformServices.Current.wallClock.UtcNow - Profile.InstallTime).TotalDays;
                if ((int)days != 3) return;
                (guard, name, key) = (IS_RETURNED_3_DAYS_KEY, "af_d3_returned", "af_d3_returned");
                break;
            default:
                return;
        }
        var settings = World.Current.settings;
        if (settings.GetInt(guard, 0) != 0) return;
        settings.SetInt(guard, 1);
        settings.Save();
        AttributionManager.LogEvent(name, new KeyValuePair<string, string>(key, type));
    }
}
