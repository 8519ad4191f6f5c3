/*
 * Connects the catalogue and the wallet to the platform's purchasing service. InitPurchasing hands
 * the catalogue over, and the service answers later through the listener methods, which fill in
 * store prices and open the way for purchases and restores. Purchase leaves a callback and a
 * product id behind; ProcessPurchase, OnPurchaseFailed or OnPurchaseDeferred picks them up and
 * ReportPurchase clears them. Paid deliveries go through Credit, which guards against double
 * payment with a mark per transaction, while restores compare receipts with what the wallet
 * already holds. Pursewell calls in here and retries after an Uninitialized result.
 */
using System.Globalization;
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Quorvane.Diagnostics;

namespace Quorvane.Store;

/// <summary>Every asynchronous result of the store is the name of one of these, or of a failure reason of the purchasing service.</summary>
public enum RESULT
{
    success = 0,
    InvalidId = 1,
    InvalidPriceId = 2,
    NullCallback = 3,
    Uninitialized = 4,
    NullProduct = 5,
    UnavailableProduct = 6,
    NullPurchaseEventArgs = 7,
    FailRestoreTransactions = 8,
    NetworkNotReachable = 9,
    /// <summary>
    /// Given to a caller of InitPurchasing while an earlier request is still unanswered. The
    /// spelling reaches callers as text through nameof, so renaming the member changes the result
    /// string.
    /// </summary>
    AlreadyOnProccess = 10,
}

/// <summary>Which platform store the build sells through.</summary>
public enum StoreType
{
    AppleStore = 0, GoogleStore = 1, Tstore = 2, OllehStore = 3, AmazonStore = 4, BlackBerryStore = 5,
    MacAppStore = 6, MetroStore = 7, WP8Store = 8, SocialStore = 9,
}

/// <summary>
/// The adapter over the purchasing service. It also credits what the service delivers: a paid
/// transaction is credited once, whoever is waiting for it (a purchase in progress, or nobody
/// when the service delivers again a purchase whose confirmation it never got). The credit and
/// the transaction id reach the settings store in one save, and only then is the service told
/// that the purchase is done, so a crash at any point neither loses a purchase nor pays it twice.
/// </summary>
public sealed class IAPHelper : IPurchasingListener
{
    /// <summary>Settings key that marks a credited transaction ("iap_tx[" + id + "]" = 1).</summary>
    public static string CreditedKey(string transactionId) => "iap_tx[" + transactionId + "]";
    /// <summary>
    /// Stands in for a transaction id when purchases are simulated. It is the same for each dummy
    /// purchase, so it must not be recorded as credited, or the second one would give nothing.
    /// </summary>
    public const string DummyTransaction = "DUMMY_IAP";

    /// <summary>
    /// Ties the helper, with its callbacks and flags, to a World, so this state follows
    /// World.Current instead of living in a static field.
    /// </summary>
    sealed class Holder { public IAPHelper instance = new(); }

    /// <summary>The one helper of the current world.</summary>
    public static IAPHelper Instance => World.Current.Service<Holder>().instance;

    /// <summary>
    /// Must be set before InitPurchasing, which reads it through StoreName. It also decides whether
    /// a restore follows initialization and whether RestoreAllPurchases reaches the service.
    /// </summary>
    public StoreType storeType = StoreType.GoogleStore;

    /// <summary>
    /// Waits for the answer to the one initialization under way; null when nobody waits.
    /// </summary>
    Action<string>? _initCallback;
    /// <summary>
    /// Receives the result name and the transaction id of the purchase in progress. It is set and
    /// cleared together with _purchasingId.
    /// </summary>
    Action<string, string>? _processPurchaseCallback;
    /// <summary>
    /// Lets a delivery be matched to the purchase in progress; a delivery of another product must
    /// not answer that callback.
    /// </summary>
    string? _purchasingId;
    /// <summary>
    /// Null until OnInitialized supplies it, so methods that use it check it or run only after
    /// initialization.
    /// </summary>
    IPurchasingService? controller;
    bool _isInitialized;
    /// <summary>
    /// True only between the call to Initialize and its answer; a failure clears it too, so that a
    /// later call can try again.
    /// </summary>
    bool _initRequested;

    public bool isInitialized => _isInitialized;
    public bool isInitRequested => _initRequested;

    static EconomyServices services => Economy.services;

