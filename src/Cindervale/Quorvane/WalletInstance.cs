/*
 * Holds item balances as a list of live records built from a context's item definitions, and moves
 * them to and from the settings store. Load overlays stored counts on the defaults and must come
 * before Save, which refuses until then. The gains, Use and Refund change records in memory only,
 * so a caller has to Save afterwards. Changes are announced through the static Wallet, which
 * passes them on only while a current wallet is set; gains and uses are then reported to the
 * economy's event log.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cindervale.Engine;
using Cindervale.economy;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// The wallet of one <see cref="PursewellContext"/>: its own records, persisted under
/// <see cref="Key"/> as one JSON array of id, count, id, count, ...
/// A count never goes below zero and never passes <see cref="InventoryItem.MaxFiniteCount"/>;
/// a negative gain and a spend larger than the balance are refused.
/// </summary>
public sealed class WalletInstance
{
    public const string Key = "wallet_inventory";
    /// <summary>An unreadable stored text is kept under this key (with ".2", ".3", ... when taken) before the wallet starts from its defaults.</summary>
    public const string UnreadableKey = "wallet_inventory.unreadable";

    /// <summary>
    /// Supplies the item definitions: the starting counts, the ids Load accepts and the count an
    /// infinite reward falls back to on refund.
    /// </summary>
    readonly PursewellContext context;
    /// <summary>
    /// Starts with the consumables in definition order; other items join when loaded or gained.
    /// This order is also the stored order.
    /// </summary>
    readonly List<InventoryItem> _items = new();
    /// <summary>
    /// Set at the start of Load, even when nothing readable is stored, and never cleared.
    /// </summary>
    bool _loaded;

    public bool loaded => _loaded;
    public IReadOnlyList<InventoryItem> inventory => _items;

    public WalletInstance(PursewellContext context)
    {
        this.context = context;
        foreach (var def in context.inventoryItems)
            if (def.consumable) _items.Add(MakeRecord(def.id));
    }

    /// <summary>
    /// Builds a separate record, so later count changes leave the definition alone. A negative
    /// defined count becomes the Infinite marker; an id without a definition gets a bare record.
    /// </summary>
    InventoryItem MakeRecord(string id)
    {
        var def = context.GetInventoryItemByID(id);
        if (def == null) return new InventoryItem(id);
        return new InventoryItem { id = def.id, name = def.name, consumable = def.consumable, count = def.count < 0 ? InventoryItem.Infinite : def.count, hidden = def.hidden };
    }

    /// <summary>
    /// Matches the id exactly, case included, and hands out the live record rather than a copy;
    /// null when the wallet has none.
    /// </summary>
    public InventoryItem? Get(string id)
    {
        foreach (var i in _items)
            if (i.id == id) return i;
        return null;
    }

    public int GetItemCount(string id) => Get(id)?.count ?? 0;

    public bool hasNonConsumable
    {
        get
        {
            foreach (var i in _items)
                if (!i.consumable && i.count > 0) return true;
            return false;
        }
    }

    // ---- persistence ------------------------------------------------------------------------

    public void Load()
    {
        // Set before the early returns below, so a first start or an unreadable text still leaves
        // a wallet that can be saved.
        _loaded = true;
        var settings = World.Current.settings;
        if (!settings.HasKey(Key))
        {
            // a first start has no wallet yet: not worth a warning, which would crowd out real ones in the bots' output
            Debugger.Log("Error loading wallet_inventory");
            Wallet.RaiseLoadingDone();
            return;
        }
        string text = settings.GetString(Key, "");
        JsonArray? array = null;
        string? problem = null;
        try
        {
            array = JsonNode.Parse(text) as JsonArray;
            // Valid JSON of another shape, such as an object or a bare null, ends here without an
            // exception, so it needs its own problem text.
            if (array == null) problem = "not a JSON array";
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
        }

        if (array == null)
        {
            var aside = KeepAside(settings, text);
            Debugger.LogError($"Wallet.Load - \"{Key}\" is unreadable ({problem}); the text was kept under \"{aside}\" and the wallet starts from its defaults");
            Wallet.RaiseLoadingDone();
            return;
        }

        var skipped = new List<string>();
        // Steps by pairs, so a bad entry costs only its own pair. In ["a", 5, "b"] the first pair
        // loads and "b", at index 2 with nothing at 3, is skipped. If an id appears twice, the
        // later count wins.
        for (int i = 0; i < array.Count; i += 2)
        {
            string? id = array[i] is JsonValue iv && iv.TryGetValue<string>(out var s) ? s : null;
            if (id == null) { skipped.Add($"element {i} is not an item id"); continue; }
            if (i + 1 >= array.Count || !TryCount(array[i + 1], out int count)) { skipped.Add($"the count of \"{id}\" is not a 32-bit whole number"); continue; }

            var record = Get(id);
            if (record == null)
            {
                // An id with neither record nor definition is dropped with a warning only. It does
                // not count as unreadable, so no copy of the text is kept for it.
                if (context.GetInventoryItemByID(id) == null)
                {
                    Debugger.LogWarning("Wallet.Load ItemID Not Found : " + id);
                    continue;
                }
                // Reached by defined items the constructor left out, the non-consumables.
                record = MakeRecord(id);
                _items.Add(record);
            }
            int before = record.count;
            record.count = count;
            Wallet.RaiseItemChanged(record, count, Delta(before, count), "load");
        }
        if (skipped.Count > 0)
        {
            // The next Save that writes replaces the text with the loaded records alone, so the
            // skipped entries would otherwise be lost.
            var aside = KeepAside(settings, text);
            Debugger.LogError($"Wallet.Load - \"{Key}\" has unreadable entries ({string.Join("; ", skipped)}); they were skipped, the rest loaded, and the text was kept under \"{aside}\"");
        }
        Wallet.RaiseLoadingDone();
    }

    static bool TryCount(JsonNode? node, out int count)
    {
        count = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<int>(out count)) return true;
        // Accepts whole numbers written in another form, such as 5.0, which the int read rejects.
        // 2.5 and 3000000000 fail here, the second for its range.
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            count = (int)d;
            return true;
        }
        return false;
    }

    static string KeepAside(ISettingsStore settings, string text)
    {
        string key = UnreadableKey;
        // Looks for the first free key so earlier copies survive: with the plain key and ".2"
        // taken, the text goes under ".3".
        for (int n = 2; settings.HasKey(key); n++) key = UnreadableKey + "." + n.ToString(CultureInfo.InvariantCulture);
        settings.SetString(key, text);
        settings.Save();
        return key;
    }

    public bool Save()
    {
        if (!_loaded)
        {
            Debugger.LogError("Can't Save non initialized Wallet");
            return false;
        }
        var settings = World.Current.settings;
        // True therefore means the store holds this text, whether or not anything was written now.
        var text = ToJson();
        // an unchanged wallet writes nothing (a restore that found nothing new saves after it too)
        if (settings.HasKey(Key) && settings.GetString(Key) == text) return true;
        settings.SetString(Key, text);
        settings.Save();
        return true;
    }

    /// <summary>The stored form: id, count, id, count, ... in list order.</summary>
    public string ToJson()
    {
        // written straight into a buffer kept for the next save: a save at the end of every game
        // leaves only its text behind (the same text as a JSON array's, escapes included)
        _json ??= new System.Buffers.ArrayBufferWriter<byte>(256);
        // Buffer and writer are reused together: the buffer is emptied first, then the writer's
        // state is reset, or the new array would follow the old one.
        _json.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_json);
        else _writer.Reset(_json);
        _writer.WriteStartArray();
        foreach (var i in _items)
        {
            _writer.WriteStringValue(i.id);
            _writer.WriteNumberValue(i.count);
        }
        _writer.WriteEndArray();
        // The writer hands its pending bytes to the buffer only on a flush, so this must precede
        // reading WrittenSpan.
        _writer.Flush();
        return System.Text.Encoding.UTF8.GetString(_json.WrittenSpan);
    }

    System.Buffers.ArrayBufferWriter<byte>? _json;
    Utf8JsonWriter? _writer;

    // ---- item operations --------------------------------------------------------------------

    void CheckLoaded()
    {
        // Only reports the misuse; the operation goes on, and a later Load overwrites the counts
        // of stored items.
        if (!_loaded) Debugger.LogError("Accessing Unloaded Wallet");
    }

    InventoryItem FindOrMake(string id)
    {
        var r = Get(id);
        if (r != null) return r;
        r = MakeRecord(id);
        _items.Add(r);
        return r;
    }

    /// <summary>
    /// The applied change reported to listeners: 10 to 7 gives -3, while a move to or from infinite
    /// gives 0, since the marker is no quantity.
    /// </summary>
    static int Delta(int before, int after)
    {
        bool wasInf = before < 0 || before == InventoryItem.Infinite, isInf = after < 0 || after == InventoryItem.Infinite;
        if (wasInf || isInf) return 0;
        return after - before;
    }

    static int AddClamped(InventoryItem r, int count, string where)
    {
        // Summed as long because two large ints would wrap to a negative and slip under the limit.
        // Callers pass only finite records.
        long sum = (long)r.count + count;
        if (sum <= InventoryItem.MaxFiniteCount) return (int)sum;
        Debugger.LogWarning($"Wallet.Gain - {r.id} would pass the largest count ({r.count} + {count}); kept at {InventoryItem.MaxFiniteCount} (where {where ?? "none"})");
        return InventoryItem.MaxFiniteCount;
    }

    /// <summary>
    /// Two decimals, with exact halves going to the even digit: 0.125 becomes 0.12.
    /// </summary>
    static float Round(float price) => (float)Math.Round(price, 2, MidpointRounding.ToEven);

    public void Gain(ShopItem item, string? where, float unitPrice)
    {
        CheckLoaded();
        Debugger.Log("wallet.Gain : " + item.id);
        foreach (var p in item.rewards)
        {
            var r = FindOrMake(p.itemId);
            int before = r.count;
            // An infinite reward replaces the balance; a finite one is added, unless the item is
            // already infinite and stays so.
            if (p.IsInfinite) r.count = p.count;
            else if (!r.IsInfinite) r.count = AddClamped(r, p.count, where ?? "none");
            Wallet.RaiseItemChanged(r, p.count, Delta(before, r.count), where);
            float price = Round(unitPrice);
            // Purchases and recoveries are logged as buys, a restore is not logged, and other
            // reasons, null included, count as earned.
            if (where is "iap" or "recovery") Economy.services.logItemBuy(r.id, p.count, r.count, where, price);
            else if (where != "restore") Economy.services.logItemEarn(r.id, p.count, r.count, where, price);
        }
    }

    /// <summary>Credits <paramref name="count"/> of one item; false when refused (a negative count).</summary>
    public bool Gain(string inventoryItemId, int count, string? where, float unitPrice)
    {
        CheckLoaded();
        if (Debugger.IsLogging) Debugger.Log("wallet.Gain : " + inventoryItemId + "  count:" + count);
        if (count < 0)
        {
            Debugger.LogError($"Wallet.Gain - refused a negative gain of {count} {inventoryItemId} (where {where ?? "none"}); spending goes through Use");
            return false;
        }
        var r = FindOrMake(inventoryItemId);
        int before = r.count;
        if (!r.IsInfinite) r.count = AddClamped(r, count, where ?? "none");
        // Listeners get the amount asked for and the amount applied, which differ when the balance
        // was capped or infinite. They run before the event log reads the count.
        Wallet.RaiseItemChanged(r, count, Delta(before, r.count), where);
        float price = Round(unitPrice);
        if (where == "iap") Economy.services.logItemBuy(r.id, count, r.count, where, price);
        else if (where != "restore") Economy.services.logItemEarn(r.id, count, r.count, where, price);
        return true;
    }

    /// <summary>Debits <paramref name="count"/>; false for an unknown or empty item, a negative count, or more than is held.</summary>
    public bool Use(string id, int count, string? where, float unitPrice)
    {
        CheckLoaded();
        var r = Get(id);
        if (r == null)
        {
            Debugger.LogError("Wallet Error : Use of non-existing item [" + id + "]");
            return false;
        }
        if (count < 0)
        {
            Debugger.LogError($"Wallet.Use - refused a negative use of {count} {id} (where {where ?? "none"})");
            return false;
        }
        // Tested before the amount, so even a use of 0 fails on an empty item.
        if (r.count == 0) return false;
        // An infinite item is never debited, so success here raises no change and logs no use.
        if (r.IsInfinite) return true;
        if (count > r.count)
        {
            Debugger.LogWarning($"Wallet.Use - refused: {count} {id} asked, {r.count} held (where {where ?? "none"})");
            return false;
        }
        int before = r.count;
        r.count -= count;
        Wallet.RaiseItemChanged(r, -count, r.count - before, where);
        Debugger.Assert(where != "iap", "WalletInstance.Use where is iap!!");
        Economy.services.logItemUse(r.id, count, r.count, where, Round(unitPrice));
        return true;
    }

    public void Refund(ShopItem item)
    {
        CheckLoaded();
        Debugger.Log("wallet.Refund : " + item.id);
        foreach (var p in item.rewards)
        {
            var r = Get(p.itemId);
            // An item the wallet has no record of is passed over without an event.
            if (r == null) continue;
            int before = r.count;
            if (p.IsInfinite)
            {
                var def = context.GetInventoryItemByID(p.itemId);
                // Taking back an infinite reward restores the defined starting count, not the
                // balance held before the gain; without a definition the record stays as it is.
                if (def != null) r.count = def.count;
            }
            else if (!r.IsInfinite)
            {
                // Stops at zero when part was already spent: 3 held and 5 refunded leaves 0,
                // reported as -5 asked and -3 applied. The inner Max keeps a negative reward from
                // adding items.
                r.count = Math.Max(0, r.count - Math.Max(0, p.count));
            }
            Wallet.RaiseItemChanged(r, -p.count, Delta(before, r.count), "refund");
        }
    }
}
