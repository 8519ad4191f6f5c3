/*
 * Plays the real play screen through taps, keys and application pauses, and checks what becomes of
 * the popup stack, the row timer, the board, the stored values and the coins. Tests that need a
 * game in progress start from Playing, which opens the fixture at a chosen level with a score of
 * 77. Time moves when the fixture's host runs, so a popup is settled or given some seconds before
 * its effect is read. Timer, Tessary, TapToContinue and the scene and popup managers are reached
 * through static members, so their state is not held in the fixture variable.
 */
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.tutorial;
using Cindervale.screens;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.Tests.Screens;

/// <summary>The play screen around the game: the back key and button, the pause popup and its restart, going to the background.</summary>
public sealed class PlayScreenTests
{
    const string Pause = "PlayScene/TopBar/Corner/PauseButton", Back = "PlayScene/TopBar/Corner/BackButton";
    /// <summary>
    /// The upper and lower buttons change meaning with the question. When quitting, Up is Resume
    /// and Down is Quit; when restarting, Up is Restart and Down is Resume.
    /// </summary>
    const string Up = "QuitPopupOnPlay/Window/Content/upBtn", Down = "QuitPopupOnPlay/Window/Content/downBtn";

    /// <summary>
    /// The level and the coins are set before the fixture opens, so the game starts with them.
    /// storeBuys is what a visit to the store adds to the coins. The score of 77 is set last and
    /// serves as a mark: still 77 means the same game, 0 a new one.
    /// </summary>
    static ScreenFixture Playing(int level = 5, int coins = 0, int storeBuys = 0)
    {
        var f = new ScreenFixture(settings: s => s.SetInt("SelectedLevel", level), configure: s =>
        {
            s.coins = coins;
            s.storeBuys = storeBuys;
        }).Opened();
        // a game with something to lose
        f.tessary.SetScore(77);
        return f;
    }

    static string Caption(ScreenFixture f, string button) => f.TextAt(button + "/Label");

    [Fact]
    public void A_popup_holds_the_row_timer_from_its_push_until_two_tenths_of_a_second_after_it_closed()
    {
        var f = Playing();
        // The timer must be seen running first, or finding it paused after the push would prove
        // nothing about the popup.
        Assert.True(f.host.RunUntil(() => !Timer.paused, 2f), "the timer never ran");
        SimplePopupManager.PushPopup("TutorialPopup");
        Assert.True(Timer.paused, "held from the push on");
        f.Settle();
        // a second popup above the first leaves the screen covered when it closes
        f.Open("RatePopup", 0);
        SimplePopupManager.PopPopup();
        f.Settle();
        f.host.RunSeconds(0.3f);
        Assert.True(Timer.paused, "the screen is still under the first popup");
        // Read while the timer is held. After the last popup closes, the 0.25 seconds run below
        // outlast the hold of 0.2, so the timer has moved a little by the final check; the
        // tolerance of 0.1 covers that, but not time lost during the hold.
        float left = f.play.timer.timer;
        SimplePopupManager.PopPopup();
        f.Settle();
        Assert.True(Timer.paused, "held just after the last popup closed");
        f.host.RunSeconds(0.25f);
        Assert.False(Timer.paused);
        Assert.Equal(left, f.play.timer.timer, 0.1f);
    }