    /// <summary>
    /// Only Amazon and Apple have names of their own here; another value, Tstore for example, gives
    /// "GooglePlay".
    /// </summary>
    public string StoreName => storeType switch
    {
        StoreType.AmazonStore => "AmazonApps",
        StoreType.AppleStore => "AppleAppStore",
        _ => "GooglePlay",
    };

    /// <summary>
    /// Starts the service at most once. A call after success is answered at once, and a call during
    /// initialization is refused at once without its callback being kept, so that caller hears
    /// nothing when the service becomes ready.
    /// </summary>
    public void InitPurchasing(Action<string>? callback)
    {
        if (_isInitialized)
        {
            Debugger.Log("IAPHelper.InitPurchasing - already initialized");
            callback?.Invoke(nameof(RESULT.success));
            return;
        }
        if (_initRequested)
        {
            Debugger.Log("IAPHelper.InitPurchasing - initialization is under way");
            callback?.Invoke(nameof(RESULT.AlreadyOnProccess));
            return;
        }
        var service = Economy.purchasing;
        if (service == null)
        {
            Debugger.Log("IAPHelper.InitPurchasing - no purchasing service in this world");
            callback?.Invoke(nameof(RESULT.Uninitialized));
            return;
        }
        // Without a catalogue context the service is started with an empty product list.
        var context = PursewellContext.current;
        var defs = new List<ProductDefinition>();
        if (context != null)
            foreach (var e in context.shopItems)
                defs.Add(new ProductDefinition(e.id, e.productType, e.productId));
        // The flag and the callback are set before Initialize, so an answer that arrives inside
        // that call still finds them.
        _initRequested = true;
        _initCallback = callback;
        service.Initialize(StoreName, defs, this);
    }

    /// <summary>
    /// Null until initialization succeeds, and also when the service gives no product for the id.
    /// </summary>
    public Product? GetProductById(string id) => _isInitialized ? controller?.GetProduct(id) : null;

    // ---- listener ----------------------------------------------------------------------------

    public void OnInitialized(IPurchasingService service)
    {
        // The state is complete before the callback runs, because Pursewell retries a purchase or
        // a restore from inside it and would otherwise get Uninitialized again.
        controller = service;
        _isInitialized = true;
        _initRequested = false;
        services.logEvent("IAPHelper.Initialized", "success");
        // The field is emptied before the call, so the callback is answered once even if it calls
        // back into the helper.
        var cb = _initCallback;
        _initCallback = null;
        cb?.Invoke(nameof(RESULT.success));
        // Goes through Pursewell, which checks the network and passes a callback of its own, since
        // RestoreAllPurchases below refuses null.
        if (storeType == StoreType.GoogleStore) Pursewell.RestoreAllPurchases(null);
        UpdateServerPrices();
    }

    /// <summary>
    /// Copies store prices into the catalogue, where ShopItem.GetServerPrice prefers them to the
    /// reference price. Entries the service does not list keep their old text.
    /// </summary>
    void UpdateServerPrices()
    {
        var context = PursewellContext.current;
        if (controller == null || context == null) return;
        foreach (var p in controller.products)
        {
            var entry = context.GetShopItemByID(p.definition.id);
            if (entry == null)
            {
                Debugger.Assert(false, "IAPHelper.UpdateServerPrices::Null sItem by id-" + p.definition.id);
                continue;
            }
            // Currency "USD" and price text "$4.99" become "USD $4.99".
            entry.serverPrice = p.metadata.isoCurrencyCode + " " + p.metadata.localizedPriceString;
        }
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Debugger.Log("IAPHelper.OnInitializeFailed - error : " + reason);
        // Cleared before the callback, so a callback that calls InitPurchasing again starts a new
        // attempt instead of getting AlreadyOnProccess.
        _initRequested = false;
        var cb = _initCallback;
        _initCallback = null;
        cb?.Invoke(reason.ToString());
    }

