using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>Where the play screen puts what moves over the board and what dims it.</summary>
public class PlaySceneLayoutTests
{
    static (Vector2 min, Vector2 max) WorldRect(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        o.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void A_rising_row_is_cut_to_the_board_while_it_slides_in_from_below()
    {
        var f = new PlayFixture().WithBoard("1 2 3 4 5 6");
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.Frame(3);
        var riser = f.tessary.blocks.First(b => b.y == 0);
        var clip = RectClip.Of(riser.sceneObject);
        Assert.NotNull(clip);
        var area = WorldRect(clip!.sceneObject);
        var board = f.board.myCollider.bounds;
        // the cut is the board's own area, and the rising block reaches below it
        Assert.Equal(board.min.X, area.min.X, 3);
        Assert.Equal(board.min.Y, area.min.Y, 3);
        Assert.Equal(board.max.X, area.max.X, 3);
        Assert.Equal(board.max.Y, area.max.Y, 3);
        Assert.True(riser.bgCollider.bounds.min.Y < area.min.Y);
        // a 20 on its way to its panel flies free of the board's cut
        Assert.Null(RectClip.Of(f.tessary.trashCan));
    }

    [Fact]
    public void The_highlight_message_covers_neither_the_row_timer_nor_the_score_nor_the_board()
    {
        var f = new PlayFixture().Opened();
        var psh = f.parts;
        var message = WorldRect(psh.view.fx.hlc!.highlightText.sceneObject);
        var bar = WorldRect(psh.view.frame.progressBar!.sceneObject.parent!);
        var score = WorldRect(psh.view.top.currentScoreLabel.sceneObject);
        var board = WorldRect(psh.view.frame.boardImage!.sceneObject);
        Assert.False(Overlap(message, bar), "over the row timer bar");
        Assert.False(Overlap(message, score), "over the score");
        Assert.False(Overlap(message, board), "over the board");
        // the pulse grows it by a tenth: still clear of the bar
        var centre = (message.min + message.max) / 2;
        var grown = (centre + (message.min - centre) * 1.1f, centre + (message.max - centre) * 1.1f);
        Assert.False(Overlap(grown, bar), "the pulsing message reaches the row timer bar");
    }
}
