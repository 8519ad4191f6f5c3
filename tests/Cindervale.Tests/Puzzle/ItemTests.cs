/*
 * Checks the three items from the button press to the settled board. A test lays out a board with
 * WithBoard, presses an item through Choose, taps a cell if the item needs one, then lets the
 * blocks settle and compares rows, score and stock. With stock left, a press takes one item; merge
 * and bomb then stay armed in isUsedItem until a tap spends them, while the sort needs no tap and
 * acts on the whole board. Board strings run from the top row down, with "." for an empty cell,
 * "*" for a star and faces one above the stored number.
 */
using Cindervale.puzzle;
using Cindervale.ui;

namespace Cindervale.Tests.Puzzle;

/// <summary>The merge, bomb and sort items, chosen through their buttons and applied by tapping blocks.</summary>
public class ItemTests
{
    /// <summary>
    /// Goes through a tap on the real button, not a direct call, so its wiring is tested too. The
    /// item constants double as indexes into itemButtons.
    /// </summary>
    static void Choose(PlayFixture f, int item) => f.host.Tap(f.parts.view.bottom.itemButtons[item].sceneObject);

    [Theory]
    [InlineData(Tessary.ItemMerge)]
    [InlineData(Tessary.ItemBomb)]
    [InlineData(Tessary.ItemSort)]
    public void An_item_with_an_empty_stock_only_changes_the_selection(int item)
    {
        // The stocks are written to the settings before the game is built, since it takes its
        // counts from there.
        var f = new PlayFixture(settings: s =>
        {
            s.SetInt("nItemMerge", 0);
            s.SetInt("nItemBomb", 0);
            s.SetInt("nItemSort", 0);
        }).WithBoard(
            ". . . . . .",
            "3 1 . . . .",
            "2 4 . . 5 5");
        Choose(f, item);
        Assert.Equal(item, f.tessary.selectedItem);
        Assert.False(f.tessary.isUsedItem);
        Assert.False(HighlightCanvas.isEnabled);
        // With nothing armed this tap must not act as an item: the board stays as it was, and no
        // stock drops below zero, which would make the sum negative.
        f.TapCell(0, 0);
        f.Settle();
        Assert.Equal(new[] { "3 1 . . . .", "2 4 . . 5 5" }, f.LowRows(2));
        Assert.Equal(0, f.tessary.nItemMerge + f.tessary.nItemBomb + f.tessary.nItemSort);
    }

    [Fact]
    public void The_stocks_show_on_their_buttons_and_are_taken_when_an_item_is_chosen()
    {
        // The fixture starts with ten of the item, so one press leaves 9, both in the count and on
        // the label. The stock is taken when choosing, before any block is tapped.
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        Assert.Equal("10", f.parts.view.bottom.itemTexts[Tessary.ItemBomb].text);
        Choose(f, Tessary.ItemBomb);
        Assert.Equal(9, f.tessary.nItemBomb);
        Assert.Equal("9", f.parts.view.bottom.itemTexts[Tessary.ItemBomb].text);
        Assert.True(f.tessary.isUsedItem);
        // armed items wear a ring on their button
        f.host.Frame();
        Assert.True(((Cindervale.Engine.Image)f.parts.view.bottom.itemButtons[Tessary.ItemBomb].targetGraphic!).outlineWidth > 0);
    }

    /// <summary>
    /// The blast covers the tapped cell and the eight around it, as far as they lie on the board.
    /// In the first case a tap at 0, 0 removes 7, 8, 4 and 5, so 1 and 2 drop to the floor while
    /// the third column stays.
    /// </summary>
    [Theory]
    // the tapped cell, the board, and what is left once the bomb has gone off and the rest has fallen
    [InlineData(0, 0, new[] { "1 2 3 . . .", "4 5 6 . . .", "7 8 9 . 5 5" }, new[] { ". . . . . .", ". . 3 . . .", ". . 6 . . .", "1 2 9 . 5 5" })]
    [InlineData(1, 1, new[] { "1 2 3 . . .", "4 5 6 . . .", "7 8 9 . 5 5" }, new[] { ". . . . . .", ". . . . . .", ". . . . . .", ". . . . 5 5" })]
    [InlineData(5, 0, new[] { ". . . . 3 4", ". . . . 1 2", "5 5 . . 6 7" }, new[] { ". . . . . .", ". . . . . .", ". . . . . .", "5 5 . . 3 4" })]
    [InlineData(0, 0, new[] { ". . . . . .", ". . . . . .", "7 . . . 5 5" }, new[] { ". . . . . .", ". . . . . .", ". . . . . .", ". . . . 5 5" })]
    public void The_bomb_removes_the_tapped_block_and_its_neighbours_on_the_board(int x, int y, string[] rows, string[] after)
    {
        var f = new PlayFixture().WithBoard(rows);
        // The bomb scores the faces it removes, so the expected score is the sum before less the
        // sum after. The first case gives 55 - 31 = 24, which is 7 + 8 + 4 + 5. The 1 is added
        // because numbers are stored from zero.
        int score = f.tessary.blocks.Sum(b => b.number + 1) - after.Sum(r => r.Split(' ').Where(c => c != ".").Sum(int.Parse));
        Choose(f, Tessary.ItemBomb);
        f.TapCell(x, y);
        // Checked before Settle: the tap itself spends the bomb, even though the blocks have yet
        // to leave.
        Assert.False(f.tessary.isUsedItem);
        f.Settle();
        Assert.Equal(after, f.LowRows(4));
        Assert.Equal(score, f.tessary.currentScore);
        Assert.Null(f.Violation());
    }

