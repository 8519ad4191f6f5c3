/*
 * Plays the end of a game on the real play scene: a full stack gets one more row, and the tests
 * follow what happens up to the result popup. Most tests take a settled full board from Full,
 * force the row with TopOut and run frames until a named popup opens. From there a continue is
 * paid or refused, or the game ends and its record, coins, events and saved state are compared.
 * The tests read Tessary's static flags as well as the fixture's own objects, so a check holds
 * only for the moment it is made, and the number of seconds run before it matters.
 */
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>The stack at the top: the continue offer and its payments, the shake, the end of the game and what it records.</summary>
public class EndOfGameTests
{
    /// <summary>Column 0 full to the top; columns 4 and 5 hold a 9 over four numbers each, so the rows left after a continue have a pair.</summary>
    static readonly string[] FullStack =
    {
        "1 . . . . .",
        "2 . . . . .",
        "3 . . . . .",
        "4 . . . 9 9",
        "5 . . . 10 14",
        "6 . . . 11 15",
        "7 . . . 12 16",
        "8 . . . 13 17",
    };

    /// <summary>
    /// The board is settled before it is returned, so a test starts with nothing falling. The eight
    /// numbers of column 0 all differ, so settling merges none of them and the column stays full.
    /// Services are changed through configure; a store is passed only when the test reads the
    /// settings back from disk.
    /// </summary>
    static PlayFixture Full(Action<TestServices>? configure = null, ISettingsStore? store = null)
    {
        var f = new PlayFixture(configure: configure, store: store).WithBoard(FullStack);
        f.Settle();
        return f;
    }

    /// <summary>A row is due: the stack is full.</summary>
    static void TopOut(PlayFixture f, float seconds = 0.5f)
    {
        f.tessary.CreateBlockLine(0.3f, null);
        // Half a second is enough to reach isGameOver when no continue can be offered, but it is
        // too short for the offer to open. A test that expects ContinuePopup has to go on running
        // frames after this.
        f.host.RunSeconds(seconds);
    }

    /// <summary>
    /// The condition is evaluated before the message, so a failure lists the popups opened during
    /// the wait as well as those before it.
    /// </summary>
    static void RunUntilPopup(PlayFixture f, string name, float seconds = 10f) =>
        Assert.True(f.host.RunUntil(() => f.screens.openPopup == name, seconds), $"no {name} opened; opened: {string.Join(", ", f.screens.opened.Select(o => o.name))}");

