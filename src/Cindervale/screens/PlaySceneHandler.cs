using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Cindervale.services;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.screens;

/// <summary>
/// The play screen "PlayScene" as a screen: it starts a game each time it opens, holds the game
/// while a popup covers it, and answers the back key, pause, quit and restart. What the game
/// shows goes through its <see cref="PlayView"/>.
/// </summary>
public sealed class PlaySceneHandler : ScreenHandler, IApplicationHandler
{
    public Tessary tessary = null!;
    public Board board = null!;
    public Timer timer = null!;
    /// <summary>What the controller is shown through: the screen's widgets.</summary>
    public PlayView view = null!;

    /// <summary>Developers: one more gained star, as a removed star block gives.</summary>
    public void OnClickAddStar() => tessary.SetGainedStarCount(tessary.gainedStarCount + 1);

    /// <summary>Developers: the tuning panel.</summary>
    public void OnClickDevelop() => SimplePopupManager.PushPopup("DevelopPopup");

    /// <summary>The starting value chosen on the title screen: 5, 10 or 15.</summary>
    public int selectedLevel => ThemeManager.SelectedLevel;

    public const string LAST_RETURN_DATE_KEY = "last_return_date", CONTINUOUS_RETURN_DAY_KEY = "continuous_return_day";

    static ScreenPlayServices Services => PlayScreens.Services;

    /// <summary>Once per run, before the first frame: the days the player came back in a row.</summary>
    protected override void Start()
    {
        // bots and benchmarks build the screen without a player coming back
        var p = platform.PlatformServices.Current;
        if (p.isRunning) CountReturnDays(p.wallClock.LocalNow.Date);
    }

