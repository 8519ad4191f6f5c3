/*
 * Checks the text form of a board in both directions: TryParse turns drawn rows into cells or
 * gives a reason for refusing them, and Format must match what the loaded board shows.
 */
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

public class BoardTextTests
{
    [Fact]
    public void A_drawn_board_fills_from_the_bottom_and_formats_back()
    {
        // The last line drawn is row 0, so the 3 that opens the upper line lands in cells[0, 1].
        // Faces 1 to 19 are stored one lower and the star as 20.
        Assert.True(BoardText.TryParse("# a comment\n3 . . . . *\n1 2 19 . . 4\n", out var cells, out var error), error);
        Assert.Equal(0, cells[0, 0]);
        Assert.Equal(18, cells[2, 0]);
        Assert.Equal(2, cells[0, 1]);
        Assert.Equal(20, cells[5, 1]);
        Assert.Equal(BoardText.Empty, cells[1, 1]);
        Assert.Equal(BoardText.Empty, cells[0, 7]);

        var f = new PlayFixture().WithBoard();
        f.tessary.LoadBoard(cells);
        Assert.Equal(string.Join('\n', f.Rows()), BoardText.Format(f.board));
        Assert.Equal(new[] { "3 . . . . *", "1 2 19 . . 4" }, f.LowRows(2));
        // The star is stored as 20 but does not count as the highest number; the 19, stored as 18,
        // does.
        Assert.Equal(18, f.tessary.maxNumber);
    }

    /// <summary>
    /// 20 is refused because that block is written as *. A slash separates rows as a line break
    /// does, so the last case has nine, one more than the board holds.
    /// </summary>
    [Theory]
    [InlineData("", "no rows")]
    [InlineData("1 2 3", "has 3 cells")]
    [InlineData("1 2 3 4 5 20", "'20' is not a face")]
    [InlineData("1 2 3 4 5 0", "'0' is not a face")]
    [InlineData("1 2 x 4 5 6", "'x' is not a face")]
    [InlineData("1 2 3 4 5 -1", "'-1' is not a face")]
    [InlineData("1 . . . . ./1 . . . . ./1 . . . . ./1 . . . . ./1 . . . . ./1 . . . . ./1 . . . . ./1 . . . . ./1 . . . . .", "9 rows")]
    public void Malformed_boards_are_refused_with_the_reason(string text, string reason)
    {
        Assert.False(BoardText.TryParse(text, out _, out var error));
        Assert.Contains(reason, error);
    }
}
