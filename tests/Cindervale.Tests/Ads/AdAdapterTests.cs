/*
 * Drives the ad manager and its adapters against a fake mobile-ads package, and checks what the
 * player, the records and the package's objects end up with. Most tests build an AdsWorld, make a
 * request through its manager, raise package events on the fake ad (Fill, Fail, Open, Close), then
 * run a frame. The frame matters: events wait in a queue and reach the adapters on the main loop,
 * so an assertion placed before it sees the earlier state. Retries are tested by moving the
 * world's clock with RunTo. Records, platform services and the recover point are reached through
 * statics, so the tests read and set them there rather than on the world.
 */
using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Cindervale.platform;
using Quorvane;
using Quorvane.Promotion;

namespace Cindervale.Tests.Ads;

/// <summary>The adapters over the mobile-ads package: loads and retries, shows and closes, records, requests and the audio pause.</summary>
public sealed class AdAdapterTests
{
    [Fact]
    public void A_video_closed_before_its_reward_reports_no_reward_writes_fail_and_loads_the_next()
    {
        using var w = new AdsWorld().Running();
        // Drops what starting up wrote, so the exact comparison below sees only this show.
        AdRecords.Current.written.Clear();
        bool? rewarded = null;
        w.manager.ShowVideo("rewardad", r => rewarded = r, 0);
        // A video pauses the audio in the ShowVideo call itself, before the package has reported
        // that it opened.
        Assert.True(AdAudio.paused);
        w.ads.video.Open();
        w.host.Frame();
        Assert.Equal("rewardvideoads", Quorvane.Platform.RecoverPoint);
        w.ads.video.Close(rewarded: false);
        w.host.Frame();
        // The variable is nullable so that a callback that never ran fails here too: Assert.False
        // rejects null as well as true.
        Assert.False(rewarded);
        Assert.False(AdAudio.paused);
        // One load came from starting up and the second from the close.
        Assert.Equal(2, w.ads.video.loads);
        var video = (AdNetworkVideoImpl)w.manager.VideoInst!;
        // The second load has been asked for but not filled, so the adapter is back at Init.
        Assert.Equal(AdStatus.Init, video.status);
        // The delay line carries a measured time and can't be compared exactly. It is mapped to
        // null and OfType then drops the nulls, which leaves chance and fail, in that order.
        Assert.Equal(new[]
        {
            "event impression [chance, rewardad, FakeAdapter, VIDEO]",
            "event impression [fail, rewardad, FakeAdapter, VIDEO]",
        }, AdRecords.Current.written.Where(l => l.StartsWith("event", StringComparison.Ordinal)).Select(l => l.Contains("[delay", StringComparison.Ordinal) ? null : l).OfType<string>());
        // The fail above means that the reward was not earned; the video itself did appear, so the
        // business record still counts a show.
        Assert.Contains("business ad [show, rewarded video, FakeAdapter, rewardad]", AdRecords.Current.written);
        Assert.DoesNotContain(AdRecords.Current.written, l => l.Contains("reward received", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the unrewarded close: the same path through the manager, but the closing
    /// carries both a reward and a click.
    /// </summary>
    [Fact]
    public void A_watched_and_clicked_video_writes_success_the_reward_and_the_click()
    {
        using var w = new AdsWorld().Running();
        AdRecords.Current.written.Clear();
        bool? rewarded = null;
        w.manager.ShowVideo("rewardad", r => rewarded = r, 0);
        w.ads.video.Open();
        // No frame runs between Open and Close, so the single frame below delivers the whole
        // sequence, in the order it was raised.
        w.ads.video.Close(clicked: true, rewarded: true);
        w.host.Frame();
        Assert.True(rewarded);
        var written = AdRecords.Current.written;
        Assert.Contains("event impression [success, rewardad, FakeAdapter, VIDEO]", written);
        Assert.Contains("business ad [reward received, rewarded video, FakeAdapter, rewardad]", written);
        Assert.Contains("business ad [clicked, rewarded video, FakeAdapter, rewardad]", written);
        Assert.Contains("attribution ad_click [ad_type=rewardvideo, ad_network=FakeAdapter, ad_zone=rewardvideo]", written);
        // Only the start of the line is compared, because ad_delay ends it with a measured time.
        Assert.Contains(written, l => l.StartsWith("attribution impression [ad_status=delay, ad_zone=rewardad, ad_network=FakeAdapter, ad_type=VIDEO, ad_delay=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the records one step further than the written lines, to the analytics and
    /// attribution packages, which are replaced here by in-memory ones.
    /// </summary>
    [Fact]
    public void The_impressions_reach_the_event_log_and_the_click_reaches_the_attribution_package()
    {
        using var w = new AdsWorld().Running();
        var analytics = new Cindervale.Packages.Analytics.MemoryAnalytics();
        var attribution = new Cindervale.Packages.Analytics.MemoryAttribution();
        // Installed once the world is already running, so the exact lists below hold only what
        // this one show sends.
        PlatformServices.Current.analytics = analytics;
        PlatformServices.Current.attribution = attribution;
        Quorvane.Platform.ServicesAvailable = Quorvane.Platform.ServicesChecked = true;

        w.manager.ShowVideo("rewardad", _ => { }, 0);
        w.ads.video.Open();
        w.ads.video.Close(clicked: true, rewarded: true);
        w.host.Frame();

        var impressions = analytics.Named("impression").ToArray();
        // The event's indexer counts from one, as the log's v1, v2 do, so e[1] is the status.
        Assert.Equal(new[] { "chance", "delay", "success" }, impressions.Select(e => e[1]));
        // The values array counts from zero, so 1..4 takes the zone, the adapter and the type. It
        // leaves out the status before them and the delay time, which only the delay event has
        // after them.
        Assert.All(impressions, e => Assert.Equal(new[] { "rewardad", "FakeAdapter", "VIDEO" }, e.values[1..4]));
        // The click arrives last, after all three impressions, and under the name af_ad_click,
        // where the written record says ad_click.
        Assert.Equal(new[] { "impression", "impression", "impression", "af_ad_click" }, attribution.events.Select(e => e.name));
        Assert.Equal(new KeyValuePair<string, string>[] { new("ad_type", "rewardvideo"), new("ad_network", "FakeAdapter"), new("ad_zone", "rewardvideo") },
            attribution.events[^1].values);
    }

    [Fact]
    public void A_failed_interstitial_load_is_tried_again_every_30_seconds_for_as_long_as_it_fails()
    {
        using var w = new AdsWorld().Started();
        w.manager.Run(272);
        // Pass i begins with i interstitials made so far. Its failure destroys the newest, and the
        // retry makes number i + 1, which the next pass counts. After four passes a fifth is
        // waiting.
        for (int i = 1; i <= 4; i++)
        {
            Assert.Equal(i, w.ads.interstitials.Count);
            // Read before the failure is delivered; the half second on either side of 30 leaves
            // room for the frame in between.
            var failedAt = w.now;
            w.ads.interstitial.Fail();
            w.host.Frame();
            // The failed object goes at once, not when its replacement is made.
            Assert.True(w.ads.interstitial.destroyed);
            w.RunTo(failedAt + 29.5f);
            Assert.Equal(i, w.ads.interstitials.Count);
            w.RunTo(failedAt + 30.5f);
        }
        // Fills the fifth object: four failures in a row have not used up the retries.
        w.ads.interstitial.Fill();
        w.host.Frame();
        Assert.True(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
    }

    [Fact]
    public void The_interstitials_retry_is_cancelled_by_a_stop_so_a_player_whose_ads_stopped_gets_no_load()
    {
        using var w = new AdsWorld().Started();
        w.manager.Run(272);
        w.ads.interstitial.Fail();
        w.host.Frame();
        // ad removal bought 10 s later
        w.RunTo(w.now + 10f);
        // Comes 10 seconds into the 30-second wait, while the retry is still pending.
        w.manager.Stop();
        // Now 50 seconds after the failure, well past the moment the retry was due.
        w.RunTo(w.now + 40f);
        Assert.Single(w.ads.interstitials);
        // An empty queue shows that the retry was removed, not merely ignored when its time came.
        Assert.Equal(0, AdTasks.Current.pending);
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
    }

    [Fact]
    public void The_interstitials_retry_is_cancelled_by_a_load_and_keeps_the_ad_loaded_in_between()
    {
        using var w = new AdsWorld().Started();
        w.manager.Run(272);
        w.ads.interstitial.Fail();
        w.host.Frame();
        // stopped and run again before the retry is due: that run loads at once
        w.RunTo(w.now + 5f);
        w.manager.Stop();
        w.manager.Run(272);
        // The second run made its own object without waiting for the first one's retry.
        Assert.Equal(2, w.ads.interstitials.Count);
        var loaded = w.ads.interstitial;
        loaded.Fill();
        // About 45 seconds after the failure. A retry left over from it would have come due at 30,
        // replacing the filled ad with a third object.
        w.RunTo(w.now + 40f);
        Assert.Equal(2, w.ads.interstitials.Count);
        Assert.False(loaded.destroyed);
        Assert.Equal(2, loaded.listeners);
        Assert.True(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        // the first object, failed and released, holds no subscriptions
        Assert.Equal(0, w.ads.interstitials[0].listeners);
    }

    /// <summary>
    /// The same rule as for the interstitial, but the video keeps one package object, so a leftover
    /// retry would show in its load count and not in a count of objects.
    /// </summary>
    [Fact]
    public void A_video_loaded_while_its_retry_waits_stays_loaded()
    {
        using var w = new AdsWorld().Started();
        w.ads.video.Fail();
        w.host.Frame();
        // the next run asks for the video again before the retry is due
        var video = w.manager.VideoInst!;
        // Asks by hand for the second load, with the failed one's retry still pending.
        video.Load(null);
        w.ads.video.Fill();
        w.host.Frame();
        Assert.True(w.manager.IsPossibleToShowVideo());
        w.RunTo(w.now + 40f);
        Assert.True(w.manager.IsPossibleToShowVideo());
        // The load at the start and the one by hand; a retry that still fired would make it three.
        Assert.Equal(2, w.ads.video.loads);
    }

    [Fact]
    public void A_failed_video_load_is_tried_again_after_30_seconds()
    {
        using var w = new AdsWorld().Started();
        w.ads.video.Fail();
        w.host.Frame();
        Assert.False(w.manager.IsPossibleToShowVideo());
        // RunTo takes a time on the world's clock, not a span. The failure came right at the
        // start, so 30.5 lies just past its retry.
        w.RunTo(30.5f);
        Assert.Equal(2, w.ads.video.loads);
        w.ads.video.Fill();
        w.host.Frame();
        Assert.True(w.manager.IsPossibleToShowVideo());
    }

    [Fact]
    public void An_interstitial_that_lost_its_fill_closes_with_false_on_the_next_frame_and_loads_again()
    {
        using var w = new AdsWorld().Running();
        // the package dropped the ad between the check and the show
        w.ads.interstitial.loaded = false;
        bool? closed = null;
        w.manager.ShowInterstitial("PausePopup", true, c => closed = c);
        // The caller is not answered from inside its own call, even though the show has already
        // failed; the answer waits for the next frame.
        Assert.Null(closed);
        Assert.Equal(0, w.ads.interstitial.shows);
        w.host.Frame();
        Assert.False(closed);
        // The ad that lost its fill is replaced by a new object rather than loaded again.
        Assert.Equal(2, w.ads.interstitials.Count);
        Assert.Contains("business ad [failed show, interstitial, FakeAdapter, PausePopup]", AdRecords.Current.written);
        w.ads.interstitial.Fill();
        w.host.Frame();
        Assert.True(w.manager.InterstitialInst!.IsLoaded);
    }

    /// <summary>
    /// Only the first case meets both conditions, a country in the EU and no consent. Each of the
    /// others breaks one of them and gets 0, so the extra is sent with every request and is never
    /// just left out.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "no", "1")]
    [InlineData("fr_FR.UTF-8", "yes", "0")]
    [InlineData("en_US.UTF-8", "no", "0")]
    [InlineData("ko_KR.UTF-8", "no", "0")]
    public void Every_request_carries_npa_1_in_the_EU_without_consent_to_targeted_ads(string lang, string agreed, string npa)
    {
        // The consent is stored through the settings callback, ahead of the run that makes the
        // requests.
        using var w = new AdsWorld(settings: s => s.SetString(AdRequests.TARGETING_ADS_AGREED_KEY, agreed));
        // Characters 3 and 4 of the locale name are the country: "fr_FR.UTF-8" gives "FR".
        var country = lang.Substring(3, 2);
        PlatformServices.Current.ext = new CountryExt(country);
        w.Running(273);
        // Assert.All passes on an empty list, so the requests must first be shown to exist.
        Assert.NotEmpty(w.ads.requests);
        Assert.All(w.ads.requests, r => Assert.Equal(npa, r.extras["npa"]));
        Assert.Equal(3, w.ads.requests.Count);
    }

    /// <summary>
    /// Answers only the question of the locale; the rest stays as DummyExt has it. It has to be
    /// installed before the run, whose requests depend on the country.
    /// </summary>
    sealed class CountryExt(string country) : Quorvane.Native.DummyExt
    {
        public override string GetCurrentLocaleID() => country;
    }

    /// <summary>
    /// Two separate guards are used up one after the other: the first resume takes the recover
    /// point, the second takes VideoAdShown, and the third finds neither and shows the
    /// interstitial.
    /// </summary>
    [Fact]
    public void After_a_video_the_next_resume_shows_no_interstitial_and_the_one_after_does()
    {
        using var w = new AdsWorld().Running();
        w.manager.ShowVideo("rewardad", _ => { }, 0);
        w.ads.video.Open();
        w.host.Frame();
        w.ads.video.Close(rewarded: true);
        w.host.Frame();
        Assert.True(w.manager.VideoAdShown);
        // the video's own leave: a recover point, so the resume asks for nothing
        w.world.SetApplicationPaused(true);
        w.world.SetApplicationPaused(false);
        w.host.Frame();
        // The resume clears the recover point but leaves VideoAdShown set, which is why the next
        // resume is still held back.
        Assert.Null(Quorvane.Platform.RecoverPoint);
        int shows = w.ads.interstitial.shows;
        // an ordinary pause: VideoAdShown still holds the interstitial back once
        w.world.SetApplicationPaused(true);
        w.world.SetApplicationPaused(false);
        w.host.Frame();
        Assert.Equal(shows, w.ads.interstitial.shows);
        Assert.False(w.manager.VideoAdShown);
        w.world.SetApplicationPaused(true);
        w.world.SetApplicationPaused(false);
        w.host.Frame();
        Assert.Equal(shows + 1, w.ads.interstitial.shows);
    }

    /// <summary>
    /// Differs from a video that takes the player out of the app: the recover point is already gone
    /// at the close, with no pause and resume to use it up, so only VideoAdShown is left to hold
    /// back one resume.
    /// </summary>
    [Fact]
    public void A_video_drawn_in_the_window_gives_its_recover_point_back_and_only_the_next_resume_is_held_back()
    {
        using var w = new AdsWorld().Running();
        w.ads.inWindow = true;
        w.manager.ShowVideo("rewardad", _ => { }, 0);
        w.ads.video.Open();
        w.host.Frame();
        Assert.Equal("rewardvideoads", Quorvane.Platform.RecoverPoint);
        w.ads.video.Close(rewarded: true);
        w.host.Frame();
        Assert.Null(Quorvane.Platform.RecoverPoint);
        int shows = w.ads.interstitial.shows;
        // the first ordinary trip: VideoAdShown holds the interstitial back, as after a phone's video
        w.world.SetApplicationPaused(true);
        w.world.SetApplicationPaused(false);
        w.host.Frame();
        Assert.Equal(shows, w.ads.interstitial.shows);
        w.world.SetApplicationPaused(true);
        w.world.SetApplicationPaused(false);
        w.host.Frame();
        Assert.Equal(shows + 1, w.ads.interstitial.shows);
    }

    [Fact]
    public void A_leave_with_a_recover_point_asks_for_no_resume_interstitial()
    {
        using var w = new AdsWorld().Running();
        // Set directly, with no ad behind it, so the recover point alone is what holds the
        // interstitial back.
        Quorvane.Platform.SetRecoverPoint("pursewell");
        w.world.SetApplicationPaused(true);
        w.world.SetApplicationPaused(false);
        w.host.Frame();
        Assert.Equal(0, w.ads.interstitial.shows);
    }

    [Fact]
    public void The_interstitial_pauses_the_games_audio_while_it_is_up_and_restores_it()
    {
        using var w = new AdsWorld().Running();
        w.manager.ShowInterstitial("PausePopup", true, null);
        // Unlike a video, an interstitial leaves the audio running until the package reports that
        // it has opened.
        Assert.False(AdAudio.paused);
        w.ads.interstitial.Open();
        w.host.Frame();
        Assert.True(AdAudio.paused);
        w.ads.interstitial.Close();
        w.host.Frame();
        Assert.False(AdAudio.paused);
    }

    [Fact]
    public void The_banner_reloads_from_scratch_and_a_click_sets_the_recover_point()
    {
        using var w = new AdsWorld().Running(273);
        // Assert.Single also returns the one element, so the first banner can still be checked
        // after it is replaced.
        var first = Assert.Single(w.ads.banners);
        first.Fill();
        w.host.Frame();
        Assert.True(w.manager.BannerInst!.IsVisible);
        w.manager.BannerReload();
        // The reload swaps the objects within the call; no frame is needed for the old banner to
        // be destroyed and unsubscribed.
        Assert.True(first.destroyed);
        Assert.Equal(0, first.listeners);
        Assert.Equal(2, w.ads.banners.Count);
        Assert.False(w.manager.BannerInst.IsLoaded);
        w.ads.banners[1].Fill();
        w.host.Frame();
        Assert.True(w.manager.BannerInst.IsLoaded);
        w.ads.banners[1].Close(clicked: true);
        w.host.Frame();
        Assert.Equal("click", Quorvane.Platform.RecoverPoint);
        Assert.Contains("attribution ad_click [ad_type=banner, ad_network=FakeAdapter, ad_zone=banner]", AdRecords.Current.written);
    }

    [Fact]
    public void The_ad_delay_travels_in_the_short_float_form_to_the_event_log_and_the_attribution_package()
    {
        using var w = new AdsWorld().Running();
        AdRecords.Current.written.Clear();
        // As a float, 1/60 prints in its shortest form as 0.016666668. Widened to a double before
        // printing it would gain more digits and match none of the three lines below.
        AdRecords.Current.Impression("delay", "PausePopup", "FakeAdapter", AdManager.AdType.INTERSTITIAL, 1f / 60f);
        Assert.Contains("event impression [delay, PausePopup, FakeAdapter, INTERSTITIAL, 0.016666668]", AdRecords.Current.written);
        Assert.Contains("attribution impression [ad_status=delay, ad_zone=PausePopup, ad_network=FakeAdapter, ad_type=INTERSTITIAL, ad_delay=0.016666668]", AdRecords.Current.written);
        Assert.True(w.log.Has("VantorHelper.logEvent:impression v1:delay v2:PausePopup v3:FakeAdapter v4:INTERSTITIAL v5:0.016666668"));
    }

    [Fact]
    public void The_ad_layers_log_lines_read_as_written_for_it()
    {
        using var w = new AdsWorld().Started();
        w.manager.Run(272);
        // The failure has already destroyed the interstitial object by the time Stop is called.
        w.ads.interstitial.Fail();
        w.host.Frame();
        w.manager.Stop();
        foreach (var line in new[]
        {
            "AdNetworkInterstitialImpl] Banner.Create",
            "AdNetworkVideoImpl] Video.Create Done",
            "AdNetworkBannerImpl] Banner.Create",
            // the adapters' lines begin with their class name and "] "
            "AdNetworkInterstitialImpl] Destroy - no interstitial object",
        })
            Assert.True(w.log.Has(line), line);
        // The interstitial adapter's creation line reads Banner.Create after its class name, as
        // the first expected line has it, so this wording must not appear.
        Assert.False(w.log.Has("Interstitial.Create"));
    }

    /// <summary>
    /// The order's network name wins, except when it is the package's own name in either casing.
    /// Then the adapter the package reports is used, and an empty report becomes "unknown".
    /// </summary>
    [Fact]
    public void The_adapter_name_is_the_orders_network_unless_it_names_the_package_itself()
    {
        var ads = new FakeMobileAds();
        Assert.Equal("FakeAdapter", AdNetwork.AdapterName("admob", ads, "FakeAdapter"));
        Assert.Equal("FakeAdapter", AdNetwork.AdapterName("AdMob", ads, "FakeAdapter"));
        Assert.Equal("unity", AdNetwork.AdapterName("unity", ads, "FakeAdapter"));
        Assert.Equal("unknown", AdNetwork.AdapterName("admob", ads, ""));
    }

    [Fact]
    public void Stop_destroys_the_interstitial_and_its_package_object_but_never_the_video()
    {
        using var w = new AdsWorld().Running();
        w.manager.Stop();
        Assert.True(w.ads.interstitial.destroyed);
        Assert.Equal(0, w.ads.interstitial.listeners);
        Assert.False(w.ads.video.destroyed);
        // The video was filled before the stop and can still be shown after it, so a player
        // without other ads keeps the rewarded one.
        Assert.True(w.manager.IsPossibleToShowVideo());
    }

    /// <summary>
    /// Notes each callback as a word, in order of arrival, so a whole sequence can be compared with
    /// one list.
    /// </summary>
    sealed class HeardEvents : IAdEventsListener
    {
        public readonly List<string> heard = new();
        public void OnLoaded() => heard.Add("loaded");
        public void OnFailedToLoad(string reason) => heard.Add("failed: " + reason);
        public void OnOpening() => heard.Add("opening");
        public void OnClosed() => heard.Add("closed");
        public void OnLeavingApplication() => heard.Add("leaving");
    }

    /// <summary>
    /// Four calls raise five events: a close with a click reports leaving the application before it
    /// reports closed.
    /// </summary>
    static void RaiseAll(FakeAd ad)
    {
        ad.Fill();
        ad.Fail();
        ad.Open();
        ad.Close(clicked: true);
    }

    [Fact]
    public void The_package_s_events_reach_an_adapter_on_the_main_loop_and_none_once_it_lets_go()
    {
        var world = new World(1);
        world.MakeCurrent();
        var tasks = new AdTasks(world);
        var ad = new FakeAd("unit");
        var listener = new HeardEvents();
        var hold = new AdEventsHold(ad, listener, tasks);

        // the package's own thread: nothing reaches the adapter there
        var package = new Thread(() => RaiseAll(ad));
        package.Start();
        package.Join();
        // Join has returned, so all the events have been raised by now; an empty list means they
        // are queued, not late.
        Assert.Empty(listener.heard);
        // Runs the queued callbacks here, on the test's thread, in the order they were raised.
        tasks.Drain();
        Assert.Equal(["loaded", "failed: No fill", "opening", "leaving", "closed"], listener.heard);

        // From here the ad may still raise events, but the count stays at the five heard before.
        hold.Release();
        RaiseAll(ad);
        tasks.Drain();
        Assert.Equal(5, listener.heard.Count);

        // without a main loop the events are heard at once
        var direct = new HeardEvents();
        // With null for the tasks there is no queue to drain: the listener is called while the
        // event is being raised, on the thread that raises it.
        _ = new AdEventsHold(ad, direct, null);
        RaiseAll(ad);
        Assert.Equal(["loaded", "failed: No fill", "opening", "leaving", "closed"], direct.heard);
    }
}
