using System.Collections;
using System.Globalization;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

// The stack reached the top: the continue (the four lowest rows shaken off) or the end of the
// game, with its bookkeeping, the grey-out, the new-best celebration and the result.
public sealed partial class Tessary
{
    /// <summary>Coins per completed 20 paid at the end of a game.</summary>
    public const int coinPerTwenty = 1;
    public const string USED_FREE_CONTINUE_KEY = "usedFreeContinue";

    // the waits of the end, the continue and the milestones, made once: a wait is only read
    static readonly WaitForSeconds Wait01 = new(0.1f), Wait05 = new(0.5f), Wait1 = new(1f), Wait15 = new(1.5f);

    bool _endRecorded;
    /// <summary>The stack reached the top and the life check runs; a continue's clearing ends it.</summary>
    bool _stackFull;

    /// <summary>The stack has reached the top: the continue offer or the end of the game is on its way.</summary>
    public bool isStackFull => _stackFull;

    /// <summary>The last game this controller finished, as it was recorded.</summary>
    public FinishedGame? lastFinishedGame { get; private set; }
    /// <summary>Raised once a game's end is recorded (the player's statistics keep its place among the best).</summary>
    public event Action<FinishedGame>? gameFinished;

    /// <summary>The stack reached the top while a row was due: offer the continue, or end the game.</summary>
    public IEnumerator CoLifeCheck()
    {
        // with an ad network the offer is a video offer: no video, no continue. A build with no ad
        // network at all offers it with the ways of paying it has (the free continue, coins).
        bool withoutVideo = services.ContinueWithoutVideo;
        if (life == 0 || !services.HasNetwork || (!withoutVideo && !services.IsPossibleToShowVideo()))
        {
            if (life != 0)
                Log.Info(services.HasNetwork ? "Tessary.CoLifeCheck - no rewarded video available: no continue offered" : "Tessary.CoLifeCheck - no network: no continue offered");
            yield return StartRoutine(coProcessEndGame());
            yield break;
        }
        if (withoutVideo) Log.Info("Tessary.CoLifeCheck - no ad network: the continue is offered without a video");

        yield return Wait1;
        services.OpenContinuePopup(maxNumber, OnContinueClosed);
    }

    void OnContinueClosed(object? result)
    {
        if (result is true) GainRewardContinue();
        else RunRoutine(coProcessEndGame());
    }

    /// <summary>Performs a continue: the row timer starts over and the four lowest rows are shaken off.</summary>
    public void GainRewardContinue()
    {
        timer.timer = timer.interval;
        isAnimating = true;
        RunRoutine(coAnimateShake());
        // a paid continue is already in the store, saved together with its payment
        if (_continueBooked) _continueBooked = false;
        else
        {
            life -= 1;
            if (CanSaveGame) SaveBoardStatus(4);
        }
        services.LogAttributionEvent("reward", "continue");
    }

    /// <summary>A continue paid for whose life and cleared board are already in the store; its popup has yet to close.</summary>
    bool _continueBooked;

    /// <summary>
    /// Puts the continue about to be played into the store's pending changes: one life less and
    /// the board with its four lowest rows cleared. The caller's save of the payment then lands
    /// both in one transaction, so a kill at any moment leaves the continue paid and saved, or
    /// neither.
    /// </summary>
    void BookContinue()
    {
        life -= 1;
        if (CanSaveGame && StageBoardStatus(4)) boardSaveCount++;
        _continueBooked = true;
    }

    /// <summary>Takes back a continue booked for a payment that was refused, and saves the board as it stands.</summary>
    void UnbookContinue()
    {
        _continueBooked = false;
        life += 1;
        if (CanSaveGame) SaveBoardStatus();
        else Settings.Save();
    }

    readonly List<BoardTile> _shakeTiles = new(24);

    public IEnumerator coAnimateShake()
    {
        _shakeTiles.Clear();
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < 4; y++)
                _shakeTiles.Add(board[x, y]);
        board.ShakeTiles(_shakeTiles);
        yield return Wait15;

