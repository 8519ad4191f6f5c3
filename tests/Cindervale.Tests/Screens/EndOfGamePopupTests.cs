/*
 * Plays the last moments of a game through a simulated host and checks which popups open, what is
 * paid and what is saved. Most tests start in AtTheTop, which fills column 0 and orders one more
 * row, then wait in RunUntilOpen for the continue offer or the result, press buttons by path and
 * run simulated seconds before they assert. Ended takes the same route with no life left, so the
 * result opens without an offer. Order matters: settings go in before the game starts, counters
 * just before the last row. Game over, animation and the popup stack are read from static members,
 * while wallet, store and events belong to each fixture.
 */
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Tests.Screens;

/// <summary>The popups at the end of a game, reached as a player reaches them: the stack at the top, the offer, the result.</summary>
public sealed class EndOfGamePopupTests
{
    /// <summary>
    /// Continue, Choices and Result end in a slash so that a child's name can be appended directly;
    /// a test that needs the content node itself has to trim it. Overlay is a complete path and
    /// lies outside both popups, because the wallet text is not part of either window.
    /// </summary>
    const string Continue = "ContinuePopup/Window/Content/", Choices = Continue + "Choices/";
    const string Result = "ResultPopup/Window/";
    const string Overlay = "System/Overlays/CoinOverlay/BG/coinValueText";

    /// <summary>Column 0 full to the top: the next row ends the game or asks for a continue.</summary>
    static readonly string[] FullStack =
    {
        "1 . . . . .", "2 . . . . .", "3 . . . . .", "4 . . . 9 9", "5 . . . 10 14", "6 . . . 11 15", "7 . . . 12 16", "8 . . . 13 17",
    };

    /// <summary>
    /// The three hooks act at different times. The settings and configure hooks are handed to the
    /// fixture's constructor, while the game hook runs after the board has had a second to settle
    /// and before the row is ordered. A counter such as life must be set there, since the row is
    /// what makes the game choose between an offer and the end. The method returns with the row
    /// only ordered, so callers still have to run the host.
    /// </summary>
    static ScreenFixture AtTheTop(Action<ScreenTestServices>? configure = null, Action<MemorySettingsStore>? settings = null, Action<Tessary>? game = null)
    {
        var f = new ScreenFixture(settings: settings, configure: configure).WithBoard(FullStack);
        f.host.RunSeconds(1f);
        game?.Invoke(f.tessary);
        f.tessary.CreateBlockLine(0.3f, null);
        return f;
    }

    /// <summary>
    /// Waits for the name and for stability together, so a popup that is on top but still moving
    /// does not count as open. The default of 12 simulated seconds is a limit, not a delay: the run
    /// stops as soon as both hold. On a timeout the message lists the popups that were open
    /// instead.
    /// </summary>
    static void RunUntilOpen(ScreenFixture f, string name, float seconds = 12f) =>
        Assert.True(f.host.RunUntil(() => SimplePopupManager.top?.name == name && SimplePopupManager.isStable, seconds), $"{name} did not open; open: {string.Join(",", f.Stack())}");

