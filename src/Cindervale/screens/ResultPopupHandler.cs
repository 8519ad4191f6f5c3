using System.Globalization;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>The level the title screen's level choice selected the last time it was shown in this run (5 before that).</summary>
public sealed class StartLevelChoice
{
    public int SelectedLevel = 5;
}

/// <summary>
/// The result of a finished game: the score counts up, the coins the game paid fly into the
/// counter, then retry (true) or the title (false); a video doubles the coins. The game has already
/// recorded the result and paid the coins when the popup opens, so the popup only shows them.
/// </summary>
public sealed class ResultPopupHandler : PopupHandler
{
    public const float COUNT_ANIMATION_SEC = 1.4f;

    public readonly List<Button> btns = new();
    public Text currentScoreLabel = null!, newbest_score_label = null!, highScoreLabel = null!;
    public SceneObject best_score_label = null!, normal_up_UI = null!, new_best_up_UI = null!;
    public Text gainCoinText = null!, twentyNumberText = null!, totalGainCoinText = null!;
    public Button doubleButton = null!, playButton = null!;
    public SceneObject CenterUI = null!;
    /// <summary>The developer statistics, shown only to developers.</summary>
    public Text? devStatsText;
    public SceneObject coinStart = null!;

    int _resultGainCoin;
    FinishedGame? _game;

    /// <summary>The result popup's component.</summary>
    public static ResultPopupHandler Instance => SimplePopupManager.GetInstance("ResultPopup").GetComponent<ResultPopupHandler>()!;

    /// <summary>The title screen's level choice, by which a retry is priced.</summary>
    public static StartLevelChoice startLevel => World.Current.Service<StartLevelChoice>();

    /// <summary>The coins this game earns; writing it shows it as the total.</summary>
    public int ResultGainCoin
    {
        get => _resultGainCoin;
        set
        {
            _resultGainCoin = value;
            totalGainCoinText.SetNumber(value);
        }
    }

    /// <summary>True once the count-up and the coins are over and the buttons answer.</summary>
    public bool isReady { get; private set; }

    static ScreenPlayServices Services => PlayScreens.Services;

    public override void OnEnter(object? param)
    {
        var t = Tessary.tessary;
        var g = _game = param as FinishedGame;
        if (g == null || t == null)
        {
            Log.Error("ResultPopupHandler - opened without a finished game; nothing to show");
            SetButtons(true);
            return;
        }
        ShowDeveloperStatistics(t, g);
        SetButtons(false);
        isReady = false;
        bool newBest = t.didAchieveHighscore;
        var label = newBest ? newbest_score_label : currentScoreLabel;
        new_best_up_UI.SetActive(newBest);
        normal_up_UI.SetActive(!newBest);
        best_score_label.SetActive(!newBest);
        currentScoreLabel.sceneObject.SetActive(!newBest);
        newbest_score_label.sceneObject.SetActive(newBest);

        Services.ShowCoinOverlay(true);
        highScoreLabel.text = "Best  " + g.bestBefore.ToString(CultureInfo.InvariantCulture);
        gainCoinText.SetNumber(g.gainCoin);
        twentyNumberText.SetNumber(g.twentyCount);
        ResultGainCoin = g.resultGainCoin;
        // the coins are in the wallet already; the overlay counts them in as they fly
        ui.CoinCounter.Instance?.Show(Services.coin - g.resultGainCoin);

        // the double is a video offer: only coins to double and a video to show make it one
        doubleButton.sceneObject.SetActive(ResultGainCoin > 0 && Services.IsPossibleToShowVideo());

        SimpleSound.Play("score");
        label.SetNumber(0);
        NumberTextExt.IncreaseNumberWithAnimation(label, g.score, COUNT_ANIMATION_SEC, Ease.InOutCirc).OnComplete(Counted);
    }

    // the coins are in the wallet since the game ended: they only fly in
    void Counted()
    {
        var g = _game;
        if (g == null || !sceneObject.activeInHierarchy) return;
        PlayScreens.FlyCoins(g.resultGainCoin, sceneObject, coinStart.position, () =>
        {
            SetButtons(true);
            isReady = true;
            var t = Tessary.tessary;
            if (t != null && t.didAchieveHighscore && t.achieveHighScoreCount == 3) SimplePopupManager.PushPopup("RatePopup", 0);
        });
    }

