using System.Numerics;
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>Pressing, dragging and releasing blocks through the pointer, as a player does.</summary>
public class DragTests
{
    const float Flush = 1e-4f;

    [Fact]
    public void A_block_dragged_into_a_different_number_stops_flush_and_snaps_back_into_the_free_cell()
    {
        var f = new PlayFixture().WithBoard("2 . . 3 . .");
        var two = f.At(0, 0);
        var three = f.At(3, 0);
        f.Hold(f.Cell(0, 0));
        f.MoveHeld(f.Cell(4, 0), 6);

        Assert.Equal(three.bgCollider.bounds.min.X, two.bgCollider.bounds.max.X, Flush);
        Assert.Equal((2, 0), (two.x, two.y));
        Assert.True((two.state & Tessary.State.DRAGGING) != 0);

        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . 2 3 . ." }, f.LowRows(1));
        Assert.Equal(f.CellCentre(2, 0), two.sceneObject.position);
        Assert.Null(f.Violation());
    }

    [Theory]
    // from a cell, pulled far past a corner of the board: where its box stops and the cell it ends in
    [InlineData(3, 0, -4f, -3f, 0, 0)]
    [InlineData(1, 2, -3f, 2f, 0, 2)]
    [InlineData(3, 4, 3f, -5f, 3, 0)]
    [InlineData(2, 0, 9f, 11f, 5, 7)]
    public void A_block_pulled_past_an_edge_stops_with_its_box_on_that_edge(int x, int y, float toX, float toY, int endX, int endY)
    {
        var f = new PlayFixture().WithBoard();
        var block = Block.Create(x, y, 3, false);
        f.Place(". . . . . 1");
        f.Hold(f.CellCentre(x, y));
        f.MoveHeld(f.Cell(toX, toY), 8);
        var area = f.board.myCollider.bounds;
        var box = block.bgCollider.bounds;
        if (toX < x) Assert.Equal(area.min.X, box.min.X, Flush);
        if (toX > x) Assert.Equal(area.max.X, box.max.X, Flush);
        if (toY < y) Assert.Equal(area.min.Y, box.min.Y, Flush);
        if (toY > y) Assert.Equal(area.max.Y, box.max.Y, Flush);
        Assert.Equal((endX, endY), (block.x, block.y));
        f.Release();
        f.Settle();
        Assert.Null(f.Violation());
    }

    [Theory]
    // a block on the top or the bottom row pulled sideways with the finger beyond that edge: the
    // pull along the edge is stuck, and the corner assist must not nudge the block out of the board
    [InlineData(7, 1.5f)]
    [InlineData(0, -1.5f)]
    public void The_corner_assist_never_nudges_a_block_out_over_the_top_or_bottom_edge(int row, float beyond)
    {
        var f = new PlayFixture().WithBoard();
        var block = Block.Create(0, row, 3, false);
        f.Place(". . . . 1 2");
        var area = f.board.myCollider.bounds;
        f.Hold(f.CellCentre(0, row));
        for (int i = 1; i <= 12; i++)
        {
            f.MoveHeld(f.Cell(3f * i / 12, row + beyond));
            var box = block.bgCollider.bounds;
            Assert.True(box.max.Y <= area.max.Y + Flush && box.min.Y >= area.min.Y - Flush, $"step {i}: the box reaches {box.min.Y:0.###}..{box.max.Y:0.###}, the board {area.min.Y:0.###}..{area.max.Y:0.###}");
        }
        Assert.Equal((3, row), (block.x, block.y));
        f.Release();
    }

