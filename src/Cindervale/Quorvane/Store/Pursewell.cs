using System.Globalization;
using System.Text;
using Cindervale.economy;
using Cindervale.Engine;
using Quorvane.Diagnostics;

namespace Quorvane.Store;

/// <summary>
/// The billing front the game calls: it checks the network, logs the purchase events, remembers
/// whether the player has paid, and after an "Uninitialized" result starts the service and tries once more.
/// </summary>
public static class Pursewell
{
    sealed class State
    {
        public bool loaded;
        public bool isRich;
    }

    static State S => World.Current.Service<State>();
    static EconomyServices services => Economy.services;

    public static string IsRichKey => services.bundleIdentifier + ".isRich";

    /// <summary>The player has bought something (or the server counts them as a payer): no interstitials or banners.</summary>
    public static bool IsRich
    {
        get
        {
            var s = S;
            if (!s.loaded)
            {
                s.loaded = true;
                s.isRich = Settings.GetString(IsRichKey, "no") == "yes";
            }
            if (!s.isRich && Wallet.exists && Wallet.hasNonConsumable)
            {
                s.isRich = true;
                Settings.SetString(IsRichKey, "yes");
            }
            return s.isRich || services.isIapWhale;
        }
        set
        {
            var s = S;
            s.loaded = true;
            s.isRich = value;
            Settings.SetString(IsRichKey, value ? "yes" : "no");
        }
    }

    public static void PrepareStore(Action<string>? callback)
    {
        if (services.hasNetwork)
        {
            IAPHelper.Instance.InitPurchasing(callback);
            return;
        }
        Debugger.LogWarning("Pursewell.PrepareStore failed with NetworkReachability(" + services.networkState + ")");
        callback?.Invoke(nameof(RESULT.NetworkNotReachable));
    }

    public static void AskForBuy(string priceId, bool consumable, Action<string>? callback)
    {
        var entry = string.IsNullOrEmpty(priceId) ? null : PursewellContext.current?.GetShopItemByPriceID(priceId);
        if (string.IsNullOrEmpty(priceId))
        {
            Debugger.Assert(false, "Pursewell.AskForBuy::priceID is null");
            callback?.Invoke(nameof(RESULT.InvalidPriceId));
            return;
        }
        if (entry == null)
        {
            Debugger.Assert(false, "Pursewell.AskForBuy::Invalied priceID : " + priceId);
            callback?.Invoke(nameof(RESULT.InvalidPriceId));
            return;
        }
        if (!services.hasNetwork)
        {
            Debugger.Log("Pursewell.AskForBuy::Network Missing, Please check network status");
            callback?.Invoke(nameof(RESULT.NetworkNotReachable));
            return;
        }
        string? before = services.recoverPoint;
        services.SetRecoverPoint(RecoverPoint);
        services.SkipInterstitial(50f);
        float asked = World.Current.time.unscaledTime;
        services.logEvent("purchase", "try", priceId);
        bool returned = false;
        IAPHelper.Instance.Purchase(entry.id, (ret, transactionId) =>
        {
            // answered before any screen could open (a refusal, a dummy purchase) or on the sheet in
            // the window: the app never left, so the next ordinary pause must not count as this one
            if (!returned || services.purchaseSheetInWindow) services.GiveBackRecoverPoint(RecoverPoint, before);
            bool ok = ret == nameof(RESULT.success);
            float seconds = World.Current.time.unscaledTime - asked;
            services.logEvent("purchase", ok ? "success" : "fail", priceId, ret, seconds.ToString(CultureInfo.InvariantCulture), transactionId);
            if (ok)
            {
                IsRich = true;
                SendPurchaseEvents(entry, transactionId);
            }
            else
            {
                Debugger.LogWarning("Pursewell.AskForBuy fail : " + ret);
            }
            callback?.Invoke(ret);
            Settings.Save();
            if (ret == nameof(RESULT.Uninitialized))
            {
                PrepareStore(r =>
                {
                    services.logEvent("Pursewell.PrepareStore", r == nameof(RESULT.success) ? "success" : "fail", r);
                    if (r == nameof(RESULT.success)) AskForBuy(priceId, consumable, callback);
                });
            }
        });
        returned = true;
    }

    /// <summary>The recover point of the store's own screens: the resume from it shows no interstitial.</summary>
    public const string RecoverPoint = "pursewell";

    static void SendPurchaseEvents(ShopItem entry, string transactionId)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("orderID", transactionId),
            new("item", entry.productId),
            new("currency", "USD"),
            new("content_id", entry.productId),
            new("revenue", entry.price),
            new("quantity", "1"),
            new("validated", "true"),
        };
        services.sendAttributionPurchase(fields);
        var sb = new StringBuilder();
        foreach (var f in fields) sb.Append(f.Key).Append(" : ").Append(f.Value).Append(' ');
        Debugger.Log(sb.ToString());
        services.sendBusinessEvent("USD", (int)(entry.PriceValue() * 100), entry.id, entry.id, "iap");
    }

    public static void RestoreAllPurchases(Action<string, string[]?>? callback)
    {
        if (!services.hasNetwork)
        {
            Debugger.Log("Pursewell.RestoreAllPurchases - Network Missing, Please check network status");
            callback?.Invoke(nameof(RESULT.NetworkNotReachable), null);
            return;
        }
        // a silent restore (the one at every start among them) takes nobody out of the game
        bool leaves = services.restoreShowsScreen;
        string? before = services.recoverPoint;
        if (leaves) services.SetRecoverPoint(RecoverPoint);
        bool returned = false;
        IAPHelper.Instance.RestoreAllPurchases((ret, ids) =>
        {
            if (leaves && !returned) services.GiveBackRecoverPoint(RecoverPoint, before);
            callback?.Invoke(ret, ids);
            services.logEvent("Pursewell.Restore", ret == nameof(RESULT.success) ? "success" : "fail", ret);
            if (ret == nameof(RESULT.Uninitialized))
            {
                PrepareStore(r =>
                {
                    services.logEvent("Pursewell.PrepareStore", r == nameof(RESULT.success) ? "success" : "fail", r);
                    if (r == nameof(RESULT.success)) RestoreAllPurchases(callback);
                });
            }
        });
        returned = true;
    }

    public static void OpenStore(string? storeParam, bool reviewPage) => IAPHelper.Instance.OpenStore(storeParam, reviewPage);

    /// <summary>Takes back the rewards of the entry whose price id is <paramref name="priceId"/>; false when there is none.</summary>
    public static bool Refund(string priceId)
    {
        var entry = PursewellContext.current?.GetShopItemByPriceID(priceId);
        if (entry == null)
        {
            Debugger.LogWarning("Pursewell.Refund - no entry with the price id " + priceId);
            return false;
        }
        Wallet.Refund(entry);
        Wallet.Save();
        return true;
    }
}
