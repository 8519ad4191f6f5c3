/*
 * Turns the economy's requests into calls on the screen's static managers and on whichever store,
 * coin counter and coin overlay exist now. It holds no state: each call looks its target up
 * afresh, and a missing store or counter makes the call do nothing there. Work that takes time
 * hands its callback on, to the coin counter or the popup stack.
 */
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>The economy's screen side: the store popup, the coin overlay, the "Loading" line and the store's messages.</summary>
public sealed class ScreenEconomyServices : EconomyServices
{
    /// <summary>
    /// Asked before showing or hiding, since SimpleOverlayManager.GetInstance throws on an
    /// unregistered name.
    /// </summary>
    static bool HasOverlay(string name) => SimpleOverlayManager.overlays.ContainsKey(name);

    public override void PlaySound(string name, float volume = 1f, float minInterval = 0f) => SimpleSound.Play(name, false, minInterval);

    public override void ShowOverlay(string name)
    {
        if (HasOverlay(name)) SimpleOverlayManager.ShowOverlay(name);
    }

    public override void HideOverlay(string name)
    {
        if (HasOverlay(name)) SimpleOverlayManager.HideOverlay(name);
    }

    public override void SetStoreInput(bool on) => StoreHandler.Instance?.SetInput(on);

    public override void SetCoinText(int coins) => ui.CoinCounter.Instance?.Show(coins);

    public override void ShowMessage(string text)
    {
        base.ShowMessage(text);
        StoreHandler.Instance?.ShowMessage(text);
    }

    public override void ShowNotice(string text)
    {
        Log.Info("Store - " + text);
        StoreHandler.Instance?.ShowMessage(text, notice: true);
    }

    public override void PlayCoinAnimation(int coins, string entryId, Action done)
    {
        var overlay = CoinOverlay.Instance;
        // With no active overlay to run the routine, done is called at once so the caller still
        // goes on.
        if (overlay == null || !overlay.isActiveAndEnabled)
        {
            done();
            return;
        }
        var counter = overlay.counter;
        // The burst starts at the bought entry's row; with no store or no such row, at the
        // counter's own coin.
        var from = StoreHandler.Instance?.rows.TryGetValue(entryId, out var row) == true ? row.node.position : counter.coinWorldPosition;
        overlay.StartRoutine(counter.CoCountInBurst(coins, from, overlay.sceneObject, done));
    }

    public override void OpenStorePopup(Action? onClose, string? why = null)
    {
        if (!SimplePopupManager.popupDict.ContainsKey("Store"))
        {
            base.OpenStorePopup(onClose, why);
            return;
        }
        // A push refused while another popup moves is only logged, and onClose does not run.
        SimplePopupManager.PushPopup("Store", why, null, _ => onClose?.Invoke());
    }

    public override void StoreListChanged() => StoreHandler.Instance?.Refresh();
}
