/*
 * Plays whole sessions of the app with a bot and checks what came of them: the coins charged and
 * paid, the screen that followed, what a recording replays to, and that a rule broken on purpose
 * is reported. Apart from the stuck session and the refused recordings, the tests go through
 * BotSession.Play, which hands back the session and a result whose ledger and counts are compared
 * with what the policy should lead to. The wallet and the selected level are read through statics,
 * so a test calls MakeCurrent on its session before reading them after a run. The everyFrame hook
 * lets a test watch or disturb a session while it runs.
 */
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.Sim;
using Cindervale.Sim.bots;

namespace Cindervale.Tests.Sim;

/// <summary>The session bot going through the app, and the session checks catching what they guard.</summary>
public sealed class SessionTests
{
    /// <summary>A returning player: the tutorial is cleared, so the app opens on the title.</summary>
    static Action<MemorySettingsStore> Returning(params (string key, int value)[] more) => s =>
    {
        // Written first, so a pair in more with the same key replaces it.
        s.SetInt(Director.TUTORIAL_CLEARED_KEY, 1);
        foreach (var (k, v) in more) s.SetInt(k, v);
    };

    /// <summary>
    /// Switches off the choices that would blur a test's counts. A test turns on what it needs
    /// through a with expression, which works on a copy and leaves this shared policy as it is.
    /// </summary>
    static readonly SessionPolicy Plain = new() { pause = 0, takeDouble = 0, lockedLevel = 0, unaffordableLevel = 0 };

