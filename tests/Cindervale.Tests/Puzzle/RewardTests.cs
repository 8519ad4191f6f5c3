/*
 * Tests that check what a player earns and sees: merge and removal scores, combo banner and
 * sounds, coins, the star gauge and the booster it pays out, and the counting number label. Nearly
 * all build a PlayFixture, whose WithBoard finishes the opening, holds the row timer and draws a
 * small board; they then act by tapping or by calling the board object directly, and step frames
 * until the result shows. Nothing falls, merges or animates until the host runs frames, so values
 * can be recorded between setup and action. Many boards keep a pair such as 5 5 in a corner,
 * because a board left without pairs raises a new row and would disturb the result.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.ui;
using Cindervale.screens;
using Cindervale.Tests.Engine.Logging;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.Tests.Puzzle;

/// <summary>Scores, the combo banner, removal sounds, coins, the star gauge and the star booster.</summary>
public class RewardTests
{
    [Fact]
    public void A_first_merge_of_two_ones_scores_one_and_the_chain_into_a_three_scores_four_more()
    {
        // the top 1 sinks into the 1 below (combo 1); the new 2 then sinks into the resting 2 (combo 2)
        var f = new PlayFixture().WithBoard(
            "1 . . . . .",
            "1 . . . . .",
            "2 . . . 5 5");
        // The merge count is tested first because At throws on an empty cell. Waiting for STABLE
        // stops between the two merges, so the first score can be read on its own.
        Assert.True(f.host.RunUntil(() => f.tessary.mergeCount == 1 && f.At(0, 1).state == Tessary.State.STABLE, 3f));
        Assert.Equal(1, f.tessary.currentScore);
        f.Settle();
        Assert.Equal(new[] { "3 . . . 5 5" }, f.LowRows(1));
        Assert.Equal(1 + 4, f.tessary.currentScore);
        Assert.Equal(2, f.tessary.combo);
    }

    /// <summary>
    /// Place stores a face as number + 1, so "19" becomes number 18 and scores 19. A star is number
    /// 20, whose face would be 21, and the cap brings it down to 20.
    /// </summary>
    [Theory]
    [InlineData("*", 20)]
    [InlineData("19", 19)]
    [InlineData("7", 7)]
    public void A_removed_block_scores_its_face_capped_at_twenty(string face, int score)
    {
        var f = new PlayFixture().WithBoard($". . {face} . 5 5");
        f.tessary.OnClickItem(Tessary.ItemBomb);
        f.TapCell(2, 0);
        f.Settle();
        Assert.Equal(score, f.tessary.currentScore);
    }

    /// <summary>
    /// With combo 1 the digit cycles through 0 to 4 and starts again, so the sixth sound is 0. From
    /// combo 2 on it is combo - 2 and stops at 4: combo 3 gives 1, and combo 9 gives 4 instead of
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 3, 4, 0, 1 })]
    [InlineData(2, new[] { 0, 0, 0 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(9, new[] { 4, 4 })]
    public void Removal_sounds_cycle_while_calm_and_climb_with_the_combo(int combo, int[] digits)
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        f.tessary.combo = combo;
        f.audio.played.Clear();
        var block = f.At(4, 0);
        foreach (int _ in digits)
        {
            f.tessary.PlayRemovalSound(block);
            f.host.Frame(2); // past the sounds' 0.02 s minimum interval
        }
        // The last character of a clip name is its step, so "combo03" gives 3. Clips with other
        // names are left out of the comparison.
        var played = f.audio.played.Where(p => p.clip.StartsWith("combo0")).Select(p => p.clip[^1] - '0');
        // Order and count both matter here; a sound swallowed by the minimum interval would
        // shorten the list and fail the test.
        Assert.Equal(digits, played);
        // a chain resets the calm cycle
        Assert.Equal(combo < 2 ? digits.Length : 0, Block.soundIndex);
    }

    /// <summary>
    /// Setting the combo switches the banner at once, without a frame. Pictures count from combo 1,
    /// so combo 3 shows combo_2, and a combo beyond the list, such as 40, stays on the last
    /// picture.
    /// </summary>
    [Fact]
    public void The_combo_banner_shows_from_combo_two_with_the_level_picture_then_hides()
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        // The banner starts inactive, so the search has to include inactive objects.
        var banner = f.world.FindIncludingInactive("ComboText")!;
        var ctt = banner.GetComponent<ComboTextTween>()!;
        f.tessary.combo = 1;
        Assert.False(banner.activeSelf);
        f.tessary.combo = 3;
        Assert.True(banner.activeSelf);
        Assert.Equal("combo_2", ctt.comboImage.picture);
        Assert.Equal("COMBO ×3", ctt.comboText!.text);
        f.tessary.combo = 40;
        Assert.Equal(ctt.comboSprites[^1], ctt.comboImage.picture);
        f.host.RunSeconds(1.3f);
        Assert.False(banner.activeSelf);
    }

    [Fact]
    public void A_coin_is_picked_up_from_a_removed_victim_and_from_a_survivor_after_its_bounce()
    {
        // The lower block of a pair survives and the upper one is the victim. The merges leave a 4
        // on the 1 and a 5 on the 2, so no chain follows and the coin's cell (2, 1) still holds
        // the survivor at the end.
        var f = new PlayFixture().WithBoard(
            "3 . 4 . . .",
            "3 . 4 . . .",
            "1 . 2 . 1 1");
        f.At(0, 2).coin.SetActive(true); // the victim of the 3s
        f.At(2, 1).coin.SetActive(true); // the survivor of the 4s
        f.Settle();
        Assert.Equal(2, f.tessary.gainCoin);
        Assert.Equal("2", f.parts.view.top.gainCoinText!.text);
        Assert.Equal(2, f.Plays("coin_get"));
        Assert.False(f.At(2, 1).coin.activeSelf);
    }

    [Fact]
    public void With_no_screen_at_all_the_same_bomb_scores_fills_the_gauge_and_pays_the_booster()
    {
        var f = new PlayFixture().WithBoard(". . * . 5 5");
        // the rules never wait on a widget: without the screen nothing animates and nothing is missed
        f.tessary.view = NoPlayView.instance;
        // The gauge holds six stars. Five are set beforehand, so the single star from the bomb
        // fills it.
        f.tessary.SetGaugeCount(5);
        int score = f.tessary.currentScore;
        f.tessary.OnClickItem(Tessary.ItemBomb);
        f.TapCell(2, 0);
        // gainedStarCount is the number of boosters ready to use, not of stars; the stars on their
        // way to the next booster are in gaugeCount.
        Assert.True(f.host.RunUntil(() => f.tessary.gainedStarCount == 1, 3f), "no booster was paid out");
        Assert.Equal(0, f.tessary.gaugeCount);
        Assert.Equal(score + 20, f.tessary.currentScore);
        Assert.Equal(9, f.tessary.nItemBomb);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_removed_star_flies_to_the_gauge_and_a_full_gauge_pays_out_a_booster()
    {
        var f = new PlayFixture().WithBoard(". . * . 5 5");
        f.tessary.SetGaugeCount(5);
        int stars = f.tessary.totalGainedStarCount;
        f.tessary.OnClickItem(Tessary.ItemBomb);
        f.TapCell(2, 0);
        Assert.True(f.host.RunUntil(() => f.tessary.gainedStarCount == 1, 3f), "no booster was paid out");
        Assert.Equal(0, f.tessary.gaugeCount);
        Assert.Equal(stars + 1, f.tessary.totalGainedStarCount);
        Assert.Equal(1, f.tessary.totalGainedBoosterCount);
        Assert.Equal(1, f.Plays("combo_hit_bonus"));
        // The counts change before the picture does, so the drawn gauge gets time to run back to
        // empty before its fill is read.
        f.host.RunSeconds(0.6f);
        Assert.Equal(0f, f.parts.view.bottom.starGauge!.fillAmount, 3);
        Assert.True(f.parts.view.bottom.starIcon!.activeSelf);
        Assert.True(f.parts.view.bottom.badgeText!.sceneObject.parent!.activeSelf);
    }

    /// <summary>
    /// The sixth star starts the payout, and the gauge returns to 0 when it ends. A star added in
    /// between neither stays in the gauge nor earns a second booster.
    /// </summary>
    [Fact]
    public void A_seventh_star_arriving_while_the_full_gauge_pays_out_is_lost()
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        f.tessary.SetGaugeCount(5);
        f.tessary.SetGaugeCount(f.tessary.gaugeCount + 1);
        f.host.Frame(2);
        f.tessary.SetGaugeCount(f.tessary.gaugeCount + 1); // while the 0.1 s payout fill runs
        f.host.RunSeconds(1f);
        Assert.Equal(0, f.tessary.gaugeCount);
        Assert.Equal(1, f.tessary.gainedStarCount);
    }

    /// <summary>
    /// The button goes through three stages: without a booster it does nothing, the first press
    /// with one only opens the tutorial, and the next press arms it and spends one booster.
    /// </summary>
    [Fact]
    public void The_booster_button_explains_itself_once_then_arms_and_ignores_presses_while_armed()
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        var button = f.parts.view.bottom.rotateButton.sceneObject;
        f.host.Tap(button);
        Assert.Empty(f.services.openedPopups); // no booster yet: nothing
        Assert.False(f.tessary.isUsedStarGauge);

        f.tessary.SetGainedStarCount(2);
        Assert.Equal("?", f.parts.view.bottom.badgeText!.text);
        // The test services close a popup as soon as it opens, so the tutorial is already over
        // after this tap. Both boosters are still there.
        f.host.Tap(button);
        Assert.Equal(new[] { "TutorialPopup" }, f.services.openedPopups);
        Assert.True(f.tessary.isStarTutorialCleared);
        Assert.Equal("2", f.parts.view.bottom.badgeText.text);
        Assert.False(f.tessary.isUsedStarGauge);
        Assert.Equal(2, f.tessary.gainedStarCount);

        f.host.Tap(button);
        Assert.True(f.tessary.isUsedStarGauge);
        Assert.Equal(1, f.tessary.gainedStarCount);
        Assert.True(HighlightCanvas.isEnabled);
        Assert.Equal("Tap The Block!", f.parts.view.fx.hlc!.highlightText.text);
        Assert.Equal(1, f.Plays("rotate"));

        // The booster is still armed because no block has been tapped, so this press must not
        // spend the second one.
        f.host.Tap(button);
        Assert.Equal(1, f.tessary.gainedStarCount);
    }

    /// <summary>
    /// The board has columns 0 to 5 and rows 0 to 7. A corner such as (5, 7) leaves only left and
    /// down, an edge cell has three directions and an inner cell four. Empty cells count as well:
    /// the direction needs room, not blocks.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(5, 0, 2)]
    [InlineData(2, 0, 3)]
    [InlineData(0, 2, 3)]
    [InlineData(5, 7, 2)]
    [InlineData(2, 3, 4)]
    public void The_booster_sends_arrows_only_toward_edges_that_have_cells_beyond_the_block(int x, int y, int arrows)
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        // No frame runs before the press, so a block placed in mid-air is still in its cell when
        // the arrows start.
        var target = Block.Create(x, y, 0, false);
        f.tessary.SetGainedStarCount(1);
        // Without this flag the button would open the tutorial instead of arming the booster.
        f.tessary.isStarTutorialCleared = true;
        f.tessary.OnClickRotateButton();
        f.tessary.OnBlockPressed(target);

        var flying = new List<BoosterArrow>();
        f.tessary.trashCan.GetComponentsInChildren(flying);
        Assert.Equal(arrows, flying.Count);
        // While arrows fly, the row timer is paused and the board object is disabled; the armed
        // flag is already cleared, so one booster fires once.
        Assert.True(BoosterArrow.isEnabled);
        Assert.True(Timer.paused);
        Assert.False(f.tessary.enabled);
        Assert.False(f.tessary.isUsedStarGauge);
        Assert.Equal(1, f.tessary.totalUsedBoosterCount);
    }

    [Fact]
    public void The_arrows_clear_the_tapped_blocks_row_and_column_and_count_the_tapped_block_once()
    {
        var f = new PlayFixture().WithBoard(
            ". . 1 . . .",
            ". . 2 . . .",
            "3 4 * 6 7 8",
            "9 9 1 2 3 4");
        f.tessary.SetGainedStarCount(1);
        f.tessary.isStarTutorialCleared = true;
        f.tessary.OnClickRotateButton();
        int before = f.tessary.currentScore;
        f.TapCell(2, 1);
        Assert.True(f.host.RunUntil(() => !BoosterArrow.isEnabled, 4f), "the firing never ended");
        Assert.True(f.tessary.enabled);
        Assert.False(HighlightCanvas.isEnabled);
        f.Settle();

        // row 1 and column 2 are gone; the star counted once (20) and sent one star to the gauge
        Assert.Equal(new[] { ". . . . . .", "9 9 . 2 3 4" }, f.LowRows(2));
        // Row 1 gives 3 + 4 + 20 + 6 + 7 + 8 = 48, with the star capped at 20. The rest of column
        // 2 gives 2 + 1 + 1, for a total of 52. Counting the star once per direction would give
        // more.
        int expected = 3 + 4 + 20 + 6 + 7 + 8 + 2 + 1 + 1;
        Assert.Equal(before + expected, f.tessary.currentScore);
        Assert.True(f.host.RunUntil(() => f.tessary.gaugeCount == 1, 3f));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void Passing_the_best_score_twice_in_a_game_counts_once()
    {
        // The best score goes into the store before the scene is built, so the game starts with 10
        // to beat: 8 stays below, 11 passes it, and 30 must not count again.
        var f = new PlayFixture(settings: s => s.SetInt("bestScore", 10)).WithBoard(". . . . 5 5");
        f.tessary.SetScore(8);
        Assert.False(f.tessary.didAchieveHighscore);
        f.tessary.SetScore(11);
        f.tessary.SetScore(30);
        Assert.True(f.tessary.didAchieveHighscore);
        Assert.Equal(1, f.tessary.achieveHighScoreCount);
    }

    [Fact]
    public void The_score_label_counts_up_to_the_new_score()
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        f.host.RunSeconds(0.6f);
        var label = f.parts.view.top.currentScoreLabel;
        Assert.Equal("0", label.text);
        f.tessary.SetScore(100);
        f.host.RunSeconds(0.25f);
        int midway = int.Parse(label.text);
        // The range is wide because the value depends on where the frames fall; it only has to be
        // clearly between 0 and 100.
        Assert.InRange(midway, 30, 70);
        f.host.RunSeconds(0.3f);
        Assert.Equal("100", label.text);
    }

    /// <summary>
    /// Chooses both the starting board and the action in the test below.
    /// </summary>
    public enum Removal { Merge, Bomb, Arrow }

    [Theory]
    // how blocks leave in play, the removal sounds heard, and the crash colour of the emptied cell
    // (a merge and a bomb burst in the next face's colour, an arrow in the block's own)
    [InlineData(Removal.Merge, new[] { "combo00" }, 3)]
    [InlineData(Removal.Bomb, new[] { "combo00", "combo01" }, 3)]
    [InlineData(Removal.Arrow, new[] { "combo00", "combo01" }, 2)]
    public void Blocks_removed_in_play_sound_and_burst_in_their_cells(Removal how, string[] sounds, int colourOfFace)
    {
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            how == Removal.Merge ? "3 . . . . ." : ". . . . . .",
            how == Removal.Arrow ? "3 * . . . ." : "3 4 . . 5 5");
        // The index is static, so it is reset to make the first calm sound combo00 whatever was
        // played before.
        Block.soundIndex = 0;
        f.audio.played.Clear();
        var cell = f.board[0, 0];
        int bursts = cell.blockCrash.playCount;
        switch (how)
        {
            // Nothing to do: the 3 standing on another 3 merges by itself once frames run.
            case Removal.Merge: break;
            case Removal.Bomb: f.tessary.OnClickItem(Tessary.ItemBomb); f.TapCell(0, 0); break;
            default:
                f.tessary.SetGainedStarCount(1);
                f.tessary.isStarTutorialCleared = true;
                f.tessary.OnClickRotateButton();
                // The booster is fired from the star at (1, 0), so its left arrow passes over the
                // 3 in the watched cell.
                f.TapCell(1, 0);
                Assert.True(f.host.RunUntil(() => !BoosterArrow.isEnabled, 4f), "the firing never ended");
                break;
        }
        f.Settle();
        var heard = f.audio.played.Select(p => p.clip).Where(c => c.StartsWith("combo0")).ToArray();
        Assert.Equal(sounds, heard);
        Assert.Equal(bursts + 1, cell.blockCrash.playCount);
        // Colours are indexed by number, one less than the face: a 3 has index 2 as its own colour
        // and index 3 as the next.
        Assert.Equal(Block.BGColor[colourOfFace], cell.blockCrash.startColor);
    }

    [Fact]
    public void Two_stars_that_merge_send_one_star_and_the_gauge_fills_a_sixth()
    {
        var f = new PlayFixture().WithBoard(
            "* . . . . .",
            ". . . . . .",
            "* 2 . . 1 1");
        f.Settle();
        Assert.True(f.host.RunUntil(() => f.tessary.gaugeCount > 0, 3f), "no star reached the gauge");
        // The extra time would let a second star arrive, so the count of one is checked after it
        // could have gone wrong.
        f.host.RunSeconds(1.5f);
        Assert.Equal(1, f.tessary.gaugeCount);
        Assert.Equal(1, f.tessary.totalGainedStarCount);
        Assert.Equal(1f / 6f, f.parts.view.bottom.starGauge!.fillAmount, 3);
        // both stars score their capped face; the merge itself, a first link of the chain, scores nothing
        Assert.Equal(40, f.tessary.currentScore);
    }

    /// <summary>
    /// A null badge means the badge must be hidden. Before the tutorial it shows "?" whatever the
    /// number of boosters.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "1")]
    [InlineData(true, 3, "3")]
    [InlineData(false, 2, "?")]
    [InlineData(true, 0, null)]
    public void The_booster_badge_counts_the_ready_boosters_once_they_are_explained(bool explained, int ready, string? badge)
    {
        var f = new PlayFixture().WithBoard(". . . . 5 5");
        f.tessary.isStarTutorialCleared = explained;
        f.tessary.SetGainedStarCount(ready);
        var text = f.parts.view.bottom.badgeText!;
        Assert.Equal(badge != null, text.sceneObject.activeInHierarchy);
        if (badge != null) Assert.Equal(badge, text.text);
        Assert.Equal(ready > 0, f.parts.view.bottom.starIcon!.activeSelf);
    }

    [Fact]
    public void A_booster_that_leaves_no_pairs_raises_exactly_one_row()
    {
        // the star has arrows up and down, and each of them ends the firing
        var f = new PlayFixture().WithBoard(
            ". . . . . .",
            "7 * 8 9 8 10",
            "1 2 3 4 5 6");
        f.tessary.SetGainedStarCount(1);
        f.tessary.isStarTutorialCleared = true;
        int rows = f.tessary.spawnCount;
        f.tessary.OnClickRotateButton();
        f.TapCell(1, 1);
        // the player holds the 6 meanwhile, so the row cannot rise the moment the firing ends
        f.Hold(f.CellCentre(5, 0));
        Assert.True(f.host.RunUntil(() => !BoosterArrow.isEnabled, 4f), "the firing never ended");
        f.host.Frame(3);
        f.Release();
        f.Settle();
        // row 1 and column 1 are gone: 1 3 4 5 6 are left, all different, and one row rises under them
        Assert.Equal(rows + 1, f.tessary.spawnCount);
        // Only the upper of the two rows is compared, because the faces in the risen row are not
        // fixed by the test; that row is just checked to be full.
        Assert.Equal(new[] { "1 . 3 4 5 6" }, f.LowRows(2).Take(1));
        Assert.Equal(6, f.tessary.blocks.Count(b => b.y == 0));
    }
}

/// <summary>The counting number label shared by the play screen and the popups.</summary>
[Collection(GlobalLogCollection.Name)]
public class CountingLabelTests
{
    /// <summary>
    /// Separators and other text are skipped, so "1,234 pts" starts from 1234. A label without
    /// digits starts from 0 and logs an error.
    /// </summary>
    [Theory]
    [InlineData("1,234 pts", 1234)]
    [InlineData("×7", 7)]
    [InlineData("best", 0)]
    [InlineData("", 0)]
    public void A_counting_label_starts_from_the_digits_it_shows(string shown, int start)
    {
        var world = new World(1);
        world.MakeCurrent();
        var label = world.CreateObject("Label").AddComponent<Text>();
        label.text = shown;
        // The capture has to be in place before the count starts, or the parsing error would be
        // missed.
        using var log = new LogCapture();
        NumberTextExt.IncreaseNumberWithAnimation(label, start + 10, 1f, Cindervale.Engine.Tweening.Ease.Linear);
        new HeadlessHost(world).Frame();
        // The count adds 10 evenly over one second, so a single frame may move it by at most 1
        // from the start.
        Assert.InRange(int.Parse(label.text), start, start + 1);
        Assert.Equal(start == 0 && !shown.Any(char.IsDigit), log.Sink.Contains("Error : TrimToNumber"));
        // The running count belongs to the world, so a second host on the same world carries it on
        // to the end.
        new HeadlessHost(world).RunSeconds(1.1f);
        Assert.Equal((start + 10).ToString(), label.text);
    }
}
