using Cindervale.Engine;
using Quorvane;
using Quorvane.Store;

namespace Cindervale.economy;

/// <summary>One row of the store list: what it shows and what pressing it does.</summary>
public sealed class MyShopItem
{
    public enum Badge { None, Hot, Best }

    /// <summary>The entry's id; the row is found by it.</summary>
    public readonly string itemName;
    public readonly ShopItem shopItem;
    public readonly string picture;
    public readonly string nameText;
    /// <summary>"$" and the reference price.</summary>
    public readonly string priceText;
    public readonly Badge badge;
    public const string hotBadge = "hotBadge";
    public const string bestBadge = "bestBadge";
    public bool visible = true;

    public MyShopItem(ShopItem entry, string picture)
    {
        shopItem = entry;
        itemName = entry.id;
        this.picture = picture;
        nameText = entry.name;
        priceText = "$" + entry.price;
        badge = entry.id switch { "1200coins" => Badge.Hot, "5500coins" => Badge.Best, _ => Badge.None };
    }

    /// <summary>The badge's picture, or null when the row has none.</summary>
    public string? badgePicture => badge switch { Badge.Hot => hotBadge, Badge.Best => bestBadge, _ => null };

    public void OnClick() => Store.OnClickBuyShopItem(shopItem);
}

/// <summary>Builds the store list from the catalogue, in its order; ad removal is left out for a paying player.</summary>
public static class ShopItemCreator
{
    sealed class State { public readonly List<MyShopItem> items = new(); }

    static State S => World.Current.Service<State>();

    /// <summary>The rows built last.</summary>
    public static IReadOnlyList<MyShopItem> items => S.items;

    public static IReadOnlyList<MyShopItem> Build()
    {
        var list = S.items;
        list.Clear();
        var context = PursewellContext.current;
        if (context == null) return list;
        bool rich = Pursewell.IsRich;
        foreach (var e in context.shopItems)
        {
            if (e.id == Store.AdfreeId && rich) continue;
            if (!e.enabled) continue;
            list.Add(new MyShopItem(e, e.icon));
        }
        Economy.services.StoreListChanged();
        return list;
    }

    public static MyShopItem? Find(string itemName)
    {
        foreach (var i in S.items)
            if (i.itemName == itemName) return i;
        return null;
    }

    /// <summary>Hides the row of <paramref name="itemName"/>, if it is listed.</summary>
    public static void Hide(string itemName)
    {
        if (Find(itemName) is not { visible: true } row) return;
        row.visible = false;
        Economy.services.StoreListChanged();
    }
}