    [Fact]
    public void The_end_of_a_game_records_it_pays_its_coins_and_abandons_the_saved_game_in_one_save()
    {
        var folder = Directory.CreateTempSubdirectory("cindervale-end-").FullName;
        var clock = new FixedWallClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc));
        try
        {
            // Both stores are declared inside the try, so they are disposed before the finally
            // deletes the folder that holds their database.
            using var store = SqliteSettingsStore.Open(Path.Combine(folder, "settings.db"), clock);
            var f = Full(s => s.coins = 40, store);
            f.tessary.bestScore = 100;
            f.tessary.SetScore(150);
            f.tessary.SetGainCoin(3);
            f.tessary.SetTwentyCount(2);
            // The play time is recorded in whole seconds: 61.5 counts as 61, which makes the total
            // 1000 + 61 = 1061.
            f.tessary.lv10Time = 61.5f;
            f.tessary.totalPlayTime = 1000;
            f.tessary.totalGainCoin = 7;
            // A board is saved first, so that the 0 read later from hasInstanceData shows the end
            // of the game dropped a saved game, not that there was none.
            Assert.True(f.tessary.SaveBoardStatus());

            TopOut(f);

            Assert.True(Tessary.isGameOver);
            // A second store on the same database, opened while the first is still open, sees only
            // what was really written, not values held in memory.
            using var after = SqliteSettingsStore.Open(Path.Combine(folder, "settings.db"), clock);
            Assert.Equal(0, after.GetInt("hasInstanceData"));
            Assert.Equal(1, after.GetInt("playCount"));
            Assert.Equal(150, after.GetInt("lastScore"));
            Assert.Equal(150, after.GetInt("bestScore"));
            Assert.Equal(1, after.GetInt("bestScoreCount"));
            Assert.Equal(1061, after.GetInt("totalPlayTime"));
            Assert.Equal(7 + 3 + 2, after.GetInt("totalGainCoin"));
            // The number beside the log name is the balance after the change: 40 coins, plus 3
            // gained, plus 2 for the twenties, is 45.
            Assert.Equal(new[] { ("RESULT", 45) }, f.services.coinChanges);
            // The last two figures are the score and the best before this game, so 100 is expected
            // here although the stored best is already 150.
            Assert.Contains("LevelQuality(1,1,28,150,100)", f.services.events);
            // maxNumber is copied from the game, so this comparison checks the other values of the
            // record and leaves that one open.
            Assert.Equal(new FinishedGame(150, 100, true, 8, 3, 2, 5, 61, 1, 28) with { maxNumber = f.tessary.maxNumber }, f.tessary.lastFinishedGame);
            Assert.Empty(f.errors);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("the stack at the top")]
    [InlineData("the developer's end of the game")]
    public void Once_the_game_is_over_DROP_shows_it_takes_no_press_and_raises_no_row(string how)
    {
        using var log = new Cindervale.Tests.Engine.Logging.LogCapture();
        var f = Full();
        if (how == "the stack at the top") TopOut(f);
        else
        {
            f.tessary.EndGame();
            f.host.RunSeconds(0.5f);
        }
        Assert.True(Tessary.isGameOver);
        // Counted after the game is over, so a row raised on the way to the end is not blamed on
        // the press below.
        int rows = f.tessary.spawnCount;
        Assert.False(f.parts.view.bottom.dropButton.interactable);
        Assert.All(f.parts.view.bottom.itemButtons, b => Assert.False(b.interactable));
        // a press that reaches it anyway (a key, a script) asks for nothing
        f.timer.OnClickDrop();
        // A second of frames gives a row that was asked for with a delay the time to appear.
        f.host.RunSeconds(1f);
        Assert.Equal(rows, f.tessary.spawnCount);
        // The unchanged row count alone could have other causes; the log line shows that the press
        // arrived and was turned away because the game is over.
        Assert.True(log.Sink.Contains(LogLevel.Info, "Timer.OnClickDrop - the game is over: no row"));
    }

    [Fact]
    public void A_game_below_the_best_keeps_the_best_and_counts_no_new_best()
    {
        var f = Full();
        f.tessary.bestScore = 1000;
        f.tessary.SetScore(500);
        TopOut(f);
        Assert.Equal((1000, 0, 500, 1), (f.tessary.bestScore, f.tessary.bestScoreCount, f.tessary.lastScore, f.tessary.playCount));
        // 500 against 1000 is 50% below the best, which gives -28, the mirror of the +28 for 150
        // against 100.
        Assert.Contains("LevelQuality(1,0,-28,500,1000)", f.services.events);
        Assert.Empty(f.services.coinChanges); // nothing picked up, no 20: nothing to pay
    }

    /// <summary>
    /// The rows fit a dead band of 30% either side of the best, then a straight climb to 100 at a
    /// 100% difference, with the fraction dropped: 150 against 100 is 50% up, and (50 - 30) / 70
    /// gives 28. A gain above 100% stays at 100. With no best yet, any score in the rows gives 100
    /// and zero gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100, -100)]
    [InlineData(200, 100, 100)]
    [InlineData(150, 100, 28)]
    [InlineData(130, 100, 0)]
    [InlineData(70, 100, 0)]
    [InlineData(5, 0, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(1000, 100, 100)]
    public void The_quality_figure_measures_the_score_against_the_best(int score, int best, int quality) =>
        Assert.Equal(quality, Tessary.Quality(score, best));

    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 4.5f)]
    public void The_board_greys_and_the_result_opens_after_the_grey_out_later_with_a_new_best(bool newBest, float after)
    {
        var f = Full();
        f.tessary.bestScore = 100;
        f.tessary.SetScore(newBest ? 300 : 50);
        Assert.Equal(newBest, f.tessary.didAchieveHighscore);
        // TopOut is not used here because it runs a fixed half second. The clock has to be read on
        // the frame the game ends, as the delay is checked to within about a tenth of a second.
        f.tessary.CreateBlockLine(0.3f, null);
        Assert.True(f.host.RunUntil(() => Tessary.isGameOver, 2f));
        float over = Time.time;

        // At 1.2 seconds the greying is complete and the result, due at 1.5 at the earliest, has
        // not opened.
        f.host.RunSeconds(1.2f);
        Assert.All(f.tessary.blocks, b => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), b.bg.color));
        if (newBest)
        {
            // These steps add up to 2.4 seconds, well inside the 4.5 of a new best, so the effects
            // are seen running before the result opens.
            f.host.RunSeconds(0.6f);
            Assert.True(f.parts.view.fx.newBestCanvas.activeSelf);
            Assert.True(f.parts.view.fx.EffClearPaper.sceneObject.activeSelf);
            f.host.RunSeconds(0.6f);
            Assert.Equal((1, 1), (f.Plays("fireworks"), f.Plays("applause")));
        }
        RunUntilPopup(f, "ResultPopup");

        Assert.InRange(Time.time - over, after - 0.05f, after + 0.1f);
        Assert.False(f.parts.view.fx.newBestCanvas.activeSelf);
        Assert.Equal(1, f.Plays("game_over_cartoon"));
        Assert.Equal(newBest, f.screens.lastResult!.isNewBest);
        Assert.Equal(newBest ? 1 : 0, f.Plays("fireworks"));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Playing_again_from_the_result_starts_a_fresh_game()
    {
        var f = Full();
        f.tessary.SetScore(300);
        TopOut(f);
        RunUntilPopup(f, "ResultPopup");
        f.screens.Answer(true);
        f.Opened();
        Assert.False(Tessary.isGameOver);
        Assert.False(f.parts.view.fx.EffClearPaper.sceneObject.activeSelf);
        // A fresh game has two rows, no score and both lives back. playCount stays at 1 because it
        // counts games that ended, not games begun.
        Assert.Equal((2, 0, 1, 2), (f.tessary.spawnCount, f.tessary.currentScore, f.tessary.playCount, f.tessary.life));
        Assert.DoesNotContain(f.tessary.blocks, b => b.y > 1);
        Assert.True(f.parts.view.bottom.dropButton.interactable);
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_result_goes_to_the_title_or_with_no_title_to_a_new_game(bool hasTitle)
    {
        var f = Full();
        f.screens.hasTitle = hasTitle;
        TopOut(f);
        RunUntilPopup(f, "ResultPopup");
        f.screens.Answer(false);
        f.host.RunSeconds(3f);
        // The visit to the title is asked for in both cases; with no title to show, a new game
        // starts instead.
        Assert.Equal(1, f.screens.titleVisits);
        Assert.DoesNotContain(f.tessary.blocks, b => b.y > 1);
        Assert.Equal(!hasTitle, !Tessary.isGameOver);
        // A new game opens with two rows of six, 12 blocks; behind the title the board is empty.
        Assert.Equal(hasTitle ? 0 : 12, f.tessary.blocks.Count);
    }

    [Fact]
    public void A_continue_paid_with_coins_shakes_off_the_four_lowest_rows_and_play_goes_on()
    {
        // A continue costs 180 coins, so 200 leaves the 20 expected below.
        var f = Full(s => { s.video = true; s.coins = 200; });
        int score = f.tessary.currentScore;
        TopOut(f);
        Assert.Null(f.screens.openPopup);
        RunUntilPopup(f, "ContinuePopup", 1f);
        Assert.False(Tessary.isGameOver);

        Assert.True(f.screens.PayWithCoins(f.tessary));

        Assert.Equal(new[] { ("CONTINUE", 20) }, f.services.coinChanges);
        Assert.Equal(1, f.tessary.continueByCoinCount);
        Assert.Equal(1, f.tessary.life);
        Assert.True(Tessary.isAnimating);
        f.host.RunSeconds(1f);
        // After a second of shaking all eight rows are still on the board; the four lowest go only
        // later, during Settle.
        Assert.Equal(FullStack.Length, f.Rows().Count(r => r != ". . . . . ."));
        f.Settle();
        Assert.Equal(new[] { "1 . . . . .", "2 . . . . .", "3 . . . . .", "4 . . . 9 9" }, f.LowRows(4));
        // Each block shaken off adds its own number to the score: 26 from column 0, 46 from column
        // 4 and 62 from column 5, 134 in all.
        Assert.Equal(score + 8 + 7 + 6 + 5 + 10 + 11 + 12 + 13 + 14 + 15 + 16 + 17, f.tessary.currentScore);
        Assert.False(Tessary.isGameOver || Tessary.isAnimating || Tessary.isGenerating);
        Assert.All(f.tessary.blocks, b => Assert.False(b.isLocked));
        Assert.True(f.parts.view.bottom.dropButton.interactable);
        Assert.True(f.tessary.enabled);
        Assert.Equal(f.LowRows(4), f.Rows()[4..]);
        // A continued game has not ended, so nothing of it may be recorded yet.
        Assert.Equal(0, f.store.GetInt("playCount"));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_continue_saves_at_once_the_board_it_leaves_so_a_kill_during_the_shake_does_not_bring_back_the_full_stack()
    {
        var f = Full(s => { s.video = true; s.coins = 200; });
        TopOut(f);
        RunUntilPopup(f, "ContinuePopup", 1f);
        int saves = f.tessary.boardSaveCount;
        Assert.True(f.screens.PayWithCoins(f.tessary));
        Assert.Equal(saves + 1, f.tessary.boardSaveCount);
        f.host.RunSeconds(0.5f); // shaking

        var saved = new SavedBoard();
        // Null means that the saved board could be read.
        Assert.Null(Tessary.ReadSavedBoard(saved));
        // The save already holds the board as it will be after the shake, with the four upper rows
        // moved down to the floor, while the blocks on screen still stand eight high.
        Assert.Equal(new[] { ". . . . . .", "1 . . . . .", "2 . . . . .", "3 . . . . .", "4 . . . 9 9" },
            saved.ToString().Split('\n')[3..8]);
        // The spent life is in the same save, so a restart cannot give it back.
        Assert.Equal(1, f.store.GetInt("life"));
        Assert.Equal(FullStack.Length, f.Rows().Count(r => r != ". . . . . ."));
    }

    [Fact]
    public void Two_rows_due_on_a_full_stack_make_one_offer()
    {
        var f = Full(s => s.video = true);
        f.tessary.CreateBlockLine(0.3f, null);
        f.tessary.CreateBlockLine(0.3f, null);
        RunUntilPopup(f, "ContinuePopup", 1.5f);
        // Two more seconds leave room for a second offer from the second row, which must not come.
        f.host.RunSeconds(2f);
        Assert.Single(f.screens.opened);
        f.screens.Answer(false);
        RunUntilPopup(f, "ResultPopup");
        Assert.Equal(new[] { "ContinuePopup", "ResultPopup" }, f.screens.opened.Select(o => o.name));
        Assert.Equal(1, f.tessary.playCount);
    }

    [Fact]
    public void With_the_wallet_the_continue_and_the_end_of_the_game_move_the_stored_coins()
    {
        // The wallet has to be installed through the fixture's settings step, which Full does not
        // pass on, so the fixture is built by hand.
        var f = new PlayFixture(configure: s => { s.video = true; s.realWallet = true; },
            settings: _ => Cindervale.economy.Economy.Install(World.Current, purchasing: null)).WithBoard(FullStack);
        f.Settle();
        Cindervale.economy.Store.SetCoin("TEST", 200, false);
        TopOut(f);
        RunUntilPopup(f, "ContinuePopup", 1f);
        Assert.True(f.screens.PayWithCoins(f.tessary));
        Assert.Equal(20, Cindervale.economy.Store.coin);
        // The shake must be over before the board is cleared and filled again for the second
        // top-out.
        f.Settle();
        f.tessary.SetGainCoin(5);
        f.tessary.AbandonAll();
        f.host.Frame();
        f.Place(FullStack);
        f.Settle();
        TopOut(f);
        RunUntilPopup(f, "ContinuePopup", 1f);
        Assert.False(f.screens.PayWithCoins(f.tessary));
        f.screens.Answer(false);
        // No frame runs between the refusal and this check, so the coins are paid as soon as the
        // offer is refused. The recorded gain is used because the game may have picked up more
        // than the 5 set above.
        Assert.Equal(20 + f.tessary.lastFinishedGame!.resultGainCoin, Cindervale.economy.Store.coin);
        Assert.True(f.tessary.lastFinishedGame.resultGainCoin >= 5);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Too_few_coins_pay_nothing_and_keep_the_offer_open_until_it_is_refused()
    {
        // One coin short of the price of 180.
        var f = Full(s => { s.video = true; s.coins = 179; });
        TopOut(f);
        RunUntilPopup(f, "ContinuePopup", 1f);

        Assert.False(f.screens.PayWithCoins(f.tessary));

        Assert.Equal("ContinuePopup", f.screens.openPopup);
        // A payment that fails for lack of coins asks for the store once and leaves both the offer
        // and the lives as they were.
        Assert.Equal(1, f.screens.storeRequests);
        Assert.Empty(f.services.coinChanges);
        Assert.Equal((0, 2), (f.tessary.continueByCoinCount, f.tessary.life));
        f.screens.Answer(false);
        Assert.True(Tessary.isGameOver);
        RunUntilPopup(f, "ResultPopup");
        Assert.Equal(1, f.tessary.playCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_continue_by_video_continues_only_when_the_video_paid_its_reward(bool rewarded)
    {
        var f = Full(s => { s.video = true; s.videoRewards = rewarded; });
        TopOut(f);
        RunUntilPopup(f, "ContinuePopup", 1f);

        f.screens.PayWithVideo(f.tessary);

        Assert.Equal(new[] { "VideoAds(Impression,Continue)", rewarded ? "VideoAds(Receive,Continue)" : "VideoAds(Cancel,Continue)" },
            f.services.events.Where(e => e.StartsWith("VideoAds")));
        Assert.Equal(rewarded ? 1 : 0, f.tessary.continueByAdCount);
        // A video that pays no reward ends the game at once and costs no life; the offer is not
        // made again.
        Assert.Equal(!rewarded, Tessary.isGameOver);
        Assert.Equal(rewarded ? 1 : 2, f.tessary.life);
    }

    /// <summary>
    /// Each case takes away one condition of the offer and leaves the rest in place. The third
    /// clears services.network so that the bridge's own offline switch decides.
    /// </summary>
    public static TheoryData<string, Action<PlayFixture>> NoOffer => new()
    {
        { "no video can be shown", f => f.services.video = false },
        { "the network is down", f => f.services.network = false },
        { "the bridge is forced offline", f => { f.services.network = null; Quorvane.NativeInterface.ForceOffline = true; } },
        { "no continues are left", f => f.tessary.life = 0 },
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public void No_continue_is_offered_and_the_game_ends_when(string why, Action<PlayFixture> setUp)
    {
        // Coins are plentiful, so a missing offer cannot be put down to the price.
        var f = Full(s => { s.video = true; s.coins = 1000; });
        setUp(f);
        TopOut(f);
        Assert.True(Tessary.isGameOver, why);
        RunUntilPopup(f, "ResultPopup");
        Assert.Equal(new[] { "ResultPopup" }, f.screens.opened.Select(o => o.name));
        Assert.DoesNotContain(f.services.coinChanges, c => c.logName == "CONTINUE");
    }

    [Fact]
    public void Two_continues_use_up_the_lives_and_the_third_top_out_ends_the_game()
    {
        var f = Full(s => { s.video = true; s.coins = 1000; });
        // Each pass rebuilds the full stack, since a continue leaves only its upper four rows.
        // Both passes pay 180, taking 1000 coins to 820 and then 640.
        for (int i = 0; i < 2; i++)
        {
            f.tessary.AbandonAll();
            f.host.Frame();
            f.Place(FullStack);
            f.Settle();
            TopOut(f);
            RunUntilPopup(f, "ContinuePopup", 1f);
            Assert.True(f.screens.PayWithCoins(f.tessary));
            f.Settle();
        }
        Assert.Equal(0, f.tessary.life);
        f.tessary.AbandonAll();
        f.host.Frame();
        f.Place(FullStack);
        f.Settle();
        TopOut(f);
        // With no life left the game ends without an offer, although 640 coins would pay for
        // another continue.
        Assert.True(Tessary.isGameOver);
        Assert.Equal(2, f.tessary.continueByCoinCount);
        Assert.Equal(1000 - 360 + f.tessary.lastFinishedGame!.resultGainCoin, f.services.coins);
    }

    /// <summary>
    /// The choice is made after the finished game is recorded, so the plays it sees are one more
    /// than listed: 14 becomes 15 in the last row. The two rows with 3 plays differ only in the
    /// score, which alone moves the result from Normal to Hard.
    /// </summary>
    public static TheoryData<int, int, int, CVConst.Difficulty> NextGames => new()
    {
        // plays before, best before, final score -> difficulty of the next game
        { 0, 0, 0, CVConst.Difficulty.First },
        { 0, 0, 2000, CVConst.Difficulty.Easy },
        { 3, 9000, 5000, CVConst.Difficulty.Normal },
        { 3, 9000, 8000, CVConst.Difficulty.Hard },
        { 14, 9000, 4000, CVConst.Difficulty.Special },
    };

    [Theory]
    [MemberData(nameof(NextGames))]
    public void The_difficulty_of_the_next_game_follows_the_recorded_games(int plays, int best, int score, CVConst.Difficulty next)
    {
        var f = Full();
        f.tessary.playCount = plays;
        f.tessary.bestScore = best;
        f.tessary.SetScore(score);
        TopOut(f);
        RunUntilPopup(f, "ResultPopup");
        // The difficulty is read only once the next game has been started from the result, as it
        // belongs to that game and not to the one just ended.
        f.screens.Answer(true);
        f.Opened();
        Assert.Equal(plays + 1, f.tessary.playCount);
        Assert.Equal(score, f.tessary.lastScore);
        Assert.Equal(next, f.tessary.difficulty);
    }
}
