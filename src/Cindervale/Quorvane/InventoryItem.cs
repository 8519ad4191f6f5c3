using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>An item definition (<see cref="count"/> is then the starting amount) or an item held in the wallet.</summary>
public sealed class InventoryItem
{
    /// <summary>A count that means "without end"; any negative count means the same.</summary>
    public const int Infinite = int.MaxValue;
    /// <summary>The largest finite count a record can hold: one more would read as infinite.</summary>
    public const int MaxFiniteCount = int.MaxValue - 1;

    public string id = "";
    public string name = "";
    public int count;
    public bool consumable;
    public bool hidden = true;

    public bool IsInfinite => count < 0 || count == Infinite;

    public InventoryItem() { }

    /// <summary>A wallet record for <paramref name="id"/>, copied from its definition (a negative starting count becomes infinite).</summary>
    public InventoryItem(string id)
    {
        this.id = id;
        var def = PursewellContext.current?.GetInventoryItemByID(id);
        if (def == null)
        {
            Debugger.Assert(false, "Inventory Item Not Found : " + id);
            count = 0;
            consumable = false;
            return;
        }
        name = def.name;
        consumable = def.consumable;
        count = def.count < 0 ? Infinite : def.count;
        hidden = def.hidden;
    }

    public override string ToString() => $"{id} x{(IsInfinite ? "inf" : count.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
}
