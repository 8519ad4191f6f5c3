/*
 * Carries the controller's calls through IPlayView to the widgets: figures go to the top bar,
 * items, boosters and the star gauge to the bottom bar, the timer and warning to the frame, and
 * combos, banners and celebrations to the effects. The widget fields must be assigned before the
 * first call that uses them, since nothing here checks them for null. Most callbacks are handed
 * down as they come, so the widget decides when they run. Besides the widget references, the state
 * kept here is the running timer introduction, which IntroduceTimer starts and ShowTimerBar cuts
 * short.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Cindervale.tutorial;
using Cindervale.ui;

namespace Cindervale.screens;

/// <summary>
/// What the play screen shows of its controller (<see cref="IPlayView"/>): the one place the
/// screen's widgets are held; the controller knows none of them. Each widget shows its own part;
/// this passes the controller's word on.
/// </summary>
public sealed class PlayView : Component, IPlayView
{
    public PlayTopBar top = null!;
    public PlayBoardFrame frame = null!;
    public PlayBottomBar bottom = null!;
    public PlayEffects fx = null!;
    public Image backGroundImage = null!;
    /// <summary>What pooled objects (blocks, links, flying effects, the hand) rest under.</summary>
    public SceneObject trashCan = null!;
    public TapToContinue tapToContinue = null!;
    public TutorialOverCanvas tutorialOverCanvas = null!;
    public CanYouMergeTo canYouMergeTo = null!;

    public void ShowScore(int score) => top.ShowScore(score);
    public void ShowBestScore(int best) => top.ShowBestScore(best);
    public void ShowPlayTime(int seconds) => top.ShowPlayTime(seconds);
    public void ShowDifficulty(string text) => top.ShowDifficulty(text);
    public void ShowLevel(int face) => top.ShowLevel(face);
    public void ShowLinkRange(int min, int max) => top.ShowLinkRange(min, max);
    public void ShowNumberRange(int min, int max) => top.ShowNumberRange(min, max);
    public void ShowWave(int count) => top.ShowWave(count);
    public void ShowGainCoin(int coins) => top.ShowGainCoin(coins);
    public void ShowTwentyCount(int count) => top.ShowTwentyCount(count);
    public void SetTwentyPanelVisible(bool visible) => top.SetTwentyPanelVisible(visible);
    public void FadeInTwentyPanel() => top.FadeInTwentyPanel();
    /// <summary>
    /// The position is read at the moment of the call, so a caller that keeps it does not follow a
    /// panel that moves later. The interface's type allows null, but this view returns a value
    /// whenever it returns.
    /// </summary>
    public Vector3? TwentyPanelPosition() => top.twentyImage.sceneObject.position;

    public void ShowItemStock(int item, int count) => bottom.ShowItemStock(item, count);
    public void ShowArmedItem(int item) => bottom.ShowArmedItem(item);
    public void LockButtons(bool locked) => bottom.LockButtons(locked);
    public void FillStarGauge(float fill, float duration, Action<object> done, object state) => bottom.FillStarGauge(fill, duration, done, state);
    public Vector3? StarGaugePosition() => bottom.starGauge.sceneObject.position;
    public void ShowBoosters(int count, bool explained) => bottom.ShowBoosters(count, explained);
    public void ShowBoosterCount(int count) => bottom.ShowBoosterCount(count);
    public void PlayStarGained() => bottom.PlayStarGained();
    public void PlayBoosterGained() => bottom.PlayBoosterGained();
    public void PlayBoosterFired() => bottom.PlayBoosterFired();
    public void SetEffectsActive(bool active) => bottom.SetEffectsActive(active);

    public void ShowCombo(int combo) => fx.ctt.Combo(combo);
    /// <summary>
    /// Waits on the same widget that ShowCombo drives, so the callback is tied to the combo text
    /// being hidden.
    /// </summary>
    public void AfterCombo(Action done) => fx.ctt.WhenHidden(done);

    public void ShowHighlight(bool active, string message)
    {
        // The message goes along when hiding too, so the widget is told which text the call is
        // about.
        if (active) fx.hlc.Show(message); else fx.hlc.Hide(message);
    }

    public void ShowStartBanner() => fx.LetsGo.Create();
    public void ShowNewBest(bool visible) => fx.newBestCanvas.SetActive(visible);

    public void ShowCelebration(bool on)
    {
        // The object is switched on before Play, so the paper effect starts on an active object.
        // Switching off hides the paper by deactivating its object, while the firework is ended
        // through its own Stop.
        fx.EffClearPaper.sceneObject.SetActive(on);
        if (on)
        {
            fx.EffClearPaper.Play();
            fx.fireWork.Play();
        }
        else
        {
            fx.fireWork.Stop();
        }
    }

    public void ShowWarning(bool active) => frame.ShowWarning(active);
    public void ShowTimerProgress(float left) => frame.ShowTimerProgress(left);
    public void ShowTimerBar(bool visible)
    {
        // a new game (a restart while the tutorial's end brings the timer in) takes the bar as it says
        StopRoutine(_introduceTimer);
        // Cleared along with the stop, so a later call does not try to stop the same routine
        // again.
        _introduceTimer = null;
        // Set only after the stop, otherwise a running introduction could still change the bar
        // after this call.
        frame.ShowTimerBar(visible);
    }

    public void IntroduceTimer(Action done) => _introduceTimer = StartRoutine(frame.CoIntroduceTimer(() =>
    {
        // a finished routine's handle is not kept for a later stop
        _introduceTimer = null;
        // Runs after the handle is cleared, so a callback that calls ShowTimerBar or starts
        // another introduction finds no stale handle, and a newly stored one is not wiped.
        done();
    }));

    /// <summary>
    /// The timer introduction in progress, or null when none is running.
    /// </summary>
    Routine? _introduceTimer;

    // ---- the tutorial's covers and hand --------------------------------------------------------

    public void ShowCover(BoardCover cover, Action done)
    {
        // A value without its own arm falls to tapToContinue, so a new BoardCover member needs an
        // arm here to get a different cover.
        PulsingCover c = cover switch
        {
            BoardCover.TutorialOver => tutorialOverCanvas,
            BoardCover.CanYouMergeTo => canYouMergeTo,
            _ => tapToContinue,
        };
        c.Show(done);
    }

    public void HideTutorialCovers()
    {
        // Only these two covers are hidden; tapToContinue stays as it is.
        canYouMergeTo.Hide();
        tutorialOverCanvas.Hide();
    }

    /// <summary>The tutorial's hand and its cell markers.</summary>
    public TutorialHint hint = null!;

    public void ShowHint(int fromX, int fromY, int toX, int toY, int overRow, bool markEnd) => hint.Show(this, fromX, fromY, toX, toY, overRow, markEnd);
    public void HideHint() => hint.Hide(this);
}
