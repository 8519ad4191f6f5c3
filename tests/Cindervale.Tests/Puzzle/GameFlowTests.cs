/*
 * Plays whole games without a window and checks how they open, how the row timer counts, pauses
 * and picks its interval, and what happens when the stack is full. Tests build a PlayFixture,
 * whose construction starts a game, and usually call Opened() so that the opening is over before
 * they measure. From there they press buttons or call Tessary directly, advance time through
 * f.host, and read the results from Tessary, the timer and the views. Several flags, such as
 * isGenerating and isGameOver, are static on Tessary and so belong to no single fixture. Blocks
 * and maxNumber count from zero, one below the face a player sees.
 */
using Cindervale.scenes;
using Cindervale.Engine;
using Cindervale.puzzle;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.Tests.Puzzle;

/// <summary>Starting a game, the row timer and the drop button, and the full stack.</summary>
public class GameFlowTests
{
    /// <summary>
    /// Rows are level / 5 + 1, so level 10 gives 10 / 5 + 1 = 3, and the opening maximum is the
    /// level less one, because numbers start at zero.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 4)]
    [InlineData(10, 3, 9)]
    [InlineData(15, 4, 14)]
    public void A_fresh_game_opens_with_one_row_per_five_levels_plus_one(int level, int rows, int maxNumber)
    {
        var f = new PlayFixture(seed: level, selectedLevel: level).Opened();
        Assert.Equal(rows, f.tessary.spawnCount);
        Assert.Equal(maxNumber, f.tessary.maxNumber);
        // A first-merge flag stays up only for a milestone the chosen level has not reached:
        // starting at 10 clears the flag for 10 but leaves those for 15 and 20.
        Assert.Equal(level <= 9, f.tessary.isFirstMerge_10);
        Assert.Equal(level <= 14, f.tessary.isFirstMerge_15);
        Assert.True(f.tessary.isFirstMerge_20);
        Assert.Equal(2, f.tessary.life);
        // whole rows, resting on the floor
        Assert.All(f.tessary.blocks, b => Assert.InRange(b.y, 0, rows - 1));
        // Six blocks a row, together with the range check on y, means the opening rows have no
        // holes: level 5 gives 12 blocks in rows 0 and 1.
        Assert.Equal(6 * rows, f.tessary.blocks.Count);
        Assert.False(Tessary.isGameOver);
        Assert.True(f.parts.view.bottom.dropButton.interactable);
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(15, 4)]
    public void The_opening_rows_stand_on_the_board_as_soon_as_the_game_starts(int level, int rows)
    {
        // Opened() is left out on purpose: the checks below must see the board before the test has
        // advanced a single frame.
        var f = new PlayFixture(selectedLevel: level);
        // made with no rise in the frame the game starts, not after a stillness wait
        Assert.Equal(6 * rows, f.tessary.blocks.Count);
        Assert.All(f.tessary.blocks, b => Assert.Equal(f.CellCentre(b.x, b.y), b.sceneObject.position));
        Assert.False(Tessary.isGenerating);
        // and so does a second game started in the same world
        f.host.RunSeconds(3f);
        // Six columns by eight rows. The selected level carries over, so the second game must open
        // with the same number of rows, again with no frame in between.
        f.tessary.NewGame(6, 8);
        Assert.Equal(6 * rows, f.tessary.blocks.Count);
    }

    [Fact]
    public void A_rising_row_holds_the_row_timer_until_it_has_settled()
    {
        var f = new PlayFixture().Opened();
        f.host.RunSeconds(1f);
        f.parts.view.bottom.dropButton.onClick.Invoke();
        // Read after the click and before the next frame, so it is the value the timer has to keep
        // for the whole rise, whatever the click itself did to it.
        float full = f.timer.timer;
        int frames = 0;
        f.host.Frame();
        // A block that is not STABLE is still on its way. The limit of 60 frames keeps a row that
        // never rests from hanging the test.
        while (f.tessary.blocks.Exists(b => b.state != Tessary.State.STABLE))
        {
            Assert.True(Tessary.isGenerating, $"frame {frames} of the rise: the row counts as made");
            Assert.Equal(full, f.timer.timer);
            f.host.Frame();
            Assert.True(++frames < 60, "the row never settled");
        }
        // Guards the loop above: if the blocks were stable at once, its checks would never run and
        // the test would prove nothing about the hold.
        Assert.True(frames >= 15, $"the rise took only {frames} frames");
        // the timer starts again once the row rests
        f.host.Frame(3);
        Assert.False(Tessary.isGenerating);
        Assert.True(f.timer.timer < full);
    }

