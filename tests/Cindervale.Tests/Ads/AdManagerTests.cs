/*
 * Checks the ad manager's decisions against a scripted ads package whose loads and shows end only
 * when a test says so. Each test builds an AdsWorld: Started() creates the platform object and the
 * manager, and Running() also fills the video, calls Run (272 by default) and fills the
 * interstitial. Time moves only when frames are stepped, 0.1 s each, so intervals can be tested at
 * chosen moments. Show callbacks are read after a further host.Frame(), because the manager
 * answers on a later frame than the call or ad event.
 */
using Cindervale.Engine;
using Quorvane;
using Quorvane.Promotion;

namespace Cindervale.Tests.Ads;

/// <summary>When the ad manager lets an interstitial or a video through, and what Run and Stop switch.</summary>
public sealed class AdManagerTests
{
    [Fact]
    public void The_first_launch_skip_window_holds_every_zone_back_for_180_seconds()
    {
        using var w = new AdsWorld().Running();
        w.manager.SkipInterstitial(180);
        // Running() has already stepped two frames when the skip is asked for, so the window
        // starts a little after 0. 179.9 is still inside it and 180.5 leaves room for that offset.
        // The "resume" zone has interval 0, so its refusal can only come from the window.
        w.RunTo(179.9f);
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        Assert.False(w.manager.IsPossibleToShowInterstitial("resume", true));
        w.RunTo(180.5f);
        // the initial last display (-1000) holds back no interval under 1000 seconds
        Assert.True(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        // The skip window leaves the last display time alone; at 180.5 s the 60 s interval sees a
        // gap of about 1180 s.
        Assert.Equal(-1000f, w.manager.LastDisplayTime);
    }

    [Fact]
    public void A_shorter_skip_replaces_a_longer_one()
    {
        using var w = new AdsWorld().Running();
        w.manager.SkipInterstitial(180);
        w.manager.SkipInterstitial(50);
        // Near 50 s only the second window can have ended. Had the longer one been kept, the check
        // would stay refused until about 180 s.
        w.RunTo(50.2f);
        Assert.True(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
    }

    [Theory]
    // closed at 100 s, zone interval 60: blocked up to and at 160 s, free just after
    [InlineData(130f, false)]
    [InlineData(160f, false)]
    [InlineData(160.2f, true)]
    public void A_zone_waits_strictly_longer_than_its_interval_after_the_last_full_screen_ad(float at, bool possible)
    {
        using var w = new AdsWorld().Running();
        w.RunTo(100f);
        Assert.True(w.ShowAndClose("PausePopup", true));
        // ShowAndClose steps a frame before it closes the ad, so the close falls slightly after
        // 100 s. The real time is read back and the row's time is applied relative to it: 160
        // means 60 s after the close, which equals the interval and is still refused. The helper
        // also fills the next interstitial, so a refusal cannot come from a missing ad.
        float closedAt = w.manager.LastDisplayTime;
        w.RunTo(at - 100f + closedAt - 0.5f);
        // the last step lands exactly on the time under test
        float target = at - 100f + closedAt;
        // Whole 0.1 s frames could overshoot the limit, so the last half second is one step of
        // exactly the remaining length.
        w.world.Step(target - w.now);
        Assert.Equal(at - 100f, w.now - closedAt, 0.001f);
        Assert.Equal(possible, w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        Assert.Equal(1, w.manager.ImpressionCount);
        if (!possible) Assert.True(w.log.Has("AdManager.IsIntervalPassed fail. PausePopup Wait for more"));
    }

    [Theory]
    [InlineData("PausePopup", true, true)]
    [InlineData("PausePopup", false, false)]
    [InlineData("ResultPopup", false, true)]
    [InlineData("ResultPopup", true, false)]
    [InlineData("Store", true, false)]
    public void A_zone_shows_only_in_its_own_direction(string zone, bool isEnter, bool possible)
    {
        // In the default zone list PausePopup has When 1 (entering) and ResultPopup has When 2
        // (leaving). Store is not listed, so it is refused.
        using var w = new AdsWorld().Running();
        Assert.Equal(possible, w.manager.IsPossibleToShowInterstitial(zone, isEnter));
    }

    [Fact]
    public void A_zone_marked_NONE_never_matches_and_the_first_matching_zone_in_list_order_wins()
    {
        using var w = new AdsWorld("""[{"Name":"PausePopup","When":0,"Interval":0},{"Name":"PausePopup","When":1,"Interval":500},{"Name":"PausePopup","When":1,"Interval":0}]""").Running();
        // The first entry has When 0 and is passed over. The second and third both match on
        // entering, and 500 rather than 0 shows that the earlier one is taken.
        var z = AdManager.Config!.GetZoneByCondition("PausePopup", true);
        Assert.Equal(500, z!.Interval);
        Assert.Null(AdManager.Config.GetZoneByCondition("PausePopup", false));
    }

    [Fact]
    public void Stop_turns_interstitials_off_and_keeps_the_loaded_video()
    {
        using var w = new AdsWorld().Running();
        Assert.True(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        w.manager.Stop();
        Assert.False(w.manager.Running);
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        Assert.True(w.manager.IsPossibleToShowVideo());
        Assert.True(w.log.Has("AdManager.IsPossibleToShowInterstitial Running is false"));
        // a second stop only warns
        w.manager.Stop();
        Assert.True(w.log.Has("AdManager.Stop AdManager is not running.."));
    }

    [Fact]
    public void Run_272_leaves_the_banner_of_the_order_list_unused_and_273_keeps_the_list_flags()
    {
        using var w = new AdsWorld().Running(272);
        Assert.False(w.manager.useBanner);
        // The order list does name a banner, so the absence of loads comes from the mode and not
        // from the configuration.
        Assert.DoesNotContain(w.ads.banners, b => b.loads > 0);
        Assert.True(w.manager.useVideo && w.manager.useInterstitial);

        // 273 is 272 with the lowest bit added, and that bit lets the banner in. Building this
        // second AdsWorld makes its world the current one, so the checks on w come before it.
        using var all = new AdsWorld().Running(273);
        Assert.True(all.manager.useBanner);
        var banner = Assert.Single(all.ads.banners);
        banner.Fill();
        all.host.Frame();
        // loaded and not hidden: shown, with the dark band behind it
        Assert.True(banner.visible);
        Assert.True(all.manager.IsBannerBackgroundShown(out var h));
        Assert.Equal(100, h);
        all.manager.HideBanner();
        Assert.False(banner.visible);
        Assert.False(all.manager.IsBannerBackgroundShown(out _));
    }

    [Fact]
    public void Run_without_the_video_bit_destroys_the_video()
    {
        // Started() is used instead of Running() so that the Run below is the first one. The video
        // is filled beforehand, so its loss is due to the mode and not to a missing fill.
        using var w = new AdsWorld().Started();
        w.ads.video.Fill();
        w.host.Frame();
        w.manager.Run(AdManagerMode.Interstitial);
        Assert.Null(w.manager.VideoInst);
        Assert.False(w.manager.IsPossibleToShowVideo());
    }

    [Fact]
    public void A_player_with_the_big_mouth_switch_never_runs_ads()
    {
        // The settings callback runs after the fixture's own profile value and replaces it.
        // LOG_LOCAL must therefore be repeated here, or the log line asserted below would not be
        // written.
        using var w = new AdsWorld(settings: s => s.SetInt(Profile.USER_LV_KEY, Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL | Profile.BIG_MOUTH)).Started();
        w.manager.Run(272);
        Assert.False(w.manager.Running);
        Assert.True(w.log.Has("AdManager.Run - Stop because user is BigMouth."));
        w.manager.Run(273);
        Assert.False(w.manager.Running);
    }

    [Fact]
    public void Skip_once_refuses_one_check_and_then_lets_the_next_through()
    {
        using var w = new AdsWorld().Running();
        w.manager.SkipInterstitialOnce();
        // Asking is not a pure query: this check uses up the flag, so the same question in the
        // same frame is then answered with true.
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        Assert.True(w.log.Has("Flag skipInterstitial is true."));
        Assert.True(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
    }

    [Fact]
    public void A_refused_show_answers_false_on_the_next_frame_and_a_shown_one_when_it_closes()
    {
        using var w = new AdsWorld().Running();
        var seen = new List<string>();
        w.manager.OnPrevShow += t => seen.Add("prev " + t);
        w.manager.OnShown += t => seen.Add("shown " + t);
        w.manager.OnClosed += t => seen.Add("closed " + t);

        bool? refused = null;
        w.manager.ShowInterstitial("Store", true, r => refused = r);
        // Even a refusal is not reported from inside the call; the callback waits for the next
        // frame.
        Assert.Null(refused);
        w.host.Frame();
        Assert.False(refused);

        bool? clicked = null;
        w.manager.ShowInterstitial("PausePopup", true, c => clicked = c);
        Assert.Equal(1, w.ads.interstitial.shows);
        w.ads.interstitial.Open();
        w.host.Frame();
        Assert.True(w.manager.InterstitialAdShown);
        Assert.Null(clicked);
        // For an ad that was shown, the callback's value tells whether the player clicked through,
        // so it becomes true here.
        w.ads.interstitial.Close(clicked: true);
        w.host.Frame();
        Assert.True(clicked);
        // One set of events for two ShowInterstitial calls: the refused Store show raised none of
        // them.
        Assert.Equal(new[] { "prev INTERSTITIAL", "shown INTERSTITIAL", "closed INTERSTITIAL" }, seen);
        Assert.Equal(1, w.manager.ImpressionCount);
    }

    [Fact]
    public void A_closed_video_reports_its_reward_and_restarts_every_interstitial_interval()
    {
        using var w = new AdsWorld().Running();
        w.RunTo(30);
        bool? rewarded = null;
        w.manager.ShowVideo("rewardad", r => rewarded = r, 0);
        w.ads.video.Open();
        w.ads.video.Close(rewarded: true);
        w.host.Frame();
        Assert.True(rewarded);
        Assert.True(w.manager.VideoAdShown);
        Assert.Equal(30f, w.manager.LastDisplayTime, 0.25f);
        // The interstitial is loaded and the zone matches; it is refused because closing the video
        // moved the shared last display time to about 30 s, and 60 s must pass from there.
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        // and the next video is asked for at once
        Assert.Equal(2, w.ads.video.loads);
        // The second load has been requested but not filled, so a show now is refused and its
        // callback gets false.
        Assert.False(w.manager.IsPossibleToShowVideo());
        bool? none = null;
        w.manager.ShowVideo("rewardad", r => none = r, 0);
        w.host.Frame();
        Assert.False(none);
    }

    [Fact]
    public void Muting_ads_sets_the_package_volume_and_its_muted_flag()
    {
        using var w = new AdsWorld().Started();
        // The package starts at volume 1 and unmuted, so muting is checked first; otherwise the
        // second assertion would hold without any call.
        w.manager.SetAdsMuted(true);
        Assert.Equal((0f, true), (w.ads.volume, w.ads.muted));
        w.manager.SetAdsMuted(false);
        Assert.Equal((1f, false), (w.ads.volume, w.ads.muted));
    }

    [Fact]
    public void Without_a_mobile_ads_package_nothing_is_shown_and_nothing_is_an_error()
    {
        using var w = new AdsWorld(withPackage: false).Started();
        w.manager.Run(272);
        Assert.False(w.manager.HasDisplayedFullScreen);
        Assert.False(w.manager.IsPossibleToShowInterstitial("PausePopup", true));
        Assert.False(w.manager.IsPossibleToShowVideo());
        bool? got = null;
        // The callback must still be answered when there is no package, or a caller waiting for
        // the reward result would never continue.
        w.manager.ShowVideo("rewardad", r => got = r);
        w.host.Frame();
        Assert.False(got);
        Assert.Empty(w.log.Errors);
        Assert.Empty(w.errors);
    }
}