    [Fact]
    public void A_fresh_profile_plays_the_tutorial_in_a_free_game_from_5_which_goes_on_to_its_end_and_clears_it()
    {
        // No profile is given, so the tutorial is still to be cleared. With toTitle = 1 the result
        // leads back to the title; a retry would start a second game and gamesStarted would be 2.
        var (s, r) = BotSession.Play("random", 4, games: 1, policy: Plain with { toTitle = 1 });
        Assert.True(r.violation == null, r.violation?.Report());
        Assert.Equal(1, r.gamesEnded);
        Assert.Equal(1, r.gamesStarted);
        Assert.Equal("TitleScene", s.scene);
        Assert.Equal(1, s.store.GetInt(Director.TUTORIAL_CLEARED_KEY, 0));
        Assert.Equal((1, 0), (r.choices.tutorialsCleared, r.choices.tutorialsLeft));
        Assert.True(r.choices.tutorialMoves >= 6);
        // A start from 5 costs nothing, so the wallet must hold no START entry at all, not even
        // one of 0 coins.
        Assert.DoesNotContain(r.ledger, c => c.reason.StartsWith("START", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the level asked for, the coins, the unlock flag and the level the game must
    /// really start from; a refused 10 falls back to 5.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 1, 10)]   // unlocked and paid for
    [InlineData(15, 10, 1, 15)]
    [InlineData(10, 1, 1, 5)]     // too few coins: from 5
    [InlineData(10, 10, 0, 5)]    // still locked: from 5
    public void The_title_is_paid_for_10_or_15_once_when_it_is_unlocked_and_the_coins_reach(int level, int coins, int unlocked, int startsFrom)
    {
        string key = level == 10 ? "didAchieveLv10" : "didAchieveLv15";
        // 1200 frames are 20 seconds of play: enough to get past the title, too short to count on
        // a finished game, so only a started one is asked for below.
        var (s, r) = BotSession.Play("greedy", 1, new SessionSetup(coins), games: 1, maxFrames: 60 * 20,
            policy: Plain with { highestLevel = 1 }, profile: Returning((key, unlocked)));
        Assert.True(r.violation == null, r.violation?.Report());
        Assert.True(s.gamesStarted >= 1);
        s.MakeCurrent();
        var first = r.ledger.Where(c => c.reason.StartsWith("START", StringComparison.Ordinal)).ToList();
        // The price follows the level really started from, not the one asked for: in the row 10,
        // 1, 1, 5 it is the price of 5, which is 0, and the ledger must be empty.
        int price = SessionInvariants.Price(startsFrom);
        if (price == 0) Assert.Empty(first);
        else
        {
            // The frame is copied from the entry itself, so only the amount, the reason and the
            // screen are tested. Assert.Single adds that there was one charge and no second.
            Assert.Equal(new CoinChange(first[0].frame, -price, "START" + startsFrom, "TitleScene"), Assert.Single(first));
            Assert.Equal(1, startsFrom == 10 ? r.choices.levels10Paid : r.choices.levels15Paid);
        }
        Assert.Equal(startsFrom, Tessary.currentSelectedLevel);
    }

    [Fact]
    public void A_session_with_the_developer_buttons_shown_breaks_no_check_and_its_recording_keeps_the_switch()
    {
        var (s, r) = BotSession.Play("greedy", 5, new SessionSetup(200, developer: true), games: 2, maxFrames: 60 * 60 * 12);
        Assert.True(r.violation == null, r.violation?.Report());
        // Two games are asked for, but a careful bot may still be in one of them when the 12
        // minutes run out, so one ended game is enough.
        Assert.True(r.gamesEnded >= 1);
        s.MakeCurrent();
        // the developer panel's button row, with the information lines, is shown
        Assert.True(s.world.FindIncludingInactive("PlayScene")!.Find("TopBar/Info")!.activeSelf);
        // Goes through JSON and back, so that the replay rests on what a saved file would hold and
        // not on objects still in memory.
        var recording = SessionRecording.Parse(SessionRecording.Of(s, "test").ToJson());
        Assert.True(recording.developer);
        var again = recording.Replay();
        Assert.True(again.violation == null, again.violation?.Report());
        // Difference gives null when both ends agree, and otherwise text that says where they
        // part.
        Assert.Null(recording.End()!.Difference(again.End()));
        // the replay viewer starts the run the same way
        var viewer = new Cindervale.Sim.replay.Replayer(recording);
        viewer.SkipTo(600);
        Assert.Null(viewer.differsAt);
        Assert.True(viewer.world.FindIncludingInactive("PlayScene")!.Find("TopBar/Info")!.activeSelf);
    }

    [Fact]
    public void A_continue_by_coins_takes_180_once_and_clears_the_four_lowest_rows()
    {
        // The bot pays for a continue whenever it can and leaves the result for the title, so the
        // ledger holds one game only.
        var policy = Plain with { coinContinue = 1, toTitle = 1 };
        // per continue: the blocks above the four lowest rows as the popup closes, and the fewest on the board while the shake runs
        var shakes = new List<(int above, int fewest)>();
        // Last frame's state of the popup. The frame in which it goes from open to closed is the
        // moment to count the blocks.
        bool wasOpen = false;
        // The free continue is marked as used in the profile; otherwise it could take the place of
        // one paid by coins.
        var (s, r) = BotSession.Play("random", 2, new SessionSetup(400), games: 1, policy: policy,
            profile: Returning((Tessary.USED_FREE_CONTINUE_KEY, 1)),
            everyFrame: x =>
            {
                bool open = SessionInvariants.OnStack("ContinuePopup");
                // int.MaxValue stands until the first frame of the shake gives a real count. If no
                // shake ever ran, it would stay and fail the comparison at the end.
                if (wasOpen && !open) shakes.Add((x.tessary.blocks.Count(b => b.y >= 4), int.MaxValue));
                wasOpen = open;
                // The tuple in the list is replaced whole, keeping above and lowering fewest. With
                // 12 blocks above the four rows and counts of 20, 14 and 11 during the shake, the
                // entry ends as (12, 11) and passes.
                if (shakes.Count > 0 && Tessary.isAnimating) shakes[^1] = (shakes[^1].above, Math.Min(shakes[^1].fewest, x.tessary.blocks.Count));
            });
        Assert.True(r.violation == null, r.violation?.Report());
        // 400 coins pay for the two continues a game allows, each 180 once
        var paid = r.ledger.Where(c => c.reason == "CONTINUE").ToList();
        // 400 goes to 220 and then to 40, so the coins cover both continues without help from the
        // result.
        Assert.Equal(2, paid.Count);
        Assert.All(paid, c => Assert.Equal(-CVConst.continueCost, c.amount));
        Assert.Equal((2, 0, 0), (r.continuesByCoins, r.continuesByVideo, r.continuesFree));
        Assert.Equal(2, shakes.Count);
        Assert.All(shakes, sh => Assert.True(sh.fewest <= sh.above, $"the board held at least {sh.fewest} blocks during the shake, {sh.above} stood above the four lowest rows"));
        // the game went on after them and ended later: one game, its result answered
        Assert.Equal(1, r.gamesEnded);
        s.MakeCurrent();
        // The balance must be explained by the ledger: the 400 at the start, less two continues,
        // plus what the result paid.
        Assert.Equal(400 - 2 * CVConst.continueCost + r.ledger.Where(c => c.reason == "RESULT").Sum(c => c.amount), economy.Store.coin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_result_leads_to_a_new_game_on_retry_and_to_the_title_on_title(bool toTitle)
    {
        // The session ends once one game has ended and its result is answered. A retry has by then
        // started the next game, hence 2 games started on PlayScene against 1 on the title.
        var (s, r) = BotSession.Play("random", 3, games: 1, policy: Plain with { toTitle = toTitle ? 1 : 0 });
        Assert.True(r.violation == null, r.violation?.Report());
        s.MakeCurrent();
        if (toTitle)
        {
            Assert.Equal("TitleScene", s.scene);
            Assert.Equal(1, s.gamesStarted);
            Assert.Equal(1, r.choices.resultsToTitle);
        }
        else
        {
            Assert.Equal("PlayScene", s.scene);
            Assert.Equal(2, s.gamesStarted);
            Assert.Equal(1, r.choices.resultsRetried);
        }
    }

    [Fact]
    public void Without_a_video_no_continue_and_no_double_is_offered()
    {
        // 400 coins would pay for a continue, so it is the missing video, not an empty wallet,
        // that keeps the offer away.
        var (_, r) = BotSession.Play("random", 8, new SessionSetup(400, videos: false), games: 2, policy: Plain with { takeDouble = 1 });
        Assert.True(r.violation == null, r.violation?.Report());
        // Refused continues are in the sum too: a popup shown and turned down would count as an
        // offer.
        Assert.Equal(0, r.continuesByCoins + r.continuesByVideo + r.continuesFree + r.continuesRefused);
        // the bot takes every double it is offered: none may show where no video can be shown
        Assert.Equal(0, r.choices.doubleTried);
        Assert.Equal((0, 0, 0), (r.doubled, r.videosShown, r.videosWatched));
        // A RESULT entry made on ResultPopup is the double's payment; the plain payment for a game
        // is made elsewhere and is allowed here.
        Assert.DoesNotContain(r.ledger, c => c.reason == "CONTINUE" || (c.reason == "RESULT" && c.on == "ResultPopup"));
    }

    [Fact]
    public void A_session_that_nothing_moves_on_is_reported_stuck_with_the_screens_and_what_could_be_tapped()
    {
        // nobody presses anything on the title
        var s = new AppSession(5, profile: Returning());
        // Step does the work and returns false when the session stops. The cap of 3600 frames, one
        // minute, keeps the test from running forever if the check never reports.
        while (s.frame < 60 * 60 && s.Step()) { }
        Assert.NotNull(s.violation);
        var report = s.violation!.Report();
        Assert.Contains("the session is stuck", report);
        Assert.Contains("on TitleScene", report);
        Assert.Contains("scene stack: TitleScene", report);
        Assert.Contains("TitleScene/PlayButton", report);
        // Frames are turned into seconds: the report may not come before the limit, nor more than
        // 5 seconds after it.
        Assert.InRange(s.frame * AppSession.FrameDelta, SessionInvariants.StuckSeconds, SessionInvariants.StuckSeconds + 5);
    }

    /// <summary>A rule broken on purpose, once, the first time its moment comes; the check that guards it must say so.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "continue charged twice", "a continue by coins must take 180 coins once" },
        { "start charged twice", "paid once as \"START10\"" },
        { "result paid twice", "coins for results, but the games that ended and their doubles came to" },
        { "coins slipped in", "but the wallet recorded changes of" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_payment_check_catches_its_rule_broken(string fault, string message)
    {
        bool done = false;
        // Kept across frames, so each ledger entry is looked at once, when it is new.
        int seenLedger = 0;
        // One setup brings up all the moments: the unlocked 10 is paid for at the title, 400 coins
        // leave enough for a continue, and the games end with results.
        var (_, r) = BotSession.Play("random", 2, new SessionSetup(400), games: 2, policy: Plain with { coinContinue = 1, toTitle = 1, highestLevel = 1 },
            profile: Returning((Tessary.USED_FREE_CONTINUE_KEY, 1), ("didAchieveLv10", 1)),
            everyFrame: x =>
            {
                if (done) return;
                var ledger = x.checks.ledger;
                for (; seenLedger < ledger.Count && !done; seenLedger++)
                {
                    var c = ledger[seenLedger];
                    // the same payment once more, through the wallet with its reason
                    if ((fault == "continue charged twice" && c.reason == "CONTINUE") || (fault == "start charged twice" && c.reason == "START10")
                        || (fault == "result paid twice" && c.reason == "RESULT"))
                    {
                        done = true;
                        // The amount carries its sign, so adding it repeats the payment either
                        // way: a continue of -180 takes 180 more, a result pays out again.
                        economy.Store.SetCoin(c.reason, economy.Store.coin + c.amount, false);
                    }
                }
                if (fault == "coins slipped in" && x.gameRunning)
                {
                    // a balance changed behind the wallet's back
                    done = true;
                    Quorvane.Wallet.Get(economy.Store.CoinId)!.count += 5;
                }
            });
        // Without this a run that never reached the moment would fail below with a misleading
        // message about a missing violation.
        Assert.True(done, $"the moment to break the rule ({fault}) never came");
        Assert.NotNull(r.violation);
        Assert.Contains(message, r.violation!.problem);
    }

    [Fact]
    public void A_session_through_the_games_ad_manager_sees_interstitials_after_the_first_starts_skip_and_replays_the_same()
    {
        var (s, r) = BotSession.Play("greedy", 3, new SessionSetup(0, true, true), games: 4, maxFrames: 60 * 60 * 30);
        Assert.True(r.violation == null, r.violation?.Report());
        Assert.True(r.gamesEnded == 4, $"{r.gamesEnded} games ended");
        // the first start holds interstitials back for 180 s; a session of four games goes past that
        Assert.True(r.gameMinutes > 3);
        Assert.True(r.interstitialsShown > 0, "no interstitial at any zone");
        // Two separate counts, the session's own and the ad network's, must agree.
        Assert.True(r.videosShown > 0 && r.videosShown == s.ads!.videosShown, $"{r.videosShown} videos counted, {s.ads!.videosShown} shown by the network");
        Assert.Equal(s.ads.videosWatched, r.videosWatched);
        s.MakeCurrent();
        // The ad manager counts interstitials and videos together, so its total must be the sum of
        // both.
        Assert.Equal(r.interstitialsShown + r.videosShown, Quorvane.Context.AdManager!.ImpressionCount);

        var recording = SessionRecording.Parse(SessionRecording.Of(s, "greedy").ToJson());
        Assert.True(recording.ads);
        var again = recording.Replay();
        Assert.Null(again.violation);
        Assert.Null(recording.End()!.Difference(again.End()));
        // Compared apart from the end state, so that the replay must also have shown as many
        // interstitials.
        Assert.Equal(s.ads.interstitialsShown, again.ads!.interstitialsShown);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_end_and_one_that_ends_otherwise_fails()
    {
        var (s, r) = BotSession.Play("random", 6, new SessionSetup(50), games: 2);
        Assert.True(r.violation == null, r.violation?.Report());
        var recording = SessionRecording.Parse(SessionRecording.Of(s, "random").ToJson());
        var again = recording.Replay();
        Assert.Null(again.violation);
        Assert.Null(recording.End()!.Difference(again.End()));
        // the seed alone plays the same session again, bot and videos included
        var (rerun, _) = BotSession.Play("random", 6, new SessionSetup(50), games: 2);
        Assert.Null(s.End().Difference(rerun.End()));
        // Equal ends could hide a different path; equal events show that the bot made the same
        // moves at the same frames.
        Assert.Equal(s.events, rerun.events);

        // Only the recorded end is changed, not the events, so the replay runs as before and must
        // be told apart by this one coin.
        recording.end!.coins += 1;
        var dir = Directory.CreateTempSubdirectory("cindervale-session-test-");
        try
        {
            var file = Path.Combine(dir.FullName, "changed.json");
            recording.Save(file);
            var output = new StringWriter();
            Assert.Equal(1, SimCommand.Run(["--replay", file], output, new StringWriter(), false));
            // The recorded value comes first: a session that ended with 60 coins gives "coins 61
            // vs 60".
            Assert.Contains($"the replay ended differently: coins {s.End().coins + 1} vs {s.End().coins}", output.ToString());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("{\"format\":\"cindervale-session\",\"version\":1,\"seed\":1,\"frameDelta\":0.016666668,\"events\":[[5,0,1,1],[3,2,1,1]]}", "event 2 is not")]
    [InlineData("{\"format\":\"cindervale-session\",\"version\":1,\"seed\":1,\"coins\":-1,\"frameDelta\":0.016666668,\"events\":[]}", "--coins needs a whole number from 0")]
    [InlineData("{\"format\":\"cindervale-session\",\"version\":2,\"seed\":1,\"frameDelta\":0.016666668,\"events\":[]}", "recording version 2")]
    public void A_session_recording_that_is_not_one_is_refused_saying_why(string json, string reason)
    {
        // The message counts events from 1, so "event 2" in the first row is [3,2,1,1]. The second
        // row shows that a recording's coins are held to the same rule, in the same words, as the
        // command line's option.
        var e = Assert.Throws<InvalidDataException>(() => SessionRecording.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
