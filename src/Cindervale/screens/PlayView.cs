using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Cindervale.ui;

namespace Cindervale.screens;

/// <summary>
/// What the play screen shows of its controller (<see cref="IPlayView"/>): the one place the
/// screen's widgets are held; the controller knows none of them. Each widget shows its own part;
/// this passes the controller's word on and plays the tutorial's hand.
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
    public bool isComboShowing => fx.ctt.sceneObject.activeInHierarchy;

    public void ShowHighlight(bool active, string message)
    {
        if (active) fx.hlc.Show(message); else fx.hlc.Hide(message);
    }

    public void ShowStartBanner() => fx.LetsGo.Create();
    public void ShowNewBest(bool visible) => fx.newBestCanvas.SetActive(visible);

    public void ShowCelebration(bool on)
    {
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
    public void ShowTimerBar(bool visible) => frame.ShowTimerBar(visible);
    public void IntroduceTimer(Action done) => StartRoutine(frame.CoIntroduceTimer(done));

    // ---- the tutorial's covers and hand --------------------------------------------------------

    public void ShowTutorialCover(TutorialCover cover, Action done)
    {
        PulsingCover c = cover == TutorialCover.TutorialOver ? tutorialOverCanvas : canYouMergeTo;
        c.Show(done);
    }

    public void HideTutorialCovers()
    {
        canYouMergeTo.Hide();
        tutorialOverCanvas.Hide();
    }

    /// <summary>Templates of the tutorial's hand (a child "Picture" image) and of a cell marker.</summary>
    public Template hintHandTemplate = null!, hintMarkerTemplate = null!;
    /// <summary>The hand and the markers on the hint's start and end cells, made at the first hint.</summary>
    public SceneObject? hintHand, hintStart, hintEnd;
    /// <summary>The open and the pressing hand pictures.</summary>
    public string handSprite = "hand", handSprite_down = "hand_down";
    Routine? _hint;
    readonly List<Vector3> _hintPath = new(4);

    Vector3 TileCentre(int x, int y) => frame.board[x, y].sceneObject.position;

    SceneObject MakeHintPiece(Template template)
    {
        var o = world.Instantiate(template, TileCentre(0, 0), trashCan);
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

    void PlaceMarker(SceneObject marker, int x, int y)
    {
        marker.position = TileCentre(x, y);
        marker.SetActive(true);
    }

    static readonly WaitForSeconds HandBeat = new(0.3f);

    // each pass of the hand allocates nothing: the waits are shared and the path tween is pooled
    System.Collections.IEnumerator CoHint(SceneObject hand, Vector3[] points)
    {
        hand.SetActive(true);
        var picture = hand.GetComponentInChildren<Image>();
        while (true)
        {
            hand.position = points[0];
            if (picture != null) picture.picture = handSprite;
            yield return HandBeat;
            if (picture != null) picture.picture = handSprite_down;
            yield return HandBeat;
            var path = hand.PathToPooled(points, 0.5f * points.Length).SetEase(Ease.Linear).SetId(hand);
            while (path.IsActive()) yield return null;
            world.tweens.KillById(hand);
            if (picture != null) picture.picture = handSprite;
            yield return HandBeat;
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
}