    /// <summary>
    /// The cases hold functions that find a button, not buttons, because the data is built before
    /// the test has a fixture whose view could supply them.
    /// </summary>
    public static TheoryData<string, Func<Cindervale.screens.PlaySceneHandler, Cindervale.Engine.Button>> Buttons => new()
    {
        { "drop", p => p.view.bottom.dropButton },
        { "star booster", p => p.view.bottom.rotateButton },
        { "merge item", p => p.view.bottom.itemButtons[Tessary.ItemMerge] },
        { "bomb", p => p.view.bottom.itemButtons[Tessary.ItemBomb] },
        { "sort", p => p.view.bottom.itemButtons[Tessary.ItemSort] },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_play_button_clicks_once_however_fast_it_is_pressed(string name, Func<Cindervale.screens.PlaySceneHandler, Cindervale.Engine.Button> button)
    {
        // Presses are counted by the "button" sound. Only the change from the starting count
        // matters, so sounds played during the opening do no harm.
        var f = new PlayFixture().Opened();
        int before = f.Plays("button");
        f.host.Tap(button(f.parts).sceneObject);
        Assert.True(before + 1 == f.Plays("button"), $"the {name} button played {f.Plays("button") - before} clicks");
        // a second press within half a second makes no second click
        f.host.Tap(button(f.parts).sceneObject);
        Assert.Equal(before + 1, f.Plays("button"));
    }

    [Fact]
    public void The_row_timer_bar_shrinks_with_the_countdown_and_fills_again_with_the_next_row()
    {
        var f = new PlayFixture().Opened();
        var bar = f.parts.view.frame.progressBar!;
        // The bar's parent is as wide as a full bar, which gives a reference that does not shrink
        // with the countdown.
        float full = bar.sceneObject.parent!.GetComponent<RectTransform>()!.sizeDelta.X;
        float interval = f.timer.interval;
        Assert.Equal(full, bar.sizeDelta.X, 1);
        // Each pass runs another quarter of the interval, so part is the share used up so far:
        // after the second pass the bar should be half its full width, give or take 0.03. The
        // check before it ties the width to the timer itself.
        foreach (float part in new[] { 0.25f, 0.5f, 0.75f })
        {
            f.host.RunSeconds(interval * 0.25f);
            Assert.Equal(full * f.timer.timer / interval, bar.sizeDelta.X, 1);
            Assert.InRange(bar.sizeDelta.X / full, 1 - part - 0.03f, 1 - part + 0.03f);
        }
        int rows = f.tessary.spawnCount;
        // Three quarters have gone by, so about one quarter is left and a whole interval is ample
        // time to wait.
        Assert.True(f.host.RunUntil(() => f.tessary.spawnCount > rows, interval));
        f.Settle();
        f.host.Frame(2);
        // The timer starts again as soon as the row rests, so a few frames may already have been
        // taken off the full width.
        Assert.InRange(bar.sizeDelta.X / full, 0.9f, 1f);
    }

    [Fact]
    public void The_buttons_stay_locked_and_the_timer_still_during_the_opening()
    {
        // Without Opened() the opening is still under way. The last check confirms that it had not
        // ended after all 25 frames, so the timer was really watched during the opening.
        var f = new PlayFixture();
        f.host.Frame(5);
        Assert.False(f.parts.view.bottom.dropButton.interactable);
        float left = f.timer.timer;
        f.host.Frame(20);
        Assert.Equal(left, f.timer.timer);
        Assert.False(Tessary.isBoardSettingEnd);
    }

    [Fact]
    public void The_timer_counts_down_and_makes_a_row_when_it_runs_out()
    {
        var f = new PlayFixture().Opened();
        int rows = f.tessary.spawnCount;
        float interval = f.timer.interval;
        f.host.RunSeconds(1f);
        Assert.InRange(f.timer.timer, interval - 1.1f, interval - 0.9f);
        // The count rises by exactly one when the timer runs out. About interval - 1 seconds
        // remain here, so the limit leaves some three seconds to spare.
        Assert.True(f.host.RunUntil(() => f.tessary.spawnCount == rows + 1, interval + 2f));
        f.Settle();
        // A new row enters at the bottom and fills all six columns of y 0, which means the older
        // blocks have moved up.
        Assert.Equal(6, f.tessary.blocks.Count(b => b.y == 0));
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// Both actions start something that takes several frames and holds the row timer meanwhile, so
    /// a new game can arrive before the hold is released.
    /// </summary>
    public static TheoryData<string, Action<PlayFixture>> CutShort => new()
    {
        { "the merge item", f => f.tessary.HandleMergeItem(f.tessary.blocks[0]) },
        { "a row rising", f => f.tessary.CreateBlockLine(0.5f, null) },
    };

    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_new_game_started_while_the_last_one_had_something_under_way_makes_rows_again(string what, Action<PlayFixture> underWay)
    {
        // a retry or restart lands while the last game's routine still holds the row timer
        var f = new PlayFixture().Opened();
        underWay(f);
        // One frame lets the routine get going; NewGame then interrupts it midway. If its hold
        // outlived the old game, the wait below for a further row would time out.
        f.host.Frame();
        f.tessary.NewGame(Board.width, Board.height);
        Assert.True(f.host.RunUntil(() => Tessary.isBoardSettingEnd, 10f));
        int rows = f.tessary.spawnCount;
        Assert.True(f.host.RunUntil(() => f.tessary.spawnCount > rows, f.timer.interval + 3f), $"after {what} no row rose in the next game");
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// Each case switches on one reason to hold the timer, on a game that would otherwise count
    /// down. Those that ignore their argument set static state, the others act on the fixture's own
    /// services or board.
    /// </summary>
    public static TheoryData<string, Action<PlayFixture>> PauseCases => new()
    {
        { "a popup is open", f => f.services.popupOpen = true },
        { "an overlay covers the board", f => f.services.overlay = true },
        { "booster arrows fly", _ => BoosterArrow.isEnabled = true },
        { "the board highlight shows", f => f.tessary.HighlightBoard(true, "Tap The Block!") },
        { "a board-wide animation runs", _ => Tessary.isAnimating = true },
        { "a row is being made", _ => Tessary.isGenerating = true },
        { "the tutorial is not cleared", f => f.services.tutorialCleared = false },
        { "the game is over", _ => Tessary.isGameOver = true },
        { "the developer freeze is on", f => f.services.frozen = true },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void The_timer_does_not_count_down_while(string why, Action<PlayFixture> hold)
    {
        var f = new PlayFixture().Opened();
        hold(f);
        float left = f.timer.timer;
        f.host.RunSeconds(2f);
        // The comparison is exact, so even one counted frame among the two seconds fails.
        // Assert.True is used for the message, which names the reason that did not hold.
        Assert.True(left == f.timer.timer, $"the timer ran while {why}");
    }

    [Fact]
    public void After_the_developer_freeze_the_first_frame_covers_the_frozen_time()
    {
        var f = new PlayFixture().Opened();
        f.services.frozen = true;
        f.host.RunSeconds(2f);
        f.services.frozen = false;
        // Nothing is taken off while frozen, but the time is not forgotten: the single frame after
        // the release takes off about 2 seconds at once.
        float left = f.timer.timer;
        f.host.Frame();
        Assert.InRange(left - f.timer.timer, 1.9f, 2.1f);
    }

    /// <summary>
    /// Cases sit on both sides of each limit. A maxNumber of 9 is a face of 10, so 8 still gives
    /// lv0 and 9 gives lv10. The score counts only at 19: 99999 changes nothing at 8 or 18, while
    /// at 19 the steps come just above 8000, 9000 and 10000.
    /// </summary>
    public static TheoryData<int, int, string> IntervalCases => new()
    {
        // maxNumber, score => which interval
        { 4, 0, "lv0" }, { 8, 99999, "lv0" },
        { 9, 0, "lv10" }, { 13, 0, "lv10" },
        { 14, 0, "lv15" }, { 18, 99999, "lv15" },
        { 19, 0, "lv20" }, { 19, 8000, "lv20" },
        { 19, 8001, "9" }, { 19, 9000, "9" }, { 19, 9001, "8" }, { 19, 9500, "8" }, { 19, 10000, "8" },
        { 19, 10001, "6" },
    };

    [Theory]
    [MemberData(nameof(IntervalCases))]
    public void The_row_interval_follows_the_maximum_and_at_twenty_the_score(int maxNumber, int score, string expected)
    {
        var f = new PlayFixture().Opened();
        var time = Tessary.gameData.timeData!;
        f.tessary.SetMaxNumber(maxNumber);
        f.tessary.SetScore(score);
        // A name is looked up in the loaded time data, so retuning those values does not break the
        // test; any other text is the number of seconds itself, so "9" means 9.
        float seconds = expected switch
        {
            "lv0" => time.lv0Timer,
            "lv10" => time.lv10Timer,
            "lv15" => time.lv15Timer,
            "lv20" => time.lv20Timer,
            _ => float.Parse(expected),
        };
        Assert.Equal(seconds, f.timer.interval);
    }

    [Fact]
    public void The_play_clock_starts_when_the_opening_is_over()
    {
        var f = new PlayFixture().Opened();
        // The opening takes time, yet playTime is still near zero when it ends. After that, two
        // seconds of play are booked under lv10Time and none under lv15Time.
        Assert.InRange(f.tessary.playTime, 0f, 0.05f);
        f.host.RunSeconds(2f);
        Assert.InRange(f.tessary.lv10Time, 1.95f, 2.05f);
        Assert.Equal(0f, f.tessary.lv15Time);
    }

    [Fact]
    public void Pressing_the_drop_button_twice_quickly_adds_two_rows()
    {
        var f = new PlayFixture().Opened();
        int rows = f.tessary.spawnCount;
        int blocks = f.tessary.blocks.Count;
        f.host.Tap(f.parts.view.bottom.dropButton.sceneObject);
        f.host.Tap(f.parts.view.bottom.dropButton.sceneObject);
        // Checked before Settle: the rows are counted at the press, not when they come to rest.
        // The limit that swallows a quick second click sound does not swallow the second row.
        Assert.Equal(rows + 2, f.tessary.spawnCount);
        f.Settle();
        // a row moves every block to a cell of its own: nothing lands on anything, so nothing merges
        Assert.Equal(blocks + 12, f.tessary.blocks.Count);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_row_due_while_a_block_sits_in_the_top_row_stops_the_game_instead_of_adding_a_row()
    {
        // The first string is the top row, so column 0 is filled up to y 7 and has no room to
        // rise. The numbers all differ, so no merge can make room while the board settles.
        var f = new PlayFixture().WithBoard(
            "1 . . . . .",
            "2 . . . . .",
            "3 . . . . .",
            "4 . . . . .",
            "5 . . . . .",
            "6 . . . . .",
            "7 . . . . .",
            "8 . . . . .");
        f.Settle();
        int blocks = f.tessary.blocks.Count;
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.RunSeconds(1f);
        Assert.Equal(blocks, f.tessary.blocks.Count);
        Assert.False(f.tessary.enabled);
        // The flag stays up after the refused row, which also holds the row timer, so no further
        // row falls due on the stopped board.
        Assert.True(Tessary.isGenerating);
        Assert.True(Tessary.isGameOver);
        Assert.All(f.tessary.blocks, b => Assert.True(b.isLocked));
        Assert.False(f.parts.view.bottom.dropButton.interactable);
        Assert.Empty(f.screens.opened);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void With_a_video_to_show_the_full_stack_offers_the_continue_popup()
    {
        // The video is made available before the game starts. Without it, the same board ends the
        // game with no popup, as the test above shows.
        var f = new PlayFixture(configure: s => s.video = true).WithBoard(
            "1 . . . . .", "2 . . . . .", "3 . . . . .", "4 . . . . .", "5 . . . . .", "6 . . . . .", "7 . . . . .", "8 . . . . .");
        f.Settle();
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.RunSeconds(1.5f);
        Assert.Equal("ContinuePopup", f.screens.openPopup);
        // Single() also fails if more than one popup was opened. While this one is open the game
        // is not yet over; declining it with false ends it.
        Assert.Equal(f.tessary.maxNumber, f.screens.opened.Single().param);
        Assert.False(Tessary.isGameOver);
        f.screens.Answer(false);
        f.host.Frame(2);
        Assert.True(Tessary.isGameOver);
    }

    [Fact]
    public void Without_continues_left_the_full_stack_ends_the_game_even_with_a_video()
    {
        var f = new PlayFixture(configure: s => s.video = true).WithBoard(
            "1 . . . . .", "2 . . . . .", "3 . . . . .", "4 . . . . .", "5 . . . . .", "6 . . . . .", "7 . . . . .", "8 . . . . .");
        // A fresh game has a life of 2. At zero the continue popup is not offered, though a video
        // is available; other popups may still open.
        f.tessary.life = 0;
        f.Settle();
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.RunSeconds(1.5f);
        Assert.DoesNotContain(f.screens.opened, p => p.name == "ContinuePopup");
        Assert.True(Tessary.isGameOver);
    }

    [Fact]
    public void A_new_game_without_the_tutorial_cleared_makes_no_rows_and_hides_the_timer()
    {
        // Set through configure because construction already starts the game, and the tutorial
        // state decides there whether rows are made.
        var f = new PlayFixture(configure: s => s.tutorialCleared = false);
        f.host.RunSeconds(3f);
        // only the tutorial's own board: no row was made, and the timer's bar is out of sight
        Assert.Equal(0, f.tessary.spawnCount);
        Assert.Equal(6, f.tessary.blocks.Count);
        Assert.Equal(System.Numerics.Vector3.Zero, f.timer.sceneObject.localScale);
        Assert.Equal(System.Numerics.Vector3.Zero, f.parts.view.frame.timerBar!.localScale);
        Assert.False(f.parts.view.bottom.dropButton.interactable);
    }

    [Fact]
    public void The_developer_labels_follow_the_maximum_and_the_rows()
    {
        var f = new PlayFixture(developer: true).Opened();
        var info = f.parts.view.top.info;
        f.tessary.SetMaxNumber(7);
        Assert.Equal("Level: 8", info.level!.text);
        Assert.Equal($"Link: {f.tessary.min_link_num}개 ~ {f.tessary.max_link_num}개", info.linkNum!.text);
        Assert.Equal($"Number: {f.tessary.min_block_num} ~ {f.tessary.max_block_num}", info.fillrate!.text);
        Assert.Equal($"Wave: {f.tessary.spawnCount}", info.waveCount!.text);
        Assert.Equal("난이도: First", info.difficulty!.text);
        // reading the difficulty shows nothing; the next row shows the one it is read with
        f.tessary.super_difficulty = CVConst.Difficulty.Hard;
        // The value is thrown away: the getter is run only to show that reading it leaves the
        // label alone. The label changes with the next row, made below.
        _ = f.tessary.difficulty;
        Assert.Equal("난이도: First", info.difficulty!.text);
        f.tessary.CreateBlockLine(0, null);
        Assert.Equal("난이도: Hard", info.difficulty!.text);
        f.host.RunSeconds(1.2f);
        Assert.Matches(@"^Time: \d\d:\d\d$", info.playTime!.text);
    }
}
