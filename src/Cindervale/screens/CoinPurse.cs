using Cindervale.Engine.Tweening;
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// What the title screen asks of the wallet, the coin overlay and the store: the balance, its
/// refresh on the overlay, a spend with the overlay's coin animation, and the store popup. The
/// base class is a world without a wallet: no coins, nothing spent, no store to open.
/// </summary>
public class CoinPurse
{
    sealed class Holder
    {
        public CoinPurse? purse;
    }

    static readonly CoinPurse None = new();

    /// <summary>The world's purse; the composition root gives the wallet's unless one was given before.</summary>
    public static CoinPurse Current
    {
        get => World.Current.Service<Holder>().purse ?? None;
        set => World.Current.Service<Holder>().purse = value;
    }

    /// <summary>A purse was given to this world.</summary>
    public static bool IsSet => World.Current.Service<Holder>().purse != null;

    /// <summary>The player's coins.</summary>
    public virtual int coin => 0;

    /// <summary>Writes the balance back to itself: the overlay shows it and the wallet is saved.</summary>
    public virtual void Refresh() { }

    /// <summary>Shows the coin strip ("CoinOverlay") over the screen.</summary>
    public virtual void ShowOverlay() { }

    /// <summary>
    /// Spends <paramref name="coins"/> (recorded under <paramref name="logName"/>) with the overlay's
    /// coin animation of <paramref name="duration"/> seconds; <paramref name="done"/> runs when it has
    /// finished. False, with nothing spent and <paramref name="done"/> not run, when the coins are not there.
    /// </summary>
    public virtual bool UseCoinWithAnimation(int coins, string logName, float duration, Action done)
    {
        Log.Warning($"CoinPurse.UseCoinWithAnimation - no wallet: {coins} coins for {logName} cannot be spent");
        return false;
    }

    /// <summary>Opens the store popup; <paramref name="onClose"/> runs when it has closed.</summary>
    public virtual void OpenStore(Action? onClose)
    {
        Log.Warning("CoinPurse.OpenStore - there is no store to open yet");
        onClose?.Invoke();
    }

    /// <summary>Opens the store saying why it opened (<paramref name="why"/>: what the coins are for).</summary>
    public virtual void OpenStore(Action? onClose, string why)
    {
        Log.Info("CoinPurse.OpenStore - " + why);
        OpenStore(onClose);
    }
}

/// <summary>The player's wallet: the balance of "coin", the coin overlay's spend animation, the store popup.</summary>
public sealed class WalletPurse : CoinPurse
{
    public override int coin => Quorvane.Wallet.exists ? economy.Store.coin : 0;

    public override void Refresh()
    {
        if (Quorvane.Wallet.exists) economy.Store.coin = economy.Store.coin;
    }

    public override void ShowOverlay()
    {
        if (SimpleOverlayManager.overlays.ContainsKey("CoinOverlay")) SimpleOverlayManager.ShowOverlay("CoinOverlay");
    }

    public override bool UseCoinWithAnimation(int coins, string logName, float duration, Action done)
    {
        var counter = ui.CoinCounter.Instance;
        if (!Quorvane.Wallet.exists || counter == null) return base.UseCoinWithAnimation(coins, logName, duration, done);
        int before = economy.Store.coin;
        // a spend the wallet refused leaves the balance as it was: nothing was paid, so nothing starts
        if (coins > 0 && !economy.Store.Spend(logName, coins)) return false;
        counter.CountOut(before, coins, duration).OnComplete(done);
        return true;
    }

    public override void OpenStore(Action? onClose) => economy.Store.Open(onClose);

    public override void OpenStore(Action? onClose, string why) => economy.Store.Open(onClose, why);
}
