/*
 * Plays purchases in a headless game with a sandbox store and checks what the wallet and shop
 * routes report before and after. Start must run first in each test: it builds the world, the
 * economy, the scene and the endpoint, and waits until store and scenes are ready. Requests then
 * go through Call, which uses RunUntil to step frames until the answer is there, and Tap presses
 * buttons by their path in the scene. Much of the state is reached through static members of the
 * economy and popup classes, so RunUntil makes this test's world current before it looks at them.
 */
using System.Text.Json;
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Cindervale.scenes;
using Cindervale.screens;
using Cindervale.Tests.Engine.Settings;

namespace Cindervale.Tests.Automation;

/// <summary>
/// GET /wallet and GET /shop while a script buys through the store as a player would, headless:
/// the overlay's store button, a row's price, the sandbox's sheet, each a POST /tap.
/// </summary>
public sealed class EconomyRouteTests : IDisposable
{
    readonly TempFolder folder = new();
    World world = null!;
    HeadlessHost host = null!;
    SandboxStore sandbox = null!;
    AutomationEndpoint endpoint = null!;
    /// <summary>
    /// Gathers exceptions the world reports as unhandled; they don't fail a test by themselves,
    /// only where the list is asserted or printed.
    /// </summary>
    readonly List<Exception> errors = new();

    /// <summary>
    /// These paths follow the names and nesting of the scene's objects, so renaming or moving one
    /// of those objects breaks the taps.
    /// </summary>
    const string StoreButton = "System/Overlays/CoinOverlay/BG/storeButton";
    const string Buy = "PurchaseSheet/Window/Content/Buttons/buyButton";
    const string Cancel = "PurchaseSheet/Window/Content/Buttons/cancelButton";
    const string Message = "Store/Window/Content/messageText";
    static string Price(string id) => "Store/Window/Content/Items/" + id + "/priceButton";

