using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Cindervale.services;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.screens;

/// <summary>
/// The play screen "PlayScene": it starts a game each time it opens and shows what the game
/// controller tells it (<see cref="IPlayView"/>). Its widgets are the one place the screen's view
/// references live; the controller knows none of them.
/// </summary>
public sealed class PlaySceneHandler : ScreenHandler, IPlayView, IGameOverScreens, IApplicationHandler
{
    public Tessary tessary = null!;
    public Board board = null!;
    public Timer timer = null!;

    // top bar
    public Text currentScoreLabel = null!;
    public Text highscoreLabel = null!;
    public Button? backButton, pauseButton;
    public Info info = new();
    public Text? dataSet;
    public Text? gainCoinText;
    public CanvasGroup? twentyCanvasGroup;
    public Image? twentyImage;
    public Text? twentyNumber;
    public Button testButton = null!, testSetButton = null!;
    /// <summary>The developer labels with the SET and TEST buttons: one of the director's developer objects.</summary>
    public SceneObject? devInfo;
    /// <summary>The developer lines of <see cref="devInfo"/>, which its INFO button shows and hides.</summary>
    public SceneObject? infoLines;

    /// <summary>Developers: shows or hides the information lines.</summary>
    public void OnClickInfo()
    {
        SimpleSound.Play("button", false, 0.5f);
        infoLines?.SetActive(!infoLines.activeSelf);
    }

    /// <summary>Developers: one more gained star, as a removed star block gives.</summary>
    public void OnClickAddStar()
    {
        SimpleSound.Play("button", false, 0.5f);
        tessary.gainedStarCount += 1;
    }

    /// <summary>Developers: the tuning panel.</summary>
    public void OnClickDevelop()
    {
        SimpleSound.Play("button", false, 0.5f);
        SimplePopupManager.PushPopup("DevelopPopup");
    }

    // board frame
    public Image? backGroundImage, boardImage, tileImage;
    public RectTransform? progressBar;
    public SceneObject? warningEffect;

    // bottom bar
    public Button dropButton = null!;
    public Button rotateButton = null!;
    /// <summary>The merge, bomb and sort item buttons, by item number; the armed one wears a ring.</summary>
    public Button[] itemButtons = Array.Empty<Button>();
    public Text[] itemTexts = Array.Empty<Text>();
    /// <summary>The star gauge: its fill amount (0 to 1) shows the stars collected toward the next booster.</summary>
    public Image? starGauge;
    /// <summary>Ready boosters; its parent object is the badge.</summary>
    public Text? badgeText;
    public SceneObject? starIcon;
    public ParticleEffect? gainStarEffect, boosterReadyEffect, boosterActiveEffect;

    // effects over the board
    public ComboTextTween? ctt;
    public HighlightCanvas? hlc;
    public TapToContinue? tapToContinue;
    public TutorialOverCanvas? tutorialOverCanvas;
    public CanYouMergeTo? canYouMergeTo;
    public LetsGoTween? LetsGo;
    /// <summary>The new-best banner, its confetti and fireworks.</summary>
    public SceneObject? newBestCanvas;
    public ParticleEffect? EffClearPaper, fireWork;

