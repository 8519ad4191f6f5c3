using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>
/// Gravity and the merge of equal numbers on the real play scene. Boards that merge keep a pair
/// of equal numbers aside, so that no row rises after the merge and the board stays as drawn.
/// </summary>
public class FallAndMergeTests
{
    [Fact]
    public void A_block_falls_onto_a_different_number_and_stops_there()
    {
        var f = new PlayFixture().WithBoard(
            "4 . . . . .",
            ". . . . . .",
            ". . . . . .",
            "2 . . . . .");
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", ". . . . . .", "4 . . . . .", "2 . . . . ." }, f.LowRows(4));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void An_equal_number_falling_onto_a_resting_one_merges_into_the_lower_cell_and_the_blocks_above_follow()
    {
        var f = new PlayFixture().WithBoard(
            "5 . . . . .",
            "3 . . . . .",
            ". . . . . .",
            "3 1 . . 2 2");
        var survivor = f.At(0, 0);
        var victim = f.At(0, 2);
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", ". . . . . .", "5 . . . . .", "4 1 . . 2 2" }, f.LowRows(4));
        Assert.Same(survivor, f.At(0, 0));
        Assert.False(victim.sceneObject.activeSelf);
        Assert.DoesNotContain(victim, f.tessary.blocks);
        Assert.Equal(1, f.tessary.mergeCount);
        Assert.Equal("4", survivor.numberText.text);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_block_above_a_falling_equal_number_waits_on_top_of_it_and_merges_after_it_lands()
    {
        var f = new PlayFixture().WithBoard(
            "6 . . . . .",
            "6 . . . . .",
            ". . . . . .",
            ". . . . . .",
            "2 . . . 1 1");
        // both 6s start to fall together; the upper one must not sink into the lower one mid-air
        f.host.Frame();
        var lower = f.At(0, 1);
        Assert.True((lower.state & Tessary.State.FALLING) != 0);
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", "7 . . . . .", "2 . . . 1 1" }, f.LowRows(3));
        Assert.Same(lower, f.At(0, 1));
    }

    [Fact]
    public void A_ten_still_bouncing_from_its_merge_takes_the_ten_above_it_only_after_the_bounce()
    {
        // the dragged 9 makes a 10 under a resting 10, which would sink into it at once
        var f = new PlayFixture().WithBoard(
            "10 . . . . .",
            "9 9 . . 1 1");
        var ten = f.At(0, 0);
        f.Hold(f.Cell(1, 0), f.Cell(0.5f, 0), f.Cell(0, 0));
        // a block that reads as resting must have no merge bounce still to end on it: that end
        // clears the flags of whatever the block is by then (a sort can make it a star, which the
        // end then removes as if two stars had merged, leaving its own merge partner stuck)
        for (int i = 0; i < 60; i++)
        {
            f.host.Frame();
            Assert.False(ten.state == Tessary.State.STABLE && f.world.tweens.IsTweening(ten.sceneObject),
                $"frame {i}: {ten} reads as resting while its merge bounce runs");
            Assert.Null(f.Violation());
        }
        f.Release();
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", "11 . . . 1 1" }, f.LowRows(2));
        Assert.Same(ten, f.At(0, 0));
        // the 10 the first merge made counts, with its coin, though the second merge follows at once
        Assert.Equal(1, f.tessary.tenCount);
        Assert.True(f.tessary.didAchieveLv10);
        Assert.Equal(1, f.tessary.gainCoin);
        Assert.Equal(2, f.tessary.mergeCount);
    }

    [Fact]
    public void A_linked_pair_stops_as_a_whole_when_one_member_lands_on_a_different_number()
    {
        var f = new PlayFixture().WithBoard(
            "3 4 . . . .",
            ". . . . . .",
            ". . . . . .",
            ". 1 . . . .");
        f.Link(0, 3, 1, 3);
        f.Settle();
        // the 4 rests on the 1 at row 1, so the 3 hangs beside it with room below
        Assert.Equal(new[] { ". . . . . .", "3 4 . . . .", ". 1 . . . ." }, f.LowRows(3));
        Assert.Equal(2, f.At(0, 1).linkedBlocks.Count);
    }

    [Fact]
    public void Stacked_groups_fall_top_first_so_an_upper_block_leaves_only_after_the_lower_has_moved()
    {
        var f = new PlayFixture().WithBoard(
            "8 . . . . .",
            "7 . . . . .",
            ". . . . . .",
            ". . . . . .");
        var upper = f.At(0, 3);
        var lower = f.At(0, 2);
        f.host.Frame();
        // the lower block moves in the first frame; the upper one waits on its cell
        Assert.Equal(0, lower.y);
        Assert.Equal(3, upper.y);
        f.host.Frame();
        Assert.Equal(1, upper.y);
        f.Settle();
        Assert.Equal(new[] { "8 . . . . .", "7 . . . . ." }, f.LowRows(2));
    }

    [Fact]
    public void A_merge_chain_counts_combo_two_and_scores_the_new_number_once()
    {
        // the 3s merge into a 4 that then lands on the resting 4
        var f = new PlayFixture().WithBoard(
            "3 . . . . .",
            "3 . . . . .",
            "4 . . . . .",
            "1 . . . 2 2");
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", "5 . . . . .", "1 . . . 2 2" }, f.LowRows(3));
        Assert.Equal(2, f.tessary.mergeCount);
        // first merge: combo 1, 3 x 0 plus the removed 3; second: combo 2, 4 x 1 plus the removed 4
        Assert.Equal(3 + 8, f.tessary.currentScore);
        Assert.Equal(2, f.tessary.combo);
    }

    [Theory]
    // what the chained 3 (combo 3) comes to rest on, and the combo it keeps
    [InlineData("a different number", 0)]
    [InlineData("the floor", 0)]
    [InlineData("its equal, still falling", 3)]
    [InlineData("nothing yet: it falls", 3)]
    public void A_chain_ends_when_its_block_comes_to_rest_on_anything_but_its_equal(string under, int combo)
    {
        var f = new PlayFixture().WithBoard(". . . . 2 2");
        Block chained;
        switch (under)
        {
            case "a different number": Block.Create(0, 0, 4, false); chained = Block.Create(0, 1, 2, false); break;
            case "the floor": chained = Block.Create(0, 0, 2, false); break;
            case "its equal, still falling":
                Block.Create(0, 0, 2, false).state |= Tessary.State.FALLING;
                chained = Block.Create(0, 1, 2, false);
                break;
            default: chained = Block.Create(0, 3, 2, false); break;
        }
        chained.combo = 3;
        f.host.Frame();
        Assert.True(combo == chained.combo, $"on {under}: combo {chained.combo}");
    }

    [Fact]
    public void A_chained_block_that_rested_on_another_number_starts_its_next_merge_at_combo_one()
    {
        // the 3s merge (combo 1) and their 4 rests on the 6: the chain ends; a 4 dropped on it later is combo 1 again
        var f = new PlayFixture().WithBoard(
            "3 . . . . .",
            "3 . . . . .",
            "6 . . . 2 2");
        f.Settle();
        Assert.Equal(1, f.tessary.combo);
        Block.Create(0, 4, 3, false);
        f.Settle();
        Assert.Equal(1, f.tessary.combo);
        Assert.Equal(new[] { "5 . . . . .", "6 . . . 2 2" }, f.LowRows(2));
    }

    [Theory]
    // the survivor is taken off the board while the victim glides into it; with "reused" the pool
    // hands the same block out again at once, elsewhere on the board
    [InlineData(false)]
    [InlineData(true)]
    public void A_victim_reaching_a_survivor_that_has_gone_bounces_and_raises_nothing(bool reused)
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "9 . . . . .",
            "9 . . . 2 2");
        Assert.True(f.host.RunUntil(() => f.tessary.blocks.Exists(b => (b.state & Tessary.State.MERGING) != 0), 2f));
        var survivor = f.tessary.blocks.Single(b => (b.state & Tessary.State.MERGED) != 0);
        var victim = f.tessary.blocks.Single(b => (b.state & Tessary.State.MERGING) != 0);
        int merges = f.tessary.mergeCount;
        survivor.GoPool(false, false, false, false, false);
        Block? again = null;
        if (reused)
        {
            // take blocks from the pool until the gone survivor comes back
            var taken = new List<Block>();
            for (int i = 0; i < 80 && again == null; i++)
            {
                var b = Block.Create(3, 3, 6, false);
                if (b == survivor) again = b; else taken.Add(b);
            }
            foreach (var b in taken) b.GoPool(false, false, false, false, false);
            Assert.NotNull(again);
            again!.sceneObject.SetParent(f.board[3, 0].sceneObject, false);
            (again.x, again.y) = (3, 0);
        }
        float largest = 1;
        for (int i = 0; i < 40; i++)
        {
            f.RunChecked(1);
            if (again != null) largest = MathF.Max(largest, again.sceneObject.localScale.X);
        }
        Assert.False(victim.sceneObject.activeSelf);
        Assert.Equal(merges, f.tessary.mergeCount);
        Assert.True(largest < 1.001f, $"the block in its new life bounced to {largest}");
        // the 10 it would have made is not counted
        Assert.Equal(0, f.tessary.tenCount);
        Assert.False(f.tessary.didAchieveLv10);
        Assert.Empty(f.errors);
        if (again != null)
        {
            // the block in its new life is neither bounced, nor raised to a milestone, nor marked merged
            Assert.Equal(6, again.number);
            Assert.Equal(Tessary.State.STABLE, again.state);
            Assert.Equal(System.Numerics.Vector3.One, again.sceneObject.localScale);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_block_that_was_in_the_cell_first_survives_unless_it_is_being_dragged(bool firstIsDragged)
    {
        var f = new PlayFixture().WithBoard(". . . . 2 2");
        var first = Block.Create(0, 0, 5, false);
        var second = Block.Create(0, 0, 5, false);
        if (firstIsDragged) first.state |= Tessary.State.DRAGGING;
        f.tessary.CheckCollision(second);
        var (survivor, victim) = firstIsDragged ? (second, first) : (first, second);
        Assert.True((survivor.state & Tessary.State.MERGED) != 0);
        Assert.True((victim.state & Tessary.State.MERGING) != 0);
        Assert.Equal(6, survivor.number);
        Assert.Equal(6, f.tessary.maxNumber);
        f.Settle();
        Assert.Same(survivor, f.At(0, 0));
        Assert.False(victim.sceneObject.activeSelf);
        Assert.Equal("7", survivor.numberText.text);
    }

    [Fact]
    public void Two_stars_that_meet_both_leave_the_board()
    {
        var f = new PlayFixture().WithBoard(
            "* . . . . .",
            ". . . . . .",
            "* 2 . . 1 1");
        f.Settle();
        Assert.Equal(new[] { ". . . . . .", ". 2 . . 1 1" }, f.LowRows(2));
        Assert.Equal(3, f.tessary.blocks.Count);
    }

    [Fact]
    public void A_merge_dissolves_every_link_of_the_merged_block_within_a_frame()
    {
        var f = new PlayFixture().WithBoard(
            "2 . . . . .",
            ". . . . . .",
            "2 5 . . 1 1");
        f.Link(0, 0, 1, 0);
        var five = f.At(1, 0);
        f.Settle();
        Assert.Equal(new[] { "3 5 . . 1 1" }, f.LowRows(1));
        Assert.Equal(new[] { five }, five.linkedBlocks);
        Assert.Equal(new[] { f.At(0, 0) }, f.At(0, 0).linkedBlocks);
        Assert.Empty(Tessary.linkers);
    }

    [Fact]
    public void A_merge_that_leaves_no_pairs_raises_a_row_at_once()
    {
        var f = new PlayFixture().WithBoard(
            "2 . . . . .",
            ". . . . . .",
            "2 4 5 . . .");
        int rows = f.tessary.spawnCount;
        f.Settle();
        Assert.Equal(rows + 1, f.tessary.spawnCount);
        Assert.Equal(6, f.tessary.blocks.Count(b => b.y == 0));
    }

    [Fact]
    public void Without_the_tutorial_cleared_a_merge_with_no_pairs_left_raises_no_row()
    {
        var f = new PlayFixture().WithBoard(
            "2 . . . . .",
            ". . . . . .",
            "2 3 4 . . .");
        f.services.tutorialCleared = false;
        int rows = f.tessary.spawnCount;
        f.Settle();
        Assert.Equal(rows, f.tessary.spawnCount);
    }

    [Theory]
    [InlineData(new[] { "1 2 3", "4 5 6" }, true)]
    [InlineData(new[] { "1 2 3", "4 5 1" }, false)]
    [InlineData(new[] { "* 2 3", "4 5 *" }, false)]
    [InlineData(new[] { "* 2 3", "4 5 6" }, true)]
    public void No_same_blocks_counts_stars_as_a_number_of_their_own(string[] halves, bool expected)
    {
        var f = new PlayFixture().WithBoard(halves[0] + " . . .", halves[1] + " . . .");
        Assert.Equal(expected, f.tessary.IsNoSameBlocks());
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(20, 40)]
    public void Uneven_frame_times_never_strand_a_block_inside_another(int firstSeed, int lastSeed)
    {
        // three equal blocks falling into one column: with long frames, a second newcomer used to
        // sink into a cell that another was already entering, and stayed there after the first merged
        for (int seed = firstSeed; seed < lastSeed; seed++)
        {
            var f = new PlayFixture().WithBoard(
                "4 . . 7 . .",
                "3 . 6 . . 8",
                ". . . . . .",
                "3 . 6 . 5 .",
                ". 2 . 7 . 8",
                "4 2 . 1 5 1");
            var frames = new Random(seed);
            for (int i = 0; i < 90; i++)
            {
                f.host.frameDelta = (float)(1 / 60.0 + frames.NextDouble() / 12.0);
                f.RunChecked(1);
            }
            f.host.frameDelta = 1 / 60f;
            f.Settle();
            Assert.True(f.Violation() == null, $"seed {seed}: {f.Violation()}");
            foreach (var tile in f.board.tiles)
            {
                var here = new List<Block>();
                tile.GetBlocks(here);
                Assert.True(here.Count <= 1, $"seed {seed}: tile ({tile.x},{tile.y}) holds {string.Join(", ", here)}\n{f.Dump()}");
            }
        }
    }
}
