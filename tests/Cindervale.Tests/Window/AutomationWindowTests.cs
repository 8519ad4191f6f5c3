using System.Net;
using System.Text;
using System.Text.Json;

namespace Cindervale.Tests.Window;

/// <summary>
/// An outside script at the real window: the game runs under Xvfb with the automation endpoint on
/// a free port, and the test talks HTTP to it as a test driver would.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class AutomationWindowTests : IDisposable
{
    readonly GameProcess game = new();
    AutomatedGame? running;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        http.Dispose();
        running?.Dispose();
        game.Dispose();
    }

    /// <summary>Starts the game on a drawn board with the endpoint on a free port; its address.</summary>
    Uri Start(string board, params string[] more)
    {
        var boardFile = game.File("board.txt");
        File.WriteAllText(boardFile, board);
        running = new AutomatedGame(game, new[] { "--seed", "7", "--board", boardFile }.Concat(more).ToArray());
        return running.Root;
    }

    string Output => running?.Output ?? "";

    /// <summary>
    /// Sends one request and returns the status without judging it, because some tests want a
    /// refusal. `host` replaces the Host header while the connection still goes to the real
    /// address. Refusals must be JSON too, so the content type is checked for each answer.
    /// </summary>
    async Task<(HttpStatusCode status, JsonElement json)> Send(HttpMethod method, Uri url, string? body = null, string? host = null)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (host != null) request.Headers.Host = host;
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Clone detaches the element from its document, so callers can keep it without looking
        // after the document.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Polls until the board is both ready and stable. An answer other than OK counts as not yet,
    /// for example while no board is up. After 20 seconds it gives up with the game's output.
    /// </summary>
    async Task<JsonElement> RestingBoard(Uri root)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var (status, board) = await Send(HttpMethod.Get, new Uri(root, "/board"));
            if (status == HttpStatusCode.OK && board.GetProperty("ready").GetBoolean() && board.GetProperty("stable").GetBoolean()) return board;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"the board did not come to rest\n{Output}");
    }

    /// <summary>
    /// Full element paths of the two covers that the tutorial puts over the board. Tap compares the
    /// path with what took the press, so a bare name would not do.
    /// </summary>
    const string Card = "PlayScene/Effects/CanYouMergeTo/Backdrop", TutorialEnd = "PlayScene/Effects/TutorialOverCanvas/Card/Content/playOnButton";

    /// <summary>
    /// Plays a new player's tutorial through the endpoint as the player would: each hint the hand
    /// shows is dragged up a row, across and down to its cell; the merge card and the end cover are
    /// tapped. Returns what it went through once the tutorial is over; then the drawn board loads.
    /// </summary>
    async Task<List<string>> PlayTutorial(Uri root, int seconds = 120)
    {
        var seen = new List<string>();
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var (status, b) = await Send(HttpMethod.Get, new Uri(root, "/board"));
            // No board can be read at the moment; that is waited out and not treated as a failure.
            if (status != HttpStatusCode.OK)
            {
                await Task.Delay(200);
                continue;
            }
            var t = b.GetProperty("tutorial");
            // Both are asked for, so the method does not return while the tutorial is still
            // running.
            if (t.GetProperty("cleared").GetBoolean() && !t.GetProperty("running").GetBoolean()) return seen;
            // A cover is tapped only once it is listed as interactable. It is noted in `seen` as
            // "card" or "end", which AfterTutorial later looks for.
            foreach (var cover in new[] { Card, TutorialEnd })
            {
                if (!await Listed(root, cover, true)) continue;
                seen.Add(cover == Card ? "card" : "end");
                await Task.Delay(400);
                await Tap(root, cover);
                await Task.Delay(300);
            }
            var h = t.GetProperty("hint");
            // A hint is an object while the hand shows one. The board must be stable as well,
            // since a drag aimed at moving blocks could miss.
            if (h.ValueKind == JsonValueKind.Object && b.GetProperty("stable").GetBoolean())
            {
                int fx = h.GetProperty("fromX").GetInt32(), fy = h.GetProperty("fromY").GetInt32(), tx = h.GetProperty("toX").GetInt32(), ty = h.GetProperty("toY").GetInt32();
                // The drag travels one row above the higher of its two cells, to pass over what
                // stands between them, and 7 is the top row. From (1,0) to (3,2) that is row 3, by
                // way of (1,3) and (3,3); from row 7 it stays 7.
                int top = Math.Min(7, Math.Max(fy, ty) + 1);
                seen.Add("step " + t.GetProperty("step").GetInt32());
                (status, var drag) = await Send(HttpMethod.Post, new Uri(root, "/drag"),
                    $$"""{"from": "Tile({{fx}},{{fy}})", "to": "Tile({{tx}},{{ty}})", "via": ["Tile({{fx}},{{top}})", "Tile({{tx}},{{top}})"]}""");
                Assert.True(status == HttpStatusCode.OK, $"the hinted drag: {drag}");
                // Gives the drop time to take effect, then reads the board afresh instead of using
                // the old hint again.
                await Task.Delay(300);
                continue;
            }
            await Task.Delay(150);
        }
        throw new Xunit.Sdk.XunitException($"the tutorial did not end in {seconds} s\n{Output}");
    }

    /// <summary>Walks the tutorial a fresh data folder starts with, then waits for the drawn board to rest in its place.</summary>
    async Task<JsonElement> AfterTutorial(Uri root, string bottomRow)
    {
        // Checks that each part turned up at least once. Repeats and order are left open, because
        // a step is noted again for each drag made in it.
        var seen = await PlayTutorial(root);
        foreach (var step in new[] { "step 0", "step 1", "step 2", "step 3", "step 4", "step 5", "card", "step 6", "end" })
            Assert.True(seen.Contains(step), $"the tutorial went {string.Join(", ", seen)} without {step}");
        // The tutorial's own board can be at rest as well, so the bottom row has to match before
        // the board counts as the drawn one. Null tells Until to look again.
        return await Until("the drawn board", async () => await RestingBoard(root) is var b && BottomRow(b) == bottomRow ? b : (JsonElement?)null, 15);
    }

    /// <summary>
    /// Rows come top first, so the last one is the bottom.
    /// </summary>
    static string BottomRow(JsonElement board) => board.GetProperty("rows").EnumerateArray().Last().GetString()!;

    [Fact]
    public async Task AScriptListsDragsSeesTheBoardChangeAndTakesAScreenshot()
    {
        var root = Start("5 . 5 . 2 2\n");
        int scoreBefore = (await AfterTutorial(root, "5 . 5 . 2 2")).GetProperty("score").GetInt32();

        // the default 540 x 960 window shows the canvas at 0.75
        var (status, listing) = await Send(HttpMethod.Get, new Uri(root, "/elements"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(540, listing.GetProperty("window").GetProperty("width").GetInt32());
        var drop = listing.GetProperty("elements").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "DropButton");
        var rect = drop.GetProperty("window");
        Assert.Equal((217.5, 863.2, 105.0, 66.0), (rect.GetProperty("x").GetDouble(), rect.GetProperty("y").GetDouble(),
            rect.GetProperty("width").GetDouble(), rect.GetProperty("height").GetDouble()));

        // refused: a host that is not loopback and a body that is not JSON; the board stays as it is
        (status, var refused) = await Send(HttpMethod.Post, new Uri(root, "/drag"), """{"from": "Tile(0,0)", "to": "Tile(2,0)"}""", host: "evil.example");
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("loopback", refused.GetProperty("error").GetString());
        (status, refused) = await Send(HttpMethod.Post, new Uri(root, "/drag"), """{"from": "Tile(0,0)", "to": """);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("not valid JSON", refused.GetProperty("error").GetString());
        Assert.Equal("5 . 5 . 2 2", BottomRow(await RestingBoard(root)));

        // from the tile's centre: the block on it is what a finger there presses
        (status, var drag) = await Send(HttpMethod.Post, new Uri(root, "/drag"), """{"from": "Tile(0,0)", "to": "Tile(2,0)"}""");
        Assert.True(status == HttpStatusCode.OK, drag.ToString());
        Assert.EndsWith("/Tile(0,0)/Block", drag.GetProperty("took").GetString());
        var after = await RestingBoard(root);
        Assert.Equal(". . 6 . 2 2", BottomRow(after));
        Assert.Equal(scoreBefore + 5, after.GetProperty("score").GetInt32());

        var png = await http.GetByteArrayAsync(new Uri(root, "/screenshot"));
        File.WriteAllBytes(game.File("automation.png"), png);
        var image = PngDecoder.Decode(png);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        // the bottom row's cells span canvas y 980-1080: the first is an empty tile now, the third holds the 6
        const int tileR = 0x23, tileG = 0x20, tileB = 0x41;
        Assert.True(image.Count(tileR, tileG, tileB, 4, (75, 995, 70, 70)) > 4000, "the dragged block's cell is not empty");
        Assert.True(image.Count(tileR, tileG, tileB, 4, (275, 995, 70, 70)) < 500, "the merged cell shows no block");

        // the play screen's back key asks first; "Quit" goes to the title, whose back key asks before leaving, saving first
        (status, _) = await Send(HttpMethod.Post, new Uri(root, "/back"));
        Assert.Equal(HttpStatusCode.OK, status);
        await Task.Delay(600);
        (status, var quit) = await Send(HttpMethod.Post, new Uri(root, "/tap"), """{"element": "downBtn"}""");
        Assert.True(status == HttpStatusCode.OK, quit.ToString());
        await Task.Delay(1600);
        (status, _) = await Send(HttpMethod.Post, new Uri(root, "/back"));
        Assert.Equal(HttpStatusCode.OK, status);
        await Task.Delay(600);
        (status, quit) = await Send(HttpMethod.Post, new Uri(root, "/tap"), """{"element": "QuitButton"}""");
        Assert.True(status == HttpStatusCode.OK, quit.ToString());
        Assert.True(running!.Process.WaitForExit(30_000), $"the game did not quit\n{Output}");
        running!.Process.WaitForExit();
        Assert.True(running!.Process.ExitCode == 0, $"exit code {running!.Process.ExitCode}\n{Output}");
        Assert.Contains("automation: POST /drag answered 403", Output);
    }
    async Task<JsonElement> Get(Uri root, string path)
    {
        var (status, json) = await Send(HttpMethod.Get, new Uri(root, path));
        Assert.True(status == HttpStatusCode.OK, $"GET {path}: {status} {json}");
        return json;
    }

    /// <summary>
    /// Calls the probe every 100 ms until it gives a value, and returns that value. Null means not
    /// yet, which is why T is a struct and a yes-or-no probe returns true or null, not false. An
    /// assertion that fails inside the probe is not caught and ends the wait.
    /// </summary>
    async Task<T> Until<T>(string what, Func<Task<T?>> probe, int seconds = 10) where T : struct
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (await probe() is { } v) return v;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what}\n{Output}");
    }

    /// <summary>
    /// Needs the element's full path: the answer names what took the press, and a press caught by
    /// something lying on top fails here and not in some later step.
    /// </summary>
    async Task Tap(Uri root, string element)
    {
        var (status, tap) = await Send(HttpMethod.Post, new Uri(root, "/tap"), $$"""{"element": "{{element}}"}""");
        Assert.True(status == HttpStatusCode.OK && tap.GetProperty("took").GetString() == element, $"tap {element}: {status} {tap}");
    }

    [Fact]
    public async Task TheSandboxAdNetworkLoadsItsAdsAndItsBannerStripShowsAtTheBottomOfTheWindow()
    {
        var root = Start("5 . 5 . 2 2\n", "--sandbox-ads");
        // Video and interstitial have to be loaded in the same answer, which then serves the
        // checks below.
        var ads = await Until("the sandbox's ads to load", async () => await Get(root, "/ads") is var a && a.GetProperty("videoLoaded").GetBoolean()
            && a.GetProperty("interstitialLoaded").GetBoolean() ? a : (JsonElement?)null, 20);
        Assert.Equal("SandboxAds", ads.GetProperty("network").GetString());
        Assert.Equal(272, ads.GetProperty("mode").GetInt32());
        // The state before the request, so that the banner seen afterwards can be put down to it.
        Assert.False(ads.GetProperty("useBanner").GetBoolean());

        var (status, run) = await Send(HttpMethod.Post, new Uri(root, "/ads"), """{"run": 273}""");
        Assert.True(status == HttpStatusCode.OK, run.ToString());
        await Until("the banner", async () => (await Get(root, "/ads")).GetProperty("bannerVisible").GetBoolean() ? true : (bool?)null);
        await Task.Delay(300);
        // the strip's yellow fills the bottom of the canvas, under the dark band
        const int r = 242, g = 217, b = 89;
        var shown = PngDecoder.Decode(await http.GetByteArrayAsync(new Uri(root, "/screenshot")));
        File.WriteAllBytes(game.File("banner.png"), await http.GetByteArrayAsync(new Uri(root, "/screenshot")));
        // The area holds 640 x 70 = 44800 pixels, so about two thirds must be the strip's yellow.
        // The rest leaves room for whatever else is drawn on it.
        Assert.True(shown.Count(r, g, b, 6, (40, 1195, 640, 70)) > 30000, "no banner strip at the bottom");
        // The large area above must be almost free of that yellow, which shows that the strip
        // keeps to the bottom.
        Assert.True(shown.Count(r, g, b, 6, (40, 100, 640, 1000)) < 500, "banner colour above the bottom strip");

        (status, _) = await Send(HttpMethod.Post, new Uri(root, "/ads"), """{"banner": "hide"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        await Task.Delay(300);
        var hidden = PngDecoder.Decode(await http.GetByteArrayAsync(new Uri(root, "/screenshot")));
        // The same area and colour as when the strip was showing, now with the opposite limit.
        Assert.True(hidden.Count(r, g, b, 6, (40, 1195, 640, 70)) < 500, "the banner stayed");
        Assert.Contains("SandboxAds - banner hidden", Output);
    }

    [Fact]
    public async Task AScriptBuysACoinPackThroughTheSheetAndWalletAndShopFollow()
    {
        // about the store, not the first game: the tutorial is left for a later start
        var root = Start("5 . 5 . 2 2\n", "--skip-tutorial");
        // The store gets ready some time after the start, so it is waited for before anything is
        // bought.
        await Until("the store", async () => (await Get(root, "/shop")).GetProperty("storeReady").GetBoolean() ? true : (bool?)null, 20);
        var wallet = await Get(root, "/wallet");
        // A fresh data folder starts with no coins and no purchase, so the 200 coins and the payer
        // mark at the end can come only from this session.
        Assert.Equal((0, false), (wallet.GetProperty("balance").GetInt32(), wallet.GetProperty("payer").GetBoolean()));

        // the coin strip with its store button shows on the title screen: the play screen's back key, then "Quit"
        await RestingBoard(root);
        (var status, _) = await Send(HttpMethod.Post, new Uri(root, "/back"));
        Assert.Equal(HttpStatusCode.OK, status);
        await Task.Delay(600);
        await Tap(root, "QuitPopupOnPlay/Window/Content/downBtn");
        await Task.Delay(1600);
        await Tap(root, "System/Overlays/CoinOverlay/BG/storeButton");
        await Until("the store popup", async () => (await Get(root, "/shop")).GetProperty("storeOpen").GetBoolean() ? true : (bool?)null);
        await Task.Delay(600);
        await Tap(root, "Store/Window/Content/Items/200coins/priceButton");
        const string buy = "PurchaseSheet/Window/Content/Buttons/buyButton";
        // The button has to be listed and interactable; being there is not enough to press it.
        await Until("the sheet", async () => (await Get(root, "/elements")).GetProperty("elements").EnumerateArray()
            .Any(e => e.GetProperty("path").GetString() == buy && e.GetProperty("interactable").GetBoolean()) ? true : (bool?)null);
        // a press while the sheet fades in is ignored
        await Task.Delay(600);
        // Opening the sheet must not give out coins yet; they come with the press that follows.
        Assert.Equal(0, (await Get(root, "/wallet")).GetProperty("balance").GetInt32());
        await Tap(root, buy);

        // Waits for the store to take input again and for the balance to reach 0 + 200, since one
        // may come before the other.
        var shop = await Until("the coins' flight", async () => await Get(root, "/shop") is var s && s.GetProperty("storeInput").GetBoolean()
            && (await Get(root, "/wallet")).GetProperty("balance").GetInt32() == 200 ? s : (JsonElement?)null, 15);
        // Each answer is a snapshot, so the wallet is asked for again instead of using the one
        // from before the purchase.
        wallet = await Get(root, "/wallet");
        Assert.True(wallet.GetProperty("payer").GetBoolean());
        var adfree = shop.GetProperty("items").EnumerateArray().Single(e => e.GetProperty("id").GetString() == "adfree");
        // Once a player has paid, the ad-free item is no longer offered, and the shop gives the
        // payer mark as the reason.
        Assert.Equal((false, "payer"), (adfree.GetProperty("offered").GetBoolean(), adfree.GetProperty("notOffered").GetString()));
        var overlay = (await Get(root, "/elements")).GetProperty("elements").EnumerateArray()
            .Single(e => e.GetProperty("path").GetString() == "System/Overlays/CoinOverlay/BG/coinValueText");
        // What the strip on the screen shows must follow the wallet, so its text is checked as
        // well as the stored balance.
        Assert.Equal("200", overlay.GetProperty("text").GetString());
    }

    /// <summary>
    /// All rows as text, top row first, so the first four are the upper half of the eight.
    /// </summary>
    static string[] Rows(JsonElement board) => board.GetProperty("rows").EnumerateArray().Select(r => r.GetString()!).ToArray();

    /// <summary>
    /// Compares the full path exactly. Without `interactable` an element counts even when it cannot
    /// be pressed, which also suits the checks that something is absent.
    /// </summary>
    async Task<bool> Listed(Uri root, string path, bool interactable = false) =>
        (await Get(root, "/elements")).GetProperty("elements").EnumerateArray()
        .Any(e => e.GetProperty("path").GetString() == path && (!interactable || e.GetProperty("interactable").GetBoolean()));

    [Fact]
    public async Task ANewPlayerAtTheTopContinuesForFreeAndTheFourLowestRowsGoThenQuitsThroughTheTitle()
    {
        // column 0 reaches the top row: the first row that comes due asks for a continue. What is
        // left after the clear holds a pair that cannot touch, so no new row rises straight away and
        // the cleared board stays to be looked at
        var root = Start("1 . . . . .\n2 . . . . .\n1 . . . . .\n2 . . . . .\n5 . . . 9 .\n6 . . . 10 .\n7 . . . 11 12\n8 2 3 4 13 14\n", "--sandbox-videos");
        // a new player: the tutorial first, then the drawn board
        await AfterTutorial(root, "8 2 3 4 13 14");
        const string choices = "ContinuePopup/Window/Content/Choices/";
        await Until("the continue offer", async () => await Listed(root, choices + "playOnFree", true) ? true : (bool?)null, 40);
        Assert.False(await Listed(root, choices + "playOnCoin"));
        Assert.DoesNotContain("Enter TitleScene", Output);
        await Task.Delay(400);
        Assert.False(await Listed(root, "ContinuePopup/Window/Content/noThanks"));
        // the ring runs: after three seconds the way out shows
        await Until("No thanks", async () => await Listed(root, "ContinuePopup/Window/Content/noThanks") ? true : (bool?)null, 5);
        var before = Rows(await Get(root, "/board"));
        await Tap(root, choices + "playOnFree");
        var after = await Until("the four lowest rows to go", async () => await Get(root, "/board") is var b && b.GetProperty("stable").GetBoolean()
            && !b.GetProperty("gameOver").GetBoolean() && Rows(b).Take(4).All(r => r.Replace(".", "").Trim().Length == 0) ? b : (JsonElement?)null, 10);
        Assert.Equal(before.Take(4), Rows(after).Skip(4));

        // the back key asks on play, "Quit" goes to the title, whose back key asks to leave
        (var status, _) = await Send(HttpMethod.Post, new Uri(root, "/back"));
        Assert.Equal(HttpStatusCode.OK, status);
        await Until("the quit confirmation", async () => await Listed(root, "QuitPopupOnPlay/Window/Content/downBtn", true) ? true : (bool?)null);
        await Task.Delay(300);
        await Tap(root, "QuitPopupOnPlay/Window/Content/downBtn");
        await Until("the title", async () => await Listed(root, "TitleScene/PlayButton", true) ? true : (bool?)null);
        await Task.Delay(800);
        (status, _) = await Send(HttpMethod.Post, new Uri(root, "/back"));
        Assert.Equal(HttpStatusCode.OK, status);
        await Until("the app's quit confirmation", async () => await Listed(root, "QuitPopup/Window/Content/Buttons/QuitButton", true) ? true : (bool?)null);
        await Task.Delay(300);
        await Tap(root, "QuitPopup/Window/Content/Buttons/QuitButton");
        Assert.True(running!.Process.WaitForExit(30_000), "the game did not quit");
        Assert.True(running!.Process.ExitCode == 0, $"exit code {running!.Process.ExitCode}\n{Output}");
    }
}
