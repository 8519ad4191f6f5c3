using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;
using Cindervale.Engine.Tweening;
using Cindervale.screens;

namespace Cindervale.ui;

/// <summary>
/// The play screen's top bar: the score and the best score in the middle, the developer lines on
/// the left, back and pause in the corner, the "20" panel and the coins picked up on the right.
/// </summary>
public sealed class PlayTopBar
{
    public Text currentScoreLabel = null!, highscoreLabel = null!;
    public Button backButton = null!, pauseButton = null!;
    public Button testButton = null!, testSetButton = null!;
    public readonly DevLines info = new();
    /// <summary>The developer labels with the SET and TEST buttons: one of the director's developer objects.</summary>
    public SceneObject devInfo = null!;
    /// <summary>The developer lines of <see cref="devInfo"/>, which its INFO button shows and hides.</summary>
    public SceneObject infoLines = null!;
    public CanvasGroup twentyCanvasGroup = null!;
    public Image twentyImage = null!;
    public Text twentyNumber = null!, gainCoinText = null!;

    /// <summary>The developer lines: what the next row is read with.</summary>
    public sealed class DevLines
    {
        public Text? playTime, difficulty, linkNum, fillrate, level, waveCount;
    }

    /// <summary>What the bar's buttons do; the developer buttons play "button" first, as every button does.</summary>
    public record struct Actions(Action back, Action pause, Action addStar, Action develop);

    public static PlayTopBar Build(UiBuilder bar, PlayStyle st, Actions on)
    {
        var w = new PlayTopBar();
        w.currentScoreLabel = bar.Number("CurrentScore", 0, st.score, new Vector2(400, 90), Place.Top(90));
        var best = bar.Panel("Best", new Vector2(400, 44), Place.Top(43));
        best.Label("BestCaption", "BEST", st.bestCaption, new Vector2(140, 44), Place.At(-78, 0));
        // the caption ends 8 units left of the middle and the number starts 8 units right of it
        w.highscoreLabel = best.Number("HighScore", 0, st.best, new Vector2(200, 44), Place.At(108, 0));

        // developer information, small, in the top-left corner, with the test-board controls below it
        var info = bar.Panel("Info", new Vector2(240, 150), Place.TopLeft(10, 5));
        w.devInfo = info.node;
        var lines = new Text[6];
        w.infoLines = info.Column("Lines", 1, c =>
        {
            string[] names = { "playTime", "difficulty", "level", "linkNum", "fillrate", "waveCount" };
            for (int i = 0; i < names.Length; i++) lines[i] = c.Label(names[i], "", st.devLine, new Vector2(240, 24));
        }, Place.Top(1)).node;
        (w.info.playTime, w.info.difficulty, w.info.level, w.info.linkNum, w.info.fillrate, w.info.waveCount) =
            (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5]);
        info.Row("DevControls", 10, r =>
        {
            w.testSetButton = r.Button("TestSet", "SET 1", null, st.devButton);
            w.testButton = r.Button("TestButton", "TEST", null, st.devButton);
        }, Place.At(-2, -100));
        var devSmall = st.devButton with { size = new Vector2(72, 30) };
        info.Row("DevTools", 6, r =>
        {
            r.Button("InfoToggleButton", "INFO", w.OnClickInfo, devSmall);
            r.Button("StarButton", "STAR+1", Clicked(on.addStar), devSmall);
            r.Button("DevelopButton", "DEV", Clicked(on.develop), devSmall);
        }, Place.At(-2, -138));

        bar.Row("Corner", 14, r =>
        {
            w.backButton = r.Button("BackButton", "<", on.back, st.round);
            w.pauseButton = r.Button("PauseButton", "II", on.pause, st.round);
        }, Place.TopRight(20, 14));

        // the "20" panel: hidden until the first 20 of a game
        var twenty = bar.Panel("TwentyPanel", new Vector2(150, 66), Place.TopRight(30, 84));
        w.twentyCanvasGroup = twenty.node.AddComponent<CanvasGroup>();
        w.twentyCanvasGroup.alpha = 0;
        w.twentyImage = BlockFace.Twenty(twenty, "TwentyImage", 64, 34, Place.Left(13), st.mode);
        twenty.Label("Times", "×", st.times, new Vector2(30, 40), Place.Left(74));
        w.twentyNumber = twenty.Number("TwentyNumber", 0, st.figure with { fontSize = 36 }, new Vector2(60, 50), Place.Left(95));

        // coins picked up in this game, under the "20" panel
        var coins = bar.Panel("GainCoin", new Vector2(150, 44), Place.TopRight(20, 156));
        coins.Picture("CoinIcon", "coin", new Vector2(36, 36), Place.At(-35, 0));
        w.gainCoinText = coins.Number("GainCoinText", 0, st.figure, new Vector2(90, 44), Place.At(30, 0));
        return w;
    }

    static Action Clicked(Action a) => () =>
    {
        SimpleSound.Play("button", false, 0.5f);
        a();
    };

    /// <summary>Developers: shows or hides the information lines.</summary>
    public void OnClickInfo()
    {
        SimpleSound.Play("button", false, 0.5f);
        infoLines.SetActive(!infoLines.activeSelf);
    }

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
    static readonly Func<int, string> LinkText = static k => $"Link: {k >> 16}{Texts.LinkCountUnit} ~ {(short)k}{Texts.LinkCountUnit}";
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
    public void ShowGainCoin(int coins) => gainCoinText.SetNumber(coins);
    public void ShowTwentyCount(int count) => twentyNumber.SetNumber(count);
    public void SetTwentyPanelVisible(bool visible) => twentyCanvasGroup.alpha = visible ? 1 : 0;
    public void FadeInTwentyPanel() => twentyCanvasGroup.FadeTo(1f, 1f).SetDelay(0.8f);
}
