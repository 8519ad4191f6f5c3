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
        public CoinPurse purse = new();
    }

    /// <summary>The world's purse; the composition root sets the wallet's.</summary>
    public static CoinPurse Current
    {
        get => World.Current.Service<Holder>().purse;
        set => World.Current.Service<Holder>().purse = value;
    }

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
}
