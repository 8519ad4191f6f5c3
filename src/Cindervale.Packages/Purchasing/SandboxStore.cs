using System.Collections.Concurrent;
using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.Packages.Purchasing;

/// <summary>A product the sandbox sells: its store id (the game's product id), title and price in US dollars.</summary>
public sealed record SandboxProduct(string id, string title, decimal priceUsd);

/// <summary>
/// A purchasing service that behaves like a real store on the desktop. It knows its products and
/// prices, asks the player through its own confirmation sheet, keeps its receipts in a file of its
/// own (so restore works when the game's settings are gone), delivers a paid purchase again on
/// every start until the game confirms it, and fails on request (<see cref="faults"/>). Its work
/// (the receipts file) runs on a worker thread; every result is queued and reaches the game only
/// through <see cref="DispatchCallbacks"/> on the main loop.
/// </summary>
public sealed class SandboxStore : IPurchasingService, IDisposable
{
    public readonly SandboxFaults faults;
    public readonly ReceiptFile receipts;
    readonly IPurchaseSheet sheet;
    readonly IWallClock clock;
    readonly Dictionary<string, SandboxProduct> catalogue = new(StringComparer.Ordinal);

    // the worker owns `ledger` and the file; the main loop owns the products and the listener
    readonly List<Receipt> ledger = new();
    readonly BlockingCollection<Action> work = new();
    readonly Thread worker;
    int outstanding;
    readonly object idleGate = new();
    readonly ConcurrentQueue<Action> mainLoop = new();
    int mainThreadId = -1;

    List<Product> productList = new();
    IPurchasingListener? listener;
    string? purchasing;
    bool started;

    public string storeName { get; private set; } = "";
    // the sheet is drawn in the game's window, and a restore only reads the receipts file
    public bool purchaseSheetInWindow => true;
    public bool restoreShowsScreen => false;
    public bool isInitialized { get; private set; }
    public IReadOnlyList<Product> products => productList;

    /// <summary>Where the receipts file was kept aside at the last start because it was damaged, or null.</summary>
    public string? damagedReceiptsKeptAs { get; private set; }

    /// <param name="dataFolder">The player's data folder; the receipts live in <see cref="ReceiptFile.FileName"/> there.</param>
    public SandboxStore(string dataFolder, IEnumerable<SandboxProduct> catalogue, IPurchaseSheet sheet, IWallClock clock, SandboxFaults? faults = null)
    {
        foreach (var p in catalogue) this.catalogue[p.id] = p;
        this.sheet = sheet;
        this.clock = clock;
        this.faults = faults ?? new SandboxFaults();
        receipts = new ReceiptFile(Path.Combine(dataFolder, ReceiptFile.FileName), clock);
        worker = new Thread(WorkLoop) { IsBackground = true, Name = "sandbox store" };
        worker.Start();
    }

    public Product? GetProduct(string id)
    {
        foreach (var p in productList)
            if (p.definition.id == id) return p;
        return null;
    }

