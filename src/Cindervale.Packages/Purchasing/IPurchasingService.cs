namespace Cindervale.Packages.Purchasing;

/// <summary>What a product is to the store: used up when bought, owned for good, or renewed.</summary>
public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

/// <summary>Why the service could not start.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>Why a purchase did not go through; the game reports the name as its result text.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>A product the game declares: its id in the game and its id in the store.</summary>
public sealed record ProductDefinition(string id, ProductType type, string storeSpecificId);

/// <summary>What the store tells about a product once it has started.</summary>
public sealed class ProductMetadata
{
    public string localizedTitle = "";
    public string localizedPriceString = "";
    public decimal localizedPrice;
    public string isoCurrencyCode = "";
}

/// <summary>A product as the running service knows it. Read on the main loop only.</summary>
public sealed class Product
{
    public ProductDefinition definition;
    public ProductMetadata metadata;
    public bool availableToPurchase;
    /// <summary>The player owns it (a non-consumable or subscription bought before) or a purchase of it awaits confirmation.</summary>
    public bool hasReceipt;
    /// <summary>The store's receipt text when <see cref="hasReceipt"/>, else null.</summary>
    public string? receipt;
    /// <summary>The transaction of the receipt, if any.</summary>
    public string? transactionID;
    /// <summary>Subscriptions: when the current period ends (UTC); null when unknown or not a subscription.</summary>
    public DateTime? expiresUtc;

    public Product(ProductDefinition definition, ProductMetadata metadata)
    {
        this.definition = definition;
        this.metadata = metadata;
    }
}

/// <summary>Whether the game has finished with a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Credited and saved: the store may forget the pending transaction.</summary>
    Complete,
    /// <summary>Not yet: the game confirms later through <see cref="IPurchasingService.ConfirmPendingPurchase"/>.</summary>
    Pending,
}

/// <summary>The game's side of the service. Every call arrives on the main loop, from <see cref="IPurchasingService.DispatchCallbacks"/>.</summary>
public interface IPurchasingListener
{
    void OnInitialized(IPurchasingService service);
    void OnInitializeFailed(InitializationFailureReason reason);
    /// <summary>A paid purchase, live or re-delivered because it was never confirmed. <paramref name="transactionId"/> is stable across deliveries.</summary>
    PurchaseProcessingResult ProcessPurchase(Product product, string transactionId);
    void OnPurchaseFailed(Product? product, PurchaseFailureReason reason);
    /// <summary>The purchase waits for someone else's approval; it is delivered through <see cref="ProcessPurchase"/> when approved.</summary>
    void OnPurchaseDeferred(Product product);
}

/// <summary>
/// An in-app purchasing service. Operations may finish on other threads; their results are queued
/// and reach the listener only when the main loop calls <see cref="DispatchCallbacks"/>.
/// </summary>
public interface IPurchasingService
{
    /// <summary>The store this service stands for ("GooglePlay", "AppleAppStore", ...).</summary>
    string storeName { get; }
    bool isInitialized { get; }
    /// <summary>The products known after start; empty before.</summary>
    IReadOnlyList<Product> products { get; }
    Product? GetProduct(string id);

    /// <summary>Starts the service for <paramref name="definitions"/>; the result comes to <paramref name="listener"/>.</summary>
    void Initialize(string storeName, IReadOnlyList<ProductDefinition> definitions, IPurchasingListener listener);
    /// <summary>Asks the player to buy; the result comes to the listener (processed, failed or deferred).</summary>
    void InitiatePurchase(string productId);
    /// <summary>The game has credited the transaction and made the credit durable: the store may forget it.</summary>
    void ConfirmPendingPurchase(string transactionId);
    /// <summary>Refreshes the receipts of owned products; <paramref name="done"/> gets whether the store agreed (on the main loop).</summary>
    void RestoreTransactions(Action<bool> done);

    /// <summary>Runs the results queued since the last call. Call once a frame on the main loop.</summary>
    void DispatchCallbacks();

    /// <summary>
    /// The purchase is confirmed on a sheet drawn in the game's own window, so asking never sends the
    /// app to the background. A phone store's screen is an outside one (the default).
    /// </summary>
    bool purchaseSheetInWindow => false;

    /// <summary>A restore asks the player on a screen of the store's own (a sign-in); a silent refresh of the receipts (the default) shows none.</summary>
    bool restoreShowsScreen => false;
}

/// <summary>Whether the network can be reached; <see cref="state"/> describes it for logs.</summary>
public interface INetworkReachability
{
    bool isReachable { get; }
    string state { get; }
}