    [Fact]
    public void A_game_entered_after_leaving_the_screen_under_a_popup_is_not_held()
    {
        var f = Playing();
        f.Open("TutorialPopup");
        // The scene changes while the popup is still open, and the popup closes on the title
        // screen. A hold that waited for the play screen to see that closing would carry over into
        // the next game.
        SimpleSceneManager.ChangeTo("TitleScene");
        Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == "TitleScene", 5f));
        SimplePopupManager.PopPopup();
        f.Settle();
        SimpleSceneManager.ChangeTo("PlayScene", 5);
        Assert.True(f.host.RunUntil(() => Tessary.isBoardSettingEnd && SimpleSceneManager.isStable && SimpleSceneManager.current?.name == "PlayScene", 10f));
        // Two seconds are well beyond the short hold that follows a closed popup, so a timer still
        // paused then is stuck.
        Assert.True(f.host.RunUntil(() => !Timer.paused, 2f), "the new game's timer is held by a popup long closed");
    }

    [Fact]
    public void The_back_key_asks_before_leaving_and_Resume_keeps_the_game_as_it_was()
    {
        var f = Playing();
        // The blocks are copied as plain values and sorted, so the later comparison sees a moved
        // or changed block but does not depend on the order of the list.
        var rows = f.tessary.blocks.Select(b => (b.x, b.y, b.number)).OrderBy(c => c).ToArray();
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Equal(new[] { "QuitPopupOnPlay" }, f.Stack());
        Assert.Equal(("Resume", "Quit"), (Caption(f, Up), Caption(f, Down)));
        Assert.True(Timer.paused);

        f.host.RunSeconds(0.6f);
        f.Press(Up);
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.False(Tessary.isGameOver);
        Assert.Equal(77, f.tessary.currentScore);
        Assert.Equal(rows, f.tessary.blocks.Select(b => (b.x, b.y, b.number)).OrderBy(c => c).ToArray());
        Assert.Empty(f.errors);
    }

    // how the confirmation is reached; what it says about the game in progress
    [Theory]
    [InlineData("back key", QuitPopupOnPlay.QuitNote)]
    [InlineData("pause title", QuitPopupOnPlay.QuitNote)]
    [InlineData("pause restart", QuitPopupOnPlay.RestartNote)]
    public void The_confirmation_says_plainly_that_its_answer_drops_the_game_in_progress(string way, string note)
    {
        var f = Playing();
        f.host.RunSeconds(0.6f);
        if (way == "back key") f.host.Key(KeyCode.Escape);
        else
        {
            f.Press(Pause);
            f.host.RunSeconds(0.6f);
            f.Press(way == "pause title" ? "PausePopup/Window/Content/titleButton" : "PausePopup/Window/Content/restartButton");
        }
        f.Settle();
        // Both ways through the pause popup end with the confirmation alone on the stack: the
        // pause popup has gone and does not wait beneath it.
        Assert.Equal(new[] { "QuitPopupOnPlay" }, f.Stack());
        Assert.True(f.Shown("QuitPopupOnPlay/Window/Content/noteText"));
        Assert.Equal(note, f.TextAt("QuitPopupOnPlay/Window/Content/noteText"));
        // the note sits between the figures and the buttons, inside the window
        var window = f.Find("QuitPopupOnPlay/Window").GetComponent<RectTransform>()!;
        var content = f.Find("QuitPopupOnPlay/Window/Content").GetComponent<RectTransform>()!;
        // The window is the content plus 80 across and 100 down, so content of 600 by 500 needs a
        // window of 680 by 600. If the note made one grow without the other, this would fail.
        Assert.Equal(content.sizeDelta + new System.Numerics.Vector2(80, 100), window.sizeDelta);
        Assert.True(f.Find("QuitPopupOnPlay/Window/Content/noteText").localPosition.Y > f.Find(Up).localPosition.Y);
    }

    // how the player asks to leave: the back key, the back button, or the pause popup's title button
    public static TheoryData<string> WaysToLeave => new() { "back key", "back button", "pause title" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Quit_abandons_the_saved_game_and_leaves_the_play_screen(string way)
    {
        var f = Playing();
        // The board is saved first, so that the 0 read after quitting shows a save that was
        // dropped and not one that never existed.
        f.tessary.SaveBoardStatus();
        Assert.Equal(1, f.store.GetInt("hasInstanceData", 0));
        bool quit = false;
        f.world.ApplicationQuit += () => quit = true;
        f.host.RunSeconds(0.6f);
        if (way == "back key") f.host.Key(KeyCode.Escape);
        else if (way == "back button") f.host.Tap(f.Find(Back));
        else
        {
            f.Press(Pause);
            f.host.RunSeconds(0.6f);
            f.Press("PausePopup/Window/Content/titleButton");
        }
        f.Settle();
        Assert.Equal(new[] { "QuitPopupOnPlay" }, f.Stack());
        f.host.RunSeconds(0.6f);
        f.Press(Down);
        f.host.RunSeconds(0.5f);

        Assert.Empty(f.Stack());
        // The fallback is 1, the opposite of what is expected, so a missing key cannot pass for a
        // dropped game.
        Assert.Equal(0, f.store.GetInt("hasInstanceData", 1));
        Assert.True(Tessary.isGameOver);
        Assert.Empty(f.tessary.blocks);
        // leaving the play screen goes to the title; the app itself stays
        Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == "TitleScene", 5f));
        Assert.False(quit);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_back_key_closes_an_open_popup_first_and_while_the_game_is_held_opens_nothing()
    {
        var f = Playing();
        f.host.RunSeconds(0.6f);
        f.Press(Pause);
        Assert.Equal(new[] { "PausePopup" }, f.Stack());
        // One press does one thing: it closes the pause popup and does not also bring up the
        // question about quitting.
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Empty(f.Stack());
        Assert.False(Tessary.isGameOver);

        // the end of the game holds the timer: the back key asks the popup manager to close one, which only logs
        f.host.RunSeconds(0.6f);
        // Setting the flag stands for the end of a game without playing to it. Timer.paused
        // answers true at once, with no frame run in between.
        Tessary.isGameOver = true;
        Assert.True(Timer.paused);
        f.host.Key(KeyCode.Escape);
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        // nor does the pause button open anything once the game is over
        f.Press(Pause);
        Assert.Empty(f.Stack());
    }

    [Fact]
    public void A_resumed_game_under_its_tap_to_continue_cover_keeps_the_back_key_and_the_background_off_until_tapped()
    {
        var f = Playing();
        f.host.RunSeconds(0.6f);
        // The save must succeed, because the NewGame call below resumes a stored board, and
        // without one there would be no cover to test.
        Assert.True(f.tessary.SaveBoardStatus());
        f.tessary.NewGame(6, 8);
        Assert.True(f.host.RunUntil(() => Tessary.isBoardSettingEnd, 5f), "the resumed game did not open");
        Assert.True(TapToContinue.isEnabled, "no cover over the resumed game");

        // the cover holds the game: neither asks anything over it
        f.host.Key(KeyCode.Escape);
        // The application goes to the background and comes back under the cover; without the cover
        // the first call would open the pause popup.
        f.world.SetApplicationPaused(true);
        f.world.SetApplicationPaused(false);
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.True(Timer.paused);

        f.Press("PlayScene/Effects/TapToContinue/Backdrop");
        Assert.False(TapToContinue.isEnabled || f.tessary.isBoardCovered, "the tap left the cover");
        f.host.RunSeconds(0.5f);
        // The same key that did nothing before now asks about leaving, so it was the cover that
        // held it back.
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Equal(new[] { "QuitPopupOnPlay" }, f.Stack());
    }

    // the level the game started from, the coins, what the store sells, then: a new game?, coins after, store visits
    public static TheoryData<int, int, int, bool, int, int> Restarts => new()
    {
        { 5, 0, 0, true, 0, 0 },
        { 10, 5, 0, true, 3, 0 },
        { 15, 4, 0, true, 0, 0 },
        { 10, 1, 3, true, 2, 1 },
        { 15, 3, 0, false, 3, 1 },
    };

    /// <summary>
    /// The rows imply a price of 0 at level 5, 2 at 10 and 4 at 15. With 1 coin at level 10 the
    /// player is short, the store adds 3, and 4 less 2 leaves 2 after one visit. With 3 coins at
    /// level 15 the store adds nothing, so the 3 coins stay and the game is left for the title.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restarts))]
    public void Restart_from_the_pause_popup_is_free_from_5_and_paid_from_10_and_15_or_leaves_when_unpaid(
        int level, int coins, int storeBuys, bool newGame, int coinsAfter, int storeVisits)
    {
        var f = Playing(level, coins, storeBuys);
        bool quit = false;
        f.world.ApplicationQuit += () => quit = true;
        f.host.RunSeconds(0.6f);
        f.Press(Pause);
        f.host.RunSeconds(0.6f);
        f.Press("PausePopup/Window/Content/restartButton");
        f.Settle();
        Assert.Equal(new[] { "QuitPopupOnPlay" }, f.Stack());
        Assert.Equal(("Restart", "Resume"), (Caption(f, Up), Caption(f, Down)));
        // the player sees the coins a restart costs
        Assert.Equal(level > 5, f.services.coinOverlay);

        f.host.RunSeconds(0.6f);
        f.Press(Up);
        f.host.RunSeconds(1f);

        Assert.Empty(f.Stack());
        Assert.False(f.services.coinOverlay);
        Assert.Equal(coinsAfter, f.services.coins);
        Assert.Equal(storeVisits, f.services.storeVisits);
        // Coins held plus coins bought less coins left is what was spent: 1 + 3 - 2 = 2 gives one
        // recorded change, 3 + 0 - 3 = 0 gives none. The purchase in the store is not counted
        // among the changes.
        Assert.Equal(coins + storeBuys - coinsAfter == 0 ? 0 : 1, f.services.coinChanges.Count);
        if (coinsAfter != coins + storeBuys) Assert.Equal("START" + level, f.services.coinChanges[0].logName);
        Assert.Equal(0, f.store.GetInt("hasInstanceData", 1));
        // an unpaid restart leaves for the title; the app itself stays
        Assert.False(quit);
        if (!newGame) Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == "TitleScene", 5f));
        if (newGame)
        {
            Assert.False(Tessary.isGameOver);
            // A score of 0 in place of the 77 set by Playing shows that a new game began and the
            // old one was not resumed.
            Assert.Equal(0, f.tessary.currentScore);
            Assert.True(f.host.RunUntil(() => Tessary.isBoardSettingEnd && f.tessary.blocks.Count > 0, 10f));
        }
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Resume_in_the_restart_confirmation_at_10_hides_the_coins_again_and_runs_none_of_the_restart()
    {
        var f = Playing(10, 5);
        f.tessary.SaveBoardStatus();
        f.host.RunSeconds(0.6f);
        f.Press(Pause);
        f.host.RunSeconds(0.6f);
        f.Press("PausePopup/Window/Content/restartButton");
        f.Settle();
        Assert.True(f.services.coinOverlay);
        f.host.RunSeconds(0.6f);
        // In the restart question the lower button is Resume, so this press declines the restart.
        f.Press(Down);
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.False(f.services.coinOverlay);
        Assert.Equal(5, f.services.coins);
        Assert.Equal(77, f.tessary.currentScore);
        Assert.Equal(1, f.store.GetInt("hasInstanceData", 0));
        Assert.False(Tessary.isGameOver);

        // the next opening of the confirmation starts clean: its upper button only closes it
        f.host.RunSeconds(0.6f);
        f.Press(Back);
        f.host.RunSeconds(0.6f);
        f.Press(Up);
        f.host.RunSeconds(0.5f);
        // This time the back button opened the confirmation, so its upper button is Resume. A
        // restart left over from the opening before would run here and leave a score of 0 and 3
        // coins.
        Assert.Equal(77, f.tessary.currentScore);
        Assert.Equal(5, f.services.coins);
    }

    [Fact]
    public void The_pause_popup_shows_the_stored_switches_and_keeps_what_the_player_sets()
    {
        // The notice switch is stored as off and the sound switch is left unset, so the popup has
        // to show one stored value and one default, which is on.
        var f = new ScreenFixture(settings: s => s.SetInt("isNoticeOn", 0)).Opened();
        f.host.RunSeconds(0.6f);
        f.Press(Pause);
        var notice = f.Component<Toggle>("PausePopup/Window/Content/Notice/NotiToggle");
        var sound = f.Component<Toggle>("PausePopup/Window/Content/Sound/SFXToggle");
        Assert.False(notice.isOn);
        Assert.True(sound.isOn);
        f.host.Tap(sound.sceneObject);
        f.host.Tap(notice.sceneObject);
        // Both switches have turned over and are stored while the popup is still open. Each
        // fallback is the opposite of the expected value, so a key that was never written fails
        // the check.
        Assert.Equal((0, 1), (f.store.GetInt("isSfxOn", 1), f.store.GetInt("isNoticeOn", 0)));
        Assert.Equal(new[] { "PausePopup" }, f.Stack());
    }

    [Fact]
    public void Going_to_the_background_during_play_pauses_the_game_and_saves_the_board()
    {
        var f = Playing();
        f.host.RunSeconds(0.6f);
        // Saves are compared with the count at this point, so any made while the game was being
        // set up do not matter.
        int saves = f.tessary.boardSaveCount;
        f.world.SetApplicationPaused(true);
        f.Settle();
        Assert.Equal(new[] { "PausePopup" }, f.Stack());
        Assert.Equal(saves + 1, f.tessary.boardSaveCount);
        Assert.Equal(1, f.store.GetInt("hasInstanceData", 0));
        Assert.Equal(77, f.store.GetInt("currentScore", 0));

        // coming back changes nothing; leaving again with the popup open saves again and opens nothing more
        f.world.SetApplicationPaused(false);
        f.world.SetApplicationPaused(true);
        f.Settle();
        Assert.Equal(new[] { "PausePopup" }, f.Stack());
        Assert.Equal(saves + 2, f.tessary.boardSaveCount);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Going_to_the_background_after_the_game_ended_neither_pauses_nor_saves_a_board()
    {
        var f = Playing();
        f.host.RunSeconds(0.6f);
        Tessary.isGameOver = true;
        int saves = f.tessary.boardSaveCount;
        f.world.SetApplicationPaused(true);
        // Half a second runs so that a popup opened by mistake would have time to appear on the
        // stack.
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.Equal(saves, f.tessary.boardSaveCount);
    }

    // the stored last return, today, then: the days in a row and the stored last return
    public static TheoryData<string?, int, string, int, string> ReturnDays => new()
    {
        { null, 3, "2026/12/24", 3, "2026/12/24" },
        { "2026/12/24", 3, "2026/12/24", 3, "2026/12/24" },
        { "2026/12/23", 3, "2026/12/24", 4, "2026/12/24" },
        { "2026/12/21", 3, "2026/12/24", 0, "2026/12/24" },
        { "2026/12/31", 3, "2026/12/24", 3, "2026/12/31" },
        { "yesterday", 3, "2026/12/24", 3, "2026/12/24" },
    };

    /// <summary>
    /// The count goes by the days between the stored date and today: the 23rd to the 24th is one
    /// day, so 3 becomes 4; the 21st to the 24th is three, so it falls to 0. On the same day it
    /// stays at 3. A missing or unreadable date keeps the count and stores today, while a date
    /// ahead of today keeps both the count and itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReturnDays))]
    public void The_days_in_a_row_grow_by_one_a_day_start_over_after_a_gap_and_ignore_a_date_ahead(
        string? last, int inARow, string today, int inARowAfter, string lastAfter)
    {
        var f = new ScreenFixture(settings: s =>
        {
            // A null row leaves the key out altogether, which is how a player without a stored
            // return is set up.
            if (last != null) s.SetString("last_return_date", last);
            s.SetInt("continuous_return_day", inARow);
        });
        // The day is handed in, so the result does not depend on the clock, and the scene need not
        // be opened. The invariant culture makes the slashes in the format match literally.
        PlaySceneHandler.CountReturnDays(DateTime.ParseExact(today, "yyyy/MM/dd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((inARowAfter, lastAfter), (f.store.GetInt("continuous_return_day", -1), f.store.GetString("last_return_date", "")));
    }

    [Fact]
    public void The_message_strip_shows_a_text_then_fades_and_switches_itself_off()
    {
        var f = new ScreenFixture().Opened();
        var strip = f.Find("PlayScene/Effects/MessageStrip");
        Assert.False(strip.activeSelf);
        MessageHandler.Show("Drag the 2 onto the 2", 1f);
        var text = f.Component<Text>("PlayScene/Effects/MessageStrip/message");
        Assert.True(strip.activeSelf);
        Assert.Equal("Drag the 2 onto the 2", text.text);
        // The text was asked for one second. At 0.9 it is still whole, at 1.5 partly faded, and at
        // 2.1 the strip has switched itself off.
        f.host.RunSeconds(0.9f);
        Assert.Equal(1f, text.color.a);
        f.host.RunSeconds(0.6f);
        Assert.InRange(text.color.a, 0.01f, 0.99f);
        f.host.RunSeconds(0.6f);
        Assert.False(strip.activeSelf);
        // a new text starts white and whole again; none keeps the text
        MessageHandler.Show(null, 5f);
        Assert.Equal(("Drag the 2 onto the 2", 1f), (text.text, text.color.a));
        // The text was given five seconds, so the strip being off 1.1 seconds later shows that
        // Hide cuts the display short and leaves time just for the fade.
        MessageHandler.Hide();
        f.host.RunSeconds(1.1f);
        Assert.False(strip.activeSelf);
    }
    [Fact]
    public void The_best_caption_ends_before_the_best_score_begins_so_the_two_never_overprint()
    {
        var f = Playing();
        var caption = f.Component<Text>("PlayScene/TopBar/Best/BestCaption");
        var score = f.Component<Text>("PlayScene/TopBar/Best/HighScore");
        // the caption grows leftwards from its right edge, the number rightwards from its left edge
        Assert.Equal((TextAnchor.MiddleRight, TextAnchor.MiddleLeft), (caption.alignment, score.alignment));
        Span<System.Numerics.Vector3> a = stackalloc System.Numerics.Vector3[4], b = stackalloc System.Numerics.Vector3[4];
        caption.sceneObject.GetComponent<RectTransform>()!.GetWorldCorners(a);
        score.sceneObject.GetComponent<RectTransform>()!.GetWorldCorners(b);
        // Corner 2 gives the caption's right edge and corner 0 the score's left one. Touching
        // edges fail too, as the comparison is strict.
        Assert.True(a[2].X < b[0].X, $"the caption ends at {a[2].X} and the score starts at {b[0].X}");
    }
    [Fact]
    public void A_row_asked_for_just_before_the_pause_waits_under_the_popup_and_rises_after_Resume()
    {
        var f = Playing();
        // The count is taken before the popup opens and is the measure for both halves of the
        // test: unchanged while the popup is up, larger after it has closed.
        int before = f.tessary.blocks.Count;
        f.Open("PausePopup");
        f.Settle();
        // a DROP that landed as the pause opened: its row must not fill the stack while the player decides
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.RunSeconds(2f);
        Assert.Equal(before, f.tessary.blocks.Count);

        SimplePopupManager.PopPopup();
        // The two seconds have to cover the hold that lasts 0.2 seconds beyond the closing as well
        // as the rise of the waiting row.
        f.host.RunSeconds(2f);
        Assert.True(f.tessary.blocks.Count > before, "the row asked for did not rise once the popup had closed");
        Assert.Empty(f.errors);
    }
}
