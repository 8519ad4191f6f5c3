using Cindervale.puzzle;
using Cindervale.Sim;
using Cindervale.Tests.Puzzle;

namespace Cindervale.Tests.Sim;

/// <summary>The checker the bots run after every frame names each kind of broken board it is shown.</summary>
public class InvariantTests
{
    /// <summary>
    /// Rows are written from the top down and row 0 is the last one, so At(1, 0) is the 4 and At(3,
    /// 0) is the 2 in the bottom row.
    /// </summary>
    static PlayFixture Board() => new PlayFixture().WithBoard(
        ". . . . . .",
        "2 . . . . .",
        "3 4 . 2 5 6");

    public static TheoryData<string, Action<PlayFixture>, string> Faults => new()
    {
        { "listed twice", f => f.tessary.blocks.Add(f.At(1, 0)), "is listed twice" },
        { "left its tile", f => f.At(1, 0).sceneObject.SetParent(f.board[2, 0].sceneObject, true), "is not a child of the tile" },
        { "two at rest in a cell", f => { var b = f.At(3, 0); b.sceneObject.SetParent(f.board[0, 1].sceneObject, true); b.x = 0; b.y = 1; }, "tile (0, 1) holds 2 blocks" },
        { "one-sided link", f => f.At(0, 0).linkedBlocks.Add(f.At(1, 0)), "is one-sided" },
        { "flags no rule sets together", f => f.At(1, 0).state = Tessary.State.DRAGGING | Tessary.State.MERGED, "which no rule sets together" },
        { "score down", f => { f.tessary.SetScore(50); f.Violation(); f.tessary.SetScore(40); }, "the score went down from 50 to 40" },
        { "maxNumber 20", f => f.tessary.SetMaxNumber(20), "maxNumber reached 20" },
        { "highlight left up", f => f.tessary.HighlightBoard(true, "Tap The Block!"), "the highlight covers the board" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_board_is_reported(string fault, Action<PlayFixture> breakIt, string message)
    {
        var f = Board();
        Assert.Null(f.Violation());
        breakIt(f);
        var v = f.Violation();
        Assert.True(v != null && v.Contains(message), $"{fault}: got '{v}'");
    }

    [Fact]
    public void A_block_falling_into_its_equal_may_share_the_cell_until_they_merge()
    {
        var f = new PlayFixture().WithBoard(
            ". 2 . . . .",
            ". . . . . .",
            ". 2 . . . 7");
        // every frame of the fall and the merge passes the checker
        f.RunChecked(40);
        Assert.Equal(1, f.tessary.mergeCount);
    }

    /// <summary>
    /// A popup holds the row on purpose for as long as it stands (the player reads it), so its
    /// frames do not count: the stuck row is reported 30 s of popup-free frames after it was asked.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void A_row_that_never_comes_is_reported_as_a_stuck_game(float popupSeconds)
    {
        var f = Board();
        Tessary.isGenerating = true;
        f.tessary.StopAllRoutines();
        int popupFrames = (int)(popupSeconds * 60);
        f.services.popupOpen = popupFrames > 0;
        string? v = null;
        int frame = 0;
        while (frame < popupFrames + 60 * 31 && v == null)
        {
            if (frame == popupFrames) f.services.popupOpen = false;
            f.host.Frame();
            frame++;
            v = f.Violation();
            Assert.True(v == null || frame > popupFrames, $"reported under the popup at frame {frame}: {v}");
        }
        Assert.NotNull(v);
        Assert.Contains("the game is stuck", v);
        Assert.InRange((frame - popupFrames) / 60f, 29.9f, 30.5f);
    }
}