    /// <summary>
    /// Checks run from the argument to the service to the product, and a refusal reaches the
    /// callback before this method returns. A real purchase is only started here; its result comes
    /// later through the listener methods. Pursewell depends on getting Uninitialized to know that
    /// it should start the service and retry.
    /// </summary>
    public void Purchase(string id, Action<string, string>? callback)
    {
        var context = PursewellContext.current;
        if (string.IsNullOrEmpty(id) || context?.GetShopItemByID(id) == null)
        {
            Debugger.Assert(false, "IAPHelper.Purchase - id isn't valid");
            callback?.Invoke(nameof(RESULT.InvalidId), "");
            return;
        }
        // From here on the callback is known to exist, so the later refusals call it directly.
        if (callback == null)
        {
            Debugger.Assert(false, "IAPHelper.Purchase - callback is null");
            return;
        }
        if (!_isInitialized || controller == null)
        {
            Debugger.Log("IAPHelper.Purchase - IAPHelper.Instance hasn't initialized");
            callback(nameof(RESULT.Uninitialized), "");
            return;
        }
        var product = controller.GetProduct(id);
        if (product == null)
        {
            Debugger.Assert(false, "IAPHelper.Purchase - product obtained by " + id + " is null");
            callback(nameof(RESULT.NullProduct), "");
            return;
        }
        if (!product.availableToPurchase)
        {
            Debugger.Log("IAPHelper.Purchase - availableToPurchase of product obtained by " + id + " is false");
            callback(nameof(RESULT.UnavailableProduct), "");
            return;
        }
        Debugger.Log("IAPHelper.Purchase - try purchasing - id : " + id);
        if (services.isDummyIAP)
        {
            // nothing was paid, so no transaction is recorded: every dummy purchase credits
            Credit(context.GetShopItemByID(id)!, DummyTransaction, "iap", recordTransaction: false);
            callback(nameof(RESULT.success), DummyTransaction);
            return;
        }
        // Stored before InitiatePurchase, so a listener call made during it already finds the
        // waiting purchase.
        _processPurchaseCallback = callback;
        _purchasingId = id;
        controller.InitiatePurchase(id);
    }