    [Fact]
    public void The_first_continue_is_free_and_after_it_the_offer_is_coins_or_a_video()
    {
        var f = AtTheTop(s => s.video = true);
        RunUntilOpen(f, "ContinuePopup");
        Assert.True(f.Shown(Choices + "playOnFree"));
        Assert.False(f.Shown(Choices + "playOnCoin") || f.Shown(Choices + "playOnAd"));
        // The price can be read although the coin way is hidden at this point, so this checks the
        // text and not its visibility.
        Assert.Equal("180", f.TextAt(Choices + "playOnCoin/coinText"));
        Assert.Contains("VideoAds(Show,Continue)", f.services.events);
        f.host.RunSeconds(0.6f);
        f.Press(Choices + "playOnFree");
        Assert.Equal(1, f.store.GetInt("usedFreeContinue", 0));
        // the four lowest rows go and play goes on
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 5f));
        Assert.False(Tessary.isGameOver);
        Assert.Equal(1, f.tessary.life);

        // The second round stays in the same fixture, so the usedFreeContinue flag stored by the
        // first press is still set. That flag is what turns the offer from free into coins or
        // video; a new fixture would start with the free way again.
        f.tessary.AbandonAll();
        f.host.Frame();
        f.WithBoard(FullStack);
        f.tessary.CreateBlockLine(0.3f, null);
        RunUntilOpen(f, "ContinuePopup");
        Assert.False(f.Shown(Choices + "playOnFree"));
        Assert.True(f.Shown(Choices + "playOnCoin") && f.Shown(Choices + "playOnAd"));
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData("PlayScene/TopBar/Corner/PauseButton")]
    [InlineData("PlayScene/TopBar/Corner/BackButton")]
    public void Once_the_stack_is_at_the_top_pause_and_back_wait_for_the_continue_offer(string button)
    {
        var f = AtTheTop(s => s.video = true);
        // Stops in the gap between the stack being reported full and the offer opening. The press
        // must land in this gap: later, the continue popup would already be on the stack and the
        // empty-stack check after the press would fail.
        Assert.True(f.host.RunUntil(() => f.tessary.isStackFull, 3f));
        f.Press(button);
        Assert.Empty(f.Stack());
        // the offer comes alone, and the buttons answer again once the continue has cleared the rows
        RunUntilOpen(f, "ContinuePopup");
        Assert.Equal(new[] { "ContinuePopup" }, f.Stack());
        f.host.RunSeconds(0.6f);
        f.Press(Choices + "playOnFree");
        // Waits for both conditions, because the buttons are expected to answer only when the rows
        // have stopped moving and the stack is no longer full.
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating && !f.tessary.isStackFull, 5f));
        f.host.RunSeconds(0.6f);
        f.Press(button);
        // The same press that did nothing before now opens the button's own popup, which shows
        // that the earlier press was held back by the full stack and not by a wrong path.
        Assert.Equal(new[] { button.EndsWith("PauseButton") ? "PausePopup" : "QuitPopupOnPlay" }, f.Stack());
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_row_due_under_the_pause_stays_due_while_the_pause_gives_way_to_the_restart_question()
    {
        // Sets the board up without AtTheTop, because the row has to be ordered after the pause
        // popup is open and not before it.
        var f = new ScreenFixture(configure: s => s.video = true).WithBoard(FullStack);
        f.host.RunSeconds(1f);
        f.Press("PlayScene/TopBar/Corner/PauseButton");
        Assert.Equal(new[] { "PausePopup" }, f.Stack());
        // a DROP that landed as the pause opened
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.RunSeconds(1f);
        // Column 0 has no room left, so had the row been carried out, isStackFull would be true.
        // False therefore means that the row is still waiting under the popup.
        Assert.False(f.tessary.isStackFull);
        // the pause fades out and the restart question fades in: no moment for the row to fill the stack
        f.Press("PausePopup/Window/Content/restartButton");
        // Three seconds run well past the change from one popup to the other. If the row were let
        // through between the two, the flag would have turned true by the check below.
        f.host.RunSeconds(3f);
        Assert.Equal(new[] { "QuitPopupOnPlay" }, f.Stack());
        Assert.False(f.tessary.isStackFull);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_countdown_shows_no_thanks_after_three_seconds_and_running_out_ends_the_game()
    {
        // With the free continue already used, the offer is the one with coins and video. The
        // checks then follow a countdown of ten seconds: at about 2.6 s "no thanks" is hidden, at
        // about 3.1 s it is shown.
        var f = AtTheTop(s => s.video = true, s => s.SetInt("usedFreeContinue", 1));
        RunUntilOpen(f, "ContinuePopup");
        var h = f.Component<ContinuePopupHandler>("ContinuePopup");
        var ring = f.Component<Image>(Continue + "Clock/progress");
        Assert.Equal((f.tessary.maxNumber + 1).ToString(), f.TextAt(Continue + "Status/maxNumber/maxNumberText"));
        f.host.RunSeconds(2.6f);
        Assert.False(f.Shown(Continue + "noThanks"));
        f.host.RunSeconds(0.5f);
        Assert.True(f.Shown(Continue + "noThanks"));
        // After about 3.1 of 10 seconds some 6.9 are left, so the ring should be near 0.69. The
        // ranges reach further down than up because the clock may have lost a little time before
        // the popup counted as open.
        Assert.InRange(ring.fillAmount, 0.6f, 0.72f);
        Assert.InRange(h.remaining, 6f, 7.2f);

        // nothing chosen: at ten seconds the popup closes and the game ends
        f.host.RunSeconds(6.5f);
        // About 9.6 seconds have passed, so the popup must still be there. The next step allows
        // 1.5 seconds for the remainder to run out and the game to end.
        Assert.Equal(new[] { "ContinuePopup" }, f.Stack());
        Assert.True(f.host.RunUntil(() => Tessary.isGameOver, 1.5f));
        Assert.True(h.remaining <= 0);
        // the clock ticked in a loop until the popup closed
        Assert.Contains(f.audio.played, p => p.clip == "ticking_timer" && p.loop);
        // The loop is only known to have ended because the sound channel itself shows up among the
        // stopped ones; a played entry alone would not tell.
        Assert.Contains(SimpleSound.sfxAudio!.channel, f.audio.stopped);
        RunUntilOpen(f, "ResultPopup");
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_countdown_stands_still_while_another_popup_covers_it()
    {
        var f = AtTheTop(s => s.video = true, s => s.SetInt("usedFreeContinue", 1));
        RunUntilOpen(f, "ContinuePopup");
        var h = f.Component<ContinuePopupHandler>("ContinuePopup");
        f.host.RunSeconds(2f);
        f.Open("RatePopup", 0);
        float covered = h.remaining;
        // Thirty seconds is three times the whole countdown, so a clock that kept running under
        // the cover would have ended the game. The 0.35 s allowed below is for time that slips by
        // while the cover takes hold.
        f.host.RunSeconds(30f);
        Assert.Equal(new[] { "RatePopup", "ContinuePopup" }, f.Stack());
        Assert.InRange(h.remaining, covered - 0.35f, covered);
        SimplePopupManager.PopPopup();
        f.Settle();
        f.host.RunSeconds(1f);
        // One second of uncovered time must cost at least 0.9 s, which proves that the clock runs
        // again. The upper bound of 1.6 s adds room for the time lost while the cover came and
        // went.
        Assert.InRange(h.remaining, covered - 1.6f, covered - 0.9f);
    }

    // an ad network in the build, a video loaded, the free continue used; then: offered, and the ways shown
    public static TheoryData<bool, bool, bool, bool, string[]> Offers => new()
    {
        { true, true, false, true, new[] { "playOnFree" } },
        { true, true, true, true, new[] { "playOnCoin", "playOnAd" } },
        // with an ad network the offer is a video offer: no video, no continue
        { true, false, true, false, Array.Empty<string>() },
        // a build without an ad network offers the ways of paying it has, and no video
        { false, false, false, true, new[] { "playOnFree" } },
        { false, false, true, true, new[] { "playOnCoin" } },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_continue_is_offered_with_the_ways_of_paying_that_exist(bool adNetwork, bool video, bool freeUsed, bool offered, string[] ways)
    {
        var f = AtTheTop(s =>
        {
            s.adNetwork = adNetwork;
            s.video = video;
            s.coins = 200;
        }, s =>
        {
            if (freeUsed) s.SetInt("usedFreeContinue", 1);
        });
        // Without an offer the game goes on to the result, so there are no continue buttons to
        // examine and the case ends here.
        if (!offered)
        {
            RunUntilOpen(f, "ResultPopup");
            return;
        }
        RunUntilOpen(f, "ContinuePopup");
        // The filter keeps the order of the literal array, so the ways in Offers must be listed as
        // free, coin, ad or the comparison fails.
        Assert.Equal(ways, new[] { "playOnFree", "playOnCoin", "playOnAd" }.Where(w => f.Shown(Choices + w)));
        // what is shown stands one under the other with no hole, and the window ends under "no thanks"
        var shown = ways.Select(w => f.Find(Choices + w)).ToArray();
        // Each shown button sits 108 units below the one before it. A hidden way that kept its
        // place would double that step. With a single way the loop has nothing to compare.
        for (int i = 1; i < shown.Length; i++) Assert.Equal(shown[i - 1].localPosition.Y - 88 - 20, shown[i].localPosition.Y, 3);
        var window = f.Find("ContinuePopup/Window").GetComponent<RectTransform>()!;
        var content = f.Find(Continue.TrimEnd('/')).GetComponent<RectTransform>()!;
        Assert.Equal(content.sizeDelta.Y + 88, window.sizeDelta.Y, 3);

        f.host.RunSeconds(0.6f);
        f.Press(Choices + ways[0]);
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 5f));
        Assert.False(Tessary.isGameOver);
        Assert.Equal(1, f.tessary.life);
        // Only the first listed way is pressed, which is the free or the coin one. Coins take 180
        // from 200 and leave 20 with one coin continue counted; the free way leaves 200 and counts
        // none.
        Assert.Equal(ways[0] == "playOnCoin" ? (20, 1) : (200, 0), (f.services.coins, f.tessary.continueByCoinCount));
        Assert.Empty(f.errors);
    }

    // coins before, then: the popup closes, coins after, coin continues counted
    [Theory]
    [InlineData(200, true, 20, 1)]
    [InlineData(179, false, 179, 0)]
    public void The_coin_continue_pays_180_or_with_fewer_opens_the_store_and_the_offer_stays(int coins, bool continued, int after, int counted)
    {
        var f = AtTheTop(s =>
        {
            s.video = true;
            s.coins = coins;
        }, s => s.SetInt("usedFreeContinue", 1));
        RunUntilOpen(f, "ContinuePopup");
        f.host.RunSeconds(0.6f);
        f.Press(Choices + "playOnCoin");
        // The balance is checked straight after the press with no time run, so the payment has to
        // happen within the press itself. With 200 coins 20 remain; with 179, one short of the
        // price, nothing is taken.
        Assert.Equal(after, f.services.coins);
        Assert.Equal(counted, f.tessary.continueByCoinCount);
        Assert.Equal(continued ? 0 : 1, f.services.storeVisits);
        // the store says what the coins are for
        Assert.Equal(continued ? Array.Empty<string>() : new[] { "A continue takes 180 coins; you have 179" }, f.services.storeReasons);
        Assert.Equal(continued ? Array.Empty<string>() : new[] { "ContinuePopup" }, f.Stack());
        Assert.False(Tessary.isGameOver);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_continue_goes_on_only_when_the_video_paid(bool rewarded)
    {
        var f = AtTheTop(s =>
        {
            s.video = true;
            s.videoRewards = rewarded;
        }, s => s.SetInt("usedFreeContinue", 1));
        RunUntilOpen(f, "ContinuePopup");
        f.host.RunSeconds(0.6f);
        f.Press(Choices + "playOnAd");
        // Half a second is enough for the video's outcome to reach the game, yet short enough that
        // the result popup is not open. That is why the stack is empty in both cases, and only
        // isGameOver and the count tell them apart.
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.Equal(rewarded ? 1 : 0, f.tessary.continueByAdCount);
        Assert.Equal(!rewarded, Tessary.isGameOver);
    }

    /// <summary>What a kill right after one save of the store leaves: every stored key and value.</summary>
    static Dictionary<string, object> Durable(MemorySettingsStore store) => store.Snapshot().ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// A key that is missing and a key that holds something other than an int both give the
    /// fallback, so a snapshot taken before a value was first written can be judged like a later
    /// one.
    /// </summary>
    static int IntIn(Dictionary<string, object> d, string key, int fallback) => d.TryGetValue(key, out var v) && v is int i ? i : fallback;

    // how the continue is paid for; what shows it was paid in a store a kill left behind
    [Theory]
    [InlineData("free")]
    [InlineData("coins")]
    [InlineData("video")]
    public void A_kill_after_any_save_leaves_the_continue_both_paid_and_saved_or_neither(string way)
    {
        var durable = new List<Dictionary<string, object>>();
        var f = AtTheTop(s =>
        {
            s.video = true;
            s.videoRewards = true;
            s.coins = 200;
            // Keeps the wallet in the settings store, so that a snapshot holds the coin balance
            // along with the game. Without this the coins case could not see from a snapshot
            // whether the payment was saved.
            s.coinsInStore = true;
        }, s =>
        {
            if (way != "free") s.SetInt("usedFreeContinue", 1);
            s.SetInt(ScreenTestServices.CoinKey, 200);
        });
        RunUntilOpen(f, "ContinuePopup");
        f.host.RunSeconds(0.6f);
        // The snapshot before the press becomes index 0, and the handler is attached only
        // afterwards, so durable[i] is the store right after the i-th save caused by the continue.
        // Each snapshot is a dictionary of its own, so later writes do not alter it.
        durable.Add(Durable(f.store));
        f.store.Saved += () => durable.Add(Durable(f.store));
        f.Press(Choices + way switch { "free" => "playOnFree", "coins" => "playOnCoin", _ => "playOnAd" });
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 5f));
        f.host.RunSeconds(0.5f);
        Assert.False(Tessary.isGameOver);

        // The proof depends on the way taken. For coins both the balance of 20 and the count of 1
        // must be stored, so a save holding only one of them counts as unpaid.
        bool Paid(Dictionary<string, object> d) => way switch
        {
            "free" => IntIn(d, "usedFreeContinue", 0) == 1,
            "coins" => IntIn(d, ScreenTestServices.CoinKey, 0) == 20 && IntIn(d, "continueByCoinCount", 0) == 1,
            _ => IntIn(d, "continueByAdCount", 0) == 1,
        };
        // the continue taken: a life gone and a saved board no longer reaching the top row
        static bool Continued(Dictionary<string, object> d) => IntIn(d, "life", 2) == 1 && IntIn(d, "hasInstanceData", 0) == 1 && !d.ContainsKey("board[0][7]");

        // The first snapshot must show neither and the last must show both. Without these two ends
        // the loop below could pass on a run in which nothing was ever saved.
        Assert.False(Paid(durable[0]) || Continued(durable[0]));
        Assert.True(Paid(durable[^1]) && Continued(durable[^1]));
        // Payment and continued game must switch in the same save. A save with 20 coins left but
        // life still at 2 gives paid true and continued false, and fails with its index in the
        // message.
        for (int i = 0; i < durable.Count; i++)
            Assert.True(Paid(durable[i]) == Continued(durable[i]),
                $"after save {i} of {durable.Count - 1}: paid {Paid(durable[i])}, continue saved {Continued(durable[i])} (life {IntIn(durable[i], "life", 2)}, top cell {(durable[i].ContainsKey("board[0][7]") ? "full" : "empty")})");

        // a start from the first store that holds the payment resumes the continued game
        var paid = durable.First(Paid);
        var next = new ScreenFixture(settings: s =>
        {
            // The setter has to match the stored type, so each value is written back by its own
            // kind. A value that is not an int, a float or a string would be dropped here.
            foreach (var (k, v) in paid)
                switch (v)
                {
                    case int i: s.SetInt(k, i); break;
                    case float x: s.SetFloat(k, x); break;
                    case string t: s.SetString(k, t); break;
                }
            s.Save();
        }, configure: s => s.video = true).Opened();
        Assert.Equal(1, next.tessary.life);
        // Column 0 held eight blocks and the continue removes the four lowest rows, so four must
        // come back. Eight would mean that the board from before the continue was resumed.
        Assert.Equal(4, next.tessary.blocks.Count(b => b.x == 0));
        Assert.Empty(f.errors);
        Assert.Empty(next.errors);
    }

    /// <summary>A game that ends with <paramref name="gainCoin"/> coins picked up and <paramref name="twenty"/> 20s, with the result popup open.</summary>
    static ScreenFixture Ended(int gainCoin, int twenty, int coins = 10, bool video = false, bool rewarded = false)
    {
        // The best score of 5000 keeps the 840 scored here from being a new best, so the plain
        // result is shown. The wallet starts at 10 unless a caller sets another amount, which is
        // the base of the balances checked in the tests.
        var f = AtTheTop(s =>
        {
            s.coins = coins;
            s.video = video;
            s.videoRewards = rewarded;
        }, s => s.SetInt("bestScore", 5000), t =>
        {
            // no continue left: the game ends at once
            t.life = 0;
            t.SetGainCoin(gainCoin);
            t.SetTwentyCount(twenty);
            t.SetScore(840);
        });
        RunUntilOpen(f, "ResultPopup");
        return f;
    }

    [Fact]
    public void The_result_counts_the_score_up_flies_the_coins_in_and_the_game_pays_them_once()
    {
        var f = Ended(3, 2);
        var score = f.Component<Text>(Result + "CenterUI/Score/currentScoreLabel");
        var buttons = f.Component<ResultPopupHandler>("ResultPopup").btns;
        // paid at the end of the game: 3 picked up and one a 20
        Assert.Equal(15, f.services.coins);
        // The change is recorded with the new balance, not with the gain: 10 + 3 + 2 = 15.
        Assert.Equal(new[] { ("RESULT", 15) }, f.services.coinChanges);
        Assert.Equal(("3", "2", "5"), (f.TextAt(Result + "CenterUI/Earned/gainCoinText"), f.TextAt(Result + "CenterUI/Earned/twentyNumberText"),
            f.TextAt(Result + "CenterUI/Total/totalGainCoinText")));
        Assert.Equal("Best  5000", f.TextAt(Result + "CenterUI/best_score_label"));
        Assert.True(f.Shown(Result + "normal_up_UI"));
        Assert.False(f.Shown(Result + "new_best_up_UI"));
        Assert.All(buttons, b => Assert.False(b.interactable));

        // At 0.7 s the score must be strictly between 0 and 840, so it is really counting. At 1.5
        // s it has arrived while the wallet text still shows 10, and at 3.2 s the coins have
        // landed and the buttons are released.
        f.host.RunSeconds(0.7f);
        Assert.True(score.TryGetNumber(out int halfway));
        Assert.InRange(halfway, 1, 839);
        f.host.RunSeconds(0.8f);
        Assert.Equal("840", score.text);
        // the wallet shows the balance before the coins, and each landing coin adds one
        Assert.Equal("10", f.TextAt(Overlay));
        f.host.RunSeconds(1.7f);
        Assert.Equal("15", f.TextAt(Overlay));
        Assert.All(buttons, b => Assert.True(b.interactable));
        Assert.Equal(15, f.services.coins);
        // Still a single change after the flight, so the animation moves only the displayed number
        // and does not pay again.
        Assert.Single(f.services.coinChanges);
        Assert.Empty(f.errors);
    }

    // new bests before this game, then: the rate prompt opens
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_third_new_best_of_a_lifetime_asks_for_a_rating_once_the_coins_have_landed(int bestsBefore, bool asks)
    {
        // A score of 450 beats the stored 100, so this game adds one new best to those before it.
        // Two before make this the third and the prompt opens; one or three before make it the
        // second or the fourth, and it does not.
        var f = AtTheTop(s => s.coins = 0, s =>
        {
            s.SetInt("bestScore", 100);
            s.SetInt("achieveHighScoreCount", bestsBefore);
        }, t =>
        {
            t.life = 0;
            t.SetGainCoin(2);
            t.SetScore(450);
        });
        RunUntilOpen(f, "ResultPopup");
        Assert.True(f.Shown(Result + "new_best_up_UI"));
        Assert.False(f.Shown(Result + "CenterUI/best_score_label"));
        var h = f.Component<ResultPopupHandler>("ResultPopup");
        Assert.True(f.host.RunUntil(() => h.isReady, 4f));
        f.host.RunSeconds(0.5f);
        Assert.Equal(asks ? new[] { "RatePopup", "ResultPopup" } : new[] { "ResultPopup" }, f.Stack());
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(5, false, false)]
    [InlineData(5, true, true)]
    public void The_double_is_offered_only_for_coins_a_video_can_double_and_when_it_is_not_the_buttons_close_up(int gainCoin, bool video, bool offered)
    {
        var f = Ended(gainCoin, 0, video: video);
        var h = f.Component<ResultPopupHandler>("ResultPopup");
        Assert.Equal(offered, f.Shown(Result + "doubleButton"));
        var window = f.Find("ResultPopup/Window").GetComponent<RectTransform>()!;
        // Both helpers treat the local position as the centre of the element and move half its
        // height up or down to reach the edge.
        float Top(string path) => f.Find(path).localPosition.Y + f.Find(path).GetComponent<RectTransform>()!.sizeDelta.Y / 2;
        float Bottom(string path) => f.Find(path).localPosition.Y - f.Find(path).GetComponent<RectTransform>()!.sizeDelta.Y / 2;
        // Retry follows what stands above it one gap below, and the window ends one padding under the second row of small buttons
        string above = offered ? Result + "doubleButton" : Result + "Gap";
        Assert.Equal(Bottom(above) - 24, Top(Result + "playButton"), 3);
        Assert.Equal(Bottom(Result + "Small") - 24, Top(Result + "Small2"), 3);
        Assert.Equal(-window.sizeDelta.Y / 2 + 50, Bottom(Result + "Small2"), 3);
        // The window is 114 units shorter without the double button, so the space is taken out and
        // not left empty.
        Assert.Equal(offered ? 1014 : 900, window.sizeDelta.Y, 3);
        Assert.True(f.host.RunUntil(() => h.isReady, 3f));
        // A game that earned nothing records no coin change at all, not one of zero.
        Assert.Equal(gainCoin == 0 ? 0 : 1, f.services.coinChanges.Count);
    }

    [Fact]
    public void A_double_video_not_watched_to_its_end_changes_nothing_and_the_double_button_stays()
    {
        var f = Ended(5, 0, video: true, rewarded: false);
        var h = f.Component<ResultPopupHandler>("ResultPopup");
        Assert.True(f.host.RunUntil(() => h.isReady, 4f));
        f.Press(Result + "doubleButton");
        f.host.RunSeconds(0.5f);
        Assert.Equal(new[] { "ResultPopup" }, f.Stack());
        Assert.True(f.Shown(Result + "doubleButton"));
        Assert.Equal(15, f.services.coins);
        Assert.Equal("5", f.TextAt(Result + "CenterUI/Total/totalGainCoinText"));
        Assert.Contains("VideoAds(Cancel,Double Coin)", f.services.events);
    }

    [Fact]
    public void Doubling_with_a_video_pays_the_coins_again_and_the_double_popup_flies_them_in()
    {
        var f = Ended(5, 0, video: true, rewarded: true);
        var h = f.Component<ResultPopupHandler>("ResultPopup");
        Assert.True(f.host.RunUntil(() => h.isReady, 4f));
        f.Press(Result + "doubleButton");
        f.Settle();
        Assert.Equal(new[] { "DoublePopup", "ResultPopup" }, f.Stack());
        // The second 5 is already in the wallet when the popup opens: 10 + 5 + 5 = 20. The overlay
        // still reads 15 because it follows the flying coins.
        Assert.Equal(20, f.services.coins);
        Assert.Equal("10", f.TextAt(Result + "CenterUI/Total/totalGainCoinText"));
        Assert.False(f.Shown(Result + "doubleButton"));
        Assert.Equal("+5", f.TextAt("DoublePopup/Window/Content/Bonus/nCoinText"));
        Assert.Equal("15", f.TextAt(Overlay));

        f.host.RunSeconds(0.6f);
        f.Press("DoublePopup/Window/Content/getButton");
        f.host.RunSeconds(2f);
        Assert.Equal(new[] { "ResultPopup" }, f.Stack());
        Assert.Equal(20, f.services.coins);
        Assert.Equal(2, f.services.coinChanges.Count);

        // leaving logs "double" as (coins picked up + 20s) < the result's coins, which doubling leaves as it was
        f.host.RunSeconds(0.6f);
        f.Press(Result + "Small/homeButton");
        f.host.RunSeconds(0.5f);
        // The comparison here is 5 + 0 < 5, which is false although the coins were doubled.
        Assert.Contains("double(False)", f.services.events);
    }

    // the level the level choice last selected, the coins, then: played again?, coins after, store visits
    [Theory]
    [InlineData(5, 0, true, 0, 0)]
    [InlineData(10, 3, true, 1, 0)]
    [InlineData(15, 3, false, 3, 1)]
    public void Retry_is_priced_by_the_level_choice_and_with_too_few_coins_opens_the_store(int level, int coins, bool again, int after, int visits)
    {
        var f = Ended(0, 0, coins);
        // The selection is held in a static member, so it outlives a fixture and each case sets
        // its own level. It is set before the press, which is when the price counts: level 5 costs
        // nothing, level 10 takes 2 of 3 coins, and level 15 costs more than 3.
        ResultPopupHandler.startLevel.SelectedLevel = level;
        var h = f.Component<ResultPopupHandler>("ResultPopup");
        Assert.True(f.host.RunUntil(() => h.isReady, 3f));
        f.Press(Result + "playButton");
        f.host.RunSeconds(0.5f);
        Assert.Equal(after, f.services.coins);
        Assert.Equal(visits, f.services.storeVisits);
        Assert.Equal(again ? Array.Empty<string>() : new[] { "ResultPopup" }, f.Stack());
        if (again) Assert.True(f.host.RunUntil(() => Tessary.isBoardSettingEnd && !Tessary.isGameOver, 10f));
    }

    [Fact]
    public void The_first_20_of_a_game_opens_the_milestone_popup_in_its_colours_and_the_next_20_does_not()
    {
        // The last string is the bottom row, so the two 19s lie in row 1 at columns 0 and 1.
        // Dragging one onto the other makes the 20.
        var f = new ScreenFixture().WithBoard("19 19 . . . .", "4 1 2 3 5 6");
        f.host.Drag(f.tessary.board[0, 1].block!.sceneObject.position, f.tessary.board[1, 1].block!.sceneObject.position);
        Assert.True(f.host.RunUntil(() => SimplePopupManager.top?.name == "CongratulationsPopup" && SimplePopupManager.isStable, 5f));
        Assert.Equal("20", f.TextAt("CongratulationsPopup/Window/Content/blockImage/blockText"));
        var mode = ThemeManager.CurrentMode;
        // The colours are indexed from zero, so the block numbered 20 takes entry 19.
        Assert.Equal(mode.BlockColor[19], f.Component<Image>("CongratulationsPopup/Window/Content/blockImage").color);
        Assert.Contains(f.audio.played, p => p.clip == "popup_congrats");
        f.host.RunSeconds(0.6f);
        f.Press("CongratulationsPopup/Window/Content/playOnButton");
        Assert.Empty(f.Stack());
        Assert.True(f.host.RunUntil(() => f.tessary.twentyCount == 1, 5f));

        // The same fixture is kept so that twentyCount is already 1 when the next pair merges.
        // Waiting for a count of 2 makes sure the merge was finished before the stack is found
        // empty.
        f.WithBoard("19 19 . . . .", "4 1 2 3 5 6");
        f.host.Drag(f.tessary.board[0, 1].block!.sceneObject.position, f.tessary.board[1, 1].block!.sceneObject.position);
        Assert.True(f.host.RunUntil(() => f.tessary.twentyCount == 2, 5f));
        Assert.Empty(f.Stack());
        Assert.Empty(f.errors);
    }
}
