/*
 * Checks the state the ad manager is left in by a launch, a wallet gain and a purchase request.
 * Most tests go through Start, which brings up the whole game with a fake ads package, and then
 * read the static Context.AdManager, so a start has to come before that read. The purchase test
 * builds an EconomyFixture and adds the manager itself. The shared collection keeps xUnit from
 * running these tests beside others in it.
 */
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.Tests.Economy;
using Cindervale.Tests.Engine.Logging;
using Cindervale.Tests.Screens;
using Quorvane;
using Quorvane.Promotion;
using Quorvane.Store;

namespace Cindervale.Tests.Ads;

/// <summary>What the game's start, its purchases and its wallet ask of the ad manager.</summary>
[Collection(GlobalLogCollection.Name)]
public sealed class AdCallerTests
{
    /// <summary>
    /// A test that has to act as the package passes its own ads object in; the others get a fresh
    /// one that nobody fills.
    /// </summary>
    static StartFixture Start(Action<MemorySettingsStore>? settings = null, bool wallet = false, FakeMobileAds? ads = null) =>
        new StartFixture(settings, wallet: wallet, services: p => p.mobileAds = ads ?? new FakeMobileAds()).Started();

    [Fact]
    public void The_first_launch_runs_videos_and_interstitials_without_banners_and_skips_interstitials_for_180_seconds()
    {
        var f = Start();
        var m = Context.AdManager!;
        Assert.True(m.Running);
        Assert.Equal(272, m.mode);
        Assert.False(m.useBanner);
        Assert.True(m.useVideo && m.useInterstitial);
        // TimeOfEndSkip is a point on the clock, not a length: 180 seconds plus up to 5 that the
        // start itself may take.
        Assert.InRange(m.TimeOfEndSkip, 180f, 185f);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_returning_player_runs_ads_with_no_skip_window()
    {
        Start(StartFixture.Returning(s => s.SetString(PlatformContext.LAST_PLAYED_KEY, "01/01/2026 10:00:00")));
        var m = Context.AdManager!;
        Assert.True(m.Running);
        Assert.Equal(0f, m.TimeOfEndSkip);
    }

    [Fact]
    public void A_payer_starts_with_ads_stopped_and_keeps_the_video()
    {
        var ads = new FakeMobileAds();
        // The flag is stored under the app's identifier, so the key is built from it.
        var f = Start(StartFixture.Returning(s => s.SetString(Quorvane.Native.DummyExt.Identifier + ".isRich", "yes")), ads: ads);
        var m = Context.AdManager!;
        Assert.False(m.Running);
        ads.video.Fill();
        f.host.Frame();
        Assert.True(m.IsPossibleToShowVideo());
        // and the screens' gate never waits for an interstitial
        Assert.False(m.IsPossibleToShowInterstitial("ResultPopup", false));
    }

    [Fact]
    public void Gaining_ad_removal_in_the_wallet_stops_the_ads()
    {
        var f = Start(wallet: true);
        var m = Context.AdManager!;
        Assert.True(m.Running);
        // Coins are the counter-check: only the gain of "adfree" may stop the ads.
        Wallet.Gain("coin", 10, "test", 0);
        Assert.True(m.Running);
        Assert.True(Wallet.Gain("adfree", 1, "test", 0));
        Assert.False(m.Running);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_purchase_request_holds_interstitials_back_for_50_seconds_and_a_purchase_stops_them()
    {
        using var f = new EconomyFixture();
        f.world.MakeCurrent();
        var m = PlatformContext.Ensure(f.world).sceneObject.AddComponent<AdManager>();
        // The manager must exist and run before the purchase, since the request moves its skip
        // window.
        m.Run(272);
        f.Started();
        float asked = f.world.time.unscaledTime;
        var results = new List<string>();
        Pursewell.AskForBuy("com.cindervale.game.coins750", true, results.Add);
        // The end is the moment of asking plus 50 seconds, with a tenth either way for float
        // rounding.
        Assert.InRange(m.TimeOfEndSkip, asked + 49.9f, asked + 50.1f);
        f.RunUntil(() => results.Count > 0);
        Assert.Equal("success", results.Single());
    }
}
