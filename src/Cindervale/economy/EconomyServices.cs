using System.Globalization;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Quorvane;
using Quorvane.Diagnostics;
using Cindervale.services;

namespace Cindervale.economy;

/// <summary>
/// What the wallet and the store ask of the event log, attribution, ads, the profile and the
/// screens. Each member behaves as its service does when that service is absent (a log line, no
/// ad, no screen); the subsystems override the members they provide.
/// </summary>
public class EconomyServices
{
    /// <summary>The purchasing service's own view of the network (the sandbox's "no-network" fault); none adds nothing.</summary>
    public INetworkReachability? network;

    /// <summary>The device reaches the network (the native bridge) and the purchasing service agrees.</summary>
    public virtual bool hasNetwork => (network?.isReachable ?? true) && NativeInterface.IsNetworkReachable;
    public virtual string networkState => network is { isReachable: false } n ? n.state : NativeInterface.GetNetworkReachability().ToString();

    /// <summary>The app's bundle identifier; the payer flag is stored under it followed by ".isRich".</summary>
    public virtual string bundleIdentifier => NativeInterface.GetBundleIdentifier();
    /// <summary>Purchases succeed at once without the store (a profile switch).</summary>
    public virtual bool isDummyIAP => Profile.IsDummyIAP;
    /// <summary>The server counts the player as a payer (a profile switch).</summary>
    public virtual bool isIapWhale => Profile.IsIapWhale;

    // event log and analytics
    public virtual void logEvent(string name, params string[] values) => AnalyticsHelper.logEvent(name, values);
    public virtual void logItemEarn(string id, int count, int newCount, string? where, float price) => VantorHelper.logItemEarn(id, count, newCount, where, price);
    public virtual void logItemBuy(string id, int count, int newCount, string? where, float price) => VantorHelper.logItemBuy(id, count, newCount, where, price);
    public virtual void logItemUse(string id, int count, int newCount, string? where, float price) => VantorHelper.logItemUse(id, count, newCount, where, price);
    /// <summary>The "Economy" event of a logged coin change: cents is the change's value at the first catalogue entry's rate.</summary>
    public virtual void logEconomy(string logName, string itemId, int isGain, float cents) =>
        logEvent("Economy", logName, itemId, isGain.ToString(CultureInfo.InvariantCulture), cents.ToString(CultureInfo.InvariantCulture));
    public virtual void reportTransaction(string productId, decimal price, string currency, string transactionId) { }
    /// <summary>The attribution package's standard purchase event.</summary>
    public virtual void sendAttributionPurchase(IReadOnlyList<KeyValuePair<string, string>> fields) => AttributionManager.LogEvent("af_purchase", fields.ToArray());
    public virtual void sendBusinessEvent(string currency, int cents, string itemType, string itemId, string cartType) { }

    // platform and ads
    /// <summary>Marks that the app is about to hand control to an outside screen (the store's sheet).</summary>
    public virtual void SetRecoverPoint(string name)
    {
        if (Context.QVPlatform != null) Platform.SetRecoverPoint(name);
    }
    /// <summary>The recover point in place now; null when none is set or there is no platform object.</summary>
    public virtual string? recoverPoint => Platform.RecoverPoint;
    /// <summary>
    /// A flow that stayed in the window gives its recover point back: <paramref name="before"/> returns,
    /// unless a resume or another flow has replaced <paramref name="name"/> in the meantime.
    /// </summary>
    public virtual void GiveBackRecoverPoint(string name, string? before)
    {
        if (Context.QVPlatform is { } platform && platform.recoverPoint == name) platform.recoverPoint = before;
    }
    /// <summary>The purchasing service confirms purchases in the game's window (the sandbox's sheet), not on an outside screen.</summary>
    public virtual bool purchaseSheetInWindow => Economy.purchasing?.purchaseSheetInWindow ?? false;
    /// <summary>The purchasing service's restore shows a screen of its own; a silent one sets no recover point.</summary>
    public virtual bool restoreShowsScreen => Economy.purchasing?.restoreShowsScreen ?? false;
    public virtual void SkipInterstitial(float seconds) => Context.AdManager?.SkipInterstitial(seconds);
    public virtual void StopAds()
    {
        if (Context.AdManager is { } ads) ads.Stop();
        else Debugger.Log("Store.SetAdfree - no ad manager to stop");
    }
    /// <summary>The store's page of <paramref name="storeParam"/> (this app when null), or its review page.</summary>
    public virtual void OpenStoreLink(string? storeParam, bool reviewPage)
    {
        var app = storeParam ?? NativeInterface.GetBundleIdentifier();
        if (reviewPage) NativeInterface.OpenReviewPage(app);
        else NativeInterface.OpenStore(app);
    }

