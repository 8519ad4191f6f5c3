using Cindervale.Engine;

namespace Cindervale.puzzle;

// The controller's persistent values: read from and written to the settings store on every use,
// with no copy kept in memory; the store writes them out when it is saved. Each key is named once,
// in Stored; a value that the play screen shows is read here and changed only through its Set
// method in Tessary.Labels, which refreshes the view.
public sealed partial class Tessary
{
    /// <summary>The stored values of the game and the player's record, by the name the controller gives them.</summary>
    public static class Stored
    {
        /// <summary>Score of the game in progress.</summary>
        public static readonly StoredInt currentScore = new("currentScore", 0);
        /// <summary>Best final score.</summary>
        public static readonly StoredInt bestScore = new("bestScore", 0);
        /// <summary>Games that passed the best score.</summary>
        public static readonly StoredInt achieveHighScoreCount = new("achieveHighScoreCount", 0);
        /// <summary>Finished games with a new best score.</summary>
        public static readonly StoredInt bestScoreCount = new("bestScoreCount", 0);
        /// <summary>Final score of the last finished game.</summary>
        public static readonly StoredInt lastScore = new("lastScore", 0);
        /// <summary>Highest 0-based number reached in this game, below 20.</summary>
        public static readonly StoredInt maxNumber = new("maxNumber", 0);
        /// <summary>Continues still offered in this game.</summary>
        public static readonly StoredInt life = new("life", 2);
        /// <summary>Coins picked up in this game.</summary>
        public static readonly StoredInt gainCoin = new("gainCoin", 0);
        /// <summary>Stars in the star gauge.</summary>
        public static readonly StoredInt gaugeCount = new("gaugeCount", 0);
        /// <summary>Star boosters ready.</summary>
        public static readonly StoredInt gainedStarCount = new("gainedStarCoint", 0);
        /// <summary>Stars gained in this game.</summary>
        public static readonly StoredInt totalGainedStarCount = new("totalGainedStarCount", 0);
        /// <summary>Boosters earned in this game.</summary>
        public static readonly StoredInt totalGainedBoosterCount = new("totalGainedBoosterCount", 0);
        /// <summary>Boosters fired in this game.</summary>
        public static readonly StoredInt totalUsedBoosterCount = new("totalUsedBoosterCount", 0);
        /// <summary>Rows raised in this game.</summary>
        public static readonly StoredInt spawnCount = new("spawnCount", 0);
        /// <summary>Merges in this game.</summary>
        public static readonly StoredInt mergeCount = new("mergeCount", 0);
        /// <summary>Merges ever.</summary>
        public static readonly StoredInt totalMergeCount = new("totalMergeCount", 0);
        /// <summary>10s made in this game.</summary>
        public static readonly StoredInt tenCount = new("tenCount", 0);
        /// <summary>15s made in this game.</summary>
        public static readonly StoredInt fifteenCount = new("fifteenCount", 0);
        /// <summary>20s completed and removed in this game.</summary>
        public static readonly StoredInt twentyCount = new("twentyCount", 0);
        /// <summary>10s ever.</summary>
        public static readonly StoredInt totalTenCount = new("totalTenCount", 0);
        /// <summary>15s ever.</summary>
        public static readonly StoredInt totalFifteenCount = new("totalFifteenCount", 0);
        /// <summary>20s ever.</summary>
        public static readonly StoredInt totalTwentyCount = new("totalTwentyCount", 0);
        /// <summary>Whole seconds played in finished games.</summary>
        public static readonly StoredInt totalPlayTime = new("totalPlayTime", 0);
        /// <summary>Finished games.</summary>
        public static readonly StoredInt playCount = new("playCount", 0);
        /// <summary>Coins earned over all games.</summary>
        public static readonly StoredInt totalGainCoin = new("totalGainCoin", 0);
        /// <summary>Continues bought with coins in this game.</summary>
        public static readonly StoredInt continueByCoinCount = new("continueByCoinCount", 0);
        /// <summary>Continues earned with a video in this game.</summary>
        public static readonly StoredInt continueByAdCount = new("continueByAdCount", 0);
        /// <summary>Merge item stock.</summary>
        public static readonly StoredInt nItemMerge = new("nItemMerge", 10);
        /// <summary>Bomb item stock.</summary>
        public static readonly StoredInt nItemBomb = new("nItemBomb", 10);
        /// <summary>Sort item stock.</summary>
        public static readonly StoredInt nItemSort = new("nItemSort", 10);
        /// <summary>This game passed the best score.</summary>
        public static readonly StoredFlag didAchieveHighscore = new("didAchieveHighscore", false);
        /// <summary>The star explanation was shown.</summary>
        public static readonly StoredFlag isStarTutorialCleared = new("isStarTutorialCleared", false);
        /// <summary>No 10 yet in this game.</summary>
        public static readonly StoredFlag isFirstMerge_10 = new("isFirstMerge_10", true);
        /// <summary>No 15 yet in this game.</summary>
        public static readonly StoredFlag isFirstMerge_15 = new("isFirstMerge_15", true);
        /// <summary>No 20 yet in this game.</summary>
        public static readonly StoredFlag isFirstMerge_20 = new("isFirstMerge_20", true);
        /// <summary>A 10 was ever made; always stored as 1 and saved at once.</summary>
        public static readonly StoredFlag didAchieveLv10 = new("didAchieveLv10", false, saveAtOnce: true);
        /// <summary>A 15 was ever made; always stored as 1 and saved at once.</summary>
        public static readonly StoredFlag didAchieveLv15 = new("didAchieveLv15", false, saveAtOnce: true);
        /// <summary>A saved game exists; every write is saved at once.</summary>
        public static readonly StoredFlag hasInstanceData = new("hasInstanceData", false, saveAtOnce: true);
        /// <summary>An attribution event is pending.</summary>
        public static readonly StoredFlag shouldSendAFLog = new("shouldSendAFLog", false);
        /// <summary>The first-reward attribution event was sent.</summary>
        public static readonly StoredFlag isFirstRewarded = new("isFirstRewarded", false);
        /// <summary>The third-day-return attribution event was sent.</summary>
        public static readonly StoredFlag isReturned3Days = new("isReturned3Days", false);
        /// <summary>Seconds played while maxNumber < 14.</summary>
        public static readonly StoredFloat lv10Time = new("lv10Time", 0f);
        /// <summary>Seconds played while 14 <= maxNumber < 19.</summary>
        public static readonly StoredFloat lv15Time = new("lv15Time", 0f);
        /// <summary>Seconds played while maxNumber >= 19.</summary>
        public static readonly StoredFloat lv20Time = new("lv20Time", 0f);
    }

