/*
 * Answers two read-only requests with JSON: the player's wallet and the store's catalogue. Both
 * first turn away query arguments with 400, then answer 409 until the economy state they read
 * exists, and only then hand a writer method to the response. The shop answer also explains,
 * through WhyNotOffered, why an entry is left out of the store list.
 */
using System.Text.Json;
using Cindervale.economy;
using Cindervale.Packages.Purchasing;
using Quorvane;
using Quorvane.Store;

namespace Cindervale.automation;

/// <summary>GET /wallet and GET /shop: what the player holds and what the store offers them, as the game holds it now.</summary>
public static class EconomyRoutes
{
    public static IEnumerable<AutomationResponse?> WalletAnswer(AutomationCall call)
    {
        if (Refuse(call) is { } refused) yield return refused;
        else if (!Wallet.exists || !Wallet.current!.loaded) yield return AutomationResponse.Error(409, "no wallet loaded (the economy has not started)");
        else yield return AutomationResponse.Ok(WriteWallet);
    }

    public static IEnumerable<AutomationResponse?> ShopAnswer(AutomationCall call)
    {
        // The context is captured once by the pattern, so the writer works on the very object that
        // was checked here.
        if (Refuse(call) is { } refused) yield return refused;
        else if (PursewellContext.current is not { } context || !Wallet.exists) yield return AutomationResponse.Error(409, "no catalogue (the economy has not started)");
        else yield return AutomationResponse.Ok(w => WriteShop(w, context));
    }

    /// <summary>
    /// The loop returns at its first key, so one unknown name is reported even if there are
    /// several; null means the query is empty and the request may go on.
    /// </summary>
    static AutomationResponse? Refuse(AutomationCall call)
    {
        foreach (var name in call.request.query.Keys)
            return AutomationResponse.Error(400, $"unknown query argument '{name}' ({call.request.path} takes none)");
        return null;
    }

    /// <summary>
    /// Adds properties to an object the caller has already opened. The balance is read from Store,
    /// separately from the inventory items listed below.
    /// </summary>
    static void WriteWallet(Utf8JsonWriter w)
    {
        w.WriteNumber("balance", Store.coin);
        w.WriteBoolean("payer", Pursewell.IsRich);
        w.WriteStartArray("items");
        foreach (var item in Wallet.current!.inventory)
        {
            w.WriteStartObject();
            w.WriteString("id", item.id);
            w.WriteString("name", item.name);
            // an infinite item has no count worth showing
            if (item.IsInfinite) w.WriteNull("count");
            else w.WriteNumber("count", item.count);
            w.WriteBoolean("infinite", item.IsInfinite);
            w.WriteBoolean("consumable", item.consumable);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteShop(Utf8JsonWriter w, PursewellContext context)
    {
        var iap = IAPHelper.Instance;
        w.WriteBoolean("storeReady", iap.isInitialized);
        w.WriteBoolean("storeOpen", Store.isOpen);
        w.WriteBoolean("storeInput", Store.inputEnabled);
        w.WriteBoolean("payer", Pursewell.IsRich);
        w.WriteStartArray("items");
        foreach (var e in context.shopItems)
        {
            w.WriteStartObject();
            w.WriteString("id", e.id);
            w.WriteString("name", e.name);
            w.WriteString("productId", e.productId);
            // Whatever is neither consumable nor non-consumable is reported as a subscription, so
            // a new product type would need its own case here.
            w.WriteString("type", e.productType switch
            {
                ProductType.Consumable => "consumable",
                ProductType.NonConsumable => "nonConsumable",
                _ => "subscription",
            });
            w.WriteString("price", e.price);
            w.WriteString("serverPrice", e.GetServerPrice());
            w.WriteStartArray("rewards");
            foreach (var r in e.rewards)
            {
                w.WriteStartObject();
                w.WriteString("item", r.itemId);
                // As in the wallet, a null count stands for an infinite reward, not for a missing
                // one.
                if (r.IsInfinite) w.WriteNull("count");
                else w.WriteNumber("count", r.count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Both properties derive from this one result, so "offered" is true exactly when
            // "notOffered" is null.
            var why = WhyNotOffered(e);
            w.WriteBoolean("offered", why == null);
            if (why != null) w.WriteString("notOffered", why);
            else w.WriteNull("notOffered");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Why the store list leaves the entry out, or null when it offers it.</summary>
    static string? WhyNotOffered(ShopItem e)
    {
        // The first reason that applies wins: an entry that is both disabled and not sellable is
        // reported as "disabled".
        if (!e.enabled) return "disabled";
        if (!e.IsSellable) return "owned";
        // any purchase makes a payer, and a payer is not offered ad removal again
        if (e.id == Store.AdfreeId && Pursewell.IsRich) return "payer";
        return null;
    }
}
