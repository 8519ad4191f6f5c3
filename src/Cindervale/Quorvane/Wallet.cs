using Cindervale.Engine;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// The static facade over the current wallet. Every operation forwards to <see cref="current"/>;
/// with none it does nothing and gives none, 0 or false. State lives per world.
/// </summary>
public static class Wallet
{
    sealed class State
    {
        public WalletInstance? current;
        public Action<InventoryItem, int>? itemChanged;
        public Action? loadingDone;
        public Action<InventoryItem, int, string?>? itemChangeRecorded;
    }

    static State S => World.Current.Service<State>();

    /// <summary>The active wallet. Reading with none logs "Wallet.current is null". Setting saves the loaded previous one first.</summary>
    public static WalletInstance? current
    {
        get
        {
            var c = S.current;
            if (c == null) Debugger.LogError("Wallet.current is null");
            return c;
        }
        set
        {
            var s = S;
            if (s.current is { loaded: true } previous) previous.Save();
            s.current = value;
        }
    }

    /// <summary>A wallet is set, without the error that reading <see cref="current"/> logs when none is.</summary>
    public static bool exists => World.CurrentOrNull?.Service<State>().current != null;

    /// <summary>Listeners of every change: the record and the change asked for (negative for a debit).</summary>
    public static event Action<InventoryItem, int>? itemChangedCallback
    {
        add => S.itemChanged += value;
        remove => S.itemChanged -= value;
    }

    public static event Action? loadingDoneCallback
    {
        add => S.loadingDone += value;
        remove => S.loadingDone -= value;
    }

    /// <summary>
    /// Every change as it was applied: the record, the change of its count (0 when nothing moved or
    /// the item is infinite) and the reason. The bot games' checks read coin changes from here.
    /// </summary>
    public static event Action<InventoryItem, int, string?>? itemChangeRecorded
    {
        add => S.itemChangeRecorded += value;
        remove => S.itemChangeRecorded -= value;
    }

    internal static void RaiseItemChanged(InventoryItem item, int change, int applied, string? where)
    {
        var s = S;
        if (s.current == null) return;
        s.itemChangeRecorded?.Invoke(item, applied, where);
        s.itemChanged?.Invoke(item, change);
    }

    internal static void RaiseLoadingDone()
    {
        var s = S;
        if (s.current == null) return;
        s.loadingDone?.Invoke();
    }

    public static InventoryItem? Get(string id) => current?.Get(id);
    public static int GetItemCount(string id) => current?.GetItemCount(id) ?? 0;
    public static void Gain(ShopItem item, string? where, float unitPrice) => current?.Gain(item, where, unitPrice);
    public static bool Gain(string inventoryItemId, int count, string? where, float unitPrice) => current?.Gain(inventoryItemId, count, where, unitPrice) ?? false;
    public static bool Use(string id, int count, string? where, float unitPrice) => current?.Use(id, count, where, unitPrice) ?? false;
    public static void Refund(ShopItem item) => current?.Refund(item);
    public static bool Save() => current?.Save() ?? false;
    public static bool hasNonConsumable => current?.hasNonConsumable ?? false;
}
