using Cindervale.economy;
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.Sim;

/// <summary>
/// What must hold of the coins between two frames: the balance is never negative, and it moves
/// only by wallet changes that name their reason, by exactly what those changes add up to.
/// Made once per game session; <see cref="Reset"/> starts a new game's watch.
/// </summary>
public sealed class EconomyInvariants
{
    readonly World world;
    long lastBalance;
    long recorded;
    string? unexplained;

    public EconomyInvariants(World world)
    {
        this.world = world;
        world.MakeCurrent();
        Wallet.itemChangeRecorded += OnChange;
        Reset();
    }

    public void Reset()
    {
        world.MakeCurrent();
        lastBalance = Wallet.exists ? Store.coin : 0;
        recorded = 0;
        unexplained = null;
    }

    void OnChange(InventoryItem item, int applied, string? where)
    {
        if (item.id != Store.CoinId || applied == 0) return;
        recorded += applied;
        if (string.IsNullOrEmpty(where)) unexplained ??= $"a coin change of {applied} (balance {item.count}) gave no reason";
    }

    /// <summary>Null when the coins are in order, else what is wrong.</summary>
    public string? Check()
    {
        if (!Wallet.exists) return null;
        var coin = Wallet.Get(Store.CoinId);
        if (coin == null) return "the wallet has no coin record";
        if (coin.count < 0) return $"the coin balance is {coin.count}";
        if (unexplained != null) return unexplained;
        long balance = coin.count;
        if (balance - lastBalance != recorded)
            return $"the coin balance went from {lastBalance} to {balance}, but the wallet recorded changes of {recorded}";
        lastBalance = balance;
        recorded = 0;
        return null;
    }
}