    public int currentScore => Stored.currentScore.Get();
    public int bestScore { get => Stored.bestScore.Get(); set => Stored.bestScore.Set(value); }
    public int achieveHighScoreCount { get => Stored.achieveHighScoreCount.Get(); set => Stored.achieveHighScoreCount.Set(value); }
    public int bestScoreCount { get => Stored.bestScoreCount.Get(); set => Stored.bestScoreCount.Set(value); }
    public int lastScore { get => Stored.lastScore.Get(); set => Stored.lastScore.Set(value); }
    public int maxNumber => Stored.maxNumber.Get();
    public int life { get => Stored.life.Get(); set => Stored.life.Set(value); }
    public int gainCoin => Stored.gainCoin.Get();
    public int gaugeCount => Stored.gaugeCount.Get();
    public int gainedStarCount => Stored.gainedStarCount.Get();
    public int totalGainedStarCount { get => Stored.totalGainedStarCount.Get(); set => Stored.totalGainedStarCount.Set(value); }
    public int totalGainedBoosterCount { get => Stored.totalGainedBoosterCount.Get(); set => Stored.totalGainedBoosterCount.Set(value); }
    public int totalUsedBoosterCount { get => Stored.totalUsedBoosterCount.Get(); set => Stored.totalUsedBoosterCount.Set(value); }
    public int spawnCount => Stored.spawnCount.Get();
    public int mergeCount { get => Stored.mergeCount.Get(); set => Stored.mergeCount.Set(value); }
    public int totalMergeCount { get => Stored.totalMergeCount.Get(); set => Stored.totalMergeCount.Set(value); }
    public int tenCount { get => Stored.tenCount.Get(); set => Stored.tenCount.Set(value); }
    public int fifteenCount { get => Stored.fifteenCount.Get(); set => Stored.fifteenCount.Set(value); }
    public int twentyCount => Stored.twentyCount.Get();
    public int totalTenCount { get => Stored.totalTenCount.Get(); set => Stored.totalTenCount.Set(value); }
    public int totalFifteenCount { get => Stored.totalFifteenCount.Get(); set => Stored.totalFifteenCount.Set(value); }
    public int totalTwentyCount { get => Stored.totalTwentyCount.Get(); set => Stored.totalTwentyCount.Set(value); }
    public int totalPlayTime { get => Stored.totalPlayTime.Get(); set => Stored.totalPlayTime.Set(value); }
    public int playCount { get => Stored.playCount.Get(); set => Stored.playCount.Set(value); }
    public int totalGainCoin { get => Stored.totalGainCoin.Get(); set => Stored.totalGainCoin.Set(value); }
    public int continueByCoinCount { get => Stored.continueByCoinCount.Get(); set => Stored.continueByCoinCount.Set(value); }
    public int continueByAdCount { get => Stored.continueByAdCount.Get(); set => Stored.continueByAdCount.Set(value); }
    public int nItemMerge => Stored.nItemMerge.Get();
    public int nItemBomb => Stored.nItemBomb.Get();
    public int nItemSort => Stored.nItemSort.Get();
    public bool didAchieveHighscore { get => Stored.didAchieveHighscore.Get(); set => Stored.didAchieveHighscore.Set(value); }
    public bool isStarTutorialCleared { get => Stored.isStarTutorialCleared.Get(); set => Stored.isStarTutorialCleared.Set(value); }
    public bool isFirstMerge_10 { get => Stored.isFirstMerge_10.Get(); set => Stored.isFirstMerge_10.Set(value); }
    public bool isFirstMerge_15 { get => Stored.isFirstMerge_15.Get(); set => Stored.isFirstMerge_15.Set(value); }
    public bool isFirstMerge_20 { get => Stored.isFirstMerge_20.Get(); set => Stored.isFirstMerge_20.Set(value); }
    public bool didAchieveLv10 { get => Stored.didAchieveLv10.Get(); set => Stored.didAchieveLv10.Set(true); }
    public bool didAchieveLv15 { get => Stored.didAchieveLv15.Get(); set => Stored.didAchieveLv15.Set(true); }
    public bool hasInstanceData { get => Stored.hasInstanceData.Get(); set => Stored.hasInstanceData.Set(value); }
    public bool shouldSendAFLog { get => Stored.shouldSendAFLog.Get(); set => Stored.shouldSendAFLog.Set(value); }
    public bool isFirstRewarded { get => Stored.isFirstRewarded.Get(); set => Stored.isFirstRewarded.Set(value); }
    public bool isReturned3Days { get => Stored.isReturned3Days.Get(); set => Stored.isReturned3Days.Set(value); }
    public float lv10Time { get => Stored.lv10Time.Get(); set => Stored.lv10Time.Set(value); }
    public float lv15Time { get => Stored.lv15Time.Get(); set => Stored.lv15Time.Set(value); }
    public float lv20Time { get => Stored.lv20Time.Get(); set => Stored.lv20Time.Set(value); }

    /// <summary>Seconds played in this game: the sum of the three brackets.</summary>
    public float playTime => lv10Time + lv15Time + lv20Time;
}
