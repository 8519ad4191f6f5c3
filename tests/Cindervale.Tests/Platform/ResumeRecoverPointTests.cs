using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.screens;
using Cindervale.Tests.Ads;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Quorvane.Store;

namespace Cindervale.Tests.Platform;

/// <summary>
/// The recover point against the "resume" interstitial in the started game: the sandbox store's
/// silent restore at start and its in-window sheet take nobody out of the window, so the first
/// ordinary trip to the background and back shows the interstitial.
/// </summary>
public sealed class ResumeRecoverPointTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemorySettingsStore store = new();
    readonly FakeMobileAds ads = new();
    readonly World world;
    readonly HeadlessHost host;

    public ResumeRecoverPointTests()
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        // a returning player: past the tutorial, and no first-run skip of interstitials
        store.SetInt(Director.TUTORIAL_CLEARED_KEY, 1);
        store.SetString(PlatformContext.LAST_PLAYED_KEY, "01/01/2027 10:00:00");
        world = new World(1, store);
        world.MakeCurrent();
        world.Service<PlatformServices>().mobileAds = ads;
        GameRoot.Start(world, folder.Path);
        host = new HeadlessHost(world);
        Assert.True(Until(() => world.Find("LoadingScene") == null && SimpleSceneManager.current != null && SimpleSceneManager.isStable), "the first screen did not open");
        Assert.True(Until(() => IAPHelper.Instance.isInitialized), "the sandbox store did not start");
        // the start's restore goes through the store's worker and back
        var sandbox = (Cindervale.Packages.Purchasing.SandboxStore)Cindervale.economy.Economy.purchasing!;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(sandbox.WaitIdle(), "the sandbox store's worker did not finish the start's restore");
            host.Frame();
        }
        Assert.True(Context.AdManager!.Running);
        ads.interstitial.Fill();
        host.Frame();
    }

    public void Dispose()
    {
        world.Quit();
        folder.Dispose();
    }

    // the store works on a thread of its own: between frames it is given real time to answer
    bool Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.MakeCurrent();
            if (condition()) return true;
            host.Frame();
            if (clock.ElapsedMilliseconds > 50) Thread.Sleep(1);
        }
        return condition();
    }

    int FocusTrip()
    {
        int before = ads.interstitial.shows;
        world.SetApplicationPaused(true);
        host.Frame();
        world.SetApplicationPaused(false);
        host.Frame();
        return ads.interstitial.shows - before;
    }

    [Fact]
    public void The_first_return_after_the_start_shows_the_resume_interstitial()
    {
        Assert.Null(Quorvane.Platform.RecoverPoint);
        Assert.Equal(1, FocusTrip());
    }

    [Fact]
    public void A_purchase_on_the_windows_sheet_gives_its_recover_point_back_and_holds_the_point_while_the_sheet_is_up()
    {
        Quorvane.Platform.SetRecoverPoint("earlier");
        string? result = null;
        Pursewell.AskForBuy("com.cindervale.game.coins200", true, r => result = r);
        Assert.Equal("pursewell", Quorvane.Platform.RecoverPoint);
        // the sheet waits in the window for the player
        Assert.True(Until(() => Cindervale.economy.Economy.purchaseSheet.open != null));
        Assert.Equal("pursewell", Quorvane.Platform.RecoverPoint);
        Cindervale.economy.Economy.purchaseSheet.open!.Cancel();
        Assert.True(Until(() => result != null));
        Assert.Equal("UserCancelled", result);
        Assert.Equal("earlier", Quorvane.Platform.RecoverPoint);
    }

    [Fact]
    public void A_resume_while_the_sheet_is_up_shows_nothing_and_the_answer_after_it_sets_no_point_again()
    {
        string? result = null;
        Pursewell.AskForBuy("com.cindervale.game.coins200", true, r => result = r);
        Assert.True(Until(() => Cindervale.economy.Economy.purchaseSheet.open != null));
        Assert.Equal(0, FocusTrip());
        Assert.Null(Quorvane.Platform.RecoverPoint);
        Cindervale.economy.Economy.purchaseSheet.open!.Cancel();
        Assert.True(Until(() => result != null));
        Assert.Null(Quorvane.Platform.RecoverPoint);
    }

    [Fact]
    public void The_restore_button_takes_nobody_out_of_the_window()
    {
        string? result = null;
        Pursewell.RestoreAllPurchases((r, _) => result = r);
        Assert.Null(Quorvane.Platform.RecoverPoint);
        Assert.True(Until(() => result != null));
        Assert.Equal("success", result);
        Assert.Null(Quorvane.Platform.RecoverPoint);
    }
}

/// <summary>The recover point a store flow leaves, by where the store asks the player.</summary>
public sealed class StoreFlowRecoverPointTests
{
    /// <summary>Where the store asks, what it is asked and how it answers; the recover point left once the answer is in.</summary>
    public static TheoryData<bool, string, string, string?> Flows => new()
    {
        // the sandbox's sheet in the window: nobody left
        { true, "buy", "", null },
        { true, "buy", "PaymentDeclined", null },
        // a phone store's own screen: the resume from it clears the point, the answer does not
        { false, "buy", "", "pursewell" },
        { false, "buy", "PaymentDeclined", "pursewell" },
        // refused before any screen opened
        { false, "buy", "unavailable:750coins", null },
        { false, "buy", "no-network", null },
        // a restore that shows no screen sets none
        { false, "restore", "", null },
        { true, "restore", "restore-refused", null },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_store_flow_keeps_its_recover_point_only_when_it_left_the_window(bool inWindow, string flow, string faults, string? after)
    {
        Assert.True(Cindervale.Packages.Purchasing.SandboxFaults.TryParse(faults, out var parsed, out _));
        using var f = new Cindervale.Tests.Economy.EconomyFixture(faults: parsed);
        f.services.sheetInWindow = inWindow;
        PlatformContext.Ensure(f.world);
        f.Started();
        string? result = null;
        if (flow == "buy") Pursewell.AskForBuy("com.cindervale.game.coins750", true, r => result = r);
        else Pursewell.RestoreAllPurchases((r, _) => result = r);
        Assert.True(f.RunUntil(() => result != null));
        f.Settle();
        Assert.Equal(after, Quorvane.Platform.RecoverPoint);
    }
}
