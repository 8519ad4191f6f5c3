using Cindervale.Engine;

namespace Cindervale.puzzle;

// The controller's persistent values: read from and written to the settings store on every use,
// with no copy kept in memory; the store writes them out when it is saved.
public sealed partial class Tessary
{
    /// <summary>"currentScore": score of the game in progress.</summary>
    public int currentScore
    {
        get => Settings.GetInt("currentScore", 0);
        set
        {
            Settings.SetInt("currentScore", value);
            ScoreChanged();
        }
    }

    /// <summary>"bestScore": best final score.</summary>
    public int bestScore
    {
        get => Settings.GetInt("bestScore", 0);
        set => Settings.SetInt("bestScore", value);
    }

    /// <summary>"achieveHighScoreCount": games that passed the best score.</summary>
    public int achieveHighScoreCount
    {
        get => Settings.GetInt("achieveHighScoreCount", 0);
        set => Settings.SetInt("achieveHighScoreCount", value);
    }

    /// <summary>"bestScoreCount": finished games with a new best score.</summary>
    public int bestScoreCount
    {
        get => Settings.GetInt("bestScoreCount", 0);
        set => Settings.SetInt("bestScoreCount", value);
    }

    /// <summary>"lastScore": final score of the last finished game.</summary>
    public int lastScore
    {
        get => Settings.GetInt("lastScore", 0);
        set => Settings.SetInt("lastScore", value);
    }

    /// <summary>"maxNumber": highest 0-based number reached in this game, below 20.</summary>
    public int maxNumber
    {
        get => Settings.GetInt("maxNumber", 0);
        set
        {
            Settings.SetInt("maxNumber", value);
            MaxNumberChanged();
        }
    }

    /// <summary>"life": continues still offered in this game.</summary>
    public int life
    {
        get => Settings.GetInt("life", 2);
        set => Settings.SetInt("life", value);
    }

    /// <summary>"gainCoin": coins picked up in this game.</summary>
    public int gainCoin
    {
        get => Settings.GetInt("gainCoin", 0);
        set
        {
            Settings.SetInt("gainCoin", value);
            GainCoinChanged();
        }
    }

    /// <summary>"gaugeCount": stars in the star gauge.</summary>
    public int gaugeCount
    {
        get => Settings.GetInt("gaugeCount", 0);
        set
        {
            GaugeCountChanging(value);
            Settings.SetInt("gaugeCount", value);
            GaugeCountChanged(value);
        }
    }

    /// <summary>"gainedStarCoint": star boosters ready.</summary>
    public int gainedStarCount
    {
        get => Settings.GetInt("gainedStarCoint", 0);
        set
        {
            GainedStarCountChanging(value);
            Settings.SetInt("gainedStarCoint", value);
            GainedStarCountChanged(value);
        }
    }

    /// <summary>"totalGainedStarCount": stars gained in this game.</summary>
    public int totalGainedStarCount
    {
        get => Settings.GetInt("totalGainedStarCount", 0);
        set => Settings.SetInt("totalGainedStarCount", value);
    }

    /// <summary>"totalGainedBoosterCount": boosters earned in this game.</summary>
    public int totalGainedBoosterCount
    {
        get => Settings.GetInt("totalGainedBoosterCount", 0);
        set => Settings.SetInt("totalGainedBoosterCount", value);
    }

    /// <summary>"totalUsedBoosterCount": boosters fired in this game.</summary>
    public int totalUsedBoosterCount
    {
        get => Settings.GetInt("totalUsedBoosterCount", 0);
        set => Settings.SetInt("totalUsedBoosterCount", value);
    }

    /// <summary>"spawnCount": rows raised in this game.</summary>
    public int spawnCount
    {
        get => Settings.GetInt("spawnCount", 0);
        set
        {
            Settings.SetInt("spawnCount", value);
            SpawnCountChanged();
        }
    }

    /// <summary>"mergeCount": merges in this game.</summary>
    public int mergeCount
    {
        get => Settings.GetInt("mergeCount", 0);
        set => Settings.SetInt("mergeCount", value);
    }

