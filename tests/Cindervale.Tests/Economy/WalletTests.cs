/*
 * Checks the wallet's arithmetic, infinite items, saving and loading, damaged stored text, reason
 * logging, refunds and replacement of the current wallet. The tests work through static members of
 * Quorvane.Wallet, so an EconomyFixture, or Economy.Install on a bare world, has to come before
 * the wallet calls that need a current wallet. Settings text can be seeded through the fixture's
 * before callback, which the wallet then finds when it loads. Reload tests call Crash and then
 * Restart, and read the balances or the stored text again.
 */
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Quorvane;

namespace Cindervale.Tests.Economy;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// share the static wallet and capture log output.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class WalletTests
{
    /// <summary>
    /// This method's name hides the type Wallet inside the class, which is why calls spell out
    /// Quorvane.Wallet. The caller must dispose the returned fixture.
    /// </summary>
    static (EconomyFixture f, List<(string id, int applied, string? where)> changes) Wallet(int coins)
    {
        var f = new EconomyFixture(withStore: false);
        // The count is set directly, not gained. For 0 nothing is set, and the "from nothing" rows
        // rely on the fixture's wallet starting with zero coins.
        if (coins > 0) Quorvane.Wallet.current!.Get("coin")!.count = coins;
        var changes = new List<(string, int, string?)>();
        // Subscribed after the starting count is set, so the list holds only what the tested
        // operation changes.
        Quorvane.Wallet.itemChangeRecorded += (i, applied, where) => changes.Add((i.id, applied, where));
        return (f, changes);
    }