    /// <summary>
    /// The order matters: the game data is selected before the economy starts, the error handler is
    /// attached before anything can fail in it, and the sandbox can be fetched only once
    /// StartEconomy has set the static purchasing object. Null faults mean that no failure is asked
    /// of the store.
    /// </summary>
    void Start(SandboxFaults? faults = null)
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(1, new MemorySettingsStore());
        world.UnhandledException += errors.Add;
        GameRoot.StartEconomy(world, folder.Path, null, faults);
        sandbox = (SandboxStore)Cindervale.economy.Economy.purchasing!;
        MainScene.Build(world, new ScreenPlayServices());
        // Swaps in the services that work with the screens but carries over the network object
        // from those StartEconomy set up.
        Cindervale.economy.Economy.services = new ScreenEconomyServices { network = Cindervale.economy.Economy.services.network };
        host = new HeadlessHost(world);
        endpoint = new AutomationEndpoint(world);
        // A tap needs an initialized store and a scene and popups at rest, so no test goes on
        // until all three hold.
        Assert.True(RunUntil(() => Quorvane.Store.IAPHelper.Instance.isInitialized && SimpleSceneManager.isStable && SimplePopupManager.isStable));
        // the coin strip as the title screen shows it (the play screen hides it)
        SimpleOverlayManager.ShowOverlay("CoinOverlay");
    }

    /// <summary>
    /// The null checks cover a Start that failed halfway, whose own error would otherwise be joined
    /// by another from here. The folder goes last because the economy was given its path.
    /// </summary>
    public void Dispose()
    {
        endpoint?.Dispose();
        sandbox?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Looks at the condition before each frame, so one that already holds costs no frame, and once
    /// more after the last, so an effect of that frame still counts. Returns false instead of
    /// failing; callers assert it with their own message.
    /// </summary>
    bool RunUntil(Func<bool> condition, int frames = 900)
    {
        for (int i = 0; i < frames; i++)
        {
            world.MakeCurrent();
            if (condition()) return true;
            // Lets the store finish its pending work before the next frame, so the outcome depends
            // on frames counted and not on how fast another thread runs.
            sandbox.WaitIdle();
            host.Frame();
        }
        world.MakeCurrent();
        return condition();
    }

    /// <summary>
    /// Like the fixture's Call, but stepping through RunUntil so that the sandbox keeps pace. A
    /// request no route takes comes back at once with the route table's refusal, without a frame.
    /// </summary>
    AutomationResponse Call(string method, string target, string? json = null)
    {
        var task = AutomationFixture.Submit(endpoint, method, target, json, out var refusal);
        if (task == null) return refusal!;
        Assert.True(RunUntil(() => task.IsCompleted, AutomationRoutes.MaxFrames + 10), $"{method} {target} was not answered");
        return task.Result;
    }

    JsonElement Ok(string method, string target, string? json = null)
    {
        var r = Call(method, target, json);
        Assert.True(r.status == 200, $"{method} {target} {json}: {r.status} {r.Text}");
        return JsonDocument.Parse(r.body).RootElement.Clone();
    }

    /// <summary>
    /// Waits for the popups to settle after the press, since a tap may open or close one and the
    /// next tap needs it in place. With two dollar signs the single braces stay JSON and only the
    /// doubled ones are filled in.
    /// </summary>
    void Tap(string element)
    {
        Ok("POST", "/tap", $$"""{"element": "{{element}}"}""");
        Assert.True(RunUntil(() => SimplePopupManager.isStable));
    }

    /// <summary>
    /// Asks through the route and not the wallet class, so each call also steps frames.
    /// </summary>
    int Balance() => Ok("GET", "/wallet").GetProperty("balance").GetInt32();

    static JsonElement Entry(JsonElement shop, string id) => shop.GetProperty("items").EnumerateArray().First(e => e.GetProperty("id").GetString() == id);

    /// <summary>The parts of /wallet and /shop a purchase could move.</summary>
    string State()
    {
        // Gives one comparable line of balance, payer flag, item counts and offers; a new player's
        // starts with "0|False|" and its offers with "200coins:True".
        var wallet = Ok("GET", "/wallet");
        var shop = Ok("GET", "/shop");
        var items = string.Join(",", wallet.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("id").GetString() + "=" + i.GetProperty("count")));
        var offered = string.Join(",", shop.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("id").GetString() + ":" + i.GetProperty("offered").GetBoolean()));
        return $"{wallet.GetProperty("balance")}|{wallet.GetProperty("payer")}|{items}|{offered}";
    }

    [Fact]
    public void A_pack_bought_through_the_sheet_shows_in_the_wallet_and_ad_removal_is_no_longer_offered()
    {
        Start();
        var wallet = Ok("GET", "/wallet");
        Assert.Equal(0, wallet.GetProperty("balance").GetInt32());
        Assert.False(wallet.GetProperty("payer").GetBoolean());
        var coin = Assert.Single(wallet.GetProperty("items").EnumerateArray(), i => i.GetProperty("id").GetString() == "coin");
        Assert.Equal((0, true, false), (coin.GetProperty("count").GetInt32(), coin.GetProperty("consumable").GetBoolean(), coin.GetProperty("infinite").GetBoolean()));

        var shop = Ok("GET", "/shop");
        Assert.True(shop.GetProperty("storeReady").GetBoolean());
        Assert.False(shop.GetProperty("storeOpen").GetBoolean());
        // Compares the order as well as the ids, so reordering the shop fails here.
        Assert.Equal(new[] { "200coins", "750coins", "1200coins", "2550coins", "5500coins", "14500coins", "adfree" },
            shop.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToArray());
        var pack = Entry(shop, "750coins");
        Assert.Equal(("2.99", "consumable", "com.cindervale.game.coins750"), (pack.GetProperty("price").GetString(), pack.GetProperty("type").GetString(), pack.GetProperty("productId").GetString()));
        Assert.Equal(750, Assert.Single(pack.GetProperty("rewards").EnumerateArray()).GetProperty("count").GetInt32());
        // Only the ending is checked, which leaves room for a currency sign before the amount.
        Assert.EndsWith("2.99", pack.GetProperty("serverPrice").GetString());
        Assert.All(shop.GetProperty("items").EnumerateArray(), e => Assert.True(e.GetProperty("offered").GetBoolean()));
        Assert.Equal("nonConsumable", Entry(shop, "adfree").GetProperty("type").GetString());

        Tap(StoreButton);
        Assert.True(Ok("GET", "/shop").GetProperty("storeOpen").GetBoolean());
        Tap(Price("750coins"));
        // The sheet is opened by the store some frames after the price is pressed, so it is waited
        // for on top of Tap's own wait.
        Assert.True(RunUntil(() => Cindervale.economy.Economy.purchaseSheet.open != null && SimplePopupManager.isStable));
        // the sheet waits for its answer: nothing is paid yet, and the store takes no presses
        Assert.Equal(0, Balance());
        Assert.False(Ok("GET", "/shop").GetProperty("storeInput").GetBoolean());

        Tap(Buy);
        // The store takes presses again once the purchase has ended, which makes this the signal
        // to read the results; the gathered errors explain a timeout.
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled), string.Join("\n", errors));
        Assert.Empty(errors);
        wallet = Ok("GET", "/wallet");
        Assert.Equal(750, wallet.GetProperty("balance").GetInt32());
        Assert.True(wallet.GetProperty("payer").GetBoolean());
        shop = Ok("GET", "/shop");
        Assert.True(shop.GetProperty("storeInput").GetBoolean());
        var adfree = Entry(shop, "adfree");
        // A coin pack makes the player a payer, and that alone withdraws ad removal although it
        // isn't owned; buying it gives the reason "owned" instead.
        Assert.False(adfree.GetProperty("offered").GetBoolean());
        Assert.Equal("payer", adfree.GetProperty("notOffered").GetString());
        Assert.True(Entry(shop, "750coins").GetProperty("offered").GetBoolean(), "a coin pack can be bought again");
    }

    [Fact]
    public void Ad_removal_once_owned_is_in_the_wallet_and_not_offered_as_owned()
    {
        Start();
        Tap(StoreButton);
        Tap(Price("adfree"));
        Assert.True(RunUntil(() => Cindervale.economy.Economy.purchaseSheet.open != null && SimplePopupManager.isStable));
        Tap(Buy);
        // Input alone could return without the item having been granted, so the wallet's count is
        // awaited too.
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled && Quorvane.Wallet.GetItemCount("adfree") == 1));

        var adfree = Assert.Single(Ok("GET", "/wallet").GetProperty("items").EnumerateArray(), i => i.GetProperty("id").GetString() == "adfree");
        Assert.Equal((1, false), (adfree.GetProperty("count").GetInt32(), adfree.GetProperty("consumable").GetBoolean()));
        var entry = Entry(Ok("GET", "/shop"), "adfree");
        Assert.Equal((false, "owned"), (entry.GetProperty("offered").GetBoolean(), entry.GetProperty("notOffered").GetString()));
        Assert.Equal(0, Balance());
    }

    /// <summary>
    /// Each row holds a label, a fault and the store's message. An empty fault means a working
    /// store whose sheet is cancelled; otherwise the purchase is confirmed and the store turns it
    /// down.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "cancelled on the sheet", "", "Purchase cancelled" },
        { "declined by the store", "PaymentDeclined", "The payment was declined" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_purchase_that_does_not_go_through_changes_neither_answer_and_the_store_says_why(string _, string fault, string message)
    {
        Assert.True(SandboxFaults.TryParse(fault, out var faults, out var error), error);
        Start(faults);
        // Taken before the store opens, so the comparison spans the whole attempt.
        var before = State();
        Tap(StoreButton);
        Tap(Price("1200coins"));
        Assert.True(RunUntil(() => Cindervale.economy.Economy.purchaseSheet.open != null && SimplePopupManager.isStable));
        Tap(fault.Length == 0 ? Cancel : Buy);
        Assert.True(RunUntil(() => Cindervale.economy.Store.inputEnabled && SimplePopupManager.isStable));

        Assert.Equal(before, State());
        // Reads the message as a driver would, from the listing of elements on screen; First
        // throws if the text isn't listed.
        var text = Ok("GET", "/elements").GetProperty("elements").EnumerateArray()
            .First(e => e.GetProperty("path").GetString() == Message).GetProperty("text").GetString();
        Assert.Equal(message, text);
        Assert.Empty(sandbox.Receipts());
    }

    [Theory]
    [InlineData("/wallet")]
    [InlineData("/shop")]
    public void The_routes_refuse_query_arguments_and_a_world_without_a_wallet(string path)
    {
        // Gives the route a running economy, so the 400 and 405 come from the request and not from
        // a missing wallet.
        Start();
        var r = Call("GET", path + "?item=coin");
        Assert.Equal(400, r.status);
        Assert.Contains("unknown query argument 'item'", r.Text);
        Assert.Equal(405, Call("POST", path).status);

        // the play scene alone, as the puzzle's tests build it, has no economy
        using var bare = new AutomationFixture("5 . 5 . 2 2");
        var none = bare.Call("GET", path);
        Assert.Equal(409, none.status);
        Assert.Contains("economy has not started", none.Text);
    }
}
