using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>Merges into the milestone faces 10, 15 and 20.</summary>
public class MilestoneTests
{
    // the pair of 2s keeps a pair on the board, so no row rises after the merge
    static readonly string[] TwoNines = { "9 . . . . .", ". . . . . .", "9 1 . . 2 2" };

    [Fact]
    public void The_first_ten_of_a_game_counts_unlocks_the_start_at_ten_and_carries_a_coin()
    {
        var f = new PlayFixture().WithBoard(TwoNines);
        f.Settle();
        var ten = f.At(0, 0);
        Assert.Equal(9, ten.number);
        Assert.True(ten.coin.activeSelf);
        Assert.Equal(1, f.tessary.tenCount);
        Assert.Equal(1, f.tessary.totalTenCount);
        Assert.True(f.tessary.didAchieveLv10);
        Assert.False(f.tessary.isFirstMerge_10);
        Assert.Equal(9, f.tessary.maxNumber);

        // a second 10 in the same game counts but brings no coin
        f.tessary.AbandonAll();
        f.host.Frame();
        f.Place(TwoNines);
        f.Settle();
        Assert.False(f.At(0, 0).coin.activeSelf);
        Assert.Equal(2, f.tessary.tenCount);
    }

    [Fact]
    public void A_game_started_from_ten_counts_its_tens_but_pays_no_first_ten_coin()
    {
        var f = new PlayFixture(selectedLevel: 10).WithBoard(TwoNines);
        Assert.False(f.tessary.isFirstMerge_10);
        f.Settle();
        Assert.Equal(1, f.tessary.tenCount);
        Assert.False(f.At(0, 0).coin.activeSelf);
    }

    [Fact]
    public void The_first_fifteen_unlocks_the_start_at_fifteen()
    {
        var f = new PlayFixture().WithBoard("14 . . . . .", ". . . . . .", "14 1 . . 2 2");
        f.Settle();
        Assert.Equal(14, f.At(0, 0).number);
        Assert.Equal(1, f.tessary.fifteenCount);
        Assert.True(f.tessary.didAchieveLv15);
        Assert.False(f.tessary.isFirstMerge_15);
        Assert.Equal(1, f.world.settings.GetInt("didAchieveLv15", 0));
    }

    [Fact]
    public void The_first_twenty_waits_for_the_congratulation_then_flies_to_the_panel()
    {
        var f = new PlayFixture(configure: s => s.holdPopups = true).WithBoard("19 . . . . .", ". . . . . .", "19 1 . . . .");
        // the controller waits for the popup, so the board's stability is not refreshed meanwhile
        f.host.RunSeconds(1f);
        Assert.Equal(new[] { "CongratulationsPopup" }, f.services.openedPopups);
        Assert.False(f.tessary.enabled);
        var twenty = f.tessary.blocks.Single(b => b.number == 19);
        Assert.Equal(19, f.tessary.maxNumber);

        f.services.ClosePopup(null);
        Assert.DoesNotContain(twenty, f.tessary.blocks);
        Assert.True(f.tessary.enabled);
        f.host.RunSeconds(1.2f);
        Assert.False(twenty.sceneObject.activeSelf);
        Assert.Equal(1, f.tessary.twentyCount);
        Assert.Equal("1", f.parts.view.top.twentyNumber!.text);
        Assert.Equal(1, f.tessary.totalTwentyCount);
        f.host.RunSeconds(1f);
        Assert.Equal(1f, f.parts.view.top.twentyCanvasGroup!.alpha, 3);
        Assert.Equal(19, f.tessary.maxNumber);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_later_twenty_flies_off_at_once()
    {
        var f = new PlayFixture(configure: s => s.holdPopups = true).WithBoard("19 . . . . .", ". . . . . .", "19 1 . . . .");
        f.tessary.isFirstMerge_20 = false;
        f.Settle();
        Assert.Empty(f.services.openedPopups);
        Assert.DoesNotContain(f.tessary.blocks, b => b.number >= 19);
        // the merge scored the removed 19; the 20 scores its 20 points when it reaches the panel
        Assert.Equal(19, f.tessary.currentScore);
        f.host.RunSeconds(1.2f);
        Assert.Equal(19 + 20, f.tessary.currentScore);
        Assert.Equal(1, f.tessary.twentyCount);
        Assert.True(f.tessary.maxNumber < 20);
    }

    [Fact]
    public void Without_a_congratulation_popup_the_first_twenty_flies_off_at_once()
    {
        var f = new PlayFixture().WithBoard("19 . . . . .", ". . . . . .", "19 1 . . . .");
        f.host.RunSeconds(1.5f);
        f.Settle();
        Assert.Equal(1, f.tessary.twentyCount);
        Assert.True(f.tessary.enabled);
        Assert.False(f.tessary.isFirstMerge_20);
        // the lone 1 left behind has no pair, so a row rose under it at once
        Assert.Equal(0, f.At(1, 1).number);
        Assert.Equal(6, f.tessary.blocks.Count(b => b.y == 0));
    }

    [Fact]
    public void A_twenty_on_its_way_to_the_panel_cannot_be_picked_up()
    {
        var f = new PlayFixture().WithBoard("19 . . . . .", ". . . . . .", "19 1 . . . .");
        f.tessary.isFirstMerge_20 = false;
        // wait for the 20 to set off, then press it and pull it back over the board
        Block? Leaving() => f.tessary.trashCan.Children.Select(o => o.GetComponent<Block>())
            .FirstOrDefault(b => b != null && b.number == 19 && b.sceneObject.activeInHierarchy);
        Assert.True(f.host.RunUntil(() => Leaving() != null, 2f), "the 20 never set off");
        f.host.Frame(3);
        var twenty = Leaving();
        Assert.NotNull(twenty);
        Assert.DoesNotContain(twenty, f.tessary.blocks);
        f.Hold(twenty!.sceneObject.position);
        f.MoveHeld(f.Cell(3, 2), 6);
        Assert.Equal(Tessary.State.STABLE, twenty.state);
        f.Release();
        f.RunChecked(90);
        Assert.Equal(1, f.tessary.twentyCount);
    }

    [Fact]
    public void The_first_twenty_pressed_during_its_congratulation_still_leaves_the_board()
    {
        var f = new PlayFixture(configure: s => s.holdPopups = true).WithBoard("19 . . . . .", ". . . . . .", "19 1 . . . .");
        f.host.RunSeconds(1f);
        var twenty = f.tessary.blocks.Single(b => b.number == 19);
        // the player grabs the 20 while the popup is up: a press while the controller waits starts a drag
        f.Hold(twenty.sceneObject.position);
        Assert.Equal(Tessary.State.DRAGGING, twenty.state);
        f.services.ClosePopup(null);
        // and keeps pulling it over the board while it flies to its panel
        for (int i = 0; i < 20; i++)
        {
            f.MoveHeld(f.Cell(1 + i % 4, 3));
            var v = f.Violation();
            Assert.True(v == null, v);
            Assert.Null(twenty.sceneObject.parent?.GetComponent<BoardTile>());
        }
        f.Release();
        f.RunChecked(90);
        Assert.Equal(1, f.tessary.twentyCount);
        Assert.DoesNotContain(twenty, f.tessary.blocks);
    }
}