    // screens
    public virtual void PlaySound(string name, float volume = 1f, float minInterval = 0f) => services.SimpleSound.Play(name, false, minInterval);
    public virtual void ShowOverlay(string name) { }
    public virtual void HideOverlay(string name) { }
    /// <summary>The store popup's input on or off (its ray caster).</summary>
    public virtual void SetStoreInput(bool on) { }
    /// <summary>The coin overlay's counter shows <paramref name="coins"/>.</summary>
    public virtual void SetCoinText(int coins) { }
    /// <summary>A short message for the player (a failed purchase says why).</summary>
    public virtual void ShowMessage(string text) => Log.Info("Store - " + text);
    /// <summary>A message the player must not miss (a purchase that failed, why the store opened); plainly a message where nothing draws it apart.</summary>
    public virtual void ShowNotice(string text) => ShowMessage(text);
    /// <summary>Flies the bought coins from the store row of <paramref name="entryId"/> to the overlay; <paramref name="done"/> runs when the last has arrived.</summary>
    public virtual void PlayCoinAnimation(int coins, string entryId, Action done) => done();
    /// <summary>Opens the store popup, <paramref name="why"/> (if any) on top; <paramref name="onClose"/> runs when it closes. With no popups it closes at once.</summary>
    public virtual void OpenStorePopup(Action? onClose, string? why = null)
    {
        Log.Info("Store.Open - no store popup to open");
        onClose?.Invoke();
    }
    /// <summary>The store list changed (a row hidden or the list rebuilt).</summary>
    public virtual void StoreListChanged() { }
}

/// <summary>The economy of one world: its services, its purchasing service and the catalogue it runs on.</summary>
public static class Economy
{
    sealed class State
    {
        public EconomyServices services = new();
        public IPurchasingService? purchasing;
        public readonly HeldPurchaseSheet sheet = new();
    }

    static State S => World.Current.Service<State>();

    public static EconomyServices services
    {
        get => S.services;
        set => S.services = value;
    }

    /// <summary>The purchasing service, or null when the world has none (purchases then report "Uninitialized").</summary>
    public static IPurchasingService? purchasing
    {
        get => S.purchasing;
        set => S.purchasing = value;
    }

    /// <summary>The purchase confirmation the store is waiting on, for the screen layer to draw and answer.</summary>
    public static HeldPurchaseSheet purchaseSheet => S.sheet;

    /// <summary>
    /// Builds the economy in the current world: the object "PursewellContext" with the catalogue,
    /// whose waking loads the wallet and whose first frame starts the purchasing service.
    /// </summary>
    public static Quorvane.PursewellContext Install(World world, IPurchasingService? purchasing, EconomyServices? services = null,
        Quorvane.PursewellContext? catalogue = null)
    {
        world.MakeCurrent();
        S.purchasing = purchasing;
        if (services != null) S.services = services;
        var o = world.CreateObject("PursewellContext");
        var ctx = catalogue ?? Quorvane.PursewellContext.WithDefaultCatalogue();
        o.AddComponent(ctx);
        return ctx;
    }

    /// <summary>The sandbox store's product list for the catalogue: the game's product ids with their reference prices.</summary>
    public static IEnumerable<SandboxProduct> SandboxCatalogue(Quorvane.PursewellContext catalogue)
    {
        foreach (var e in catalogue.shopItems)
        {
            if (!decimal.TryParse(e.price, NumberStyles.Number, CultureInfo.InvariantCulture, out var usd)) continue;
            yield return new SandboxProduct(e.id, e.name, usd);
        }
    }
}