    public void Initialize(string storeName, IReadOnlyList<ProductDefinition> definitions, IPurchasingListener listener)
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        this.storeName = storeName;
        this.listener = listener;
        var defs = definitions.ToArray();
        Log.Info($"SandboxStore - starting as {storeName} with {defs.Length} products (faults: {faults})");
        if (faults.networkDown) { Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable)); return; }
        if (faults.initializationFailure is { } failure) { Post(() => listener.OnInitializeFailed(failure)); return; }
        Run(() =>
        {
            if (!started)
            {
                started = true;
                ledger.AddRange(receipts.Load(out var keptAs));
                damagedReceiptsKeptAs = keptAs;
                // a damaged file is rewritten from what was read, so the next load is clean
                if (keptAs != null && keptAs != receipts.path) TrySave();
            }
            var snapshot = ledger.ToArray();
            Post(() => Started(defs, snapshot));
        });
    }

    void Started(ProductDefinition[] defs, Receipt[] snapshot)
    {
        var list = new List<Product>();
        foreach (var d in defs)
        {
            if (!catalogue.TryGetValue(d.id, out var sp) || faults.missingProducts.Contains(d.id))
            {
                Log.Warning($"SandboxStore - the store has no product '{d.id}'");
                continue;
            }
            var p = new Product(d, new ProductMetadata
            {
                localizedTitle = sp.title,
                localizedPrice = sp.priceUsd,
                localizedPriceString = "$" + sp.priceUsd.ToString("0.00", CultureInfo.InvariantCulture),
                isoCurrencyCode = "USD",
            })
            { availableToPurchase = !faults.unavailableProducts.Contains(d.id) };
            list.Add(p);
        }
        productList = list;
        if (list.Count == 0)
        {
            listener!.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
            return;
        }
        ApplyReceipts(snapshot);
        isInitialized = true;
        listener!.OnInitialized(this);
        // paid but never confirmed: delivered again, as a store does on every start
        foreach (var r in snapshot)
            if (r.state == ReceiptState.Pending && GetProduct(r.productId) is { } p)
            {
                Log.Info($"SandboxStore - delivering again the unconfirmed transaction {r.transactionId} of '{r.productId}'");
                Deliver(p, r.transactionId);
            }
    }

    void ApplyReceipts(Receipt[] snapshot)
    {
        foreach (var p in productList)
        {
            p.hasReceipt = false;
            p.receipt = null;
            p.transactionID = null;
        }
        foreach (var r in snapshot)
        {
            if (GetProduct(r.productId) is not { } p || r.state == ReceiptState.Deferred) continue;
            // a used-up consumable keeps no receipt; one still unconfirmed does
            if (p.definition.type == ProductType.Consumable && r.state != ReceiptState.Pending) continue;
            p.hasReceipt = true;
            p.transactionID = r.transactionId;
            p.receipt = $"{{\"Store\":\"{storeName}\",\"TransactionID\":\"{r.transactionId}\",\"ProductId\":\"{r.productId}\"}}";
        }
    }

    public void InitiatePurchase(string productId)
    {
        var l = listener;
        if (l == null) { Log.Error("SandboxStore.InitiatePurchase - the store was never started"); return; }
        var product = GetProduct(productId);
        if (!isInitialized || product == null) { Fail(product, PurchaseFailureReason.ProductUnavailable); return; }
        if (faults.networkDown) { Fail(product, PurchaseFailureReason.PurchasingUnavailable); return; }
        if (!product.availableToPurchase) { Fail(product, PurchaseFailureReason.ProductUnavailable); return; }
        if (purchasing != null) { Fail(product, PurchaseFailureReason.ExistingPurchasePending); return; }
        if (product.definition.type != ProductType.Consumable && product.hasReceipt) { Fail(product, PurchaseFailureReason.DuplicateTransaction); return; }

        purchasing = productId;
        var request = new PurchaseSheetRequest(productId, product.metadata.localizedTitle, product.metadata.localizedPriceString,
            buy => Post(() => Answered(product, buy)));
        Post(() => sheet.Show(request));
    }

    void Answered(Product product, bool buy)
    {
        if (!buy) { Fail(product, PurchaseFailureReason.UserCancelled); return; }
        if (faults.purchaseFailure is { } reason) { Fail(product, reason); return; }
        var state = faults.deferPurchases ? ReceiptState.Deferred : ReceiptState.Pending;
        var receipt = new Receipt(Guid.NewGuid().ToString("N"), product.definition.id, product.definition.type,
            product.metadata.localizedPrice.ToString(CultureInfo.InvariantCulture), product.metadata.isoCurrencyCode, clock.UtcNow, state);
        Run(() =>
        {
            ledger.Add(receipt);
            // the player has paid only once this is on disk; a failed write is a failed purchase
            if (!TrySave())
            {
                ledger.Remove(receipt);
                Post(() => Fail(product, PurchaseFailureReason.Unknown));
                return;
            }
            Post(() =>
            {
                purchasing = null;
                if (state == ReceiptState.Deferred) listener!.OnPurchaseDeferred(product);
                else Deliver(product, receipt.transactionId);
            });
        });
    }

    void Fail(Product? product, PurchaseFailureReason reason)
    {
        Post(() =>
        {
            purchasing = null;
            listener?.OnPurchaseFailed(faults.failureWithoutProduct ? null : product, reason);
        });
    }

    void Deliver(Product product, string transactionId)
    {
        if (product.definition.type != ProductType.Consumable || !product.hasReceipt)
        {
            product.hasReceipt = true;
            product.transactionID = transactionId;
            product.receipt ??= $"{{\"Store\":\"{storeName}\",\"TransactionID\":\"{transactionId}\",\"ProductId\":\"{product.definition.id}\"}}";
        }
        if (listener!.ProcessPurchase(product, transactionId) == PurchaseProcessingResult.Complete)
            ConfirmPendingPurchase(transactionId);
    }

    public void ConfirmPendingPurchase(string transactionId)
    {
        if (faults.loseConfirmations)
        {
            Log.Warning($"SandboxStore - the confirmation of {transactionId} was lost on its way (fault confirm-lost)");
            return;
        }
        Run(() =>
        {
            int i = ledger.FindIndex(r => r.transactionId == transactionId);
            if (i < 0 || ledger[i].state != ReceiptState.Pending) return;
            ledger[i] = ledger[i] with { state = ReceiptState.Confirmed };
            // a lost write only means one more delivery on the next start, which the game recognises
            TrySave();
            var productId = ledger[i].productId;
            Post(() =>
            {
                if (GetProduct(productId) is { definition.type: ProductType.Consumable } p && p.transactionID == transactionId)
                {
                    p.hasReceipt = false;
                    p.receipt = null;
                    p.transactionID = null;
                }
            });
        });
    }

    public void RestoreTransactions(Action<bool> done)
    {
        if (faults.networkDown || faults.refuseRestore || !isInitialized)
        {
            Post(() => done(false));
            return;
        }
        Run(() =>
        {
            var snapshot = ledger.ToArray();
            Post(() =>
            {
                ApplyReceipts(snapshot);
                done(true);
            });
        });
    }

    /// <summary>Test and developer API: the deferred purchases of <paramref name="productId"/> are approved and delivered.</summary>
    public void ApproveDeferred(string productId)
    {
        Run(() =>
        {
            for (int i = 0; i < ledger.Count; i++)
            {
                if (ledger[i].productId != productId || ledger[i].state != ReceiptState.Deferred) continue;
                ledger[i] = ledger[i] with { state = ReceiptState.Pending };
                if (!TrySave()) { ledger[i] = ledger[i] with { state = ReceiptState.Deferred }; continue; }
                var tx = ledger[i].transactionId;
                Post(() => { if (GetProduct(productId) is { } p) Deliver(p, tx); });
            }
        });
    }

    /// <summary>Test API: a copy of the receipts as the worker holds them (after <see cref="WaitIdle"/>).</summary>
    public Receipt[] Receipts()
    {
        WaitIdle();
        lock (ledger) return ledger.ToArray();
    }

    public void DispatchCallbacks()
    {
        if (mainThreadId >= 0 && Environment.CurrentManagedThreadId != mainThreadId)
        {
            Log.Error("SandboxStore.DispatchCallbacks - called off the main loop; the callbacks wait for the main loop");
            return;
        }
        // callbacks queued while dispatching run on the next frame
        for (int n = mainLoop.Count; n > 0 && mainLoop.TryDequeue(out var a); n--)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error("SandboxStore - a callback threw: " + e);
            }
        }
    }

    /// <summary>Callbacks waiting for the main loop.</summary>
    public int queuedCallbacks => mainLoop.Count;

    /// <summary>Test API: blocks until the worker has nothing left to do (its results are then queued for the main loop).</summary>
    public bool WaitIdle(int timeoutMs = 10000)
    {
        lock (idleGate)
        {
            var until = Environment.TickCount64 + timeoutMs;
            while (outstanding > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(idleGate, (int)left);
            }
            return true;
        }
    }

    void Post(Action a) => mainLoop.Enqueue(a);

    void Run(Action a)
    {
        lock (idleGate) outstanding++;
        try
        {
            work.Add(a);
        }
        catch (InvalidOperationException)
        {
            lock (idleGate) { outstanding--; Monitor.PulseAll(idleGate); }
            Log.Warning("SandboxStore - closed; the request was dropped");
        }
    }

    void WorkLoop()
    {
        foreach (var a in work.GetConsumingEnumerable())
        {
            try
            {
                lock (ledger) a();
            }
            catch (Exception e)
            {
                Log.Error("SandboxStore - the worker failed: " + e);
            }
            finally
            {
                lock (idleGate) { outstanding--; Monitor.PulseAll(idleGate); }
            }
        }
    }

    bool TrySave()
    {
        try
        {
            receipts.Save(ledger);
            return true;
        }
        catch (IOException e)
        {
            Log.Error("SandboxStore - " + e.Message);
            return false;
        }
    }

    /// <summary>Finishes the worker's writes and stops it.</summary>
    public void Dispose()
    {
        work.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(10));
    }
}
