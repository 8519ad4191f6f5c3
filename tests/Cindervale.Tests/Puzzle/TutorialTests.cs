using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.ui;
using Cindervale.tutorial;
using Xunit;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.Tests.Puzzle;

/// <summary>The first game of a new player: the guided steps, the free phase, the end, and leaving it half-way.</summary>
public sealed class TutorialTests
{
    static PlayFixture Tutorial(ISettingsStore? store = null)
    {
        var f = new PlayFixture(configure: s => s.tutorialCleared = false, store: store).Opened();
        WaitForHint(f, 0);
        return f;
    }

    /// <summary>Steps until step <paramref name="step"/> shows its hand on a resting board.</summary>
    static void WaitForHint(PlayFixture f, int step)
    {
        var t = f.tessary;
        Assert.True(f.host.RunUntil(() => t.tutorialProcess == step && t.isHintShowing && t.isStable, 10f),
            $"step {step} showed no hand (at step {t.tutorialProcess})\n{f.Dump()}");
    }

    /// <summary>Drags the block on the first cell through the others (cell centres) and lets go there.</summary>
    static void Drag(PlayFixture f, params (int x, int y)[] cells)
    {
        f.Hold(f.CellCentre(cells[0].x, cells[0].y));
        for (int i = 1; i < cells.Length; i++) f.MoveHeld(f.CellCentre(cells[i].x, cells[i].y), 8);
        f.host.Frame(2);
        f.Release();
        f.Settle();
    }

    /// <summary>The hinted move of each guided step: up a row, across and down where something stands between.</summary>
    static readonly (int x, int y)[][] Guided =
    {
        new[] { (0, 0), (0, 1), (2, 1), (2, 0) },
        new[] { (5, 1), (5, 2), (3, 2), (3, 0) },
        new[] { (5, 0), (5, 1), (2, 1), (2, 0) },
        new[] { (2, 0), (3, 0) },
        new[] { (1, 0), (1, 1), (3, 1), (3, 0) },
        new[] { (3, 0), (4, 0) },
    };

    /// <summary>The lowest two rows after each guided step, top row first.</summary>
    static readonly string[][] After =
    {
        new[] { ". . . . . 4", ". 5 3 . 6 3" },
        new[] { ". . . . . .", ". 5 3 4 6 3" },
        new[] { ". . . . . .", ". 5 4 4 6 ." },
        new[] { ". . . . . .", ". 5 . 5 6 ." },
        new[] { ". . . . . .", ". . . 6 6 ." },
        new[] { ". . . . . .", ". . . . 7 ." },
    };

    static void PlayGuidedSteps(PlayFixture f)
    {
        for (int step = 0; step < Guided.Length; step++)
        {
            WaitForHint(f, step);
            Drag(f, Guided[step]);
            Assert.Equal(After[step], f.LowRows(2));
        }
    }

    [Fact]
    public void A_new_player_starts_on_the_fixed_board_with_every_block_locked_but_the_hinted_one_and_no_timer()
    {
        var f = Tutorial();
        var t = f.tessary;
        Assert.Equal(new[] { ". . . . . 4", "2 5 2 . 6 3" }, f.LowRows(2));
        Assert.Equal(6, f.LowRows(8).Take(6).Count(r => r == ". . . . . ."));
        Assert.Equal(new[] { (0, 0) }, t.blocks.Where(b => !b.isLocked).Select(b => (b.x, b.y)));
        Assert.All(t.blocks, b => Assert.False(b.coin.activeSelf));
        Assert.True(HighlightCanvas.isEnabled);
        Assert.Equal(Tessary.MergeMessage, f.services.messages.First(m => m != null));
        Assert.Equal(Vector3.Zero, f.parts.view.frame.timerBar!.localScale);
        Assert.True(Timer.paused);
        // the hand starts on the 2 at (0,0); its way goes over the 5 (row 1) rather than through it
        Assert.Equal((0, 0), (t.st.a, t.st.b));
        Assert.Equal((2, 0), (t.ed.a, t.ed.b));
        Assert.True(f.host.RunUntil(() => f.parts.view.hint.hintHand!.position.Y > f.CellCentre(0, 0).Y + 0.5f * f.board.tileWorldHeight, 3f), "the hand never went up a row");
        // time goes by and nothing rises: the tutorial has no rows
        f.host.Frame(60 * 20);
        Assert.Equal(0, t.spawnCount);
        Assert.Equal(0, t.tutorialProcess);
    }

