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
    /// Flies <paramref name="n"/> coins, already credited, from <paramref name="from"/> (a world
    /// point) under <paramref name="parent"/> (a popup's root) to the coin strip, whose counter
    /// counts them in; <paramref name="done"/> runs when the last has landed (at once for none, or
    /// with no strip).
    /// </summary>
    public static void FlyCoins(int n, SceneObject parent, Vector3 from, Action done)
    {
        if (ui.CoinCounter.Instance is { } counter) counter.CountIn(n, Services.coin, parent, from, done);
        else done();
    }
}
