using Cindervale.Engine;
using Quorvane;
using Quorvane.Diagnostics;
using Quorvane.Store;

namespace Cindervale.economy;

/// <summary>
/// The coin balance the game shows and the store popup's actions. Every coin change of the game
/// goes through <see cref="coin"/> or <see cref="SetCoin"/>; a balance never goes below zero.
/// </summary>
public static class Store
{
    public const string CoinId = "coin";
    public const string AdfreeId = "adfree";

    sealed class State
    {
        public bool inputEnabled = true;
        public bool isOpen;
    }

    static State S => World.Current.Service<State>();
    static EconomyServices services => Economy.services;

    /// <summary>The coin balance. Setting it gains or uses the difference, shows the value on the coin overlay and saves the wallet.</summary>
    public static int coin
    {
        get => Wallet.GetItemCount(CoinId);
        set => ChangeCoin(value, null, true);
    }

    /// <summary>The store popup takes input (off while a purchase or its coin animation runs).</summary>
    public static bool inputEnabled => S.inputEnabled;
    public static bool isOpen => S.isOpen;

    static bool ChangeCoin(int value, string? reason, bool updateOverlay)
    {
        if (value < 0)
        {
            Debugger.LogError($"Store.SetCoin - refused a balance of {value} ({reason ?? "no reason"}); the balance stays {coin}");
            return false;
        }
        int diff = value - coin;
        bool ok = diff > 0 ? Wallet.Gain(CoinId, diff, reason, 0) : diff >= 0 || Wallet.Use(CoinId, -diff, reason, 0);
        if (updateOverlay) services.SetCoinText(coin);
        Wallet.Save();
        return ok;
    }

    /// <summary>
    /// Moves the balance to <paramref name="value"/> and logs the change as an "Economy" event under
    /// <paramref name="logName"/> (also the wallet change's reason). False, with nothing changed, for a
    /// negative value. With <paramref name="updateOverlay"/> the coin overlay shows the new balance; else its text is the caller's.
    /// </summary>
    public static bool SetCoin(string logName, int value, bool updateOverlay)
    {
        int balance = coin;
        if (value == balance) return true;
        if (value < 0)
        {
            Debugger.LogError($"Store.SetCoin - refused a balance of {value} ({logName}); the balance stays {balance}");
            return false;
        }
        var first = PursewellContext.current?.shopItems.FirstOrDefault();
        float price = first?.PriceValue() ?? 0f;
        int packCount = first != null && first.rewards.Length > 0 ? first.rewards[0].count : 0;
        float cents = packCount > 0 ? price * 100f / packCount * Math.Abs((long)balance - value) : 0f;
        services.logEconomy(logName, CoinId, value > balance ? 1 : 0, cents);
        return ChangeCoin(value, logName, updateOverlay);
    }

    /// <summary>
    /// Spends <paramref name="coins"/> under <paramref name="logName"/> through <see cref="SetCoin"/>,
    /// leaving the coin strip's number to its counter, which counts them out. False, with nothing
    /// spent, for none or more than the balance.
    /// </summary>
    public static bool Spend(string logName, int coins) => coins > 0 && coins <= coin && SetCoin(logName, coin - coins, false);

    /// <summary>Adds <paramref name="coins"/> to the balance through <see cref="SetCoin"/>, stopping at the largest balance instead of wrapping.</summary>
    public static bool AddCoin(string logName, int coins, bool updateOverlay)
    {
        long target = Math.Clamp((long)coin + coins, 0, InventoryItem.MaxFiniteCount);
        if (coins < 0 && (long)coin + coins < 0) return false;
        return SetCoin(logName, (int)target, updateOverlay);
    }

    /// <summary>Opens the store popup; <paramref name="onClose"/> runs when it has closed.</summary>
    public static void Open(Action? onClose) => Open(onClose, null);

    /// <summary>The same, saying why it opened: <paramref name="why"/> (what the coins are for) stands on top of it.</summary>
    public static void Open(Action? onClose, string? why)
    {
        S.isOpen = true;
        ShopItemCreator.Build();
        if (why != null) Log.Info("Store.Open - " + why);
        services.OpenStorePopup(() =>
        {
            S.isOpen = false;
            onClose?.Invoke();
        }, why);
    }

    public static void OnClickStore()
    {
        services.PlaySound("button", 0.5f);
        Open(null);
    }

    /// <summary>A row's button: buys its entry through the store; the popup's input is off until the result (and the coins' flight) is over.</summary>
    public static void OnClickBuyShopItem(ShopItem entry)
    {
        services.PlaySound("button", 0.5f);
        SetInput(false);
        services.ShowOverlay("Loading");
        Pursewell.AskForBuy(entry.productId, entry.consumable, ret =>
        {
            services.HideOverlay("Loading");
            if (ret != nameof(RESULT.success))
            {
                // the player's own cancel needs no more than a line; a failure must not be missed
                if (ret == "UserCancelled") services.ShowMessage(DescribeResult(ret));
                else services.ShowNotice(DescribeResult(ret));
                SetInput(true);
                return;
            }
            // the purchase was credited and saved when the store delivered it
            SetAdfree();
            if (entry.id.Contains("coin", StringComparison.Ordinal) && entry.rewards.Length > 0)
                services.PlayCoinAnimation(entry.rewards[0].count, entry.id, () => SetInput(true));
            else
                SetInput(true);
        });
    }

    static void SetInput(bool on)
    {
        S.inputEnabled = on;
        services.SetStoreInput(on);
    }

    /// <summary>A paying player sees no ads and is not offered ad removal again.</summary>
    public static void SetAdfree()
    {
        services.StopAds();
        ShopItemCreator.Hide(AdfreeId);
    }

    public static void OnClickRestore()
    {
        services.PlaySound("button", 0.5f, 0.5f);
        Pursewell.RestoreAllPurchases((ret, ids) =>
        {
            // the restore itself has credited what was missing; crediting here again would count twice
            if (ret == nameof(RESULT.success))
            {
                if (Pursewell.IsRich) SetAdfree();
                services.ShowMessage(ids is { Length: > 0 } ? "Purchases restored" : "Nothing to restore");
            }
            else
            {
                services.ShowNotice(DescribeResult(ret));
            }
        });
    }

    /// <summary>What the player is told when a purchase or restore does not go through.</summary>
    public static string DescribeResult(string ret) => ret switch
    {
        nameof(RESULT.success) => "Done",
        "UserCancelled" => "Purchase cancelled",
        "PaymentDeclined" => "The payment was declined",
        IAPHelper.DeferredResult => "The purchase is waiting for approval",
        "DuplicateTransaction" => "You already own this; try Restore",
        "ExistingPurchasePending" => "Another purchase is still in progress",
        nameof(RESULT.NetworkNotReachable) => "No network: purchase not possible",
        nameof(RESULT.Uninitialized) or "PurchasingUnavailable" => "The store is not available right now",
        nameof(RESULT.FailRestoreTransactions) => "The store refused to restore your purchases",
        nameof(RESULT.UnavailableProduct) or "ProductUnavailable" or nameof(RESULT.NullProduct) => "This item cannot be bought right now",
        _ => "Purchase failed (" + ret + ")",
    };

    /// <summary>How the bought coins fly: the number of flying coins and the coins each carries; none fly for other amounts.</summary>
    public static (int flying, int perCoin) CoinAnimationPlan(int coins)
    {
        int flying = coins switch { 200 => 20, 750 => 30, 1200 => 40, 2550 or 5500 or 14500 => 50, _ => 0 };
        return flying == 0 ? (0, 0) : (flying, coins / flying);
    }
}