    /// <summary>"totalMergeCount": merges ever.</summary>
    public int totalMergeCount
    {
        get => Settings.GetInt("totalMergeCount", 0);
        set => Settings.SetInt("totalMergeCount", value);
    }

    /// <summary>"tenCount": 10s made in this game.</summary>
    public int tenCount
    {
        get => Settings.GetInt("tenCount", 0);
        set => Settings.SetInt("tenCount", value);
    }

    /// <summary>"fifteenCount": 15s made in this game.</summary>
    public int fifteenCount
    {
        get => Settings.GetInt("fifteenCount", 0);
        set => Settings.SetInt("fifteenCount", value);
    }

    /// <summary>"twentyCount": 20s completed and removed in this game.</summary>
    public int twentyCount
    {
        get => Settings.GetInt("twentyCount", 0);
        set
        {
            Settings.SetInt("twentyCount", value);
            TwentyCountChanged();
        }
    }

    /// <summary>"totalTenCount": 10s ever.</summary>
    public int totalTenCount
    {
        get => Settings.GetInt("totalTenCount", 0);
        set => Settings.SetInt("totalTenCount", value);
    }

    /// <summary>"totalFifteenCount": 15s ever.</summary>
    public int totalFifteenCount
    {
        get => Settings.GetInt("totalFifteenCount", 0);
        set => Settings.SetInt("totalFifteenCount", value);
    }

    /// <summary>"totalTwentyCount": 20s ever.</summary>
    public int totalTwentyCount
    {
        get => Settings.GetInt("totalTwentyCount", 0);
        set => Settings.SetInt("totalTwentyCount", value);
    }

    /// <summary>"totalPlayTime": whole seconds played in finished games.</summary>
    public int totalPlayTime
    {
        get => Settings.GetInt("totalPlayTime", 0);
        set => Settings.SetInt("totalPlayTime", value);
    }

    /// <summary>"playCount": finished games.</summary>
    public int playCount
    {
        get => Settings.GetInt("playCount", 0);
        set => Settings.SetInt("playCount", value);
    }

    /// <summary>"totalGainCoin": coins earned over all games.</summary>
    public int totalGainCoin
    {
        get => Settings.GetInt("totalGainCoin", 0);
        set => Settings.SetInt("totalGainCoin", value);
    }

    /// <summary>"continueByCoinCount": continues bought with coins in this game.</summary>
    public int continueByCoinCount
    {
        get => Settings.GetInt("continueByCoinCount", 0);
        set => Settings.SetInt("continueByCoinCount", value);
    }

    /// <summary>"continueByAdCount": continues earned with a video in this game.</summary>
    public int continueByAdCount
    {
        get => Settings.GetInt("continueByAdCount", 0);
        set => Settings.SetInt("continueByAdCount", value);
    }

    /// <summary>"nItemMerge": merge item stock.</summary>
    public int nItemMerge
    {
        get => Settings.GetInt("nItemMerge", 10);
        set
        {
            Settings.SetInt("nItemMerge", value);
            view.ShowItemStock(ItemMerge, value);
        }
    }

    /// <summary>"nItemBomb": bomb item stock.</summary>
    public int nItemBomb
    {
        get => Settings.GetInt("nItemBomb", 10);
        set
        {
            Settings.SetInt("nItemBomb", value);
            view.ShowItemStock(ItemBomb, value);
        }
    }

    /// <summary>"nItemSort": sort item stock.</summary>
    public int nItemSort
    {
        get => Settings.GetInt("nItemSort", 10);
        set
        {
            Settings.SetInt("nItemSort", value);
            view.ShowItemStock(ItemSort, value);
        }
    }

    /// <summary>"didAchieveHighscore": this game passed the best score.</summary>
    public bool didAchieveHighscore
    {
        get => Settings.GetInt("didAchieveHighscore", 0) == 1;
        set
        {
            Settings.SetInt("didAchieveHighscore", value ? 1 : 0);
            if (value) achieveHighScoreCount += 1;
        }
    }

