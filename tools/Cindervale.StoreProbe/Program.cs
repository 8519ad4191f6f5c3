using System.Globalization;
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Quorvane;
using Quorvane.Store;
using Store = Cindervale.economy.Store;

// The wallet and the sandbox store in a headless world of their own process, on a real data
// folder: "buy" buys coin packs one after another until it is killed; "check" starts once, lets
// the store deliver what it owes, and prints what the player owns and what the store has sold.
// A test kills "buy" at random moments and asks "check" whether every paid pack was credited once.

if (args.Length >= 2 && args[0] is "gift" or "giftcheck") return Cindervale.Tools.GiftProbe.Run(args[0], args[1]);
if (args.Length < 2 || args[0] is not ("buy" or "check"))
{
    Console.Error.WriteLine("usage: cindervale-storeprobe buy|check|gift|giftcheck DATA_DIR [PRICE_ID]");
    return 2;
}
string mode = args[0], dir = args[1];
string priceId = args.Length > 2 ? args[2] : "com.cindervale.game.coins200";
Directory.CreateDirectory(dir);

var clock = SystemWallClock.Instance;
using var settings = SqliteSettingsStore.Open(Path.Combine(dir, "settings.db"), clock);
var world = new World(1, settings);
var catalogue = PursewellContext.WithDefaultCatalogue();
using var sandbox = new SandboxStore(dir, Economy.SandboxCatalogue(catalogue), new AutoAnswerSheet(true), clock);
Economy.Install(world, sandbox, new EconomyServices(), catalogue);

void Frame()
{
    world.Step(1f / 60f);
    Thread.Sleep(1);
}

for (int i = 0; i < 2000 && !(IAPHelper.Instance.isInitialized && sandbox.queuedCallbacks == 0); i++) Frame();
if (!IAPHelper.Instance.isInitialized)
{
    Console.Error.WriteLine("the store did not start");
    return 1;
}

if (mode == "check")
{
    for (int i = 0; i < 30; i++) { sandbox.WaitIdle(); Frame(); }
    var receipts = sandbox.Receipts();
    int paid = receipts.Count(r => r.state != ReceiptState.Deferred && r.productId == catalogue.GetShopItemByPriceID(priceId)!.id);
    int unconfirmed = receipts.Count(r => r.state == ReceiptState.Pending);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins {Store.coin} paid {paid} unconfirmed {unconfirmed}"));
    world.Quit();
    return 0;
}

int bought = 0;
bool waiting = false;
Console.WriteLine("started " + Store.coin);
while (true)
{
    if (!waiting)
    {
        waiting = true;
        Pursewell.AskForBuy(priceId, true, ret =>
        {
            waiting = false;
            if (ret == "success") Console.WriteLine("bought " + ++bought + " coins " + Store.coin);
            else Console.WriteLine("failed " + ret);
        });
    }
    Frame();
}
