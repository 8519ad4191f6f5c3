using System.Globalization;
using Cindervale.Packages.Purchasing;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>How a catalogue entry is obtained: for money, or by an action.</summary>
public enum ItemType { Cash2Item = 0, Action2Item = 1 }

/// <summary>A catalogue entry: what the store sells and what one purchase credits.</summary>
public sealed class ShopItem
{
    /// <summary>One item a purchase credits. A negative count or <see cref="InventoryItem.Infinite"/> makes the item infinite.</summary>
    public sealed class Package
    {
        public string itemId = "";
        public int count;

        public Package() { }
        public Package(string itemId, int count) { this.itemId = itemId; this.count = count; }

        public bool IsInfinite => count < 0 || count == InventoryItem.Infinite;
        public InventoryItem? GetItem() => Wallet.Get(itemId);
    }

    /// <summary>The catalogue id, also the product id given to the purchasing service.</summary>
    public string id = "";
    public ItemType type = ItemType.Cash2Item;
    /// <summary>The picture shown in the store list.</summary>
    public string icon = "";
    public ProductType productType = ProductType.Consumable;
    public string name = "";
    public string description = "";
    public bool enabled = true;
    /// <summary>What one purchase credits; the first is the main one.</summary>
    public Package[] rewards = Array.Empty<Package>();
    /// <summary>The reference price in US dollars as a decimal text ("4.99").</summary>
    public string price = "";
    /// <summary>The store's localized price once known: currency code, a space, the price text.</summary>
    public string serverPrice = "";
    /// <summary>The store-specific product id (the price id).</summary>
    public string productId = "";

    public bool consumable => productType == ProductType.Consumable;

    public bool IsInfinite
    {
        get
        {
            if (rewards.Length == 0)
            {
                Debugger.LogError("ShopItem \"" + id + "\" rewards is not set");
                return false;
            }
            return rewards[0].IsInfinite;
        }
    }

    public bool IsSellable
    {
        get
        {
            if (!enabled) return false;
            if (rewards.Length == 0) return false;
            var held = Wallet.Get(rewards[0].itemId);
            if (held == null) return true;
            if (held.IsInfinite) return false;
            return held.consumable || held.count <= 0;
        }
    }

    public string GetServerPrice() => string.IsNullOrEmpty(serverPrice) ? price : serverPrice;
    public string GetPriceID() => productId;

    /// <summary>The reference price as a number (0 when the text is not a number).</summary>
    public float PriceValue() => float.TryParse(price, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