    // three full middle columns up to the top row, and a pair aside so that no row rises by itself
    static readonly string[] FullMiddle =
    {
        ". 8 16 8 . .",
        ". 7 15 7 . .",
        ". 6 14 6 . .",
        ". 5 13 5 . .",
        ". 4 12 4 . .",
        ". 3 11 3 . .",
        ". 2 10 2 . .",
        ". 1 9 1 5 5",
    };

    [Fact]
    public void The_bomb_on_the_top_row_takes_the_two_top_rows_around_it()
    {
        var f = new PlayFixture().WithBoard(FullMiddle);
        Choose(f, Tessary.ItemBomb);
        // Cell 2, 7 is in the top row, so there is no row above to hit. Six blocks go, and nothing
        // falls because they were the tops of their columns.
        f.TapCell(2, 7);
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", ". . . . . .", ". 6 14 6 . ." }, f.Rows()[..3]);
        Assert.Equal(8 + 16 + 8 + 7 + 15 + 7, f.tessary.currentScore);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_row_due_while_the_bombed_top_row_still_bounces_waits_for_it_to_go()
    {
        // the stack is full but for the bombed blocks: a row rising before they leave would end
        // the game, and the coin on the top block would show as picked up but never be paid
        var f = new PlayFixture().WithBoard(FullMiddle);
        // The coin is put on the very block that is tapped, so it should be collected once when
        // that block goes.
        f.At(2, 7).coin.SetActive(true);
        int rows = f.tessary.spawnCount;
        Choose(f, Tessary.ItemBomb);
        f.TapCell(2, 7);
        // Asked for right after the tap with no frame in between, while the bombed blocks still
        // fill the top row.
        f.tessary.CreateBlockLine(0.3f, null);
        f.Settle();
        Assert.False(f.tessary.isStackFull);
        Assert.False(Tessary.isGameOver);
        // The row is delayed, not dropped. The columns go from eight blocks to six, then to seven
        // with the new row, which leaves just the top row empty.
        Assert.Equal(rows + 1, f.tessary.spawnCount);
        Assert.Equal(new[] { ". . . . . .", ". 6 14 6 . ." }, f.Rows()[..2]);
        Assert.Equal(1, f.tessary.gainCoin);
        Assert.Null(f.Violation());
    }

    [Fact]
    public void The_merge_item_gathers_every_block_of_the_tapped_number_into_it()
    {
        var f = new PlayFixture().WithBoard(
            "2 . . . . .",
            "3 . 2 . . .",
            "1 2 4 . 5 5");
        Choose(f, Tessary.ItemMerge);
        Assert.True(HighlightCanvas.isEnabled);
        Assert.Equal("Tap The Block!", f.parts.view.fx.hlc!.highlightText.text);
        Assert.Equal(9, f.tessary.nItemMerge);

        f.TapCell(1, 0);
        // The tap starts an animation over many frames. Tessary is switched off and the cover is
        // down during it, so the test has to wait for isAnimating to clear before it reads the
        // board.
        Assert.True(Tessary.isAnimating);
        Assert.False(f.tessary.enabled);
        Assert.False(HighlightCanvas.isEnabled);
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 3f), "the merge item never finished");
        f.Settle();

