/*
 * Drives the coin store from button to wallet in a headless world, with a sandbox in place of a
 * real payment service. The constructor starts the economy in a temporary folder, builds the main
 * scene and waits until purchasing is initialised; each test then opens the store from the coin
 * overlay or works on the coin counter directly. A purchase runs through a price button, the
 * purchase sheet and its answer, and only then changes the balance, the rows or the message.
 * RunUntil carries nearly all the waiting, because it lets the sandbox and the frames advance
 * together.
 */
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Cindervale.scenes;
using Cindervale.screens;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Cindervale.services;

namespace Cindervale.Tests.Screens;

/// <summary>The store as a player meets it headless: the coin overlay's button, the store popup, the sandbox's sheet.</summary>
public sealed class StoreScreenTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly World world;
    readonly HeadlessHost host;
    readonly SandboxStore sandbox;
    /// <summary>
    /// Fed by the world's unhandled exceptions; tests also join it into their failure messages, so
    /// a purchase that stalls shows what was thrown.
    /// </summary>
    readonly List<Exception> errors = new();

    public StoreScreenTests()
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(1, new MemorySettingsStore());
        world.UnhandledException += errors.Add;
        // The economy has to be started before the next line, which takes the sandbox from it; the
        // cast fails at once if another kind of purchasing was set up.
        GameRoot.StartEconomy(world, folder.Path, null, null);
        sandbox = (SandboxStore)Cindervale.economy.Economy.purchasing!;
        MainScene.Build(world, new ScreenPlayServices());
        // Swaps in the services that work with the screens but carries over the network object
        // already in use.
        Cindervale.economy.Economy.services = new ScreenEconomyServices { network = Cindervale.economy.Economy.services.network };
        host = new HeadlessHost(world);
        // Purchasing initialises over several frames, so no test may press anything until it is
        // ready and the first scene is at rest.
        Assert.True(RunUntil(() => Quorvane.Store.IAPHelper.Instance.isInitialized && SimpleSceneManager.isStable));
        // the coin strip as the title screen shows it (the play screen hides it)
        SimpleOverlayManager.ShowOverlay("CoinOverlay");
    }

    public void Dispose()
    {
        sandbox.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Checks before each frame and once more after the last, so a condition already met costs no
    /// frame and one met by the final frame still counts. WaitIdle comes before the frame so that
    /// the sandbox's pending work is finished when the frame runs. The condition may be called
    /// hundreds of times, which matters when it records values as it goes.
    /// </summary>
    bool RunUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            sandbox.WaitIdle();
            host.Frame();
        }
        return condition();
    }

    /// <summary>
    /// Walks the names down from a root and takes the first match at each step. Inactive objects
    /// are found too, which the checks on hidden rows need; a missing name throws.
    /// </summary>
    SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var o = world.Roots.First(r => r.name == parts[0]);
        foreach (var p in parts.Skip(1)) o = o.Children.First(c => c.name == p);
        return o;
    }

    /// <summary>
    /// Waits only for popups to be at rest, and does not assert it. The purchase sheet may open
    /// some frames after its price button is tapped, so tests that expect it wait for a stack of
    /// two themselves.
    /// </summary>
    void Press(string path)
    {
        host.Tap(Find(path));
        RunUntil(() => SimplePopupManager.isStable);
    }

    /// <summary>
    /// Reversed so that the popup opened first comes first: the store, then the sheet over it.
    /// </summary>
    string[] Stack() => SimplePopupManager.popupStack.Select(e => e.a.name).Reverse().ToArray();

    const string StoreButton = "System/Overlays/CoinOverlay/BG/storeButton";
    static string Row(string id) => "Store/Window/Content/Items/" + id;

    [Fact]
    public void Buying_a_pack_through_the_sheet_counts_the_overlay_up_and_hides_ad_removal()
    {
        var overlay = CoinOverlay.Instance!;
        Press(StoreButton);
        Assert.Equal(new[] { "Store" }, Stack());
        Assert.False(Find(StoreButton).activeSelf);
        Assert.True(Find(Row("adfree")).activeSelf);
        Assert.Equal("HOT", Find(Row("1200coins") + "/Text/badge").GetComponent<Text>()!.text);

        Press(Row("750coins") + "/priceButton");
        Assert.True(RunUntil(() => Stack().Length == 2 && SimplePopupManager.isStable));
        Assert.Equal(new[] { "Store", "PurchaseSheet" }, Stack());
        Assert.Equal("750 Coins", Find("PurchaseSheet/Window/Content/titleText").GetComponent<Text>()!.text);
        Assert.Equal("$2.99", Find("PurchaseSheet/Window/Content/priceText").GetComponent<Text>()!.text);
        Assert.False(Quorvane.Store.Pursewell.IsRich);

        // a player who reads the sheet for a while: the count's stall guard must not take the number back to the balance before it starts
        host.RunSeconds(4f);
        Press("PurchaseSheet/Window/Content/Buttons/buyButton");
        // the coins fly in: the overlay counts up by 25 a coin while the store's input is off
        var shown = new List<int>();
        // The condition doubles as a recorder: each frame it notes the overlay's number if it
        // differs from the last one noted. The wait ends only when input is back on as well, since
        // the balance alone does not show that the count has finished.
        Assert.True(RunUntil(() =>
        {
            if (overlay.coinValueText.TryGetNumber(out var n) && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
            return Cindervale.economy.Store.inputEnabled && Cindervale.economy.Store.coin == 750;
        }), string.Join("\n", errors));
        Assert.Empty(errors);
        // From 0 to 750 in steps of 25 there are at most 31 values. Asking for more than 10 rules
        // out a counter that jumps straight to the total, without tying the test to the frame
        // rate.
        Assert.True(shown.Count > 10, "the overlay showed " + string.Join(", ", shown));
        Assert.All(shown, n => Assert.Equal(0, n % 25));
        Assert.Equal(shown.OrderBy(n => n), shown);
        Assert.Equal(750, shown[^1]);

        Assert.Equal(new[] { "Store" }, Stack());
        // The player bought coins, not ad removal, yet the ad removal row must go.
        Assert.False(Find(Row("adfree")).activeSelf);

        Press("Store/Window/Content/Buttons/closeButton");
        Assert.Empty(Stack());
        Assert.True(Find(StoreButton).activeSelf);
    }

    [Fact]
    public void A_pack_name_stands_in_its_row_s_middle_unless_a_badge_is_under_it_and_never_overlaps_it()
    {
        Press(StoreButton);
        var h = Find("Store").GetComponent<StoreHandler>()!;
        // These two checks make sure that the loop below meets both kinds of row; otherwise one of
        // its branches could pass without ever running.
        Assert.Contains(h.rows.Values, r => r.badge.text.Length > 0);
        Assert.Contains(h.rows.Values, r => r.badge.text.Length == 0);
        // Adds the column's offset to the label's own and takes half the height on either side. A
        // label 30 high at 10 in a column at 5 spans 0 to 30.
        static (float bottom, float top) Span(SceneObject o)
        {
            // in the row's space: the name and the badge stand in a column of the row
            float half = o.GetComponent<RectTransform>()!.sizeDelta.Y / 2, y = o.localPosition.Y + o.parent!.localPosition.Y;
            return (y - half, y + half);
        }
        foreach (var (id, r) in h.rows)
        {
            var name = Span(r.name.sceneObject);
            // the price button stands in the row's middle
            float middle = r.price.sceneObject.localPosition.Y;
            if (r.badge.text.Length == 0)
            {
                Assert.Equal(middle, (name.bottom + name.top) / 2, 3);
                continue;
            }
            var badge = Span(r.badge.sceneObject);
            Assert.True(name.bottom >= badge.top, $"{id}: the name ({name.bottom}..{name.top}) overlaps its badge ({badge.bottom}..{badge.top})");
            // 48 is half the row's height of 96, so with the middle at 0 the pair must lie between
            // -48 and 48.
            Assert.True(name.top <= middle + 48 && badge.bottom >= middle - 48, $"{id}: the name and its badge leave the 96-high row");
        }
    }

    [Fact]
    public void The_rows_show_each_pack_s_name_price_and_badge()
    {
        Press(StoreButton);
        var shown = Find("Store/Window/Content/Items").Children.Where(c => c.activeSelf).Select(c =>
            (c.name, Find(Row(c.name) + "/Text/nameText").GetComponent<Text>()!.text,
             Find(Row(c.name) + "/priceButton/Label").GetComponent<Text>()!.text,
             Find(Row(c.name) + "/Text/badge").GetComponent<Text>()!.text)).ToArray();
        Assert.Equal(new[] { "200coins", "750coins", "1200coins", "2550coins", "5500coins", "14500coins", "adfree" }, shown.Select(r => r.Item1));
        Assert.Equal(("750coins", "750 Coins", "$2.99", ""), shown[1]);
        // Only the six coin packs are compared, because the badge on ad removal depends on whether
        // an ad network is present.
        Assert.Equal(new[] { "", "", "HOT", "", "BEST VALUE", "" }, shown.Take(6).Select(r => r.Item4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ad_removal_says_plainly_when_no_ads_run_and_the_window_closes_up_once_it_is_bought(bool adNetwork)
    {
        // Put in place before the store is opened, so the rows are filled with the ad network
        // already known.
        if (adNetwork) Cindervale.platform.PlatformServices.Current.mobileAds = new Cindervale.Tests.Ads.FakeMobileAds();
        Press(StoreButton);
        var badge = Find(Row("adfree") + "/Text/badge").GetComponent<Text>()!;
        Assert.Equal(adNetwork ? "" : StoreHandler.NoAdsNote, badge.text);
        var window = Find("Store/Window").GetComponent<RectTransform>()!;
        float before = window.sizeDelta.Y;
        var close = Find("Store/Window/Content/Buttons");
        // Ad removal is the last row, so this is the distance from the last row to the buttons. It
        // is measured now because the same distance must hold under the 14500 pack afterwards.
        float gapAbove = Find(Row("adfree")).localPosition.Y - close.localPosition.Y;

        Press(Row("adfree") + "/priceButton");
        Assert.True(RunUntil(() => Stack().Length == 2 && SimplePopupManager.isStable));
        Press("PurchaseSheet/Window/Content/Buttons/buyButton");
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled && Quorvane.Wallet.GetItemCount("adfree") == 1), string.Join("\n", errors));
        RunUntil(() => SimplePopupManager.isStable);
        // the row is gone and leaves no hole: the window is one row and one gap shorter, the buttons follow the last pack
        Assert.False(Find(Row("adfree")).activeSelf);
        // One row of 96 and one gap of 10 make the window 106 shorter.
        Assert.Equal(before - 96 - 10, window.sizeDelta.Y, 3);
        Assert.Equal(gapAbove, Find(Row("14500coins")).localPosition.Y - close.localPosition.Y, 3);
    }

    [Fact]
    public void A_declined_payment_is_said_in_large_bright_letters_and_the_next_quiet_message_is_quiet_again()
    {
        // The sandbox reports this failure although the sheet is confirmed with its buy button, so
        // the failure comes from the payment and not from the player.
        sandbox.faults.purchaseFailure = PurchaseFailureReason.PaymentDeclined;
        Press(StoreButton);
        var message = Find("Store/Window/Content/messageText").GetComponent<Text>()!;
        // Read before any message has been shown, as the size that the quiet message must return
        // to.
        float quietSize = message.fontSize;
        Press(Row("200coins") + "/priceButton");
        Assert.True(RunUntil(() => Stack().Length == 2 && SimplePopupManager.isStable));
        Press("PurchaseSheet/Window/Content/Buttons/buyButton");
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled && message.text.Length > 0));
        Assert.Equal("The payment was declined", message.text);
        Assert.True(message.bold);
        Assert.True(message.fontSize > quietSize);
        Assert.Equal(ThemeManager.CurrentMode.HighScoreColor, message.color);
        Assert.Equal(0, Cindervale.economy.Store.coin);

        sandbox.faults.purchaseFailure = PurchaseFailureReason.UserCancelled;
        Press(Row("200coins") + "/priceButton");
        Assert.True(RunUntil(() => Stack().Length == 2 && SimplePopupManager.isStable));
        Press("PurchaseSheet/Window/Content/Buttons/buyButton");
        // Waits for the exact words: the declined message may still be standing, so a check for
        // any text could succeed too early.
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled && message.text == "Purchase cancelled"));
        Assert.Equal((false, quietSize), (message.bold, message.fontSize));
    }

    [Fact]
    public void A_cancelled_sheet_changes_nothing_and_the_store_says_why()
    {
        Press(StoreButton);
        Press(Row("200coins") + "/priceButton");
        Assert.True(RunUntil(() => Stack().Length == 2 && SimplePopupManager.isStable));
        Press("PurchaseSheet/Window/Content/Buttons/cancelButton");
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled && Find("Store/Window/Content/messageText").GetComponent<Text>()!.text.Length > 0));
        var message = Find("Store/Window/Content/messageText").GetComponent<Text>()!;
        Assert.Equal("Purchase cancelled", message.text);
        // the player's own cancel is a quiet line
        Assert.False(message.bold);
        Assert.Equal(0, Cindervale.economy.Store.coin);
        // Besides the unchanged balance, the sandbox must hold no receipt, so the cancel left no
        // purchase behind.
        Assert.Empty(sandbox.Receipts());
    }

    [Fact]
    public void A_press_on_the_sheet_while_it_fades_in_is_ignored_and_the_purchase_still_waits_for_an_answer()
    {
        Press(StoreButton);
        // Taps directly because Press would run on until the popups are at rest, and the fade this
        // test needs would be over.
        host.Tap(Find(Row("200coins") + "/priceButton"));
        Assert.True(RunUntil(() => Stack().Length == 2));
        Assert.False(SimplePopupManager.isStable);
        host.Tap(Find("PurchaseSheet/Window/Content/Buttons/buyButton"));
        // The sheet still has an open request, so the early tap counted neither as a purchase nor
        // as a cancel.
        Assert.NotNull(Cindervale.economy.Economy.purchaseSheet.open);

        Assert.True(RunUntil(() => SimplePopupManager.isStable));
        Press("PurchaseSheet/Window/Content/Buttons/buyButton");
        Assert.True(RunUntil(() => Cindervale.economy.Store.coin == 200));
        Assert.Null(Cindervale.economy.Economy.purchaseSheet.open);
    }

    [Fact]
    public void Spending_charges_at_once_and_the_counter_counts_the_number_down_coin_by_coin()
    {
        Cindervale.economy.Store.SetCoin("seed", 10, true);
        var overlay = CoinOverlay.Instance!;
        var purse = new WalletPurse();
        bool done = false;
        Assert.True(purse.UseCoinWithAnimation(4, "START15", 1f, () => done = true));
        // The wallet drops from 10 to 6 within the call, before any frame has run; only the number
        // on the overlay lags behind.
        Assert.Equal(6, Cindervale.economy.Store.coin);
        var shown = new List<int>();
        for (int i = 0; i < 70; i++)
        {
            host.Frame();
            if (overlay.coinValueText.TryGetNumber(out var n) && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
        }
        // The list starts at 9, not 10, because the first coin has already been taken off when the
        // first frame is read. The 70 frames must outlast the one-second count, or the last values
        // and the callback would be missing.
        Assert.Equal(new[] { 9, 8, 7, 6 }, shown);
        Assert.True(done);
        // more than the balance is refused and changes nothing
        Assert.False(purse.UseCoinWithAnimation(7, "START15", 1f, () => throw new InvalidOperationException("nothing was paid")));
        Assert.Equal(6, Cindervale.economy.Store.coin);
    }

    [Fact]
    public void The_counter_follows_the_wallet_but_not_while_it_counts()
    {
        var counter = CoinOverlay.Instance!.counter;
        // a change that does not ask for the strip still shows: the counter listens to the wallet
        Cindervale.economy.Store.SetCoin("seed", 30, false);
        Assert.Equal(30, counter.shown);
        // Starts a count from 30 down by 3 over one second. The wallet is then set to 27, the same
        // end value, so a counter that still followed the wallet would jump there at once.
        counter.CountOut(30, 3, 1f);
        Cindervale.economy.Store.SetCoin("elsewhere", 27, false);
        host.Frame();
        // After one frame at most two of the three coins may have gone; 27 here would mean that
        // the wallet's change had cut the count short.
        Assert.InRange(counter.shown, 28, 30);
        for (int i = 0; i < 70; i++) host.Frame();
        Assert.Equal(27, counter.shown);
        Assert.Equal("27", CoinOverlay.Instance!.coinValueText.text);
    }
}
