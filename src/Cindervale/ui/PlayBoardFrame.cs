using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.ui;

/// <summary>The row timer's bar above the board, the board in its frame, and the red warning over it.</summary>
public sealed class PlayBoardFrame
{
    public Board board = null!;
    public Image boardImage = null!;
    /// <summary>What the player sees of the row timer (the bar and its track): hidden until the tutorial is cleared.</summary>
    public SceneObject timerBar = null!;
    public RectTransform progressBar = null!;
    public SceneObject warningEffect = null!;
    float _progressWidth;

    public static PlayBoardFrame Build(UiBuilder area, PlayStyle st, Template tile)
    {
        var w = new PlayBoardFrame();
        var bar = area.Image("TimerBar", new Vector2(600, 14), PlayStyle.Faint, ImageShape.RoundedRect, 1f, Place.At(0, BoardY + 440));
        // its own canvas and group: the tutorial's end brings it in over the board, fading up
        bar.sceneObject.AddComponent<Canvas>();
        bar.sceneObject.AddComponent<CanvasGroup>();
        w.timerBar = bar.sceneObject;
        // the palette leaves the timer colour unset; the bar takes the warm score colour instead
        var progress = area.Into(bar.sceneObject).Image("Progress", new Vector2(600, 14), st.mode.HighScoreColor, ImageShape.RoundedRect, 1f);
        w.progressBar = progress.rectTransform.PivotAt(new Vector2(0, 0.5f));

        var frame = w.boardImage = area.Picture("BoardFrame", "board_frame", new Vector2(636, 836), Place.At(0, BoardY));
        frame.color = st.mode.BoardColor;
        var boardObj = area.Node("Board", new Vector2(600, 800), Place.At(0, BoardY));
        // blocks rising into the bottom row, bouncing or falling stay inside the board's frame
        boardObj.AddComponent<RectClip>();
        var board = w.board = boardObj.AddComponent<Board>();
        board.myCollider = boardObj.AddComponent<BoxCollider>();
        // depth order for ray casts from the camera: blocks in front, then tiles, then the board
        board.myCollider.center = new Vector3(0, 0, BoardDepth);
        board.boardContainer = boardObj;
        board.backGround = frame.rectTransform;
        board.bg = frame.rectTransform;
        board.tilePrefab = tile;
        var warning = area.Image("Warning", new Vector2(636, 836), PlayStyle.Warning, ImageShape.RoundedRect, 0.06f, Place.At(0, BoardY));
        warning.sceneObject.SetActive(false);
        board.warning = w.warningEffect = warning.sceneObject;
        return w;
    }

    public void ShowWarning(bool active) => warningEffect.SetActive(active);

    public void ShowTimerProgress(float left)
    {
        var progress = progressBar;
        if (_progressWidth < float.Epsilon && progress.sceneObject.parent?.GetComponent<RectTransform>() is { } track)
            _progressWidth = track.sizeDelta.X;
        progress.sizeDelta = new Vector2(_progressWidth * Math.Clamp(left, 0f, 1f), progress.sizeDelta.Y);
    }

    public void ShowTimerBar(bool visible)
    {
        var bar = timerBar;
        bar.world.tweens.Kill(bar);
        bar.localScale = visible ? Vector3.One : Vector3.Zero;
        if (bar.GetComponent<CanvasGroup>() is { } g)
        {
            bar.world.tweens.Kill(g);
            g.alpha = 1;
        }
    }

    /// <summary>The row timer appears over the board, swells a little, then settles into its place; <paramref name="done"/> runs then.</summary>
    public IEnumerator CoIntroduceTimer(Action done)
    {
        var bar = timerBar;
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
        bar.world.tweens.Kill(bar);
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
}