        // the two other 2s scored 2 each and left; the tapped 2 became a 3 in its cell
        Assert.Equal(new[] { ". . . . . .", "3 . . . . .", "1 3 4 . 5 5" }, f.LowRows(3));
        Assert.Equal(4, f.tessary.currentScore);
        // Blocks gathered by the item are not counted as merges, unlike those that meet by falling
        // or being dragged.
        Assert.Equal(0, f.tessary.mergeCount);
        Assert.Null(f.Violation());
    }

    [Theory]
    [InlineData("7", "8")]
    [InlineData("19", "20")]
    public void The_merge_item_on_a_lonely_number_raises_it_by_one_and_a_nineteen_becomes_a_twenty_that_stays_on_the_board(string face, string raised)
    {
        // With no equal block to gather, the tapped one still goes up by one. A 19 is stored as 18
        // and becomes 19, the highest number below the 20 that marks a star.
        var f = new PlayFixture().WithBoard($". . {face} . 5 5");
        int max = f.tessary.maxNumber;
        Choose(f, Tessary.ItemMerge);
        f.TapCell(2, 0);
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 3f));
        f.Settle();
        Assert.Equal(new[] { $". . {raised} . 5 5" }, f.LowRows(1));
        // no milestone or maximum comes from an item
        Assert.Equal(max, f.tessary.maxNumber);
        Assert.Equal(0, f.tessary.twentyCount);
    }

    [Fact]
    public void The_merge_item_on_a_star_removes_it_and_its_star_goes_to_the_gauge()
    {
        var f = new PlayFixture().WithBoard(". . * . 5 5");
        Choose(f, Tessary.ItemMerge);
        f.TapCell(2, 0);
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 3f));
        f.Settle();
        Assert.Equal(new[] { ". . . . 5 5" }, f.LowRows(1));
        Assert.Equal(20, f.tessary.currentScore);
        // The score is there once the board has settled, but the star reaches the gauge later, so
        // the count is waited for.
        Assert.True(f.host.RunUntil(() => f.tessary.gaugeCount == 1, 3f));
    }

    [Fact]
    public void The_sort_puts_the_numbers_in_ascending_order_along_the_block_list_and_keeps_the_cells()
    {
        var f = new PlayFixture().WithBoard(
            "9 . . . . .",
            "3 * 1 . . .",
            "2 6 4 8 5 5");
        // Taken as an ordered set of positions, without regard to which block holds which: the
        // sort may deal the numbers out anew but must fill the same cells.
        var cells = f.tessary.blocks.Select(b => (b.x, b.y)).OrderBy(c => c).ToList();
        Choose(f, Tessary.ItemSort);
        Assert.Equal(9, f.tessary.nItemSort);
        Assert.True(f.tessary.enabled);
        // Read straight after the press, with no frames run: when nothing is falling, the sort
        // takes effect at once.
        var numbers = f.tessary.blocks.Select(b => b.number).ToList();
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        Assert.Equal(cells, f.tessary.blocks.Select(b => (b.x, b.y)).OrderBy(c => c).ToList());
        // Shows that no number was lost or doubled. The faces 9 3 * 1 2 6 4 8 5 5 are stored one
        // lower, and the star is stored as 20, so it sorts last.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 4, 5, 7, 8, 20 }, numbers.OrderBy(n => n));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void An_item_armed_before_a_sort_is_spent_by_the_next_press_without_effect()
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "3 1 . . . .",
            "2 4 . . 5 5");
        Choose(f, Tessary.ItemBomb);
        Choose(f, Tessary.ItemSort);
        // Sorting does not disarm the bomb, but it replaces the selected item. The next press
        // therefore finds an armed item that is no longer the bomb, and uses it up without
        // removing anything.
        Assert.True(f.tessary.isUsedItem);
        Assert.Equal(Tessary.ItemSort, f.tessary.selectedItem);
        f.Settle();
        // Taken after settling, because the newly dealt numbers may set blocks moving; what the
        // next tap does must be compared with a board at rest.
        var board = f.Rows();

        f.TapCell(0, 0);
        Assert.False(f.tessary.isUsedItem);
        Assert.Null(f.tessary.selectedBlock);
        f.Settle();
        Assert.Equal(board, f.Rows());
        // The bomb is not given back, although it never went off.
        Assert.Equal(9, f.tessary.nItemBomb);
    }

    [Theory]
    [InlineData(Tessary.ItemSort)]
    [InlineData(Tessary.ItemBomb)]
    public void Another_item_chosen_after_the_merge_item_takes_its_cover_down_and_the_rows_come_again(int then)
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "3 1 . . . .",
            "2 4 . . 5 5");
        // The test ends by waiting for a row, and the developer freeze would hold the row timer
        // for ever.
        f.services.frozen = false;
        Choose(f, Tessary.ItemMerge);
        Assert.True(HighlightCanvas.isEnabled);
        Choose(f, then);
        Assert.False(HighlightCanvas.isEnabled);
        f.Settle();
        // Uses up whatever is still armed after the second choice. If the cover or its hold on the
        // timer had been left behind, no row would come below.
        f.TapCell(1, 1);
        f.Settle();
        Assert.False(HighlightCanvas.isEnabled);
        Assert.False(f.tessary.isUsedItem);
        // the row timer runs again: a row comes within its interval
        int rows = f.tessary.spawnCount;
        Assert.True(f.host.RunUntil(() => f.tessary.spawnCount > rows, f.timer.interval + 2f), "no row came: the timer stays paused");
    }

    [Theory]
    // what is armed, the item chosen next, and whether the cover stays
    [InlineData("booster", Tessary.ItemBomb)]
    [InlineData("booster and merge item", Tessary.ItemSort)]
    [InlineData("merge item, its last", Tessary.ItemMerge)]
    public void The_cover_stays_while_something_still_waits_for_a_block(string armed, int then)
    {
        // For "its last" the stock is 1: the first press takes it and arms the item, and the
        // second finds none and only changes the selection. The first is therefore still waiting
        // for a block, and so the cover must stay.
        var f = new PlayFixture(settings: s => s.SetInt("nItemMerge", armed.EndsWith("its last") ? 1 : 10)).WithBoard(
            ". . . . . .",
            "3 1 . . . .",
            "2 4 . . 5 5");
        if (armed.Contains("merge")) Choose(f, Tessary.ItemMerge);
        // The booster is armed second when both are wanted. It gets one star to spend, and its
        // tutorial is marked as cleared so that the press arms it directly.
        if (armed.Contains("booster"))
        {
            f.tessary.SetGainedStarCount(1);
            f.tessary.isStarTutorialCleared = true;
            f.tessary.OnClickRotateButton();
        }
        Assert.True(HighlightCanvas.isEnabled);
        Choose(f, then);
        Assert.True(HighlightCanvas.isEnabled, $"the cover went with {armed} still armed");
    }

    [Fact]
    public void The_cover_taken_down_by_another_item_says_tap_to_continue_as_it_fades()
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        Choose(f, Tessary.ItemMerge);
        Choose(f, Tessary.ItemBomb);
        Assert.False(HighlightCanvas.isEnabled);
        Assert.Equal("Tap To Continue", f.parts.view.fx.hlc!.highlightText.text);
    }

    [Fact]
    public void A_sort_chosen_while_a_block_falls_onto_its_equal_waits_for_it_to_land()
    {
        // sorting at once would hand the faller and its target different numbers: the faller would
        // arrive on a different number and stay inside it
        var f = new PlayFixture().WithBoard(
            "9 . . . . .",
            ". . . . . .",
            "9 . . . . .",
            "1 2 . . 5 5");
        f.host.Frame();
        // Makes sure the upper 9 is really in the air when the sort is chosen; on a board at rest
        // the sort would act at once and the test would miss its case.
        Assert.Contains(f.tessary.blocks, b => (b.state & Tessary.State.FALLING) != 0);
        Choose(f, Tessary.ItemSort);
        // The stock is taken at the press, even though the sort itself has to wait for the
        // landing.
        Assert.Equal(9, f.tessary.nItemSort);
        f.RunChecked(120);
        f.Settle();
        Assert.Equal(1, f.tessary.mergeCount);
        // The two 9s met and became a 10, stored as 9, before the numbers were dealt out, so five
        // blocks remain of the six.
        Assert.Equal(new[] { 0, 1, 4, 4, 9 }, f.tessary.blocks.Select(b => b.number).OrderBy(n => n));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void Blocks_gliding_into_the_merge_item_cannot_be_picked_up()
    {
        var f = new PlayFixture().WithBoard(". . . . . .", "2 . . . . .", "3 . 2 . 5 5");
        var gliding = f.At(2, 0);
        Choose(f, Tessary.ItemMerge);
        f.TapCell(0, 1);
        // Five frames in, the other 2 is on its way to the tapped one. Holding it here must not
        // set the DRAGGING bit; masked with that bit, an undragged block gives STABLE.
        f.host.Frame(5);
        f.Hold(gliding.sceneObject.position);
        Assert.Equal(Tessary.State.STABLE, gliding.state & Tessary.State.DRAGGING);
        // Tries to carry the block off to another cell. If the grab had worked, it would not reach
        // the merge and the final rows would differ.
        f.MoveHeld(f.Cell(4, 4), 4);
        f.Release();
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 3f));
        f.Settle();
        // the tapped 2 became a 3 and then sank into the 3 below it
        Assert.Equal(new[] { ". . . . . .", "4 . . . 5 5" }, f.LowRows(2));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void A_bombed_block_leaves_its_partner_with_no_link_to_it_at_once()
    {
        var f = new PlayFixture().WithBoard("7 . 6 4 3 .");
        // The 4 and the 3 are linked across the edge of the blast: a bomb at 2, 0 reaches columns
        // 1 to 3, so it takes the 4 but leaves the 3.
        f.Link(3, 0, 4, 0);
        var partner = f.At(4, 0);
        Choose(f, Tessary.ItemBomb);
        f.TapCell(2, 0);
        // checked after every frame: the partner must never list the block that has gone
        f.RunChecked(30);
        // A block without partners lists just itself, so this is what a fully released block looks
        // like, not a leftover link.
        Assert.Equal(new[] { partner }, partner.linkedBlocks);
        Assert.Equal(new[] { "7 . . . 3 ." }, f.LowRows(1));
    }
}