    /// <summary>The developer information panel.</summary>
    public sealed class Info
    {
        public Text? playTime, difficulty, linkNum, fillrate, level, waveCount;
    }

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
        if (tessary.services is ScreenPlayServices s) s.playScreenCovered = SimplePopupManager.top != null;
        Services.ShowCoinOverlay(false);
        SimpleSound.Stop("bgm");
        SimpleSound.Play("bgm", true);
        tessary.LockButtons(true);
        if (dataSet != null) dataSet.text = "Dataset: " + gamedata.DataContainer<Data.Root>.GetPostfix();
        if (gamedata.DataContainer<Data.Root>.Data != null)
        {
            tessary.NewGame(6, 8);
            return;
        }
        // without its tuning data no row can be made: say so where the player looks
        Log.Error("PlayScene - the game data could not be loaded, so no game can start; see the errors above");
        if (dataError != null) dataError.SetActive(true);
        // no game runs, so no button may spend the stocks or build a board
        testButton.interactable = false;
        testSetButton.interactable = false;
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
        if (tessary.services is ScreenPlayServices s) s.playScreenCovered = covered;
    }

    /// <summary>
    /// The back key with no popup open: while the game counts as paused (its opening, a row being
    /// made, the end of the game) it asks for the top popup to close, which only logs; otherwise
    /// it is the back button.
    /// </summary>
    public override void OnBack()
    {
        if (SimplePopupManager.popupStack.Count > 0 || Timer.paused) SimplePopupManager.PopPopup();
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
        tessary.AbandonGame();
        Services.LogStageEnd(true, -1, 0);
        GoToTitleOrLeave();
    }

    void GoToTitleOrLeave()
    {
        if (GoToTitle()) return;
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
        tessary.AbandonGame();
        Services.LogStageEnd(true, -1, 0);
        tessary.NewGame(6, 8);
    }

    /// <summary>
    /// The app went to the background (the window lost its focus or was minimised): a running game
    /// pauses under the pause popup. The controller saves the board itself.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused || SimpleSceneManager.current != sceneObject) return;
        if (SimplePopupManager.popupStack.Count > 0 || Tessary.isGameOver || Timer.paused || !SimplePopupManager.isStable) return;
        Log.Info("PlaySceneHandler - the game went to the background: paused");
        SimplePopupManager.PushPopup("PausePopup", null, null, AfterPause);
    }

    // ---- the end of a game -------------------------------------------------------------------

    public void OpenContinuePopup(int maxNumber, Action<object?> onClose) => OpenWhenFree("ContinuePopup", maxNumber, onClose);

    public void OpenResultPopup(FinishedGame game, Action<object?> onClose) => OpenWhenFree("ResultPopup", game, onClose);

    // the game waits on these popups: a stack busy with another change opens them once it rests
    void OpenWhenFree(string name, object param, Action<object?> onClose)
    {
        if (SimplePopupManager.isStable)
        {
            SimplePopupManager.PushPopup(name, param, null, onClose);
            return;
        }
        RunRoutine(CoOpenWhenFree(name, param, onClose));
    }

    static System.Collections.IEnumerator CoOpenWhenFree(string name, object param, Action<object?> onClose)
    {
        while (!SimplePopupManager.isStable) yield return null;
        SimplePopupManager.PushPopup(name, param, null, onClose);
    }

    public bool GoToTitle() => Services.ChangeScene("TitleScene");

    public void ShowNewBest(bool visible) => newBestCanvas?.SetActive(visible);

    public void ShowCelebration(bool on)
    {
        EffClearPaper?.sceneObject.SetActive(on);
        if (on)
        {
            EffClearPaper?.Play();
            fireWork?.Play();
        }
        else
        {
            fireWork?.Stop();
        }
    }

    // ---- what the controller shows -----------------------------------------------------------

    public void ShowScore(int score) => NumberTextExt.IncreaseNumberWithAnimation(currentScoreLabel, score, 0.5f, Ease.Linear);

    public void ShowBestScore(int best)
    {
        highscoreLabel.text = best.ToString(CultureInfo.InvariantCulture);
        highscoreLabel.sceneObject.parent?.SetActive(best > 0);
    }

    static readonly Func<int, string> PlayTimeText = static s => $"Time: {s / 60:D2}:{s % 60:D2}";
    // the labels' strings are made only when they are read (drawn); a range travels as two 16-bit halves
    static int Pack(int lo, int hi) => (lo << 16) | (hi & 0xFFFF);
    static readonly Func<int, string> LevelText = static n => $"Level: {n}";
    static readonly Func<int, string> LinkText = static k => $"Link: {k >> 16}{ui.Texts.LinkCountUnit} ~ {(short)k}{ui.Texts.LinkCountUnit}";
    static readonly Func<int, string> FillText = static k => $"Number: {k >> 16} ~ {(short)k}";
    static readonly Func<int, string> WaveText = static n => "Wave: " + n.ToString(CultureInfo.InvariantCulture);

    public void ShowPlayTime(int seconds)
    {
        if (info.playTime is { } label && label.sceneObject.activeInHierarchy) label.SetNumber(seconds, PlayTimeText);
    }

    public void ShowDifficulty(string text)
    {
        if (info.difficulty != null) info.difficulty.text = text;
    }

    public void ShowLevel(int face) => info.level?.SetNumber(face, LevelText);
    public void ShowLinkRange(int min, int max) => info.linkNum?.SetNumber(Pack(min, max), LinkText);
    public void ShowNumberRange(int min, int max) => info.fillrate?.SetNumber(Pack(min, max), FillText);
    public void ShowWave(int count) => info.waveCount?.SetNumber(count, WaveText);
    public void ShowGainCoin(int coins) => gainCoinText?.SetNumber(coins);
    public void ShowTwentyCount(int count) => twentyNumber?.SetNumber(count);

    public void ShowItemStock(int item, int count)
    {
        if ((uint)item < (uint)itemTexts.Length) itemTexts[item].SetNumber(count);
    }

    public void ShowArmedItem(int item)
    {
        for (int i = 0; i < itemButtons.Length; i++)
            if (itemButtons[i].targetGraphic is Image face) face.outlineWidth = i == item ? 5 : 0;
    }

    public void LockButtons(bool locked)
    {
        dropButton.interactable = !locked;
        rotateButton.interactable = !locked;
        foreach (var b in itemButtons) b.interactable = !locked;
    }

    public void FillStarGauge(float fill, float duration, Action<object> done, object state)
    {
        if (starGauge == null)
        {
            done(state);
            return;
        }
        starGauge.FillToPooled(fill, duration).OnComplete(done, state);
    }

    public Vector3? StarGaugePosition() => starGauge?.sceneObject.position;

    public void ShowBoosters(int count, bool explained)
    {
        badgeText?.SetNumber(count);
        bool ready = count > 0;
        if (ready)
        {
            if (!explained && badgeText != null) badgeText.text = "?";
            if (boosterReadyEffect != null && boosterReadyEffect.sceneObject.activeSelf) boosterReadyEffect.Play();
        }
        else if (boosterReadyEffect != null && boosterReadyEffect.sceneObject.activeSelf)
        {
            boosterReadyEffect.Stop();
        }
        starIcon?.SetActive(ready);
        badgeText?.sceneObject.parent?.SetActive(ready);
    }

    public void ShowBoosterCount(int count)
    {
        if (badgeText != null) badgeText.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayStarGained()
    {
        if (gainStarEffect != null && gainStarEffect.sceneObject.activeSelf) gainStarEffect.Play();
    }

    public void PlayBoosterGained()
    {
        if (boosterActiveEffect != null && boosterActiveEffect.sceneObject.activeSelf) boosterActiveEffect.Play();
    }

    public void PlayBoosterFired()
    {
        gainStarEffect?.Play();
        boosterActiveEffect?.Play();
        if (boosterReadyEffect != null && boosterReadyEffect.isPlaying) boosterReadyEffect.Stop();
    }

    public void SetEffectsActive(bool active)
    {
        gainStarEffect?.sceneObject.SetActive(active);
        boosterActiveEffect?.sceneObject.SetActive(active);
        boosterReadyEffect?.sceneObject.SetActive(active);
    }

    public void ShowCombo(int combo) => ctt?.Combo(combo);

    public bool isComboShowing => ctt != null && ctt.sceneObject.activeInHierarchy;

    public void ShowHighlight(bool active, string message)
    {
        if (hlc == null) return;
        if (active) hlc.Show(message); else hlc.Hide(message);
    }

    public void ShowWarning(bool active) => warningEffect?.SetActive(active);
    public void ShowStartBanner() => LetsGo?.Create();

    // ---- the row timer's bar and the tutorial's covers ---------------------------------------

    /// <summary>What the player sees of the row timer (the bar and its track): hidden until the tutorial is cleared.</summary>
    public SceneObject? timerBar;
    float _progressWidth;

    public void ShowTimerProgress(float left)
    {
        var progress = progressBar;
        if (progress == null) return;
        if (_progressWidth < float.Epsilon && progress.sceneObject.parent?.GetComponent<RectTransform>() is { } track)
            _progressWidth = track.sizeDelta.X;
        progress.sizeDelta = new Vector2(_progressWidth * Math.Clamp(left, 0f, 1f), progress.sizeDelta.Y);
    }

    public void ShowTimerBar(bool visible)
    {
        var bar = timerBar;
        if (bar == null) return;
        // a new game (a restart while the tutorial's end brings the timer in) takes the bar as it says
        StopRoutine(_introduceTimer);
        _introduceTimer = null;
        world.tweens.Kill(bar);
        bar.localScale = visible ? Vector3.One : Vector3.Zero;
        if (bar.GetComponent<CanvasGroup>() is { } g)
        {
            world.tweens.Kill(g);
            g.alpha = 1;
        }
    }

    public void IntroduceTimer(Action done)
    {
        if (timerBar == null)
        {
            done();
            return;
        }
        _introduceTimer = StartRoutine(CoIntroduceTimer(timerBar, done));
    }

    Routine? _introduceTimer;

    /// <summary>The row timer appears over the board, swells a little, then settles into its place.</summary>
    System.Collections.IEnumerator CoIntroduceTimer(SceneObject bar, Action done)
    {
        timer.sceneObject.localScale = Vector3.One;
        var canvas = bar.GetComponent<Canvas>();
        var group = bar.GetComponent<CanvasGroup>();
        if (canvas != null)
        {
            canvas.overrideSorting = true;
            canvas.sortingOrder = 10;
        }
        var home = bar.localPosition;
        bar.localPosition = new Vector3(0, 250, 0);
        bar.localScale = Vector3.One;
        if (group != null)
        {
            group.alpha = 0;
            group.FadeTo(1f, 0.2f);
        }
        bar.ScaleTo(Vector3.One * 1.1f, 0.2f);
        yield return new WaitForSeconds(0.7f);
        bar.LocalMoveTo(home, 1f);
        bar.ScaleTo(Vector3.One, 1f);
        yield return new WaitForSeconds(1f);
        world.tweens.Kill(bar);
        bar.localPosition = home;
        bar.localScale = Vector3.One;
        if (group != null) group.alpha = 1;
        if (canvas != null)
        {
            canvas.overrideSorting = false;
            canvas.sortingOrder = 0;
        }
        done();
    }

    public void ShowTutorialCover(TutorialCover cover, Action done)
    {
        PulsingCover? c = cover == TutorialCover.TutorialOver ? tutorialOverCanvas : canYouMergeTo;
        if (c == null) done();
        else c.Show(done);
    }

    public void HideTutorialCovers()
    {
        canYouMergeTo?.Hide();
        tutorialOverCanvas?.Hide();
    }

    /// <summary>Templates of the tutorial's hand (a child "Picture" image) and of a cell marker.</summary>
    public Template? hintHandTemplate, hintMarkerTemplate;
    /// <summary>The hand and the markers on the hint's start and end cells, made at the first hint.</summary>
    public SceneObject? hintHand, hintStart, hintEnd;
    /// <summary>The open and the pressing hand pictures.</summary>
    public string handSprite = "hand", handSprite_down = "hand_down";
    Routine? _hint;
    readonly List<Vector3> _hintPath = new(4);

    Vector3 TileCentre(int x, int y) => board[x, y].sceneObject.position;

    SceneObject? MakeHintPiece(Template? template)
    {
        if (template == null) return null;
        var o = world.Instantiate(template, TileCentre(0, 0), tessary.trashCan);
        o.localScale = Vector3.One;
        o.SetActive(false);
        return o;
    }

    public void ShowHint(int fromX, int fromY, int toX, int toY, int overRow, bool markEnd)
    {
        HideHint();
        hintHand ??= MakeHintPiece(hintHandTemplate);
        hintStart ??= MakeHintPiece(hintMarkerTemplate);
        hintEnd ??= MakeHintPiece(hintMarkerTemplate);
        if (hintHand == null) return;
        PlaceMarker(hintStart, fromX, fromY);
        if (markEnd) PlaceMarker(hintEnd, toX, toY);
        var path = _hintPath;
        path.Clear();
        path.Add(TileCentre(fromX, fromY));
        if (overRow >= 0)
        {
            path.Add(TileCentre(fromX, overRow));
            path.Add(TileCentre(toX, overRow));
        }
        path.Add(TileCentre(toX, toY));
        _hint = StartRoutine(CoHint(hintHand, path.ToArray()));
    }

    void PlaceMarker(SceneObject? marker, int x, int y)
    {
        if (marker == null) return;
        marker.position = TileCentre(x, y);
        marker.SetActive(true);
    }

    System.Collections.IEnumerator CoHint(SceneObject hand, Vector3[] points)
    {
        hand.SetActive(true);
        var picture = hand.GetComponentInChildren<Image>();
        while (true)
        {
            hand.position = points[0];
            if (picture != null) picture.picture = handSprite;
            yield return new WaitForSeconds(0.3f);
            if (picture != null) picture.picture = handSprite_down;
            yield return new WaitForSeconds(0.3f);
            bool done = false;
            hand.PathTo(points, 0.5f * points.Length).SetEase(Ease.Linear).SetId(hand).OnComplete(() => done = true);
            while (!done) yield return null;
            world.tweens.KillById(hand);
            if (picture != null) picture.picture = handSprite;
            yield return new WaitForSeconds(0.3f);
        }
    }

    public void HideHint()
    {
        StopRoutine(_hint);
        _hint = null;
        if (hintHand != null) world.tweens.KillById(hintHand);
        hintHand?.SetActive(false);
        hintStart?.SetActive(false);
        hintEnd?.SetActive(false);
    }

    public void SetTwentyPanelVisible(bool visible)
    {
        if (twentyCanvasGroup != null) twentyCanvasGroup.alpha = visible ? 1 : 0;
    }

    public void FadeInTwentyPanel() => twentyCanvasGroup?.FadeTo(1f, 1f).SetDelay(0.8f);
    public Vector3? TwentyPanelPosition() => twentyImage?.sceneObject.position;
}