    [Fact]
    public void Each_guided_step_advances_on_its_hinted_move_and_the_board_goes_as_shown()
    {
        var f = Tutorial();
        PlayGuidedSteps(f);
        var t = f.tessary;
        // step 6 raises the prepared row under the 7 and shows the card
        Assert.True(f.host.RunUntil(() => CanYouMergeTo.isEnabled, 5f), "no merge-invitation card");
        Assert.Equal(new[] { ". . . . 7 .", "* * 3 4 3 5" }, f.LowRows(2));
        Assert.Equal(1, t.spawnCount);
        Assert.Equal(0, t.tutorialWrongMoves);
        Assert.All(t.blocks, b => Assert.False(b.coin.activeSelf));
        Assert.Empty(Tessary.linkers);
    }

    // a move that is not the hinted one: the block goes back to its start and the step stays
    public static TheoryData<string, int, (int x, int y)[], string[]> WrongMoves => new()
    {
        { "the 2 dropped into the empty column instead of onto the other 2", 0, new[] { (0, 0), (0, 1), (3, 1) }, new[] { ". . . . . 4", "2 5 2 . 6 3" } },
        { "the 2 lifted and let go where it was", 0, new[] { (0, 0), (0, 1) }, new[] { ". . . . . 4", "2 5 2 . 6 3" } },
        { "the 4 put onto the 6 instead of into column 3", 1, new[] { (5, 1), (4, 1) }, new[] { ". . . . . 4", ". 5 3 . 6 3" } },
    };

    [Theory]
    [MemberData(nameof(WrongMoves))]
    public void A_wrong_move_puts_the_block_back_and_shows_the_hint_again(string what, int step, (int x, int y)[] path, string[] rows)
    {
        var f = Tutorial();
        for (int s = 0; s < step; s++)
        {
            WaitForHint(f, s);
            Drag(f, Guided[s]);
        }
        WaitForHint(f, step);
        Drag(f, path);
        WaitForHint(f, step);
        Assert.True(f.LowRows(2).SequenceEqual(rows), what + "\n" + f.Dump());
        Assert.Equal(1, f.tessary.tutorialWrongMoves);
        Assert.Contains(f.audio.played, p => p.clip == "sound_button_wrong");
        // and the hinted move still completes the step
        Drag(f, Guided[step]);
        WaitForHint(f, step + 1);
    }

    [Fact]
    public void A_locked_block_cannot_be_taken_during_a_guided_step()
    {
        var f = Tutorial();
        Drag(f, (1, 0), (1, 1), (3, 1));
        Assert.Equal(new[] { ". . . . . 4", "2 5 2 . 6 3" }, f.LowRows(2));
        Assert.Equal(0, f.tessary.tutorialProcess);
    }