    [Fact]
    public void A_block_pulled_past_the_board_edge_stops_with_its_box_on_the_edge()
    {
        var f = new PlayFixture().WithBoard(". . . . 4 .");
        var four = f.At(4, 0);
        f.Hold(f.Cell(4, 0));
        f.MoveHeld(f.Cell(9, 3), 4);

        var area = f.board.myCollider.bounds;
        Assert.Equal(area.max.X, four.bgCollider.bounds.max.X, Flush);
        Assert.Equal((5, 3), (four.x, four.y));
        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . . . . 4" }, f.LowRows(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_equal_number_merges_when_the_dragged_centre_enters_its_cell_unless_it_is_still_falling(bool falling)
    {
        var f = new PlayFixture().WithBoard("2 . . 2 1 1");
        var dragged = f.At(0, 0);
        var other = f.At(3, 0);
        // a block on its way down is an obstacle even with an equal number
        if (falling) other.state |= Tessary.State.FALLING;
        f.Hold(f.Cell(0, 0));
        f.MoveHeld(f.Cell(3, 0), 6);

        if (falling)
        {
            Assert.Equal(other.bgCollider.bounds.min.X, dragged.bgCollider.bounds.max.X, Flush);
            Assert.Equal(0, f.tessary.mergeCount);
            other.state = Tessary.State.STABLE;
            f.Release();
            f.Settle();
            Assert.Equal(new[] { ". . 2 2 1 1" }, f.LowRows(1));
            return;
        }

        // the merge happens under the finger, before any release; the dragged block is the victim
        Assert.Equal(1, f.tessary.mergeCount);
        f.host.Frame(3);
        Assert.False(dragged.sceneObject.activeSelf);
        Assert.Equal(new[] { ". . . 3 1 1" }, f.LowRows(1));

        // the drag is over: further finger movement moves nothing
        var survivorAt = other.sceneObject.position;
        f.MoveHeld(f.Cell(1, 2), 5);
        Assert.Equal(survivorAt, other.sceneObject.position);
        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . . 3 1 1" }, f.LowRows(1));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_linked_pair_moves_as_one_and_merges_through_its_member()
    {
        var f = new PlayFixture().WithBoard(
            "1 . . . . .",
            "3 . . . . .",
            "5 4 4 . . .");
        f.Link(0, 2, 0, 1);
        var top = f.At(0, 2);
        var bottom = f.At(0, 1);
        f.Hold(f.Cell(0, 2));
        f.MoveHeld(f.Cell(2, 2), 8);
        Assert.Equal((2, 2), (top.x, top.y));
        Assert.Equal((2, 1), (bottom.x, bottom.y));
        Assert.Equal(top.sceneObject.position.X, bottom.sceneObject.position.X, Flush);
        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . 1 . . .", ". . 3 . . .", "5 4 4 . . ." }, f.LowRows(3));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_linked_pair_keeps_both_cells_when_one_member_would_land_on_a_different_number()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "2 . . . . .",
            "1 4 . . . .");
        f.Link(0, 1, 0, 0);
        var top = f.At(0, 1);
        var bottom = f.At(0, 0);
        f.Hold(f.Cell(0, 1));
        // held where the top member's centre is over the free cell (1, 1) while the bottom one
        // would come onto the 4: the whole cell move is refused
        var shift = f.Cell(1, 1) - f.Cell(0, 1);
        top.sceneObject.position += shift;
        bottom.sceneObject.position += shift;
        f.tessary.CheckTargetBoardTile(top.AllLinkedBlocks());
        Assert.Equal((0, 1), (top.x, top.y));
        Assert.Equal((0, 0), (bottom.x, bottom.y));

        f.Release();
        f.Settle();
        Assert.Equal(new[] { "2 . . . . .", "1 4 . . . ." }, f.LowRows(2));
        Assert.Equal(f.CellCentre(0, 1), top.sceneObject.position);
        Assert.Null(f.Violation());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_corner_assist_lifts_a_block_stuck_on_a_corner_when_the_finger_pulls_a_little_above(bool assistRoom)
    {
        // the 2 is pulled right against the 3 with the finger half a cell up; with a free diagonal
        // the assist nudges it over the corner, with a 6 above the 3 it stays stuck
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            assistRoom ? ". . . . . ." : ". 6 . . . .",
            "2 3 . . . .",
            "4 5 6 . . .");
        var two = f.At(0, 1);
        f.Hold(f.Cell(0, 1));
        f.MoveHeld(f.Cell(1.8f, 1.5f));
        f.host.Frame(2);
        f.MoveHeld(f.Cell(1.8f, 1.55f));
        f.MoveHeld(f.Cell(1.8f, 1.6f));
        f.Release();
        f.Settle();

        if (assistRoom)
        {
            Assert.Equal(new[] { ". . . . . .", ". 3 2 . . .", "4 5 6 . . ." }, f.LowRows(3));
            Assert.Equal((2, 1), (two.x, two.y));
        }
        else
        {
            Assert.Equal((0, 1), (two.x, two.y));
        }
        Assert.Null(f.Violation());
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("falling")]
    public void Pressing_a_locked_or_moving_block_starts_no_drag_but_its_release_snaps_the_last_group_again(string kind)
    {
        var f = new PlayFixture().WithBoard("1 . 3 . . .");
        var first = f.At(0, 0);
        var other = f.At(2, 0);
        f.host.Tap(f.CellCentre(0, 0));
        f.Settle();
        Assert.Same(first, f.tessary.selectedBlock);

        if (kind == "locked") other.isLocked = true;
        else other.state |= Tessary.State.FALLING;
        f.Hold(f.CellCentre(2, 0));
        Assert.Same(first, f.tessary.selectedBlock);
        Assert.Equal(Tessary.State.STABLE, other.state & Tessary.State.DRAGGING);
        f.MoveHeld(f.Cell(4, 0), 3);
        Assert.Equal(f.CellCentre(2, 0), other.sceneObject.position);

        f.Release();
        // the release marks the last group as just released: that frame the board is not still
        Assert.False(f.tessary.isStable);
        Assert.Equal(Cindervale.Engine.Time.time, f.tessary.lastMoveTime);
        Assert.Equal(f.CellCentre(0, 0), first.sceneObject.position);
        f.host.Frame();
        Assert.Equal(Tessary.State.STABLE, first.state);
        other.state &= ~Tessary.State.FALLING;
        f.Settle();
        Assert.Equal(new[] { "1 . 3 . . ." }, f.LowRows(1));
    }

    [Fact]
    public void A_released_block_over_a_hole_falls_and_merges_below()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "5 . . . . .",
            "4 . 5 . 1 1");
        f.Hold(f.Cell(0, 1));
        f.MoveHeld(f.Cell(0, 2.2f), 3);
        f.MoveHeld(f.Cell(2, 2.2f), 6);
        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", "4 . 6 . 1 1" }, f.LowRows(2));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_press_on_an_empty_cell_or_outside_the_board_does_nothing()
    {
        var f = new PlayFixture().WithBoard("1 2 . . . .");
        f.host.Drag(f.Cell(3, 3), f.Cell(0, 0), 5);
        f.host.Drag(f.Cell(0, 9), f.Cell(1, 0), 5);
        f.Settle();
        Assert.Null(f.tessary.selectedBlock);
        Assert.Equal(new[] { "1 2 . . . ." }, f.LowRows(1));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void When_the_held_block_is_removed_mid_drag_its_partner_lets_go_and_falls()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "2 . . . . .",
            "1 . . . 5 5");
        f.Link(0, 1, 0, 0);
        var held = f.At(0, 1);
        var partner = f.At(0, 0);
        f.Hold(f.Cell(0, 1));
        f.MoveHeld(f.Cell(2, 4), 4);
        // what an arrow does to a block it touches; the pressed block is gone, so no release reaches it
        held.GoPool(true, true, true, true, true);
        f.MoveHeld(f.Cell(3, 4), 2);
        f.Release();
        f.Settle();
        Assert.Equal(Tessary.State.STABLE, partner.state);
        Assert.Equal((2, 0), (partner.x, partner.y));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_block_released_over_an_equal_numbers_cell_merges_there_instead_of_sharing_the_cell()
    {
        // the last drag step could not enter the cell (say the 2 there was still being fallen into);
        // the release takes the cell and must merge as a drag step would
        var f = new PlayFixture().WithBoard("2 . 2 . 5 5");
        var held = f.At(0, 0);
        f.Hold(f.Cell(0, 0));
        held.sceneObject.position = f.Cell(1.9f, 0);
        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . 3 . 5 5" }, f.LowRows(1));
        Assert.False(held.sceneObject.activeSelf);
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_cell_that_another_block_is_falling_into_cannot_be_dragged_into()
    {
        var f = new PlayFixture().WithBoard(
            ". . 2 . . .",
            ". . . . . .",
            ". . . . . .",
            "2 . 2 . 5 5");
        var held = f.At(0, 0);
        f.host.Frame(); // the top 2 starts to fall into the resting 2's cell
        Assert.Contains(f.tessary.blocks, b => (b.state & Tessary.State.FALLING) != 0);
        f.Hold(f.Cell(0, 0));
        held.sceneObject.position = f.Cell(1.9f, 0);
        f.MoveHeld(f.Cell(2, 0));
        Assert.Equal((0, 0), (held.x, held.y));
        f.Release();
        f.Settle();
        Assert.Null(f.Violation());
        // the held 2 went back to its own cell; the faller merged with the resting 2
        Assert.Equal(1, f.tessary.mergeCount);
        Assert.Equal(new[] { "2 . 3 . 5 5" }, f.LowRows(1));
    }

    [Fact]
    public void A_pair_member_cannot_follow_into_a_cell_that_a_different_number_is_falling_into()
    {
        // the top 9 falls to merge with the 9 at (1, 0); that 9 is dragged away onto the other 9,
        // and its partner 7 would follow into (1, 0) right under the falling 9
        var f = new PlayFixture().WithBoard(
            ". 9 . . . .",
            ". . . . . .",
            ". . . . . .",
            "7 9 9 . 5 5");
        f.Link(0, 0, 1, 0);
        var partner = f.At(0, 0);
        f.host.Frame();
        Assert.Contains(f.tessary.blocks, b => (b.state & Tessary.State.FALLING) != 0);
        f.Hold(f.Cell(1, 0));
        f.MoveHeld(f.Cell(2, 0), 2);
        Assert.Equal((0, 0), (partner.x, partner.y));
        f.Release();
        f.RunChecked(60);
        f.Settle();
        Assert.Null(f.Violation());
        Assert.Equal(new[] { "7 10 9 . 5 5" }, f.LowRows(1));
    }

    [Fact]
    public void A_press_on_a_resting_block_picks_up_its_partner_while_that_one_still_glides_into_its_cell()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "2 3 . . . .",
            "4 5 . . . .");
        f.Link(0, 1, 1, 1);
        var two = f.At(0, 1);
        var three = f.At(1, 1);
        // the 3 is still on its way back into its cell (a merge took a block of the group)
        three.sceneObject.position += new System.Numerics.Vector3(0.3f, 0, 0);
        f.tessary.UpdatePos(three, 0.1f);
        f.host.Press(f.CellCentre(0, 1));
        // only the pressed block's own state decides: the whole group is held, the glide goes on
        Assert.Equal(Tessary.State.DRAGGING, two.state);
        Assert.Equal(Tessary.State.DRAGGING | Tessary.State.FALLING, three.state);
        Assert.Null(f.Violation());
        f.RunChecked(10);
        Assert.Equal(Tessary.State.DRAGGING, three.state);
        f.MoveHeld(f.Cell(3, 1), 6);
        f.Release();
        f.RunChecked(60);
        Assert.Equal(new[] { ". . . . . .", "4 5 . 2 3 ." }, f.LowRows(2));
    }
}