    public override void OnExit()
    {
        var t = Tessary.tessary;
        if (t != null) Services.LogEvent("double", ((t.gainCoin + t.twentyCount) < ResultGainCoin).ToString(CultureInfo.InvariantCulture));
        Services.ShowCoinOverlay(false);
        _game = null;
    }

    public void OnClickRetry()
    {
        ButtonSound();
        int level = startLevel.SelectedLevel;
        int price = economy.Prices.StartPrice(level);
        if (price == 0)
        {
            Close(true);
            return;
        }
        if (Services.coin < price)
        {
            Services.OpenStore(static () => { }, TitleSceneHandler.StartNeedsCoins(level, price, Services.coin));
            return;
        }
        SetButtons(false);
        Services.UseCoinWithAnimation(price, "START" + level.ToString(CultureInfo.InvariantCulture), 1f, () => Close(true));
    }

    public void OnClickGoHome() => Close(false);

    public void OnClickDoubleIt()
    {
        ButtonSound();
        int coins = ResultGainCoin;
        doubleButton.interactable = false;
        Tessary.ShowVideoAd("Double Coin", ok =>
        {
            doubleButton.interactable = true;
            if (!ok) return;
            // a bonus the wallet refuses is not shown as paid
            if (!Services.SetCoin("RESULT", Services.coin + coins, false))
            {
                Log.Warning($"ResultPopupHandler.OnClickDoubleIt - the wallet refused the bonus of {coins} coins");
                return;
            }
            doubleButton.sceneObject.SetActive(false);
            totalGainCoinText.SetNumber(2 * coins);
            SimplePopupManager.PushPopup("DoublePopup", coins);
        });
    }

    public void OnClickShare()
    {
        ButtonSound();
        string best = highScoreLabel.text.Replace("Best  ", "", StringComparison.Ordinal);
        Quorvane.NativeInterface.ShowShare("Cindervale!",
            $"I scored {best} points with Cindervale! Can you beat this? Join this game and score high! #Cindervale {PlayScreens.StoreLink}");
    }

    /// <summary>The feedback mail.</summary>
    public void OnClickHelp()
    {
        ButtonSound();
        Share.SendFeedback();
    }

    /// <summary>The best games the statistics keep, the desktop's leaderboard.</summary>
    public void OnClickLeaderboard()
    {
        ButtonSound();
        Quorvane.VantorHelper.logEvent("Leaderboard", "Click", "ResultPopup");
        SimplePopupManager.PushPopup("StatisticsPopup");
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The figures of the game and of all games, for developers (the totals already hold this game's).</summary>
    void ShowDeveloperStatistics(Tessary t, FinishedGame g)
    {
        if (devStatsText == null) return;
        bool show = Director.IsDeveloper;
        devStatsText.sceneObject.SetActive(show);
        if (!show) return;
        devStatsText.text = string.Join("  ",
            "Total Merge: " + t.mergeCount.ToString(Inv), "Merge(10): " + t.tenCount.ToString(Inv), "Merge(15): " + t.fifteenCount.ToString(Inv),
            "Merge(20): " + t.twentyCount.ToString(Inv)) + "\n"
            + string.Join("  ", "Total Merge(누적): " + t.totalMergeCount.ToString(Inv), "Merge(10)(누적): " + t.totalTenCount.ToString(Inv),
                "Merge(15)(누적): " + t.totalFifteenCount.ToString(Inv), "Merge(20)(누적): " + t.totalTwentyCount.ToString(Inv)) + "\n"
            + string.Join("  ", "Play Time: " + g.playSeconds.ToString(Inv) + "초", "Play Time(누적) " + t.totalPlayTime.ToString(Inv) + "초",
                "Play Count: " + g.playCount.ToString(Inv), "Gain Coin(누적): " + t.totalGainCoin.ToString(Inv));
    }

    public void OnClickRate()
    {
        ButtonSound();
        if (RatePopupHandler.opener is { } o) o.OpenReviewPage();
        else Log.Warning("ResultPopupHandler.OnClickRate - nothing can open the review page; nothing was opened");
    }

    void Close(bool again)
    {
        SetButtons(false);
        SimplePopupManager.PopPopup(again);
    }

    void SetButtons(bool on)
    {
        foreach (var b in btns) b.interactable = on;
    }
}