        SimpleSound.Play("remove");
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < 4; y++)
                if (board[x, y].block is { } b) b.GoPool(true, true, true, true, false);
        enabled = true;
        yield return Wait01;

        while (!isStable) yield return null;

        _stackFull = false;
        CheckCanMerge();
        isAnimating = false;
        isGenerating = false;
        LockBlocks(false);
        LockButtons(false);
        RequestSave();
    }

    /// <summary>The continue popup's coin button: pays <see cref="CVConst.continueCost"/> coins; false (nothing paid) when the player has fewer.</summary>
    public bool ContinueByCoins()
    {
        int coins = services.coin;
        if (coins < CVConst.continueCost) return false;
        // the wallet saves the store: the payment, its count and the continue it buys land together
        continueByCoinCount += 1;
        BookContinue();
        if (!services.SetCoin("CONTINUE", coins - CVConst.continueCost, true))
        {
            continueByCoinCount -= 1;
            UnbookContinue();
            Log.Error($"Tessary.ContinueByCoins - the wallet refused the payment of {CVConst.continueCost} coins; no continue");
            return false;
        }
        Settings.Save();
        return true;
    }

    /// <summary>The continue popup's video button: <paramref name="done"/> gets true once the video paid its reward.</summary>
    public void ContinueByVideo(Action<bool> done) => ShowVideoAd("Continue", ok =>
    {
        if (ok)
        {
            continueByAdCount += 1;
            BookContinue();
            Settings.Save();
        }
        done(ok);
    });

    /// <summary>The one free continue of the player's lifetime; false once it has been used.</summary>
    public bool ContinueFree()
    {
        if (Settings.HasKey(USED_FREE_CONTINUE_KEY)) return false;
        Settings.SetInt(USED_FREE_CONTINUE_KEY, 1);
        BookContinue();
        Settings.Save();
        return true;
    }

    /// <summary>Shows a rewarded video on the zone "rewardad" and logs what became of it; <paramref name="callback"/> gets true when the reward was earned.</summary>
    public static void ShowVideoAd(string name, Action<bool>? callback)
    {
        var t = tessary ?? throw new InvalidOperationException("Tessary.ShowVideoAd - no game controller");
        t.services.ShowRewardedVideo("rewardad", ok =>
        {
            t.services.LogEvent("VideoAds", "Impression", name);
            t.services.LogEvent("VideoAds", ok ? "Receive" : "Cancel", name);
            callback?.Invoke(ok);
        });
    }

    /// <summary>Ends the game now (the developer panel).</summary>
    public void EndGame() => RunRoutine(coProcessEndGame());

    /// <summary>The end of a game: bookkeeping and events, the grey-out, the celebration of a new best, then the result popup.</summary>
    public IEnumerator coProcessEndGame()
    {
        // a game ends once, however many ways of ending it were started
        if (_endRecorded) yield break;
        _endRecorded = true;

        isGameOver = true;
        enabled = false;
        // DROP and the items show they no longer answer (the developer's end of a game locked nothing)
        LockButtons(true);
        view.ShowWarning(false);
        services.LogStageEnd(true, -1, 0);
        SimpleSound.Stop("bgm");
        services.SendEndGameStatistics(this);

        var game = RecordFinishedGame();
        lastFinishedGame = game;
        gameFinished?.Invoke(game);
        Log.Info($"Tessary.coProcessEndGame - game over: score {game.score} (best before {game.bestBefore}), highest face {game.maxNumber + 1}, "
                 + $"{spawnCount} rows, {game.playSeconds} s, {game.resultGainCoin} coins earned; {game.playCount} games played");
        services.LogLevelQuality(game.playCount, game.score > game.bestBefore, game.quality, game.score, game.bestBefore);

        yield return StartRoutine(coShowEndGameEffect());
        yield return Wait15;
        if (didAchieveHighscore)
        {
            yield return Wait15;
            view.ShowNewBest(false);
        }
        services.OpenResultPopup(game, OnResultClosed);
    }

    /// <summary>
    /// Everything a finished game leaves in the store, in one save: the saved game is abandoned,
    /// the game is counted, its score recorded (last, and best when it beat it), its play time and
    /// coins added up and the coins paid into the wallet. A kill before the save leaves the saved
    /// game at its full stack to be resumed; after it, the game is recorded and nothing is paid twice.
    /// </summary>
    FinishedGame RecordFinishedGame()
    {
        int score = currentScore, best = bestScore, seconds = (int)playTime;
        int quality = Quality(score, best);
        bool newBest = score > best;
        int resultGainCoin = gainCoin + twentyCount * coinPerTwenty;

        Settings.SetInt("hasInstanceData", 0);
        playCount += 1;
        lastScore = score;
        if (newBest) bestScore = score;
        if (didAchieveHighscore) bestScoreCount += 1;
        totalPlayTime += seconds;
        totalGainCoin += resultGainCoin;
        // the coin overlay shows them at once: there is no result popup yet to count them in
        if (resultGainCoin > 0) services.SetCoin("RESULT", services.coin + resultGainCoin, true);
        Settings.Save();

        return new FinishedGame(score, best, newBest, maxNumber, gainCoin, twentyCount, resultGainCoin, seconds, playCount, quality);
    }

    /// <summary>How far the score landed from the best, -100 to 100: 0 within 30 %, growing to ±100 at 0 or twice the best.</summary>
    public static int Quality(int score, int best)
    {
        float d = score, e = best;
        float f = MathF.Abs(d - e);
        if (e == 0) return f > 0 ? 100 : 0;
        if (!(f / e > 0.3f)) return 0;
        float s = d < e ? -1 : 1;
        return (int)Math.Clamp((f - 0.3f * e) * s / (0.7f * e) * 100f, -100f, 100f);
    }

    public IEnumerator coShowEndGameEffect()
    {
        SimpleSound.Play("game_over_cartoon");
        board.ToGrayTiles();
        if (!didAchieveHighscore) yield break;
        yield return Wait15;
        PlayTrophySound();
        view.ShowNewBest(true);
        view.ShowCelebration(true);
    }

    /// <summary>Fireworks, then applause, on the controller found by its name.</summary>
    public static void PlayTrophySound()
    {
        var o = World.Current.Find("Tessary");
        if (o?.GetComponent<Tessary>() is { } t) t.RunRoutine(t.CoPlayTrophySound());
    }

    public IEnumerator CoPlayTrophySound()
    {
        SimpleSound.Play("fireworks");
        yield return Wait05;
        SimpleSound.Play("applause");
    }

    void OnResultClosed(object? result)
    {
        AbandonAll();
        view.ShowCelebration(false);
        if (result is true)
        {
            SimpleSound.Play("bgm", true);
            NewGame(Board.width, Board.height);
        }
        else if (!services.GoToTitle())
        {
            // the play screen is the only screen: the next game starts where the title would be
            NewGame(Board.width, Board.height);
        }
    }
}
