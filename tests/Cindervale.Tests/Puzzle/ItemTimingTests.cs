using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>
/// Items that run over several frames meet rows that are due and blocks the player holds. The bots
/// found each of these: a row rising under gliding blocks, a held block gathered out of the drag,
/// a sort stranding the members of a held group.
/// </summary>
public class ItemTimingTests
{
    static void Choose(PlayFixture f, int item) => f.host.Tap(f.parts.view.bottom.itemButtons[item].sceneObject);

    [Fact]
    public void A_row_that_comes_due_while_the_merge_item_glides_waits_until_the_blocks_have_landed()
    {
        var f = new PlayFixture().WithBoard(
            "2 . . . . .",
            "1 . . . . 2",
            "3 4 . . 5 6");
        Choose(f, Tessary.ItemMerge);
        f.TapCell(0, 2);
        Assert.False(f.tessary.enabled);
        // the drop button's row while the 2s are still on their way
        f.timer.OnClickDrop();
        for (int i = 0; i < 45 && Tessary.isAnimating; i++)
        {
            f.RunChecked(1);
            if (f.tessary.blocks.Any(b => (b.state & (Tessary.State.MERGING | Tessary.State.MERGED)) != 0))
                Assert.True(Tessary.isGenerating && f.tessary.blocks.All(b => b.y <= 2), "a row rose under the gliding blocks\n" + f.Dump());
        }
        f.Settle();
        // the tapped 2 became a 3 in its cell, then the row pushed everything up by one
        Assert.Equal(new[] { "3 . . . . .", "1 . . . . .", "3 4 . . 5 6" }, f.LowRows(4)[..3]);
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_row_that_is_due_does_not_rise_under_a_block_held_while_the_merge_item_has_the_controller()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "2 . . . . .",
            "3 4 . 2 5 6");
        Choose(f, Tessary.ItemMerge);
        f.TapCell(3, 0);
        Assert.False(f.tessary.enabled);
        // a press while the controller is disabled starts a drag; the 5 is held for a second
        f.Hold(f.Cell(4, 0), f.Cell(4, 0.4f));
        f.tessary.CreateBlockLine(0.3f, null);
        f.RunChecked(60);
        Assert.True((f.At(4, 0).state & Tessary.State.DRAGGING) != 0, "the 5 should still be held\n" + f.Dump());
        Assert.True(Tessary.isGenerating, "the row should wait for the release");
        f.Release();
        f.Settle();
        Assert.False(Tessary.isGenerating);
        Assert.Null(f.Violation());
    }

    [Fact]
    public void The_merge_item_waits_for_a_held_block_of_its_number_to_be_let_go()
    {
        var f = new PlayFixture().WithBoard(
            ". . . 7 . .",
            ". . . . . .",
            "2 4 . 2 5 6");
        // the 7 falls, so the item waits; meanwhile the player picks up the other 2
        Choose(f, Tessary.ItemMerge);
        f.TapCell(3, 0);
        f.Hold(f.Cell(0, 0), f.Cell(0, 0.3f));
        f.RunChecked(40);
        var held = f.tessary.selectedBlock!;
        Assert.Equal(Tessary.State.DRAGGING, held.state);
        Assert.True(f.tessary.blocks.TrueForAll(b => (b.state & Tessary.State.MERGING) == 0), "a block was gathered out of the drag\n" + f.Dump());
        f.Release();
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 5f), "the merge item never finished");
        f.Settle();
        Assert.Equal(new[] { ". . . 7 . .", ". 4 . 3 5 6" }, f.LowRows(2));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_sort_put_off_by_a_fall_also_waits_for_a_held_pair_so_no_member_is_left_held()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . 9",
            ". . . . . .",
            "3 1 . . 4 2");
        f.Link(0, 0, 1, 0);
        Choose(f, Tessary.ItemSort);
        // the 9 is falling, so the sort waits; the pair is picked up before it lands
        f.Hold(f.Cell(1, 0), f.Cell(1, 0.3f));
        f.RunChecked(40);
        Assert.All(f.tessary.blocks.Where(b => b.y == 0 && b.x < 2), b => Assert.Equal(Tessary.State.DRAGGING, b.state));
        Assert.Equal("3 1", string.Join(' ', f.LowRows(1)[0].Split(' ')[..2]));
        f.Release();
        f.Settle();
        Assert.All(f.tessary.blocks, b => Assert.Equal(Tessary.State.STABLE, b.state));
        Assert.True(f.tessary.isStable);
        Assert.Null(f.Violation());
    }
}

/// <summary>Presses while the controller is disabled (the opening, the merge item) leave the release mark on.</summary>
public class DisabledControllerDragTests
{
    [Fact]
    public void A_merge_survivor_that_still_carries_a_release_mark_waits_for_its_bounce_before_it_falls()
    {
        var f = new PlayFixture().WithBoard(". . . . . 7");
        f.tessary.enabled = false;
        // a 2 let go in the air while nothing fell, and another 2 nudged into its cell round a corner
        f.Place(
            "2 2 . . . .",
            ". . . . . .",
            ". . . . . .");
        var survivor = f.At(0, 2);
        survivor.state = Tessary.State.DRAGEND;
        var victim = f.At(1, 2);
        f.tessary.Merge(survivor, victim);
        f.tessary.enabled = true;
        // every frame is checked: a survivor falling away from its gliding victim breaks the flags
        f.RunChecked(60);
        f.Settle();
        // no pairs are left, so a row has come up under them
        Assert.Equal("3 . . . . 7", f.LowRows(2)[0]);
    }

    [Fact]
    public void A_held_pair_whose_link_dissolves_lets_go_of_the_member_it_no_longer_holds()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            ". . 4 . . .",
            "1 . 3 . . 9");
        f.Link(2, 0, 2, 1);
        f.Hold(f.Cell(2, 1), f.Cell(2.2f, 1));
        var held = f.At(2, 1);
        var partner = f.At(2, 0);
        Assert.Equal(Tessary.State.DRAGGING, partner.state);
        // the numbers change under the held link, as a sort just before the press does
        partner.number = 6;
        partner.SetColor();
        f.RunChecked(2);
        Assert.Equal(Tessary.State.DRAGGING, held.state);
        Assert.True((partner.state & Tessary.State.DRAGGING) == 0, "the cut-off partner is still held\n" + f.Dump());
        f.Release();
        f.Settle();
        Assert.True(f.tessary.isStable);
        Assert.Null(f.Violation());
    }
}
