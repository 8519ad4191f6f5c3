/*
 * Drives the sandbox store through purchases, crashes, file damage and injected faults, and checks
 * that what the player paid for is credited once and survives. A test usually builds an
 * EconomyFixture, steps frames until the store has started, buys by price id, then ends the run
 * with Crash and opens a new one with Restart on the same folder. Two files carry state between
 * runs: the settings database with the wallet, and the store's receipts file; tests delete, roll
 * back or damage one to see what the other brings back. Results arrive through callbacks while
 * frames are stepped, so asserts on them follow RunUntil or Settle.
 */
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Cindervale.Tests.Engine.Logging;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Quorvane.Store;
using Store = Cindervale.economy.Store;

namespace Cindervale.Tests.Economy;

/// <summary>
/// Wallet, Store, Pursewell and IAPHelper.Instance are reached statically, so two fixtures running
/// at once would disturb each other. xUnit runs the tests of one collection one after another,
/// which prevents that here.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class SandboxStoreTests
{
    /// <summary>
    /// The two products behave differently on recovery: the coin pack is a consumable, so a
    /// confirmed purchase of it is not handed out again, while ad removal comes back from its
    /// receipt.
    /// </summary>
    const string Pack750 = "com.cindervale.game.coins750";
    const string Adfree = "com.cindervale.game.adfree";

    /// <summary>
    /// Returns after the first new result or when RunUntil gives up after 200 frames, without
    /// failing in the second case. Callers therefore call Settle and assert on the wallet or the
    /// receipts themselves.
    /// </summary>
    static void Buy(EconomyFixture f, string priceId, List<string>? results = null)
    {
        results ??= new List<string>();
        // Counting from the current length lets a caller pass a list that already holds results; a
        // plain check for a non-empty list would end the wait at once.
        int before = results.Count;
        Pursewell.AskForBuy(priceId, true, results.Add);
        f.RunUntil(() => results.Count > before);
    }

    [Fact]
    public void After_the_settings_store_is_deleted_the_start_restores_ad_removal_from_the_receipts()
    {
        using var f = new EconomyFixture();
        f.Started();
        Buy(f, Adfree);
        Buy(f, Pack750);
        f.Settle();
        Assert.Equal(1, Wallet.GetItemCount("adfree"));
        f.Crash();
        // The file can go only after Crash has disposed the settings store that held it. The
        // receipts file stays, so it is the one source left for the next run.
        File.Delete(f.SettingsPath);

        f.Restart();
        // Checked before any frame of the new run, to prove that the wallet really starts empty
        // and that the later count of 1 comes from the store's start.
        Assert.Equal(0, Wallet.GetItemCount("adfree"));
        f.Started();
        f.Settle();

        Assert.Equal(1, Wallet.GetItemCount("adfree"));
        Assert.True(Pursewell.IsRich);
        // a used-up consumable is not restored
        Assert.Equal(0, Store.coin);
        // The restored item must also be in the stored wallet, not only in memory. The coin entry
        // is there with 0, since the 750 coins went with the deleted database.
        Assert.Contains("[\"coin\",0,\"adfree\",1]", f.settings.GetString(WalletInstance.Key));
    }

    [Fact]
    public void Reset_all_data_leaves_no_coins_and_a_first_run_but_the_next_start_restores_ad_removal()
    {
        using var f = new EconomyFixture();
        f.Started();
        Buy(f, Adfree);
        Buy(f, Pack750);
        f.Settle();
        // Plants a key outside the economy, so that the reset can be seen to clear more than the
        // wallet.
        f.settings.SetInt(screens.Director.TUTORIAL_CLEARED_KEY, 1);
        Assert.True(Store.coin >= 750);

        screens.DevelopPopupHandler.ResetData();
        Assert.Equal(0, Store.coin);
        Assert.False(f.settings.HasKey(screens.Director.TUTORIAL_CLEARED_KEY));
        f.Crash();
        // The reset must leave this file alone, because the next start has nothing else from which
        // to bring ad removal back.
        Assert.True(File.Exists(f.ReceiptsPath), "the store's receipts are kept");

        f.Restart();
        f.Started();
        f.Settle();
        Assert.Equal(1, Wallet.GetItemCount("adfree"));
        Assert.Equal(0, Store.coin);
        Assert.False(screens.Director.isTutorialCleared);
    }

    [Fact]
    public void The_restore_button_restores_on_a_fresh_settings_store_and_says_so()
    {
        using var f = new EconomyFixture();
        f.Started();
        Buy(f, Adfree);
        f.Settle();
        f.Crash();
        File.Delete(f.SettingsPath);
        f.Restart();
        // the start's silent restore is what a player would see first; a second restore adds nothing
        f.Started();
        f.Settle();
        // Ad removal is already back through the start's restore, so this press tests two things:
        // the player still gets the message, and the count stays at 1 instead of rising to 2.
        Store.OnClickRestore();
        f.RunUntil(() => f.services.messages.Count > 0);
        Assert.Equal("Purchases restored", f.services.messages[0]);
        Assert.Equal(1, Wallet.GetItemCount("adfree"));
    }

    /// <summary>Where the game stops between the store taking the money and the store hearing that the game has credited it.</summary>
    public enum CrashPoint
    {
        /// <summary>The store has written its receipt; the delivery waits in the main loop's queue.</summary>
        BeforeDelivery,
        /// <summary>The game has credited the coins in memory, but the settings were never saved.</summary>
        CreditedNotSaved,
        /// <summary>The credit is saved; the confirmation never reached the store.</summary>
        SavedNotConfirmed,
    }

    /// <summary>
    /// The three cases end in two kinds of state on disk. BeforeDelivery and CreditedNotSaved leave
    /// a receipt without a saved credit, so the next start must add 750; SavedNotConfirmed leaves
    /// both, so it must add nothing and only confirm.
    /// </summary>
    [Theory]
    [InlineData(CrashPoint.BeforeDelivery)]
    [InlineData(CrashPoint.CreditedNotSaved)]
    [InlineData(CrashPoint.SavedNotConfirmed)]
    public void A_purchase_cut_off_by_a_crash_is_credited_exactly_once_on_the_next_start(CrashPoint point)
    {
        using var f = new EconomyFixture();
        f.Started();
        var results = new List<string>();
        Pursewell.AskForBuy(Pack750, true, results.Add);
        switch (point)
        {
            case CrashPoint.BeforeDelivery:
                // The wait ends at the first check that sees a receipt, before another frame is
                // stepped. The zero balance below proves that the crash falls between the receipt
                // and its delivery.
                f.RunUntil(() => f.sandbox!.Receipts().Length == 1);
                Assert.Equal(0, Store.coin);
                break;
            case CrashPoint.CreditedNotSaved:
            case CrashPoint.SavedNotConfirmed:
                // With confirmations lost, the coins are credited while the receipt stays Pending,
                // which is the state both cases need. They part only after the crash, where one of
                // them has its credit rolled back.
                f.faults.loseConfirmations = true;
                f.RunUntil(() => results.Count > 0);
                f.Settle();
                Assert.Equal(750, Store.coin);
                Assert.Equal(ReceiptState.Pending, Assert.Single(f.sandbox!.Receipts()).state);
                break;
        }
        f.Crash();
        // the credit's save had not reached the disk when the process died
        if (point == CrashPoint.CreditedNotSaved) RollBackCredit(f);
        // The restarted store gets the same faults object, so without this reset its confirmation
        // would be lost too and the receipt could not reach Confirmed.
        f.faults.loseConfirmations = false;

        f.Restart();
        f.Started();
        f.Settle();
        // A lost purchase would show 0 here and a second credit in the SavedNotConfirmed case
        // 1500, so the exact number covers both mistakes.
        Assert.Equal(750, Store.coin);
        Assert.Equal(ReceiptState.Confirmed, Assert.Single(f.sandbox!.Receipts()).state);

        // and never again
        f.Crash();
        // A third run, now with a confirmed receipt, shows that the redelivery stops once the
        // store has heard the confirmation.
        f.Restart();
        f.Started();
        f.Settle();
        Assert.Equal(750, Store.coin);
    }

    [Fact]
    public void A_credit_the_settings_could_not_save_is_not_confirmed_so_a_crash_then_does_not_lose_the_purchase()
    {
        using var log = new LogCapture();
        using var f = new EconomyFixture();
        f.Started();
        // Pooling is off so that disposing this connection really closes it; a pooled one could
        // keep its handle on the database file after the block.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + f.SettingsPath + ";Pooling=False"))
        {
            // another holder of the file makes every save fail for now
            other.Open();
            using var hold = other.CreateCommand();
            // An exclusive SQLite transaction shuts out writes from other connections, so the
            // game's save fails while its balance in memory still rises to 750.
            hold.CommandText = "BEGIN EXCLUSIVE";
            hold.ExecuteNonQuery();
            var results = new List<string>();
            Pursewell.AskForBuy(Pack750, true, results.Add);
            f.RunUntil(() => results.Count > 0);
            f.Settle();
            Assert.Equal(750, Store.coin);
            Assert.True(log.Sink.Contains(LogLevel.Warning, "could not be saved yet"));
            // Confirming now would be fatal to the purchase: the store would consider it finished
            // while the only record of the coins is in memory.
            Assert.Equal(ReceiptState.Pending, Assert.Single(f.sandbox!.Receipts()).state);
            // Ends the lock without changing the database, so that the next run can open and save
            // it normally.
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }
        f.Crash();

        f.Restart();
        f.Started();
        f.Settle();
        Assert.Equal(750, Store.coin);
        Assert.Equal(ReceiptState.Confirmed, Assert.Single(f.sandbox!.Receipts()).state);
    }

    /// <summary>Undoes the saved credit in the settings file, as if the save had not happened before the crash.</summary>
    static void RollBackCredit(EconomyFixture f)
    {
        // Crash must have run first, since it disposes the fixture's own store on this file. The
        // deletions reach the file through Save at the end; without it they would be lost.
        using var s = SqliteSettingsStore.Open(f.SettingsPath, new FixedWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        foreach (var r in new ReceiptFile(f.ReceiptsPath, new FixedWallClock(DateTime.UnixEpoch)).Load(out _))
            s.DeleteKey(IAPHelper.CreditedKey(r.transactionId));
        // The wallet has to go together with the credited marks deleted above. A mark left beside
        // an empty wallet would describe a purchase already credited, not one whose save never
        // happened.
        s.DeleteKey(WalletInstance.Key);
        s.DeleteKey(Pursewell.IsRichKey);
        s.Save();
    }

    [Fact]
    public void Callbacks_reach_the_game_only_on_the_main_loop_and_only_when_it_dispatches()
    {
        using var f = new EconomyFixture();
        f.Started();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        Pursewell.AskForBuy(Pack750, true, _ => threads.Add(Environment.CurrentManagedThreadId));
        // the store's work is done, but nothing reaches the game until a frame dispatches it
        for (int i = 0; i < 5; i++) f.sandbox!.WaitIdle();
        // WaitIdle covers the work the store knows about; the short sleep gives a stray callback
        // from another thread time to show itself before the list is checked.
        Thread.Sleep(50);
        Assert.Empty(threads);
        Assert.Equal(0, Store.coin);
        f.RunUntil(() => threads.Count > 0);
        // Comparing the whole list checks the thread and the count together: one entry, made on
        // the thread that steps the frames.
        Assert.Equal(new[] { main }, threads);
    }

    [Fact]
    public void A_dispatch_from_another_thread_is_refused_and_logged()
    {
        using var log = new LogCapture();
        using var f = new EconomyFixture();
        f.Started();
        Pursewell.AskForBuy(Pack750, true, _ => { });
        f.sandbox!.WaitIdle();
        var other = new Thread(() => f.sandbox.DispatchCallbacks());
        other.Start();
        // Join makes sure that the refused call has returned before the log and the queue are
        // read.
        other.Join();
        Assert.True(log.Sink.Contains(LogLevel.Error, "SandboxStore.DispatchCallbacks - called off the main loop"));
        // A refused dispatch must leave the queue as it is, so that the main loop can still
        // deliver the results.
        Assert.True(f.sandbox.queuedCallbacks > 0);
    }

    public static TheoryData<string, string, int> Damaged => new()
    {
        // name, what happens to the file, receipts still readable
        { "truncated in its last line", "truncate", 1 },
        { "emptied", "empty", 0 },
        { "overwritten with garbage", "garbage", 0 },
        { "one line mangled", "mangle", 1 },
    };

    /// <summary>
    /// The readable column counts receipts, not lines. Two purchases give three lines, the first of
    /// which is no receipt: cutting 25 characters off the end or replacing the third line spoils
    /// one receipt and leaves 1, while emptying or overwriting the file leaves 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_receipts_file_is_logged_kept_aside_and_loses_nothing_the_player_owns(string name, string damage, int readable)
    {
        using var log = new LogCapture();
        using var f = new EconomyFixture();
        f.Started();
        Buy(f, Adfree);
        Buy(f, Pack750);
        f.Settle();
        f.Crash();
        var original = File.ReadAllText(f.ReceiptsPath);
        var lines = original.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        File.WriteAllText(f.ReceiptsPath, damage switch
        {
            "truncate" => original[..(original.Length - 25)],
            "empty" => "",
            "garbage" => "\u0001\u0002not receipts at all",
            _ => lines[0] + "\n" + lines[1] + "\n{\"tx\":" + "\n",
        });
        // Read back from disk so that the copy kept aside is compared with what the store actually
        // found, not with the undamaged text.
        var damaged = File.ReadAllText(f.ReceiptsPath);

        f.Restart();
        f.Started();
        f.Settle();

        Assert.True(log.Sink.Contains(LogLevel.Error, "SandboxStore - the receipts file"), name);
        var aside = f.sandbox!.damagedReceiptsKeptAs;
        Assert.NotNull(aside);
        Assert.Equal(damaged, File.ReadAllText(aside!));
        Assert.Equal(readable, f.sandbox.Receipts().Length);
        // the wallet is the player's: the coins and ad removal are all there
        Assert.Equal(750, Store.coin);
        Assert.Equal(1, Wallet.GetItemCount("adfree"));
        // the file was rewritten from what could be read, and reads clean from now on
        log.Sink.Clear();
        f.Crash();
        f.Restart();
        f.Started();
        // The log was cleared before this last restart, so a match here could only come from
        // reading the rewritten file.
        Assert.False(log.Sink.Contains("SandboxStore - the receipts file"), name);
    }

    [Fact]
    public void Receipts_are_written_whole_with_no_temporary_file_left()
    {
        using var folder = new TempFolder();
        var file = new ReceiptFile(folder.File(ReceiptFile.FileName), new FixedWallClock(DateTime.UnixEpoch));
        var r = new Receipt("t1", "adfree", ProductType.NonConsumable, "2.99", "USD", new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc), ReceiptState.Confirmed);
        file.Save(new[] { r, r with { transactionId = "t2", state = ReceiptState.Pending } });
        // Listing the folder after the save shows any leftover working file, whatever its name.
        Assert.Equal(new[] { ReceiptFile.FileName }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        var back = file.Load(out var aside);
        Assert.Null(aside);
        Assert.Equal(new[] { "t1", "t2" }, back.Select(b => b.transactionId));
        Assert.Equal(r, back[0]);
    }

    /// <summary>
    /// The second value is the normal form that ToString gives, or null where the text must be
    /// refused. Case and spaces are ignored, the order is fixed, and a bare init-failed gets a
    /// default reason. A plain number is refused, although Enum.TryParse alone would accept one.
    /// </summary>
    public static TheoryData<string, string?> FaultTexts => new()
    {
        { "", "none" },
        { "userCANCELLED", "UserCancelled" },
        { "PaymentDeclined, deferred ,no-network", "PaymentDeclined,deferred,no-network" },
        { "init-failed", "init-failed:PurchasingUnavailable" },
        { "init-failed:NoProductsAvailable,restore-refused", "init-failed:NoProductsAvailable,restore-refused" },
        { "unavailable:adfree,missing:200coins,confirm-lost,failure-without-product", "unavailable:adfree,missing:200coins,failure-without-product,confirm-lost" },
        { "broke", null },
        { "3", null },
        { "unavailable", null },
        { "init-failed:Sometimes", null },
    };

    [Theory]
    [MemberData(nameof(FaultTexts))]
    public void Store_faults_parse_from_their_text_form_and_bad_text_says_what_is_accepted(string text, string? parsed)
    {
        bool ok = SandboxFaults.TryParse(text, out var faults, out var error);
        // A null expectation means that parsing must fail; the error is then checked for a quote
        // mark only, not for its wording.
        Assert.Equal(parsed != null, ok);
        if (parsed != null) Assert.Equal(parsed, faults.ToString());
        else Assert.Contains("'", error);
    }

    [Fact]
    public void A_store_that_fails_to_start_reports_its_reason_and_a_purchase_is_Uninitialized()
    {
        Assert.True(SandboxFaults.TryParse("init-failed:AppNotKnown", out var faults, out _));
        using var f = new EconomyFixture(faults: faults);
        // Settle steps a fixed five frames. Started would wait for an initialization that this
        // fault prevents and use up its 200 frames.
        f.Settle();
        Assert.Contains(f.services.Named("Pursewell.PrepareStore"), e => e[1] == "fail" && e[2] == "AppNotKnown");
        var results = new List<string>();
        Pursewell.AskForBuy(Pack750, true, results.Add);
        f.Settle();
        Assert.Equal("Uninitialized", results[0]);
        Assert.Equal(0, Store.coin);
    }
}