    /// <summary>
    /// Called for a purchase just made and for one delivered again. Complete tells the service that
    /// the purchase is done; Pending leaves it with the service, so it is returned whenever the
    /// credit is missing or not yet stored.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(Product product, string transactionId)
    {
        if (product == null)
        {
            Debugger.Assert(false, "IAPHelper.ProcessPurchase - PurchaseEventArgs is null");
            ReportPurchase(nameof(RESULT.NullPurchaseEventArgs), "");
            return PurchaseProcessingResult.Pending;
        }
        string id = product.definition.id;
        Debugger.Log("IAPHelper.ProcessPurchase - id : " + id);
        services.reportTransaction(id, product.metadata.localizedPrice, product.metadata.isoCurrencyCode, transactionId);
        Debugger.Log(string.Format(CultureInfo.InvariantCulture, "IAPHelper.ProcessPurchase - productID : {0}, localizedPrice : {1}, isoCurrencyCode : {2}, transactionID : {3}",
            id, product.metadata.localizedPrice, product.metadata.isoCurrencyCode, transactionId));

        var entry = PursewellContext.current?.GetShopItemByID(id);
        if (entry == null)
        {
            // kept by the store and delivered again on the next start, when the catalogue may know it
            Debugger.LogError("IAPHelper.ProcessPurchase - no catalogue entry for the delivered product " + id + "; left pending");
            // The waiting purchase is released only if it is for this product; a redelivery of
            // another one leaves it waiting.
            if (_purchasingId == id) ReportPurchase(nameof(RESULT.NullProduct), "");
            return PurchaseProcessingResult.Pending;
        }
        // True when somebody is waiting for exactly this product. It chooses the "iap" or
        // "recovery" label and whether a result is reported, but does not affect whether the
        // credit is given.
        bool live = _processPurchaseCallback != null && _purchasingId == id;
        // The credited mark is keyed by the transaction id, so without one a repeated delivery
        // could not be recognised and nothing is credited.
        if (string.IsNullOrEmpty(transactionId))
        {
            Debugger.LogError("IAPHelper.ProcessPurchase - " + id + " delivered without a transaction id; left pending");
            if (live) ReportPurchase(nameof(RESULT.NullPurchaseEventArgs), "");
            return PurchaseProcessingResult.Pending;
        }
        bool saved = Credit(entry, transactionId, live ? "iap" : "recovery", recordTransaction: true);
        // Success is reported even when the save failed, because the wallet already holds the
        // items; only the answer to the service depends on the save.
        if (live) ReportPurchase(nameof(RESULT.success), transactionId);
        if (saved) return PurchaseProcessingResult.Complete;
        // credited, but not on disk yet: the store keeps it and delivers it again on the next
        // start, where the transaction mark (saved by then, or not at all) says whether to credit
        Debugger.LogWarning("IAPHelper.ProcessPurchase - the credit of " + transactionId + " could not be saved yet; the store keeps the purchase until it is");
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>Credits a paid entry once per transaction and saves the credit with its transaction id; false when the save did not reach the disk.</summary>
    static bool Credit(ShopItem entry, string transactionId, string where, bool recordTransaction)
    {
        // Suppose T1 arrives for the first time: "iap_tx[T1]" reads 0, so the entry is credited
        // and the mark set to 1. If the save fails, the result is false and the purchase stays
        // pending. Delivered again, T1 reads 1, nothing is added, and a save that now succeeds
        // returns true, which completes it.
        var settings = World.Current.settings;
        string key = CreditedKey(transactionId);
        if (recordTransaction && settings.GetInt(key, 0) == 1)
        {
            Debugger.Log("IAPHelper.ProcessPurchase - transaction " + transactionId + " of " + entry.id + " was already credited");
        }
        else
        {
            Wallet.Gain(entry, where, 0);
            if (recordTransaction) settings.SetInt(key, 1);
            // The setter writes the flag to the settings, so it has to come before the save to be
            // stored with the credit.
            Pursewell.IsRich = true;
            // one save: the credit, the transaction mark and the payer flag together
            Wallet.Save();
        }
        // Runs for an already credited transaction as well, which gives an earlier unsaved credit
        // another chance to reach the disk.
        settings.Save();
        // Only a SqliteSettingsStore that still has unsaved changes counts as a failure; another
        // kind of store is taken as saved.
        return settings is not SqliteSettingsStore { HasUnsavedChanges: true };
    }

    /// <summary>
    /// Ends the purchase in progress. The fields are emptied before the call, so a callback that
    /// starts a new purchase does not have it wiped afterwards, and a second report finds nobody to
    /// answer. Without a waiting callback it only clears the state.
    /// </summary>
    void ReportPurchase(string result, string transactionId)
    {
        var cb = _processPurchaseCallback;
        _processPurchaseCallback = null;
        _purchasingId = null;
        cb?.Invoke(result, transactionId);
    }

    /// <summary>
    /// The failure reason's own name becomes the result text, beside the RESULT names, and the
    /// transaction id is empty.
    /// </summary>
    public void OnPurchaseFailed(Product? product, PurchaseFailureReason reason)
    {
        if (product == null)
        {
            Debugger.Assert(false, "IAPHelper.OnPurchaseFailed - product is null");
            ReportPurchase(nameof(RESULT.NullProduct), "");
            return;
        }
        Debugger.Log("IAPHelper.OnPurchaseFailed - " + product.definition.id + ", reason " + reason);
        ReportPurchase(reason.ToString(), "");
    }

    /// <summary>The name reported for a deferred purchase, which the store delivers later if it is approved.</summary>
    public const string DeferredResult = "PurchaseDeferred";

    /// <summary>
    /// Nothing is credited here. Once the waiting purchase is released, a later approval reaches
    /// ProcessPurchase with nobody waiting and is credited as "recovery", unless the same product
    /// is being bought again by then.
    /// </summary>
    public void OnPurchaseDeferred(Product product)
    {
        Debugger.Log("IAPHelper.OnDeferred - Purchase deferred : " + product.definition.id);
        // the waiting screen is released; an approval arrives later as a delivery of its own
        if (_purchasingId == product.definition.id) ReportPurchase(DeferredResult, "");
    }

    // ---- restore -----------------------------------------------------------------------------

    public void RestoreAllPurchases(Action<string, string[]?>? callback)
    {
        if (callback == null)
        {
            Debugger.Assert(false, "IAPHelper.RestoreAllPurchases - callback is null");
            return;
        }
        if (!_isInitialized || controller == null)
        {
            Debugger.Log("IAPHelper.RestoreAllPurchases - IAPHelper.Instance hasn't initialized");
            callback(nameof(RESULT.Uninitialized), null);
            return;
        }
        // Simulated purchases have no receipts to read, so the restore succeeds with a null list
        // instead of an array of ids.
        if (services.isDummyIAP)
        {
            callback(nameof(RESULT.success), null);
            return;
        }
        if (storeType is not (StoreType.AppleStore or StoreType.GoogleStore)) return;
        // The service answers with a flag only; which products the player owns is then read from
        // their receipts.
        controller.RestoreTransactions(ok =>
        {
            if (!ok)
            {
                callback(nameof(RESULT.FailRestoreTransactions), null);
                return;
            }
            OnTransactionsRestored(callback);
        });
    }

    /// <summary>
    /// Brings the wallet in line with the receipts. It can run at each start, so it adds only what
    /// is missing and repeated runs do not pile up rewards.
    /// </summary>
    void OnTransactionsRestored(Action<string, string[]?> callback)
    {
        var ids = new List<string>();
        var context = PursewellContext.current;
        foreach (var p in controller!.products)
        {
            // Consumables are left out because owning a receipt does not tell whether the item was
            // already used up.
            if (p.definition.type == ProductType.Consumable || !p.hasReceipt) continue;
            string id = p.definition.id;
            // Added before the catalogue and wallet checks, so the reported ids name products with
            // a receipt, including those that changed nothing and expired subscriptions.
            ids.Add(id);
            Debugger.Log("IAPHelper.OnTransactionsRestored::product.definition.id : " + id);
            var entry = context?.GetShopItemByID(id);
            if (p.definition.type == ProductType.NonConsumable)
            {
                if (entry == null) { Debugger.Log("IAPHelper.OnTransactionsRestored:: Null sItem"); continue; }
                if (entry.rewards.Length == 0) { Debugger.Log("IAPHelper.OnTransactionsRestored:: Null rewards in sItem obtained by " + id); continue; }
                // The first reward alone decides whether the entry is missing, but Gain is given
                // the whole entry.
                var reward = entry.rewards[0];
                var held = Wallet.Get(reward.itemId);
                // Restores when the item is absent, when its count is 0, or when the entry grants
                // an infinite item and the wallet holds a finite one. With a count of 1 held and a
                // reward of 1, nothing happens.
                if (held == null || held.count == 0 || (reward.IsInfinite && !held.IsInfinite))
                {
                    Debugger.Log("IAPHelper.OnTransactionsRestored... Restoring : " + entry.name);
                    Wallet.Gain(entry, "restore", 0);
                }
            }
            else if (p.definition.type == ProductType.Subscription && entry != null && entry.rewards.Length > 0 && p.expiresUtc is { } expires)
            {
                // Expiry is judged by the platform's wall clock in UTC, matching expiresUtc.
                var now = Cindervale.platform.PlatformServices.Current.wallClock.UtcNow;
                var left = expires - now;
                Debugger.Log($"IAPHelper.OnTransactionsRestored - subscription {id} expired: {left <= TimeSpan.Zero}, remaining {left}");
                var itemId = entry.rewards[0].itemId;
                int count = Wallet.GetItemCount(itemId);
                // A remaining time of exactly zero counts as expired. An expired subscription with
                // 3 held uses up all 3; an active one with 0 held is credited again, and with 3
                // held it is left alone.
                if (left <= TimeSpan.Zero) { if (count > 0) Wallet.Use(itemId, count, "iap", 0); }
                else if (count <= 0) Wallet.Gain(entry, "restore", 0);
            }
            Debugger.Log("IAPHelper.OnTransactionsRestored - storeSpecificId : " + p.definition.storeSpecificId);
        }
        // One save covers the changes of the whole loop, and it comes before the callback, so the
        // caller is told after the save has been asked for.
        Wallet.Save();
        callback(nameof(RESULT.success), ids.ToArray());
    }

    // ---- store pages -------------------------------------------------------------------------

    public void OpenStore(string? storeParam, bool reviewPage)
    {
        // In dummy mode an alert shows the parameter instead of opening a store page.
        if (services.isDummyIAP)
        {
            NativeInterface.SystemAlert("OpenStore", storeParam ?? "", "OK", null, null);
            return;
        }
        services.OpenStoreLink(storeParam, reviewPage);
    }

    public void SearchStore(string keyword)
    {
        // The assertion only reports an empty keyword; the check after it is what stops the
        // search.
        Debugger.Assert(!string.IsNullOrEmpty(keyword), "IAPHelper.SearchStore - keyword is empty");
        if (string.IsNullOrEmpty(keyword)) return;
        if (services.isDummyIAP)
        {
            NativeInterface.SystemAlert("SearchStore", keyword, "OK", null, null);
            return;
        }
        // the desktop has no store search; the store's page is the nearest thing
        services.OpenStoreLink(null, false);
    }
}