    /// <summary>
    /// One day since the last return adds one to "continuous_return_day", more than one starts it
    /// over; a last return in the future (the clock was set back) changes neither key.
    /// </summary>
    public static void CountReturnDays(DateTime today)
    {
        var s = World.Current.settings;
        var last = today;
        string stored = s.GetString(LAST_RETURN_DATE_KEY, "");
        if (stored.Length > 0 && !DateTime.TryParseExact(stored, "yyyy/MM/dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out last))
        {
            Log.Warning($"PlaySceneHandler - the last return date '{stored}' is no date; counting from today");
            last = today;
        }
        int days = (today - last.Date).Days;
        if (days == 1) s.SetInt(CONTINUOUS_RETURN_DAY_KEY, s.GetInt(CONTINUOUS_RETURN_DAY_KEY, 0) + 1);
        else if (days > 1) s.SetInt(CONTINUOUS_RETURN_DAY_KEY, 0);
        if (days >= 0) s.SetString(LAST_RETURN_DATE_KEY, today.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture));
        s.Save();
    }

    /// <summary>Every time the screen opens a game starts (or the saved one resumes).</summary>
    public override void OnEnter(object? param)
    {
        Log.Info("Enter PlayScene");
        // a popup opened before the screen (a consent, an alert) covers it from the start
        SetCovered(SimplePopupManager.top != null);
        Services.ShowCoinOverlay(false);
        SimpleSound.Stop("bgm");
        SimpleSound.Play("bgm", true);
        tessary.LockButtons(true);
        if (gamedata.DataContainer<Data.Root>.Data != null)
        {
            tessary.NewGame(6, 8);
            return;
        }
        // without its tuning data no row can be made: say so where the player looks
        Log.Error("PlayScene - the game data could not be loaded, so no game can start; see the errors above");
        if (dataError != null) dataError.SetActive(true);
        // no game runs, so no button may spend the stocks or build a board
        view.top.testButton.interactable = false;
        view.top.testSetButton.interactable = false;
    }

    /// <summary>Shown instead of a game when the game data could not be loaded.</summary>
    public SceneObject? dataError;

    public override void OnExit()
    {
        // a game still open in the event log (no path above ended it) ends with the screen
        if (Quorvane.VantorHelper.StageName.Length > 1) Services.LogStageEnd(true, -1, 0);
        tessary.StopAllRoutines();
        foreach (var t in board.tiles) t.sceneObject.localScale = Vector3.Zero;
        SimpleSound.Stop("bgm");
    }

    // the game holds while a popup covers the screen (the row timer, no row rising)
    public override void OnCovered() => SetCovered(true);
    public override void OnUncovered() => SetCovered(false);

    void SetCovered(bool covered)
    {
        _covered = covered;
        if (tessary.services is ScreenPlayServices s) s.playScreenCovered = covered;
    }

    bool _covered;

    /// <summary>
    /// The screens hold the game: a popup covers the screen (<see cref="OnCovered"/>), one is on its
    /// way in or out, or the stack has only just come to rest (what <see cref="ScreenPlayServices.IsScreenHeld"/> knows).
    /// </summary>
    bool isScreenHeld => _covered || Services.IsScreenHeld;

    /// <summary>
    /// The back key with no popup open: while the screens or the game hold it (a popup on its way,
    /// the opening, a row being made, a cover, the end of the game) it asks for the top popup to
    /// close, which only logs; otherwise it is the back button.
    /// </summary>
    public override void OnBack()
    {
        if (isScreenHeld || Timer.heldByRules) SimplePopupManager.PopPopup();
        else OnClickBack();
    }

    /// <summary>The back button: asks whether to leave the game for the title screen.</summary>
    public void OnClickBack()
    {
        SimpleSound.Play("button", false, 0.5f);
        // the continue offer is on its way: a confirmation now would end up under it
        if (tessary.isStackFull) return;
        SimplePopupManager.PushPopup("QuitPopupOnPlay", ("Resume", "Quit"), null, QuitToTitle);
    }

    /// <summary>The lower button of the quit confirmation: the game is abandoned for the title screen.</summary>
    void QuitToTitle(object? result)
    {
        if (result is not false) return;
        tessary.LeaveGame();
        GoToTitleOrLeave();
    }

    void GoToTitleOrLeave()
    {
        if (Services.GoToTitle()) return;
        // the play screen is the only screen: leaving it leaves the game, saving first
        Log.Info("PlaySceneHandler - no title screen to go to: quitting");
        world.Quit();
    }

    /// <summary>The pause button: the pause popup, unless the game is over.</summary>
    public void OnClickPause()
    {
        SimpleSound.Play("button", false, 0.5f);
        // nor while the continue offer is on its way, which would open above the pause popup
        if (Tessary.isGameOver || tessary.isStackFull) return;
        SimplePopupManager.PushPopup("PausePopup", null, null, AfterPause);
    }

    void AfterPause(object? result)
    {
        if (result is false)
        {
            SimplePopupManager.PushPopup("QuitPopupOnPlay", ("Resume", "Quit"), null, QuitToTitle);
            return;
        }
        if (result is not true) return;
        // the player sees what a restart costs
        if (selectedLevel > 5) Services.ShowCoinOverlay(true);
        SimplePopupManager.PushPopup("QuitPopupOnPlay", ("Restart", "Resume"));
        if (SimplePopupManager.isStable) return;
        // the actions hold for this opening from its first frame; the confirmation drops them when it closes
        var q = QuitPopupOnPlay.Instance;
        q.downAction = static () => Services.ShowCoinOverlay(false);
        q.upAction = OnRestartConfirmed;
    }

    /// <summary>"Restart" in the confirmation: the game is abandoned, a restart from 10 or 15 is paid first.</summary>
    void OnRestartConfirmed()
    {
        SimpleSound.Play("button", false, 0.5f);
        var q = QuitPopupOnPlay.Instance;
        q.upBtn.interactable = q.downBtn.interactable = false;
        tessary.AbandonGame();
        int level = selectedLevel, price = economy.Prices.StartPrice(level);
        if (price == 0)
        {
            FinishRestart();
            return;
        }
        PayRestart(price, level, storeVisited: false);
    }

    void PayRestart(int price, int level, bool storeVisited)
    {
        var s = Services;
        if (s.coin >= price)
        {
            s.ShowCoinOverlayStoreButton(false);
            s.UseCoinWithAnimation(price, "START" + level.ToString(CultureInfo.InvariantCulture), 1f, FinishRestart);
            return;
        }
        if (!storeVisited)
        {
            s.OpenStore(() => PayRestart(price, level, storeVisited: true), TitleSceneHandler.StartNeedsCoins(level, price, s.coin));
            return;
        }
        // still too few coins: the game is already abandoned, so the title screen it is
        Log.Info($"PlaySceneHandler - a restart from {level} costs {price} coins and the player has {s.coin}: back to the title");
        s.ShowCoinOverlay(false);
        SimplePopupManager.PopPopup(null, GoToTitleOrLeave);
    }

    void FinishRestart()
    {
        Services.ShowCoinOverlay(false);
        Services.ShowCoinOverlayStoreButton(true);
        SimplePopupManager.PopPopup(null, RestartGame);
    }

    /// <summary>Ends the current game and starts a new one on this screen.</summary>
    public void RestartGame()
    {
        tessary.LeaveGame();
        tessary.NewGame(6, 8);
    }

    /// <summary>
    /// The app went to the background (the window lost its focus or was minimised): a running game
    /// pauses under the pause popup. The controller saves the board itself.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused || SimpleSceneManager.current != sceneObject) return;
        if (isScreenHeld || Timer.heldByRules) return;
        Log.Info("PlaySceneHandler - the game went to the background: paused");
        SimplePopupManager.PushPopup("PausePopup", null, null, AfterPause);
    }

}
