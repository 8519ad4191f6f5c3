using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.screens;

/// <summary>
/// The play screen "PlayScene": it starts a game each time it opens and shows what the game
/// controller tells it (<see cref="IPlayView"/>). Its widgets are the one place the screen's view
/// references live; the controller knows none of them.
/// </summary>
public sealed class PlaySceneHandler : ScreenHandler, IPlayView
{
    public Tessary tessary = null!;
    public Board board = null!;
    public Timer timer = null!;

    // top bar
    public Text currentScoreLabel = null!;
    public Text highscoreLabel = null!;
    public Button? backButton;
    public Info info = new();
    public Text? dataSet;
    public Text? gainCoinText;
    public CanvasGroup? twentyCanvasGroup;
    public Image? twentyImage;
    public Text? twentyNumber;
    public Button testButton = null!, testSetButton = null!;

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
    public LetsGoTween? LetsGo;

    /// <summary>The developer information panel.</summary>
    public sealed class Info
    {
        public Text? playTime, difficulty, linkNum, fillrate, level, waveCount;
    }

    /// <summary>The starting value chosen on the title screen: 5, 10 or 15.</summary>
    public int selectedLevel => ThemeManager.SelectedLevel;

    /// <summary>Every time the screen opens a game starts (or the saved one resumes).</summary>
    public override void OnEnter()
    {
        Log.Info("Enter PlayScene");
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
        tessary.StopAllRoutines();
        SimpleSound.Stop("bgm");
    }

    /// <summary>The play screen is the only screen so far: the back key leaves the game, saving first.</summary>
    public override void OnBack()
    {
        Log.Info("PlaySceneHandler - back key: quitting");
        world.Quit();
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
    static readonly Func<int, string> LinkText = static k => $"Link: {k >> 16}개 ~ {(short)k}개";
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

    public void ShowHighlight(bool active, string message)
    {
        if (hlc == null) return;
        if (active) hlc.Show(message); else hlc.Hide(message);
    }

    public void ShowWarning(bool active) => warningEffect?.SetActive(active);
    public void ShowStartBanner() => LetsGo?.Create();

    public void SetTwentyPanelVisible(bool visible)
    {
        if (twentyCanvasGroup != null) twentyCanvasGroup.alpha = visible ? 1 : 0;
    }

    public void FadeInTwentyPanel() => twentyCanvasGroup?.FadeTo(1f, 1f).SetDelay(0.8f);
    public Vector3? TwentyPanelPosition() => twentyImage?.sceneObject.position;
}
