using Cindervale.Engine;

namespace Cindervale.puzzle;

/// <summary>
/// What the puzzle asks of the screens, popups, tutorial, saved board, ads and event log. Each
/// member behaves as its service does when that service is absent; the subsystems override the
/// members they provide.
/// </summary>
public class PlayServices
{
    /// <summary>With no tutorial to play, every game starts as after the tutorial: rows rise and blocks are unlocked.</summary>
    public virtual bool IsTutorialCleared(Tessary tessary) => true;

    /// <summary>Stores whether the tutorial is cleared and saves at once; with no tutorial there is nothing to store.</summary>
    public virtual void SetTutorialCleared(Tessary tessary, bool cleared) { }

    /// <summary>Shows <paramref name="msg"/> on the message strip (null keeps its text) and fades it after <paramref name="time"/> seconds.</summary>
    public virtual void ShowMessage(string? msg, float time) { }

    public virtual bool HasNetwork => Quorvane.NativeInterface.IsNetworkReachable;

    /// <summary>The ad manager has a rewarded video loaded; with no ad manager (no ad network) there is none.</summary>
    public virtual bool IsPossibleToShowVideo() => Quorvane.Context.AdManager?.IsPossibleToShowVideo() ?? false;

    /// <summary>
    /// The continue is offered without a video: only in a build with no ad network at all, where
    /// it is offered with the ways of paying that exist (the free continue, coins). Where there is
    /// an ad network the offer is a video offer and needs a video. With no screens there is no
    /// offer to make, so none.
    /// </summary>
    public virtual bool ContinueWithoutVideo => false;

    /// <summary>True while any popup is open, opening or closing (no row rises under one).</summary>
    public virtual bool IsPopupOpen => false;

    /// <summary>
    /// The screens hold the game, so the row timer stops: a popup (<see cref="IsPopupOpen"/>); the
    /// screens add what their stack knows. The covers the controller put over the board and the
    /// rules' own holds are the timer's (<see cref="Timer.heldByRules"/>).
    /// </summary>
    public virtual bool IsScreenHeld => IsPopupOpen;

    /// <summary>The pause popup's developer freeze of the row timer.</summary>
    public virtual bool IsTimerFrozen => false;

    /// <summary>Opens a popup; <paramref name="onClose"/> receives its result.</summary>
    public void OpenPopup(string name, object? param, Action<object?> onClose) => OpenPopup(name, param, null, onClose);

    /// <summary>
    /// Opens a popup; <paramref name="onEnter"/> runs once it shows and <paramref name="onClose"/>
    /// receives its result. With no popups it shows and closes at once with no result.
    /// </summary>
    public virtual void OpenPopup(string name, object? param, Action? onEnter, Action<object?> onClose)
    {
        Log.Info($"Tessary - no popup '{name}' to open; carrying on as if it showed and closed with no result");
        onEnter?.Invoke();
        onClose(null);
    }

    public virtual void HideMessage() { }

    /// <summary>
    /// Opens "ContinuePopup" for a game whose highest 0-based number is <paramref name="maxNumber"/>.
    /// The popup pays through <see cref="Tessary.ContinueByCoins"/>, <see cref="Tessary.ContinueByVideo"/>
    /// or <see cref="Tessary.ContinueFree"/>; <paramref name="onClose"/> gets true to continue,
    /// anything else to end the game.
    /// </summary>
    public virtual void OpenContinuePopup(int maxNumber, Action<object?> onClose) => OpenPopup("ContinuePopup", maxNumber, onClose);

    /// <summary>Opens "ResultPopup"; <paramref name="onClose"/> gets true to play again, anything else for the title screen.</summary>
    public virtual void OpenResultPopup(FinishedGame game, Action<object?> onClose) => OpenPopup("ResultPopup", game, onClose);

    /// <summary>Changes to "TitleScene"; false when there is no title screen to go to.</summary>
    public virtual bool GoToTitle() => ChangeScene("TitleScene");

    /// <summary>A game starts: the event log opens its stage, named after the game's difficulty.</summary>
    public virtual void LogStageStart(string difficultyName) => Quorvane.VantorHelper.startStageEvent(difficultyName);

    /// <summary>The attribution check of a game start ("d3_returned").</summary>
    public virtual void CheckAttribution(string eventName, string value) => Tessary.AttributionLogEvent(eventName, value);


    /// <summary>Changes to the named scene; false when there is no such scene (the play screen is the only one).</summary>
    public virtual bool ChangeScene(string name)
    {
        Log.Info($"Tessary - no scene '{name}' to change to");
        return false;
    }

    /// <summary>The player's coins: the wallet's "coin" through the store; with no wallet there are none.</summary>
    public virtual int coin => Quorvane.Wallet.exists ? economy.Store.coin : 0;

    /// <summary>
    /// Sets the player's coins to <paramref name="value"/>, logged under <paramref name="logName"/>;
    /// the wallet saves the store. False when nothing changed (no wallet, or a balance refused).
    /// </summary>
    public virtual bool SetCoin(string logName, int value, bool updateOverlay)
    {
        if (Quorvane.Wallet.exists) return economy.Store.SetCoin(logName, value, updateOverlay);
        Log.Warning($"Tessary - no wallet: the coin balance {value} ({logName}) cannot be kept");
        return false;
    }

    /// <summary>Shows a rewarded video on <paramref name="zone"/> through the ad manager; <paramref name="done"/> gets true when the reward was earned. No ad manager: no video.</summary>
    public virtual void ShowRewardedVideo(string zone, Action<bool> done)
    {
        if (Quorvane.Context.AdManager is { } ads) ads.ShowVideo(zone, done, 0);
        else done(false);
    }

    /// <summary>An event for the event log, its values in order ("v1", "v2", ...).</summary>
    public virtual void LogEvent(string name, params string[] values) => Quorvane.VantorHelper.logEvent(name, values);

    /// <summary>"LevelQuality" of a finished game: its number, "1" when it beat the best, its quality, score and the best before it; the numbers written without a string each.</summary>
    public virtual void LogLevelQuality(int playCount, bool beatBest, int quality, int score, int bestBefore) =>
        Quorvane.VantorHelper.logEvent("LevelQuality", playCount, beatBest ? "1" : "0", quality, score, bestBefore);

    /// <summary>The game ends or is left: the event log closes its stage.</summary>
    public virtual void LogStageEnd(bool state, int starCount, float narrowness) => Quorvane.VantorHelper.endStageEvent(state, starCount, narrowness);

    /// <summary>The end-of-game statistics for analytics.</summary>
    public virtual void SendEndGameStatistics(Tessary tessary) => tessary.ReportVantorLog();

    /// <summary>An attribution event of <paramref name="name"/> with its type.</summary>
    public virtual void LogAttributionEvent(string name, string type) => Tessary.AttributionLogEvent(name, type);

}
