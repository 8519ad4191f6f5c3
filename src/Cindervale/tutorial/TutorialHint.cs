using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;
using Cindervale.scenes;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.tutorial;

/// <summary>
/// The tutorial's hint on the board: a hand that presses a cell and moves to another, again and
/// again, with the start cell (and, in the free phase, the end cell) marked. The hand and the
/// markers are made at the first hint, under the pooled objects' parent.
/// </summary>
public sealed class TutorialHint(Board board, SceneObject parent, PlayStyle st)
{
    /// <summary>The hand and the markers on the hint's start and end cells, made at the first hint.</summary>
    public SceneObject? hintHand, hintStart, hintEnd;
    /// <summary>The open and the pressing hand pictures.</summary>
    public string handSprite = "hand", handSprite_down = "hand_down";
    readonly Template _hand = Hand(), _marker = Marker(st);
    Routine? _hint;
    readonly List<Vector3> _path = new(4);

    /// <summary>The tutorial's hand: its fingertip at the object's position, drawn above the blocks and the covers' dimming.</summary>
    static Template Hand() => new("TutorialHand", world =>
    {
        var o = PlayTemplates.Root(world, "TutorialHand", new Vector2(10, 10)).SortAbove(HandOrder);
        // the picture's fingertip sits a little left of its top centre
        PlayTemplates.On(o).Picture("Picture", "hand", new Vector2(110, 130), Place.At(18, -58));
        return o;
    });

    /// <summary>A marker on a tutorial cell: a glowing outline the size of a block.</summary>
    static Template Marker(PlayStyle st) => new("TutorialRect", world =>
    {
        var o = PlayTemplates.Root(world, "TutorialRect", new Vector2(96, 96)).SortAbove(EffectOrder);
        var frame = PlayTemplates.On(o).Image("Frame", new Vector2(96, 96), PlayStyle.MarkerFace, ImageShape.RoundedRect, 0.25f);
        frame.outlineColor = st.mode.HighScoreColor;
        frame.outlineWidth = 5;
        return o;
    });

    Vector3 TileCentre(int x, int y) => board[x, y].sceneObject.position;

    SceneObject Make(Template template)
    {
        var o = parent.world.Instantiate(template, TileCentre(0, 0), parent);
        o.localScale = Vector3.One;
        o.SetActive(false);
        return o;
    }

    /// <summary>The hand from cell (<paramref name="fromX"/>, <paramref name="fromY"/>) to (<paramref name="toX"/>, <paramref name="toY"/>), over row <paramref name="overRow"/> (-1: straight), run on <paramref name="host"/>.</summary>
    public void Show(Component host, int fromX, int fromY, int toX, int toY, int overRow, bool markEnd)
    {
        Hide(host);
        hintHand ??= Make(_hand);
        hintStart ??= Make(_marker);
        hintEnd ??= Make(_marker);
        Mark(hintStart, fromX, fromY);
        if (markEnd) Mark(hintEnd, toX, toY);
        var path = _path;
        path.Clear();
        path.Add(TileCentre(fromX, fromY));
        if (overRow >= 0)
        {
            path.Add(TileCentre(fromX, overRow));
            path.Add(TileCentre(toX, overRow));
        }
        path.Add(TileCentre(toX, toY));
        _hint = host.StartRoutine(CoHint(hintHand, path.ToArray()));
    }

    void Mark(SceneObject marker, int x, int y)
    {
        marker.position = TileCentre(x, y);
        marker.SetActive(true);
    }

    static readonly WaitForSeconds HandBeat = new(0.3f);

    // each pass of the hand allocates nothing: the waits are shared and the path tween is pooled
    IEnumerator CoHint(SceneObject hand, Vector3[] points)
    {
        var world = hand.world;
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

    public void Hide(Component host)
    {
        host.StopRoutine(_hint);
        _hint = null;
        if (hintHand != null) hintHand.world.tweens.KillById(hintHand);
        hintHand?.SetActive(false);
        hintStart?.SetActive(false);
        hintEnd?.SetActive(false);
    }
}
