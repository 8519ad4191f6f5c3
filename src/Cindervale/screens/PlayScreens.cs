using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>What the play screen's popups share: the services of the running game and the coins that fly to a counter.</summary>
public static class PlayScreens
{
    static readonly ScreenPlayServices Fallback = new();

    /// <summary>This game's page in the store, for the share texts.</summary>
    public static string StoreLink => Cindervale.platform.PlatformServices.Current.StorePage(GameRoot.BundleIdentifier);

    /// <summary>The running game's services (its wallet, store and videos); with no game, the screens' own.</summary>
    public static ScreenPlayServices Services => Tessary.tessary?.services as ScreenPlayServices ?? Fallback;

    /// <summary>
    /// Flies <paramref name="n"/> pooled coins from <paramref name="from"/> (a world point) under
    /// <paramref name="parent"/> (a popup's root) to the coin overlay's coin, all leaving within one
    /// second. The overlay's balance counts up as they land, from the balance less
    /// <paramref name="n"/> (the coins are already credited); <paramref name="done"/> runs when the
    /// last has landed (at once for none, or with no overlay).
    /// </summary>
    public static void FlyCoins(int n, SceneObject parent, Vector3 from, Action done)
    {
        var overlay = CoinOverlay.Instance;
        if (n <= 0 || overlay == null || !overlay.sceneObject.activeInHierarchy)
        {
            overlay?.coinValueText.SetNumber(Services.coin);
            done();
            return;
        }
        var to = overlay.GetCoinWorldPos();
        var counter = overlay.coinValueText;
        int shown = Services.coin - n;
        counter.SetNumber(shown);
        int landed = 0;
        var seq = Tweens.Sequence();
        for (int i = 0; i < n; i++)
        {
            seq.InsertCallback((float)i / n, () =>
            {
                var o = SimplePool.GetItem("FlyingCoin", from, parent);
                var cv = o.GetComponent<Canvas>();
                int layer = cv?.sortingLayer ?? 0, order = cv?.sortingOrder ?? 0;
                // above every popup while it flies
                if (cv != null) (cv.sortingLayer, cv.sortingOrder) = (SimplePopupManager.PopupLayer, scenes.CoinOverlayStrip.SortingOrder + 1);
                o.position = from;
                o.localScale = Vector3.One * 0.6f;
                o.MoveTo(to, 0.5f).SetEase(Ease.OutSine).OnComplete(() =>
                {
                    if (cv != null) (cv.sortingLayer, cv.sortingOrder) = (layer, order);
                    counter.SetNumber(++shown);
                    SimpleSound.Play("coin_get", false, 0.02f);
                    SimplePool.Abandon(o);
                    overlay.PlayCoinGetEffect();
                    if (++landed == n) done();
                });
            });
        }
    }
}