    /// <summary>"isStarTutorialCleared": the star explanation was shown.</summary>
    public bool isStarTutorialCleared
    {
        get => Settings.GetInt("isStarTutorialCleared", 0) == 1;
        set => Settings.SetInt("isStarTutorialCleared", value ? 1 : 0);
    }

    /// <summary>"isFirstMerge_10": no 10 yet in this game.</summary>
    public bool isFirstMerge_10
    {
        get => Settings.GetInt("isFirstMerge_10", 1) == 1;
        set => Settings.SetInt("isFirstMerge_10", value ? 1 : 0);
    }

    /// <summary>"isFirstMerge_15": no 15 yet in this game.</summary>
    public bool isFirstMerge_15
    {
        get => Settings.GetInt("isFirstMerge_15", 1) == 1;
        set => Settings.SetInt("isFirstMerge_15", value ? 1 : 0);
    }

    /// <summary>"isFirstMerge_20": no 20 yet in this game.</summary>
    public bool isFirstMerge_20
    {
        get => Settings.GetInt("isFirstMerge_20", 1) == 1;
        set => Settings.SetInt("isFirstMerge_20", value ? 1 : 0);
    }

    /// <summary>"didAchieveLv10": a 10 was ever made; always stored as 1 and saved at once.</summary>
    public bool didAchieveLv10
    {
        get => Settings.GetInt("didAchieveLv10", 0) == 1;
        set
        {
            Settings.SetInt("didAchieveLv10", 1);
            Settings.Save();
        }
    }

    /// <summary>"didAchieveLv15": a 15 was ever made; always stored as 1 and saved at once.</summary>
    public bool didAchieveLv15
    {
        get => Settings.GetInt("didAchieveLv15", 0) == 1;
        set
        {
            Settings.SetInt("didAchieveLv15", 1);
            Settings.Save();
        }
    }

    /// <summary>"hasInstanceData": a saved game exists; every write is saved at once.</summary>
    public bool hasInstanceData
    {
        get => Settings.GetInt("hasInstanceData", 0) == 1;
        set
        {
            Settings.SetInt("hasInstanceData", value ? 1 : 0);
            Settings.Save();
        }
    }

    /// <summary>"shouldSendAFLog": an attribution event is pending.</summary>
    public bool shouldSendAFLog
    {
        get => Settings.GetInt("shouldSendAFLog", 0) == 1;
        set => Settings.SetInt("shouldSendAFLog", value ? 1 : 0);
    }

    /// <summary>"isFirstRewarded": the first-reward attribution event was sent.</summary>
    public bool isFirstRewarded
    {
        get => Settings.GetInt("isFirstRewarded", 0) == 1;
        set => Settings.SetInt("isFirstRewarded", value ? 1 : 0);
    }

    /// <summary>"isReturned3Days": the third-day-return attribution event was sent.</summary>
    public bool isReturned3Days
    {
        get => Settings.GetInt("isReturned3Days", 0) == 1;
        set => Settings.SetInt("isReturned3Days", value ? 1 : 0);
    }

    /// <summary>"lv10Time": seconds played while maxNumber < 14.</summary>
    public float lv10Time
    {
        get => Settings.GetFloat("lv10Time", 0f);
        set => Settings.SetFloat("lv10Time", value);
    }

    /// <summary>"lv15Time": seconds played while 14 <= maxNumber < 19.</summary>
    public float lv15Time
    {
        get => Settings.GetFloat("lv15Time", 0f);
        set => Settings.SetFloat("lv15Time", value);
    }

    /// <summary>"lv20Time": seconds played while maxNumber >= 19.</summary>
    public float lv20Time
    {
        get => Settings.GetFloat("lv20Time", 0f);
        set => Settings.SetFloat("lv20Time", value);
    }

    /// <summary>Seconds played in this game: the sum of the three brackets.</summary>
    public float playTime => lv10Time + lv15Time + lv20Time;
}