    /// <summary>
    /// A refused operation returns false and leaves the balance alone, while a gain that meets the
    /// ceiling still returns true. From MaxFiniteCount - 10, a gain of 100 adds only 10 and ends at
    /// MaxFiniteCount.
    /// </summary>
    public static TheoryData<string, int, string, int, bool, int> Arithmetic => new()
    {
        // start, operation, count, expected result, balance after
        { "earn", 180, "gain", 20, true, 200 },
        { "earn from nothing", 0, "gain", 5, true, 5 },
        { "spend part", 180, "use", 80, true, 100 },
        { "spend all", 180, "use", 180, true, 0 },
        { "spend more than held is refused", 180, "use", 500, false, 180 },
        { "spend with nothing held", 0, "use", 1, false, 0 },
        { "negative spend is refused", 180, "use", -5, false, 180 },
        { "negative gain is refused", 180, "gain", -5, false, 180 },
        { "gain stops below the infinite mark", InventoryItem.MaxFiniteCount - 10, "gain", 100, true, InventoryItem.MaxFiniteCount },
        { "gain of the largest count does not wrap", 5, "gain", int.MaxValue, true, InventoryItem.MaxFiniteCount },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void Coin_arithmetic_never_goes_below_zero_nor_wraps(string name, int start, string op, int count, bool ok, int after)
    {
        var (f, changes) = Wallet(start);
        // The fixture arrives inside a tuple, so this second variable is what gets it disposed at
        // the end of the test.
        using var _ = f;
        // Any operation text other than "gain" runs Use, so a mistyped row would silently test
        // spending.
        bool result = op == "gain" ? Quorvane.Wallet.Gain("coin", count, "test", 0) : Quorvane.Wallet.Use("coin", count, "test", 0);
        Assert.True(ok == result, name);
        Assert.Equal(after, Quorvane.Wallet.GetItemCount("coin"));
        Assert.False(Quorvane.Wallet.Get("coin")!.IsInfinite, "a finite balance never turns infinite");
        // The event must report what was really applied, not what was asked for: 10 for the capped
        // gain of 100, and a sum of 0 for a refusal.
        Assert.Equal(after - start, changes.Where(c => c.id == "coin").Sum(c => c.applied));
    }

    [Fact]
    public void An_infinite_package_makes_the_item_infinite_and_later_uses_change_nothing()
    {
        using var f = new EconomyFixture(withStore: false);
        // A package count of -1 is what marks the reward as infinite.
        var unlimited = new ShopItem { id = "unlimited", rewards = new[] { new ShopItem.Package("coin", -1) } };
        Quorvane.Wallet.Gain(unlimited, null, 0);
        Assert.True(Quorvane.Wallet.Get("coin")!.IsInfinite);
        // Far more than any coins gained as a number, yet the use succeeds because an infinite
        // count is not reduced.
        Assert.True(Quorvane.Wallet.Use("coin", 1000, "test", 0));
        Assert.True(Quorvane.Wallet.Get("coin")!.IsInfinite);
        // A finite gain on top must not turn the infinite count back into a number.
        Assert.True(Quorvane.Wallet.Gain("coin", 5, "test", 0));
        Assert.True(Quorvane.Wallet.Get("coin")!.IsInfinite);
    }

    [Fact]
    public void Use_of_an_item_the_wallet_does_not_hold_is_refused_with_the_error()
    {
        // Created before the fixture, so it also captures setup messages and, as usings unwind in
        // reverse, is disposed after it.
        using var log = new LogCapture();
        using var f = new EconomyFixture(withStore: false);
        // Unlike "coin", which a new wallet holds with count 0, "adfree" has no entry until it is
        // gained, so this takes the non-existing item path.
        Assert.False(Quorvane.Wallet.Use("adfree", 1, "test", 0));
        Assert.True(log.Sink.Contains(LogLevel.Error, "Wallet Error : Use of non-existing item [adfree]"));
    }

    [Fact]
    public void A_fresh_install_saves_a_coin_count_of_zero_and_a_reload_reads_back_what_was_saved()
    {
        using var f = new EconomyFixture(withStore: false);
        Assert.True(Quorvane.Wallet.Save());
        // The stored form is one flat JSON array of alternating id and count. A coin count of zero
        // is written too, not left out.
        Assert.Equal("[\"coin\",0]", f.settings.GetString(WalletInstance.Key));

        Quorvane.Wallet.Gain("coin", 180, "test", 0);
        Quorvane.Wallet.Gain("adfree", 1, "iap", 0);
        Quorvane.Wallet.Save();
        Assert.Equal("[\"coin\",180,\"adfree\",1]", f.settings.GetString(WalletInstance.Key));

        f.Crash();
        f.Restart();
        // These values can only come from the stored text, since the wallet is loaded anew by
        // Restart.
        Assert.Equal(180, Quorvane.Wallet.GetItemCount("coin"));
        Assert.Equal(1, Quorvane.Wallet.GetItemCount("adfree"));
        Assert.True(Quorvane.Wallet.hasNonConsumable);
    }

    [Fact]
    public void A_stored_id_without_a_definition_is_skipped_with_the_warning_and_the_others_load()
    {
        using var log = new LogCapture();
        // The unknown id is skipped together with its count, so reading stays in step with the
        // pairs and "coin" still gets 42.
        using var f = new EconomyFixture(withStore: false, before: s => s.SetString(WalletInstance.Key, "[\"gem\",5,\"coin\",42]"));
        Assert.Equal(42, Quorvane.Wallet.GetItemCount("coin"));
        Assert.Null(Quorvane.Wallet.Get("gem"));
        Assert.True(log.Sink.Contains(LogLevel.Warning, "Wallet.Load ItemID Not Found : gem"));
    }

    /// <summary>
    /// Each row holds a name, the stored text and the coins expected after loading. Damage to the
    /// whole text gives 0, while damage to one pair drops that pair: in the last row 7,3 is passed
    /// over and "coin",25 is read.
    /// </summary>
    public static TheoryData<string, string, int> Malformed => new()
    {
        { "cut short", "[\"coin\",18", 0 },
        { "not JSON at all", "coins: lots", 0 },
        { "an object, not an array", "{\"coin\":180}", 0 },
        { "a count that is not a number", "[\"coin\",\"many\"]", 0 },
        { "a count past 32 bits, the rest kept", "[\"coin\",99999999999,\"adfree\",1]", 0 },
        { "an id that is not text, the rest kept", "[7,3,\"coin\",25]", 25 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void An_unreadable_wallet_text_is_kept_aside_and_logged_and_the_wallet_starts_from_what_it_can_read(string name, string text, int coins)
    {
        using var log = new LogCapture();
        using var f = new EconomyFixture(withStore: false, before: s =>
        {
            s.SetString(WalletInstance.Key, text);
            s.Save();
        });
        Assert.True(coins == Quorvane.Wallet.GetItemCount("coin"), name);
        // The copy is the exact original text, even where part of it could be read, as in the row
        // that yields 25 coins.
        Assert.Equal(text, f.settings.GetString(WalletInstance.UnreadableKey));
        Assert.True(log.Sink.Contains(LogLevel.Error, "Wallet.Load - \"wallet_inventory\""), name);

        // the text kept aside is durable before the wallet is ever saved over the original
        Quorvane.Wallet.Save();
        f.Crash();
        f.Restart();
        Assert.Equal(text, f.settings.GetString(WalletInstance.UnreadableKey));
    }

    [Fact]
    public void A_second_unreadable_text_does_not_replace_the_first_one_kept_aside()
    {
        // "first" is not JSON, so loading inside the fixture's setup already puts it under
        // UnreadableKey.
        using var f = new EconomyFixture(withStore: false, before: s => s.SetString(WalletInstance.Key, "first"));
        f.settings.SetString(WalletInstance.Key, "second");
        f.settings.Save();
        f.Crash();
        f.Restart();
        Assert.Equal("first", f.settings.GetString(WalletInstance.UnreadableKey));
        // The later text goes under the same key with ".2" added, so both survive for inspection.
        Assert.Equal("second", f.settings.GetString(WalletInstance.UnreadableKey + ".2"));
    }

    [Fact]
    public void A_missing_key_is_noted_and_loading_still_completes()
    {
        using var log = new LogCapture();
        int done = 0;
        var w = new World(1);
        // Subscribed before Install, because loading is finished by the time Install returns and a
        // later subscriber would miss the call.
        Quorvane.Wallet.loadingDoneCallback += () => done++;
        // The full name is needed because plain Economy means this test namespace here.
        Cindervale.economy.Economy.Install(w, null);
        Assert.Equal(1, done);
        Assert.True(log.Sink.Contains("Error loading wallet_inventory"));
        // A missing key is the normal state of a first run, so it is noted below warning level and
        // nothing is put aside.
        Assert.False(log.Sink.Contains(LogLevel.Warning, "wallet_inventory"));
        Assert.False(w.settings.HasKey(WalletInstance.UnreadableKey));
    }

    [Fact]
    public void Gains_are_logged_by_reason_and_a_restore_is_not_logged()
    {
        using var f = new EconomyFixture(withStore: false);
        var pack = f.context.GetShopItemByID("750coins")!;
        Quorvane.Wallet.Gain(pack, "restore", 0);
        Quorvane.Wallet.Gain(pack, "iap", 0);
        Quorvane.Wallet.Gain("coin", 10, "RESULT", 0);
        Quorvane.Wallet.Use("coin", 4, "START15", 0);
        // The restored 750 coins are absent from the log but present in the balance: 750 + 750 =
        // 1500 after "iap", then 1510 and 1506. The reason "iap" is logged as "buy", other gains
        // as "earn".
        Assert.Equal(new[] { ("buy", "coin", 750, 1500, (string?)"iap"), ("earn", "coin", 10, 1510, "RESULT"), ("use", "coin", 4, 1506, "START15") }, f.services.items);
    }

    [Fact]
    public void A_refund_takes_back_the_rewards_but_not_below_zero()
    {
        using var f = new EconomyFixture(withStore: false);
        Quorvane.Wallet.Gain("coin", 300, "test", 0);
        // The pack is worth 750 coins and only 300 are held, so the balance stops at 0 and the
        // refund still reports success.
        Assert.True(Quorvane.Store.Pursewell.Refund(f.context.GetShopItemByID("750coins")!.productId));
        Assert.Equal(0, Quorvane.Wallet.GetItemCount("coin"));
        // A product id that matches no shop item gives false.
        Assert.False(Quorvane.Store.Pursewell.Refund("no.such.price"));
    }

    [Fact]
    public void Setting_a_new_current_wallet_saves_the_loaded_previous_one_first()
    {
        using var f = new EconomyFixture(withStore: false);
        // Changed in memory without a Save, so the stored 77 below must come from the setter of
        // current.
        Quorvane.Wallet.current!.Get("coin")!.count = 77;
        Quorvane.Wallet.current = new WalletInstance(f.context);
        Assert.Equal("[\"coin\",77]", f.settings.GetString(WalletInstance.Key));
        // The new instance was constructed but not loaded, so it does not pick up the 77 just
        // stored.
        Assert.Equal(0, Quorvane.Wallet.GetItemCount("coin"));
    }
}
