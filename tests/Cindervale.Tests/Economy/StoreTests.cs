/*
 * Checks the game's side of the economy: coin balance rules, the shop rows, the result name each
 * purchase reports, and the effects of a purchase on wallet, settings, messages and input. Tests
 * of the balance alone use a fixture without a store; the others start the sandbox store, ask for
 * a purchase and step frames until the callback or a recorded service call shows the outcome.
 * Faults are given as text when the fixture is built or changed on its shared faults object
 * between purchases. After the first result, tests often settle a few more frames, so that a late
 * credit or a duplicate would show.
 */
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Cindervale.Tests.Engine.Logging;
using Quorvane;
using Quorvane.Store;
using Store = Cindervale.economy.Store;

namespace Cindervale.Tests.Economy;

/// <summary>
/// The tests set and read static state such as Store.coin and the IAPHelper instance, and several
/// capture the log, so they must not run beside others that do the same.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class StoreTests
{
    /// <summary>
    /// These are price ids, which AskForBuy and GetShopItemByPriceID take. IAPHelper.Purchase,
    /// ApproveDeferred and the shop rows use the item id instead, such as 750coins.
    /// </summary>
    const string Pack750 = "com.cindervale.game.coins750";
    const string Adfree = "com.cindervale.game.adfree";

    /// <summary>
    /// The list is returned only after extra frames, so it also holds results that come after the
    /// first. A caller comparing it with a single name thereby checks that nothing was reported
    /// twice.
    /// </summary>
    static List<string> Buy(EconomyFixture f, string priceId)
    {
        var results = new List<string>();
        Pursewell.AskForBuy(priceId, true, results.Add);
        f.RunUntil(() => results.Count > 0);
        f.Settle();
        return results;
    }

    [Fact]
    public void SetCoin_for_a_continue_leaves_820_of_1000_and_logs_a_spend_at_the_first_packs_rate()
    {
        using var f = new EconomyFixture(withStore: false);
        Store.SetCoin("seed", 1000, false);
        // The seeding call logs an event of its own, which would break the check for a single one
        // below.
        f.services.events.Clear();

        Assert.True(Store.SetCoin("CONTINUE", Store.coin - 180, true));

        Assert.Equal(820, Store.coin);
        var e = Assert.Single(f.services.Named("Economy"));
        // 0.99 $ buys 200 coins: 180 coins are worth 89.1 cents
        Assert.Equal(new[] { "Economy", "CONTINUE", "coin", "0" }, e[..4]);
        // The amount is checked apart from the other fields because it is text made from a float:
        // it is parsed independently of the machine's culture and compared to two decimals.
        Assert.Equal(89.1f, float.Parse(e[4], System.Globalization.CultureInfo.InvariantCulture), 2);
        Assert.Equal("[\"coin\",820]", f.settings.GetString(WalletInstance.Key));
    }

    /// <summary>
    /// From a balance of 100, -1 is refused and leaves 100, 100 is accepted without effect, and 0
    /// is accepted because a player may spend everything.
    /// </summary>
    [Theory]
    [InlineData(100, -1, false, 100)]
    [InlineData(100, 100, true, 100)]
    [InlineData(100, 0, true, 0)]
    public void SetCoin_refuses_a_negative_balance_and_ignores_no_change(int start, int value, bool ok, int after)
    {
        using var f = new EconomyFixture(withStore: false);
        Store.SetCoin("seed", start, false);
        f.services.events.Clear();
        Assert.Equal(ok, Store.SetCoin("TEST", value, false));
        Assert.Equal(after, Store.coin);
        // Just a real change is logged: one event for 100 to 0, none for the refused -1 or the
        // unchanged 100.
        Assert.Equal(value >= 0 && value != start ? 1 : 0, f.services.Named("Economy").Count());
    }

    [Fact]
    public void AddCoin_stops_at_the_largest_balance_instead_of_wrapping()
    {
        using var f = new EconomyFixture(withStore: false);
        // Five below the limit, so adding 1000 overshoots by 995 and must be cut to the limit
        // while still counting as a success.
        Store.SetCoin("seed", InventoryItem.MaxFiniteCount - 5, false);
        Assert.True(Store.AddCoin("RESULT", 1000, false));
        Assert.Equal(InventoryItem.MaxFiniteCount, Store.coin);
        // The most negative int exceeds any int balance in size, so the sum falls below zero and
        // is refused. The balance is kept, not cut to 0.
        Assert.False(Store.AddCoin("CONTINUE", int.MinValue, false));
        Assert.Equal(InventoryItem.MaxFiniteCount, Store.coin);
    }

    [Fact]
    public void Buying_a_coin_pack_credits_it_once_saves_it_and_makes_the_player_a_payer_without_the_adfree_row()
    {
        using var f = new EconomyFixture();
        f.Started();
        ShopItemCreator.Build();
        Assert.NotNull(ShopItemCreator.Find("adfree"));

        // pressing the row buys its entry
        ShopItemCreator.Find("750coins")!.OnClick();
        // Waits for the animation, not the balance, because it belongs to the end of the purchase
        // flow. The recording service calls done at once, so no animation time has to pass.
        f.RunUntil(() => f.services.coinAnimations.Count > 0);
        f.Settle();

        Assert.Equal(750, Store.coin);
        Assert.Equal(new[] { 750 }, f.services.coinAnimations);
        // Input goes off once and comes back once; a missing second entry would leave the player
        // with a dead store screen.
        Assert.Equal(new[] { false, true }, f.services.input);
        Assert.True(Pursewell.IsRich);
        Assert.Equal("yes", f.settings.GetString(Pursewell.IsRichKey));
        Assert.Equal(1, f.services.adsStopped);
        // Ad removal itself was not bought. Its row goes because paying for any pack already makes
        // the player a payer and stops the ads.
        Assert.False(ShopItemCreator.Find("adfree")!.visible);
        // The two numbers multiply to the credited amount, 30 times 25 being 750, so the animation
        // adds up to what the wallet received.
        Assert.Equal((30, 25), Store.CoinAnimationPlan(750));
        var tx = Assert.Single(f.sandbox!.Receipts());
        Assert.Equal(ReceiptState.Confirmed, tx.state);
        // The mark is stored per transaction id. It lets a later delivery of the same transaction
        // be told apart from a new purchase of the same pack.
        Assert.Equal(1, f.settings.GetInt(IAPHelper.CreditedKey(tx.transactionId)));

        // durable: a crash right now loses nothing
        f.Crash();
        f.Restart();
        f.Started();
        f.Settle();
        Assert.Equal(750, Store.coin);
        // In the run of the purchase the row exists but is hidden; after a restart the list is
        // built without it, which needs the payer state to have been read back from the settings.
        Assert.DoesNotContain(ShopItemCreator.Build(), r => r.itemName == "adfree");
    }

    [Fact]
    public void The_store_list_follows_the_catalogue_s_order()
    {
        using var f = new EconomyFixture(withStore: false);
        var rows = ShopItemCreator.Build();
        Assert.Equal(new[] { "200coins", "750coins", "1200coins", "2550coins", "5500coins", "14500coins", "adfree" }, rows.Select(r => r.itemName));
    }

    [Fact]
    public void A_cancelled_or_failed_purchase_changes_nothing_and_says_why()
    {
        using var f = new EconomyFixture();
        f.Started();
        var entry = f.context.GetShopItemByPriceID(Pack750)!;

        // The first attempt fails because the player declines the sheet. The sheet must accept
        // again before the second, or the payment fault would not be what ends it.
        f.sheet.buy = false;
        Store.OnClickBuyShopItem(entry);
        // Each attempt is waited out by its message before the next begins, so the two failures
        // cannot overlap and their order is fixed.
        f.RunUntil(() => f.services.messages.Count == 1);
        f.sheet.buy = true;
        f.faults.purchaseFailure = PurchaseFailureReason.PaymentDeclined;
        Store.OnClickBuyShopItem(entry);
        f.RunUntil(() => f.services.messages.Count == 2);

        Assert.Equal(new[] { "Purchase cancelled", "The payment was declined" }, f.services.messages);
        Assert.Equal(0, Store.coin);
        Assert.False(Pursewell.IsRich);
        Assert.True(Store.inputEnabled);
        Assert.Empty(f.sandbox!.Receipts());
        Assert.Equal(2, f.services.Named("purchase").Count(e => e[1] == "fail"));
    }

    /// <summary>How each result is brought about, and the result the caller gets.</summary>
    /// <summary>How each result is brought about (a store fault, or an action), the first result the caller gets, and the coins in the end.</summary>
    public static TheoryData<string, string, int> Results => new()
    {
        { "buy", "success", 750 },
        { "purchase an unknown id", "InvalidId", 0 },
        { "ask with an unknown price id", "InvalidPriceId", 0 },
        // the retry after the start buys it
        { "buy before the store has started", "Uninitialized", 750 },
        { "missing:750coins", "NullProduct", 0 },
        { "failure-without-product,PaymentDeclined", "NullProduct", 0 },
        { "unavailable:750coins", "UnavailableProduct", 0 },
        // the paid purchase that follows is still credited, once
        { "deliver a purchase without data", "NullPurchaseEventArgs", 750 },
        { "restore-refused", "FailRestoreTransactions", 0 },
        { "no-network", "NetworkNotReachable", 0 },
        { "start twice", "AlreadyOnProccess", 0 },
        { "UserCancelled", "UserCancelled", 0 },
        { "PaymentDeclined", "PaymentDeclined", 0 },
        { "deferred", "PurchaseDeferred", 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Every_result_reaches_the_caller_as_its_name(string how, string expected, int coins)
    {
        // A name with a space, or buy, is an action and runs without faults; other names are
        // parsed as fault text. A new fault row must therefore contain no space, or it would run
        // as an ordinary purchase with no fault set.
        Assert.True(SandboxFaults.TryParse(how.Contains(' ') || how == "buy" ? "" : how, out var faults, out _));
        using var f = new EconomyFixture(faults: faults);
        var results = new List<string>();
        switch (how)
        {
            case "purchase an unknown id":
                f.Started();
                IAPHelper.Instance.Purchase("nothing", (r, _) => results.Add(r));
                break;
            case "ask with an unknown price id":
                Pursewell.AskForBuy("no.such.price", true, results.Add);
                break;
            // Started is left out on purpose: the first result must be Uninitialized, and the 750
            // coins come from the retry once the store is up.
            case "buy before the store has started":
                Pursewell.AskForBuy(Pack750, true, results.Add);
                break;
            case "deliver a purchase without data":
                f.Started();
                IAPHelper.Instance.Purchase("750coins", (r, _) => results.Add(r));
                // This call comes before any frame has delivered the real purchase, so it takes
                // the waiting callback and reports the missing data. The real delivery then
                // arrives with no caller left and must still be credited.
                IAPHelper.Instance.ProcessPurchase(null!, "");
                break;
            case "restore-refused":
                f.Started();
                Pursewell.RestoreAllPurchases((r, _) => results.Add(r));
                break;
            case "start twice":
                // The first call starts the initialization and the second meets it still running,
                // as no frame is stepped between them.
                IAPHelper.Instance.InitPurchasing(null);
                IAPHelper.Instance.InitPurchasing(results.Add);
                break;
            default:
                f.Started();
                Pursewell.AskForBuy(Pack750, true, results.Add);
                break;
        }
        f.RunUntil(() => results.Count > 0);
        // Later results are not compared here, since a retry may add its own. With no result at
        // all, FirstOrDefault gives null and the assert fails with the expected name instead of an
        // exception.
        Assert.Equal(expected, results.FirstOrDefault());
        f.Settle();
        Assert.Equal(coins, Store.coin);
    }

    [Fact]
    public void An_empty_price_id_reports_InvalidPriceId_exactly_once()
    {
        using var f = new EconomyFixture();
        var results = new List<string>();
        Pursewell.AskForBuy("", true, results.Add);
        f.Settle();
        // Comparing the whole list after settling catches a second report as well as a missing
        // one.
        Assert.Equal(new[] { "InvalidPriceId" }, results);
    }

    [Fact]
    public void A_purchase_without_a_callback_asserts_and_buys_nothing()
    {
        using var log = new LogCapture();
        using var f = new EconomyFixture();
        f.Started();
        IAPHelper.Instance.Purchase("750coins", null);
        f.Settle();
        Assert.True(log.Sink.Contains("[ASSERT]_IAPHelper.Purchase_-_callback_is_null"));
        Assert.Equal(0, Store.coin);
        // The sheet was not shown, so the request was dropped before the player could be asked to
        // pay.
        Assert.Equal(0, f.sheet.shown);
    }

    [Fact]
    public void A_purchase_while_the_store_is_not_started_reports_Uninitialized_then_starts_it_and_reports_the_final_result()
    {
        using var f = new EconomyFixture();
        var results = new List<string>();
        // before the context's first frame has started the store
        Pursewell.AskForBuy(Pack750, true, results.Add);
        // Two results are expected from one request, so the wait cannot stop at the first as the
        // Buy helper does.
        f.RunUntil(() => results.Count >= 2);
        f.Settle();
        Assert.Equal(new[] { "Uninitialized", "success" }, results);
        Assert.Equal(750, Store.coin);
    }

    [Fact]
    public void With_dummy_purchases_a_buy_succeeds_at_once_with_the_dummy_transaction()
    {
        using var f = new EconomyFixture();
        f.services.dummy = true;
        f.Started();
        string? tx = null;
        IAPHelper.Instance.Purchase("200coins", (r, t) => tx = r + "/" + t);
        // No frame is stepped after the call, so the callback must run before Purchase returns.
        Assert.Equal("success/DUMMY_IAP", tx);
        IAPHelper.Instance.Purchase("200coins", (r, t) => tx = r + "/" + t);
        // Both purchases carry the same transaction text, yet each adds 200. Dummy purchases must
        // not be held back as repeats of one transaction.
        Assert.Equal(400, Store.coin);
        Assert.Equal(0, f.sheet.shown);
    }

    [Fact]
    public void Buying_ad_removal_credits_the_item_and_a_second_buy_is_refused_by_the_store()
    {
        using var f = new EconomyFixture();
        f.Started();
        Assert.Equal(new[] { "success" }, Buy(f, Adfree));
        Assert.Equal(1, Wallet.GetItemCount("adfree"));
        Assert.False(f.context.GetShopItemByID("adfree")!.IsSellable);
        Assert.Equal(new[] { "DuplicateTransaction" }, Buy(f, Adfree));
        Assert.Equal(1, Wallet.GetItemCount("adfree"));
    }

    [Fact]
    public void The_server_prices_come_from_the_store_once_it_has_started()
    {
        using var f = new EconomyFixture();
        var entry = f.context.GetShopItemByID("1200coins")!;
        // Before the start the price is the catalogue's bare number; the store's own text, with
        // its currency, replaces it afterwards.
        Assert.Equal("3.99", entry.GetServerPrice());
        f.Started();
        Assert.Equal("USD $3.99", entry.GetServerPrice());
    }

    [Fact]
    public void Without_network_the_store_does_not_start_and_restore_fails_at_once()
    {
        using var log = new LogCapture();
        Assert.True(SandboxFaults.TryParse("no-network", out var faults, out _));
        using var f = new EconomyFixture(faults: faults);
        f.Settle();
        Assert.False(IAPHelper.Instance.isInitialized);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "Pursewell.PrepareStore failed with NetworkReachability(NotReachable"));
        string? r = null;
        Pursewell.RestoreAllPurchases((ret, _) => r = ret);
        // Read straight after the call with no frame between, so the failure must be reported at
        // once, not through the store's queue.
        Assert.Equal("NetworkNotReachable", r);
    }

    [Fact]
    public void A_deferred_purchase_releases_the_popup_and_is_credited_once_when_approved()
    {
        Assert.True(SandboxFaults.TryParse("deferred", out var faults, out _));
        using var f = new EconomyFixture(faults: faults);
        f.Started();
        Store.OnClickBuyShopItem(f.context.GetShopItemByPriceID(Pack750)!);
        f.RunUntil(() => f.services.messages.Count > 0);
        Assert.Equal("The purchase is waiting for approval", f.services.messages[0]);
        Assert.True(Store.inputEnabled);
        Assert.Equal(0, Store.coin);

        // The approval comes after the caller already got its result, so the credit has to happen
        // without a waiting callback.
        f.sandbox!.ApproveDeferred("750coins");
        f.RunUntil(() => Store.coin > 0);
        // The extra frames give a second credit the chance to appear, which would make the balance
        // 1500.
        f.Settle();
        Assert.Equal(750, Store.coin);
        Assert.Equal(ReceiptState.Confirmed, Assert.Single(f.sandbox.Receipts()).state);
    }
}