    [Fact]
    public void Only_the_block_that_moves_is_marked_and_a_drag_of_its_partner_shows_the_hint_again()
    {
        var f = Tutorial();
        var t = f.tessary;
        Assert.True(f.parts.view.hint.hintStart!.activeSelf);
        Assert.False(f.parts.view.hint.hintEnd!.activeSelf);
        int shown = f.services.messages.Count;

        // the partner 2 dragged onto the hinted one: nothing moves, and the player is shown again what to do
        Drag(f, (2, 0), (2, 1), (0, 1), (0, 0));
        Assert.Equal(new[] { ". . . . . 4", "2 5 2 . 6 3" }, f.LowRows(2));
        Assert.Equal((0, 1), (t.tutorialProcess, t.tutorialHintsAgain));
        Assert.Contains(f.audio.played, p => p.clip == "sound_button_wrong");
        Assert.Equal(Tessary.MergeMessage, f.services.messages.Skip(shown).Last(m => m != null));
        Assert.True(t.isHintShowing && f.parts.view.hint.hintStart!.activeSelf && !f.parts.view.hint.hintEnd!.activeSelf);
        Assert.Equal((0, 0), (t.st.a, t.st.b));

        // the hinted move still completes the step, and the next step marks only its mover too
        Drag(f, Guided[0]);
        WaitForHint(f, 1);
        Assert.True(f.parts.view.hint.hintStart!.activeSelf && !f.parts.view.hint.hintEnd!.activeSelf);
        Assert.Equal(0, t.tutorialWrongMoves);
    }

    static PlayFixture FreePhase()
    {
        var f = Tutorial();
        PlayGuidedSteps(f);
        Assert.True(f.host.RunUntil(() => CanYouMergeTo.isEnabled, 5f), "no merge-invitation card");
        f.host.Frame(10);
        f.parts.view.canYouMergeTo!.OnClick();
        Assert.True(f.host.RunUntil(() => !HighlightCanvas.isEnabled && f.tessary.blocks.TrueForAll(b => !b.isLocked), 3f), "the free phase did not begin");
        return f;
    }

    // the buttons the free phase unlocks that have nothing to do yet say so instead of taking the press for nothing
    [Theory]
    [InlineData("DROP", Timer.NoRowsInTutorial)]
    [InlineData("star booster", Tessary.NoBoosterMessage)]
    public void In_the_free_phase_a_button_with_nothing_to_do_says_why(string button, string message)
    {
        var f = FreePhase();
        int rows = f.tessary.spawnCount;
        f.host.RunSeconds(0.6f);
        f.host.Tap((button == "DROP" ? f.parts.view.bottom.dropButton : f.parts.view.bottom.rotateButton).sceneObject);
        Assert.Equal(message, f.services.messages[^1]);
        Assert.Equal(rows, f.tessary.spawnCount);
        Assert.False(f.tessary.isUsedStarGauge);
    }

    [Fact]
    public void In_the_free_phase_the_hint_shows_after_five_idle_seconds_and_not_before()
    {
        var f = FreePhase();
        var t = f.tessary;
        float idleFrom = t.lastMoveTime;
        Assert.True(f.host.RunUntil(() => t.isHintShowing, 8f), "no hint after five idle seconds");
        Assert.InRange(f.world.time.time - idleFrom, Tessary.helpTime, Tessary.helpTime + 0.2f);
        // the first number found twice in list order: the two stars of the prepared row, side by side
        Assert.Equal(((0, 0), (1, 0)), ((t.st.a, t.st.b), (t.ed.a, t.ed.b)));
        // a move hides it, and the next one waits for five more idle seconds
        Drag(f, (2, 0), (2, 1), (4, 1), (4, 0));
        Assert.False(t.isHintShowing);
        float moved = t.lastMoveTime;
        Assert.True(f.host.RunUntil(() => t.isHintShowing, 8f), "no second hint");
        Assert.True(f.world.time.time - moved >= Tessary.helpTime);
    }

    [Fact]
    public void The_hint_clears_a_covered_pair_first_onto_the_last_empty_bottom_cell()
    {
        var f = new PlayFixture().WithBoard(". . . . . .", "3 . . . . .", "2 5 . 2 . .");
        Assert.True(f.tessary.TutorialHint(out var start, out var end));
        // the 2 on the left is covered by a 3: that 3 goes first, to the rightmost empty bottom cell
        Assert.Equal(((0, 1), (5, 0)), (start, end));

        var g = new PlayFixture().WithBoard("4 . . . . .", "2 5 2 6 3 1");
        Assert.True(g.tessary.TutorialHint(out start, out end));
        // no empty bottom cell: onto the first block of another number with room above it
        Assert.Equal(((0, 1), (1, 1)), (start, end));

        var h = new PlayFixture().WithBoard("1 2 3 4 5 6");
        Assert.False(h.tessary.TutorialHint(out _, out _));
    }

