/*
 * Entering winds the displayed coin count back by the bonus and hides the store button; the click
 * hands the popup's closing to the coin flight as its callback, and leaving shows the store button
 * again.
 */
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>The doubled reward: the bonus is already in the wallet; the button flies it in, then closes.</summary>
public sealed class DoublePopupHandler : PopupHandler
{
    public int nBonusCoin;
    public SceneObject coinStart = null!;
    public Button getButton = null!;
    public Text nCoinText = null!;

    static ScreenPlayServices Services => PlayScreens.Services;

    public override void OnEnter(object? param)
    {
        // Anything but an int, null included, counts as 0 and shows "+0".
        nBonusCoin = param is int n ? n : 0;
        nCoinText.text = "+" + nBonusCoin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The wallet already includes the bonus: with 150 coins and a bonus of 50 the counter
        // starts at 100.
        ui.CoinCounter.Instance?.Show(Services.coin - nBonusCoin);
        Services.ShowCoinOverlayStoreButton(false);
        getButton.interactable = true;
    }

    public override void OnExit() => Services.ShowCoinOverlayStoreButton(true);

    public void OnClickClose()
    {
        ButtonSound();
        // Disabled before the flight so that a second click cannot start another flight and
        // another pop; OnEnter enables it again.
        getButton.interactable = false;
        PlayScreens.FlyCoins(nBonusCoin, sceneObject, coinStart.position, static () => SimplePopupManager.PopPopup());
    }
}
