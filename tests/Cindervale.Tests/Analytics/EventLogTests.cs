/*
 * Tests the path of an event from the static VantorHelper through the consent and availability
 * checks to an in-memory analytics package. Each test builds an EventLogWorld, which installs the
 * helpers and runs the package check, then acts through static calls and reads the recorded
 * events. The transport tests cover names, values, consent and the check itself; the stage tests
 * cover start, end and recovery after a kill; the rest cover sessions and wallet movements. A
 * MemorySettingsStore handed from one world to the next stands for what survives a restart. Game
 * time moves only when a test runs it, so elapsed values are exact.
 */
using Cindervale.economy;
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.Tests.Analytics;

/// <summary>The event log's transport: names, parameter texts, consent and an unusable package.</summary>
public sealed class EventTransportTests
{
    /// <summary>
    /// Each row holds the name and values passed in, then the name and texts expected. A null in
    /// the middle becomes an empty text instead of being left out, so in "gap" the 3 stays v3.
    /// </summary>
    public static TheoryData<string, object?[], string, string[]> Events => new()
    {
        { "Pursewell.Use", new object?[] { "coin", 2 }, "Pursewell_Use", new[] { "coin", "2" } },
        { "a.b.c", new object?[0], "a_b_c", new string[0] },
        { "gap", new object?[] { "x", null, 3 }, "gap", new[] { "x", "", "3" } },
        { "kinds", new object?[] { true, false, 12.5f, -1, 0.1f, 1234567L, 2.25 }, "kinds", new[] { "True", "False", "12.5", "-1", "0.1", "1234567", "2.25" } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_reaches_the_package_with_dots_replaced_and_its_values_as_v_parameters(string name, object?[] values, string expectedName, string[] expectedValues)
    {
        var w = new EventLogWorld();
        VantorHelper.logEvent(name, values);
        var e = w.Last;
        Assert.Equal(expectedName, e.name);
        Assert.Equal(expectedValues, e.values);
        // Parameter keys are numbered from 1 in the order of the values; an event with no values
        // must have no parameters.
        Assert.Equal(Enumerable.Range(1, expectedValues.Length).Select(i => "v" + i), e.parameters.Select(p => p.Key));
    }

    [Fact]
    public void An_EU_player_without_the_terms_agreed_is_not_reported_until_agreeing()
    {
        var w = new EventLogWorld(locale: "fr_FR.UTF-8");
        Assert.True(Quorvane.Platform.IsEU());
        // The event is dropped, not kept for later: after agreeing, only the consent event is
        // expected to arrive first.
        VantorHelper.logEvent("refused", 1);
        Assert.Empty(w.analytics.events);
        // the package's collection follows the terms in the EU
        Assert.False(w.analytics.collecting);

        Quorvane.Platform.IsTOSAgreed = true;
        Assert.Equal("yes", w.store.GetString("TOS_Agreed"));
        // the consent event itself is the first one to go through
        Assert.True(w.analytics.collecting);
        // Collection has to be switched on before the consent event is sent, or the agreement
        // itself would be lost.
        Assert.Equal(new[] { "1" }, w.Named("TOS_Agreed").Single().values);

        Quorvane.Platform.IsTOSAgreed = false;
        Assert.False(w.analytics.collecting);
        VantorHelper.logEvent("refused.again", 1);
        // The lookup uses the underscored name because that is how the event would have been
        // recorded; with the dot it would find nothing in either case.
        Assert.Empty(w.Named("refused_again"));
    }

    [Fact]
    public void Outside_the_EU_events_go_through_without_an_agreement()
    {
        var w = new EventLogWorld(locale: "ko_KR.UTF-8");
        Assert.False(Quorvane.Platform.IsEU());
        VantorHelper.logEvent("kr", 1);
        Assert.Single(w.Named("kr"));
    }

    [Fact]
    public void An_old_builds_agreement_carries_over_and_a_later_refusal_stays_refused()
    {
        var store = new MemorySettingsStore();
        // The older key holds an integer, where 1 means agreed. Reading it must also produce the
        // "yes" text under the newer key.
        store.SetInt("QV_TermsAgree", 1);
        var w = new EventLogWorld(store, locale: "de_DE.UTF-8");
        Assert.True(Quorvane.Platform.IsTOSAgreed);
        Assert.Equal("yes", store.GetString("TOS_Agreed"));

        // The old integer is still 1 in the store at this point, so the stored "no" has to win
        // over it; otherwise a refusal would be undone by the carry-over.
        Quorvane.Platform.SetConsentAgree(CONSENT.TOS_Agreed, false);
        Assert.False(Quorvane.Platform.IsTOSAgreed);
        Assert.Equal("no", store.GetString("TOS_Agreed"));
        // anything but "yes" is a refusal
        store.SetString("Targeting_Ads_Agreed", "YES");
        Assert.False(Quorvane.Platform.IsTargetingAdsAgreed);
    }

    [Fact]
    public void The_ad_network_hears_the_terms_then_in_the_EU_the_targeted_ads_answer()
    {
        var store = new MemorySettingsStore();
        store.SetString("TOS_Agreed", "yes");
        store.SetString("Targeting_Ads_Agreed", "no");
        var w = new EventLogWorld(store, locale: "fr_FR.UTF-8");
        var told = new List<bool>();
        // Collects each answer in the order the ad network is told. InitConsent gives true for the
        // terms and then false for targeted ads, and a later change adds one more call.
        w.world.Service<Cindervale.platform.PlatformServices>().adConsentAgree = told.Add;
        Quorvane.Platform.InitConsent();
        Assert.Equal(new[] { true, false }, told);

        Quorvane.Platform.IsTargetingAdsAgreed = true;
        Assert.Equal(new[] { true, false, true }, told);
        Assert.Equal(new[] { "1" }, w.Named("Targeting_Ads_Agreed").Single().values);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unusable_package_drops_each_event_with_an_error_line(bool packageThere)
    {
        // Opened before the world so that errors logged during its start are caught as well.
        using var log = new ThreadLog();
        var w = new EventLogWorld(available: false, withPackage: packageThere);
        // Checked and available are separate: the check has finished here, with a negative answer,
        // both when the package refuses and when there is none.
        Assert.True(Quorvane.Platform.ServicesChecked);
        Assert.False(Quorvane.Platform.ServicesAvailable);
        VantorHelper.logEvent("unusable.probe", 1);
        Assert.Empty(w.analytics.events);
        // The error names the event in its converted form, with the underscore, so the drop is
        // decided after the name is built.
        Assert.Contains(log.Errors, e => e.Message.Contains("not usable") && e.Message.Contains("unusable_probe dropped"));
    }

    [Fact]
    public void Before_the_check_answers_events_are_dropped_and_from_its_answer_on_they_go_through_at_once()
    {
        using var log = new ThreadLog();
        var check = new TaskCompletionSource<bool>();
        // The pending task keeps the package check open, so the world finishes its construction
        // with the services still unchecked.
        var w = new EventLogWorld(check: check);
        Assert.False(Quorvane.Platform.ServicesChecked);
        VantorHelper.logEvent("early.probe");
        Assert.Contains(log.Errors, e => e.Message.Contains("(not checked yet): early_probe dropped"));

        // answered between two frames: an event raised before the waiting routine runs again is not lost
        check.SetResult(true);
        // No frame has run since the answer, so the send itself has to notice the finished task.
        VantorHelper.logEvent("prompt");
        Assert.True(Quorvane.Platform.ServicesAvailable);
        Assert.Single(w.Named("prompt"));
        Assert.Empty(w.Named("early_probe"));
        // The user id is set by the waiting routine, which needs frames to go on after the answer.
        w.platform.host.Frame(2);
        Assert.Equal(Profile.ADID, w.analytics.userId);
    }

    [Fact]
    public void Identity_and_user_properties_are_set_once_the_check_has_finished()
    {
        // The prefix is appended to the version texts, as in "1.0" becoming "1.0.Default", while
        // the attribution id is passed on unchanged.
        var w = new EventLogWorld(prefix: ".Default");
        Assert.Equal(Profile.ADID, w.analytics.userId);
        Assert.Equal(Profile.InstallVersion + ".Default", w.analytics.userProperties["iv"]);
        Assert.Equal("1.0.Default", w.analytics.userProperties["v"]);
        Assert.Equal(w.attribution.attributionId, w.analytics.userProperties["af_id"]);
    }
}

/// <summary>The open stage: its end, a second start, a stray end, and a stage cut short by a kill in the background.</summary>
public sealed class StageEventTests
{
    [Fact]
    public void A_stage_ends_with_its_state_elapsed_time_name_stars_and_narrowness()
    {
        var w = new EventLogWorld();
        // Two seconds pass before the stage opens, so a time counted from the world's start would
        // give 5.5 instead of 3.5.
        w.Run(2);
        VantorHelper.startStageEvent("Easy");
        Assert.Equal("Easy", Profile.LastStageName);
        w.Run(3.5f);
        VantorHelper.endStageEvent(true, -1, 0);
        Assert.Equal(new[] { "1", "3.5", "Easy", "-1", "0" }, w.Named("clearinfo").Single().values);
        Assert.Equal("", VantorHelper.StageName);
        Assert.False(VantorHelper.loggingStageEvent);
    }

    [Fact]
    public void A_failed_stage_reports_star_count_minus_one_whatever_was_passed()
    {
        var w = new EventLogWorld();
        VantorHelper.startStageEvent("Hard");
        w.Run(1);
        // The 7 passed as star count must be replaced by -1 because the stage failed, while the
        // last value, 0.25, goes through as given.
        VantorHelper.endStageEvent(false, 7, 0.25f);
        Assert.Equal(new[] { "0", "1", "Hard", "-1", "0.25" }, w.Named("clearinfo").Single().values);
    }

    [Fact]
    public void A_second_start_is_reported_and_replaces_the_open_stage_and_a_stray_end_records_nothing()
    {
        using var log = new ThreadLog();
        var w = new EventLogWorld();
        VantorHelper.startStageEvent("Easy");
        w.Run(1);
        // The assertion only reports the overlap and does not stop the call: "Normal" becomes the
        // open stage and "Easy" gets no clearinfo of its own.
        VantorHelper.startStageEvent("Normal");
        Assert.Contains(log.Errors, e => e.Message.StartsWith("[ASSERT]_stageEvent_can_only_one_at_a_time!_:_Easy:Normal"));
        w.Run(2);
        VantorHelper.endStageEvent(true, -1, 0);
        // the elapsed time counts from the second start
        Assert.Equal(new[] { "1", "2", "Normal", "-1", "0" }, w.Named("clearinfo").Single().values);

        // With no stage open, the call logs an assertion and returns without an event, so the
        // count stays at one.
        VantorHelper.endStageEvent(true, -1, 0);
        Assert.Contains(log.Errors, e => e.Message.StartsWith("[ASSERT]_First,_call_startStageEvent_"));
        Assert.Single(w.Named("clearinfo"));
    }

    [Fact]
    public void A_stage_backgrounded_after_12_5_s_and_killed_is_reported_at_the_next_stage_start()
    {
        var store = new MemorySettingsStore();
        var first = new EventLogWorld(store);
        VantorHelper.startStageEvent("Easy");
        first.Run(12.5f);
        // Going to the background saves the open stage's elapsed time. The store must have no
        // unsaved changes afterwards, as a killed process gets no second chance to write.
        first.world.SetApplicationPaused(true);
        Assert.Equal(12.5f, store.GetFloat(VantorHelper.CIELP_KEY));
        Assert.False(store.HasUnsavedChanges);
        // killed here: no end, no quit

        var next = new EventLogWorld(store);
        // A restart alone reports nothing; the leftover stage waits for the next startStageEvent.
        Assert.Empty(next.Named("clearinfo"));
        VantorHelper.startStageEvent("Normal");
        // The state -1 marks a stage cut short, apart from 1 for success and 0 for failure. Its
        // saved time and name are sent before "Normal" opens, and the key is removed so it is not
        // reported twice.
        Assert.Equal(new[] { "-1", "12.5", "Easy", "-1" }, next.Named("clearinfo").Single().values);
        Assert.False(store.HasKey(VantorHelper.CIELP_KEY));
        Assert.Equal("Normal", VantorHelper.StageName);
        Assert.True(VantorHelper.loggingStageEvent);
    }

    [Fact]
    public void A_stage_that_ends_after_a_return_from_the_background_leaves_nothing_for_the_next_start()
    {
        var w = new EventLogWorld();
        VantorHelper.startStageEvent("Easy");
        w.Run(4);
        w.world.SetApplicationPaused(true);
        // After the return the same stage goes on. Its normal end must clear the saved time, or
        // the next start would report the finished stage again as cut short.
        w.world.SetApplicationPaused(false);
        w.Run(1);
        VantorHelper.endStageEvent(true, -1, 0);
        Assert.False(w.store.HasKey(VantorHelper.CIELP_KEY));
        VantorHelper.startStageEvent("Easy");
        Assert.Single(w.Named("clearinfo"));
    }
}

/// <summary>Sessions in the profile and the "session" event; the wallet's item movements.</summary>
public sealed class SessionAndItemEventTests
{
    [Fact]
    public void Each_trip_to_the_background_counts_one_session_and_reports_it()
    {
        var w = new EventLogWorld();
        // Sets up the profile before any time runs, so that the 30 seconds below are the whole
        // session.
        Profile.Init();
        w.Run(30);
        w.world.SetApplicationPaused(true);
        Assert.Equal(1, Profile.AccumSessionCount);
        Assert.Equal(1, Profile.DailySessionCount);
        Assert.Equal(30f, Profile.AccumSessionTime, 3);
        var session = w.Named("session").Single();
        Assert.Equal("30", session[1]);
        Assert.Equal("30", session[2]);
        // the platform samples the frame rate every 2 s of real time: 4 frames a second here
        Assert.Equal("4", session[4]);
        // The session counts must already be saved when the pause call returns, since the game may
        // be killed while in the background.
        Assert.False(((MemorySettingsStore)w.store).HasUnsavedChanges);

        // a quit with no return in between adds no time already booked
        w.world.Quit();
        Assert.Equal(2, Profile.AccumSessionCount);
        Assert.Equal(30f, Profile.AccumSessionTime, 3);
        // The quit still counts as a second session, but its time is 0 because the pause had
        // booked the 30 seconds.
        Assert.Equal("0", w.Named("session")[1][1]);
        Assert.Equal(1, w.analytics.releases);
    }

    [Fact]
    public void Wallet_movements_report_item_count_total_stage_where_and_price()
    {
        var w = new EventLogWorld();
        Cindervale.economy.Economy.Install(w.world, purchasing: null);
        // Lets the newly installed economy run a frame before the wallet is used.
        w.platform.host.Frame();
        VantorHelper.startStageEvent("Normal");
        Assert.True(Wallet.Gain("coin", 25, "RESULT", 0));
        Assert.True(Wallet.Use("coin", 4, "START15", 0.5f));
        // The third value is the balance after the movement: 25 gained gives 25, then 4 used
        // leaves 21. The stage name comes from the open stage, not from the wallet call.
        Assert.Equal(new[] { "coin", "25", "25", "Normal", "RESULT", "0" }, w.Named("Pursewell_Earn").Single().values);
        Assert.Equal(new[] { "coin", "4", "21", "Normal", "START15", "0.5" }, w.Named("Pursewell_Use").Single().values);
    }
}