    [Fact]
    public void Two_blocks_left_end_the_tutorial_the_flag_is_stored_once_and_the_same_game_goes_on_with_rows()
    {
        var f = FreePhase();
        var t = f.tessary;
        // the player follows each hint: the stars, then the 7 off the covered 3, then the pairs it leaves
        for (int moves = 0; t.blocks.Count > 2 && !TutorialOverCanvas.isEnabled; moves++)
        {
            Assert.True(moves < 10, "the hints did not lead to the end\n" + f.Dump());
            Assert.True(f.host.RunUntil(() => t.isHintShowing || TutorialOverCanvas.isEnabled, 8f), "no hint\n" + f.Dump());
            if (TutorialOverCanvas.isEnabled) break;
            int top = Math.Min(7, Math.Max(t.st.b, t.ed.b) + 1);
            Drag(f, (t.st.a, t.st.b), (t.st.a, top), (t.ed.a, top), (t.ed.a, t.ed.b));
        }
        Assert.True(f.host.RunUntil(() => TutorialOverCanvas.isEnabled, 5f), "no end cover\n" + f.Dump());
        Assert.Equal(2, t.blocks.Count);
        Assert.False(f.services.tutorialCleared);
        Assert.True(Timer.paused);
        int merges = t.mergeCount;

        f.host.Frame(30);
        f.parts.view.tutorialOverCanvas!.OnClick();
        Assert.True(f.host.RunUntil(() => f.services.tutorialCleared, 5f), "the flag was not stored");
        Assert.Equal(1, f.services.tutorialFlagStored);
        Assert.Equal(Vector3.One, f.parts.view.frame.timerBar!.localScale);
        // the end raises one row at once; then the row timer raises the next ones
        Assert.True(f.host.RunUntil(() => t.spawnCount == 2 && !Tessary.isGenerating, 5f), "no row after the tutorial");
        Assert.All(t.blocks, b => Assert.False(b.isLocked));
        f.services.frozen = false;
        Assert.True(f.host.RunUntil(() => t.spawnCount == 3, t.timer.interval + 5f), "the row timer raises no row after the tutorial");
        Assert.False(Tessary.isGameOver);
        Assert.True(t.mergeCount >= merges);
        Assert.False(t.isTutorialRunning);
    }

    [Fact]
    public void A_restart_in_the_middle_starts_the_tutorial_over_on_a_fresh_board_with_nothing_left_of_the_last()
    {
        var f = Tutorial();
        PlayGuidedSteps(f);
        Assert.True(f.host.RunUntil(() => CanYouMergeTo.isEnabled, 5f));
        f.parts.RestartGame();
        Assert.False(CanYouMergeTo.isEnabled);
        Assert.True(f.host.RunUntil(() => Tessary.isBoardSettingEnd, 10f));
        WaitForHint(f, 0);
        Assert.Equal(new[] { ". . . . . 4", "2 5 2 . 6 3" }, f.LowRows(2));
        Assert.Equal(0, f.tessary.spawnCount);
        Assert.Single(f.tessary.trashCan.Children, c => c.name == "TutorialHand");
    }

    [Fact]
    public void Quitting_in_the_middle_saves_no_game_and_the_next_start_plays_the_tutorial_again()
    {
        var store = new MemorySettingsStore();
        var f = Tutorial(store);
        Drag(f, Guided[0]);
        WaitForHint(f, 1);
        // the app goes away (a quit, a kill): nothing of the tutorial's board is stored to resume
        f.world.Quit();
        Assert.NotEqual(1, store.GetInt("hasInstanceData", 0));

        var g = Tutorial(store);
        Assert.Equal(new[] { ". . . . . 4", "2 5 2 . 6 3" }, g.LowRows(2));
        Assert.Equal(0, g.tessary.tutorialProcess);
    }
}
