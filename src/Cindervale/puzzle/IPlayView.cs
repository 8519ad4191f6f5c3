using System.Numerics;

namespace Cindervale.puzzle;

/// <summary>
/// Everything the controller shows: labels, gauges and effects. The play screen implements it;
/// a game with no screen runs on <see cref="NoPlayView"/>, so the rules never depend on a widget
/// and the screen never reaches into the rules.
/// </summary>
public interface IPlayView
{
    void ShowScore(int score);
    /// <summary>The best score; the best-score line shows only once there is one.</summary>
    void ShowBestScore(int best);
    void ShowPlayTime(int seconds);
    /// <summary>The developer line of the difficulty the next row is read with.</summary>
    void ShowDifficulty(string text);
    void ShowLevel(int face);
    void ShowLinkRange(int min, int max);
    void ShowNumberRange(int min, int max);
    void ShowWave(int count);
    void ShowGainCoin(int coins);
    void ShowTwentyCount(int count);
    void ShowItemStock(int item, int count);

    /// <summary>Marks the armed item's button (-1: none armed).</summary>
    void ShowArmedItem(int item);
    /// <summary>Item, booster and drop buttons take no presses while locked.</summary>
    void LockButtons(bool locked);

    /// <summary>
    /// Fills the star gauge to <paramref name="fill"/> (0 to 1) over <paramref name="duration"/>
    /// seconds and then calls <paramref name="done"/> with <paramref name="state"/>; with no gauge
    /// to animate it calls it at once.
    /// </summary>
    void FillStarGauge(float fill, float duration, Action<object> done, object state);
    /// <summary>Where stars fly to (world units); null with no gauge on screen.</summary>
    Vector3? StarGaugePosition();
    /// <summary>The ready boosters: their count on the badge ("?" while unexplained), the star and the ready glow.</summary>
    void ShowBoosters(int count, bool explained);
    /// <summary>Only the badge's count changes (the explanation was just given).</summary>
    void ShowBoosterCount(int count);
    void PlayStarGained();
    void PlayBoosterGained();
    /// <summary>The booster was pressed: its burst plays and the ready glow stops.</summary>
    void PlayBoosterFired();
    /// <summary>Switches the gauge's effects off and on around a reset, so the reset plays none of them.</summary>
    void SetEffectsActive(bool active);

    void ShowCombo(int combo);
    void ShowHighlight(bool active, string message);
    /// <summary><paramref name="done"/> runs once the combo banner has gone (at once when none shows).</summary>
    void AfterCombo(Action done) => done();
    void ShowWarning(bool active);
    void ShowStartBanner();
    /// <summary>The new-best banner.</summary>
    void ShowNewBest(bool visible) { }
    /// <summary>The confetti and the fireworks of a new best score: started, or stopped and hidden.</summary>
    void ShowCelebration(bool on) { }
    void SetTwentyPanelVisible(bool visible);
    /// <summary>The "20" panel fades in after the first 20's congratulation.</summary>
    void FadeInTwentyPanel();
    /// <summary>Where a finished 20 flies to (world units); null with no panel on screen.</summary>
    Vector3? TwentyPanelPosition();

    /// <summary>The row timer's bar shows <paramref name="left"/> (0 to 1) of the interval left.</summary>
    void ShowTimerProgress(float left) { }
    /// <summary>Hides the row timer's bar (a tutorial game) or shows it where it belongs.</summary>
    void ShowTimerBar(bool visible) { }
    /// <summary>The row timer's first appearance, after the tutorial; <paramref name="done"/> runs once it has settled in its place (at once with no bar).</summary>
    void IntroduceTimer(Action done) => done();
    /// <summary>Shows a cover over the board; <paramref name="done"/> runs once the player has dismissed it, or the game has left it (at once with no cover).</summary>
    void ShowCover(BoardCover cover, Action done) => done();
    /// <summary>The tutorial's covers go (its game was replaced); a cover's dismissal callback still runs.</summary>
    void HideTutorialCovers() { }
    /// <summary>
    /// The tutorial's hint: the hand moves from cell (<paramref name="fromX"/>, <paramref name="fromY"/>)
    /// to (<paramref name="toX"/>, <paramref name="toY"/>), over row <paramref name="overRow"/> (-1:
    /// straight), again and again until <see cref="HideHint"/>; the start cell is marked, and the
    /// end cell too with <paramref name="markEnd"/>.
    /// </summary>
    void ShowHint(int fromX, int fromY, int toX, int toY, int overRow, bool markEnd) { }
    void HideHint() { }
}

/// <summary>The covers over the board: the tutorial's end, the card that invites the player to merge up to 20, and the wait of a resumed game for a tap.</summary>
public enum BoardCover { TutorialOver, CanYouMergeTo, TapToContinue }

/// <summary>No screen at all: every change is dropped, and what waits for an animation goes on at once.</summary>
public sealed class NoPlayView : IPlayView
{
    public static readonly NoPlayView instance = new();

    public void ShowScore(int score) { }
    public void ShowBestScore(int best) { }
    public void ShowPlayTime(int seconds) { }
    public void ShowDifficulty(string text) { }
    public void ShowLevel(int face) { }
    public void ShowLinkRange(int min, int max) { }
    public void ShowNumberRange(int min, int max) { }
    public void ShowWave(int count) { }
    public void ShowGainCoin(int coins) { }
    public void ShowTwentyCount(int count) { }
    public void ShowItemStock(int item, int count) { }
    public void ShowArmedItem(int item) { }
    public void LockButtons(bool locked) { }
    public void FillStarGauge(float fill, float duration, Action<object> done, object state) => done(state);
    public Vector3? StarGaugePosition() => null;
    public void ShowBoosters(int count, bool explained) { }
    public void ShowBoosterCount(int count) { }
    public void PlayStarGained() { }
    public void PlayBoosterGained() { }
    public void PlayBoosterFired() { }
    public void SetEffectsActive(bool active) { }
    public void ShowCombo(int combo) { }
    public void ShowHighlight(bool active, string message) { }
    public void ShowWarning(bool active) { }
    public void ShowStartBanner() { }
    public void SetTwentyPanelVisible(bool visible) { }
    public void FadeInTwentyPanel() { }
    public Vector3? TwentyPanelPosition() => null;
}
