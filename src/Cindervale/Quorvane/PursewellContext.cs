using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// The item definitions and the catalogue, what an editor would have authored on the platform
/// object. Waking makes its wallet current and loads it; its first frame starts the purchasing
/// service; every frame it hands the service's queued results to the game on this, the main loop.
/// </summary>
public sealed class PursewellContext : Component, IApplicationHandler
{
    public InventoryItem[] inventoryItems = Array.Empty<InventoryItem>();
    /// <summary>The catalogue in display order. The first entry sets the coin rate of the "Economy" event, so it is a coin pack.</summary>
    public ShopItem[] shopItems = Array.Empty<ShopItem>();

    /// <summary>The context of the current world (<see cref="Context.Pursewell"/>), or null.</summary>
    public static PursewellContext? current => Context.Pursewell;

    public InventoryItem? GetInventoryItemByID(string id)
    {
        foreach (var i in inventoryItems)
            if (i.id == id) return i;
        return null;
    }

    public ShopItem? GetShopItemByID(string id)
    {
        foreach (var s in shopItems)
            if (s.id == id) return s;
        return null;
    }

    public ShopItem? GetShopItemByPriceID(string priceId)
    {
        foreach (var s in shopItems)
            if (s.productId == priceId) return s;
        return null;
    }

    protected override void Awake()
    {
        Context.Pursewell = this;
        var wallet = new WalletInstance(this);
        Wallet.current = wallet;
        wallet.Load();
    }

    protected override void Start()
    {
        Store.Pursewell.PrepareStore(result =>
            Cindervale.economy.Economy.services.logEvent("Pursewell.PrepareStore", result == "success" ? "success" : "fail", result));
    }

    protected override void Update() => Cindervale.economy.Economy.purchasing?.DispatchCallbacks();

    public void OnApplicationPause(bool paused)
    {
        if (paused && Wallet.exists && Wallet.current!.loaded) Wallet.Save();
    }

    public void OnApplicationQuit()
    {
        if (Wallet.exists && Wallet.current!.loaded) Wallet.Save();
    }

    protected override void OnDestroy()
    {
        if (Context.Pursewell == this) Context.Pursewell = null;
    }

    /// <summary>The game's items and catalogue: coins and ad removal; six coin packs, then ad removal.</summary>
    public static PursewellContext WithDefaultCatalogue() => new()
    {
        inventoryItems = new[]
        {
            new InventoryItem { id = "coin", name = "Coin", count = 0, consumable = true, hidden = false },
            new InventoryItem { id = "adfree", name = "No Ads", count = 0, consumable = false, hidden = false },
        },
        shopItems = new[]
        {
            CoinPack(200, "0.99", "coinpack_200"),
            CoinPack(750, "2.99", "coinpack_750"),
            CoinPack(1200, "3.99", "coinpack_1200"),
            CoinPack(2550, "7.99", "coinpack_2550"),
            CoinPack(5500, "14.99", "coinpack_5500"),
            CoinPack(14500, "34.99", "coinpack_14500"),
            new ShopItem
            {
                id = "adfree", productType = ProductType.NonConsumable, name = "Remove Ads", description = "No more ads between games",
                icon = "shop_adfree", rewards = new[] { new ShopItem.Package("adfree", 1) }, price = "2.99",
                productId = "com.cindervale.game.adfree",
            },
        },
    };

    static ShopItem CoinPack(int coins, string price, string icon) => new()
    {
        id = coins + "coins",
        productType = ProductType.Consumable,
        name = coins.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + " Coins",
        description = coins + " coins",
        icon = icon,
        rewards = new[] { new ShopItem.Package("coin", coins) },
        price = price,
        productId = "com.cindervale.game.coins" + coins,
    };
}
