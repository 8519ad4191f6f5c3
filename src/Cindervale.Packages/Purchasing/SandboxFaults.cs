namespace Cindervale.Packages.Purchasing;

/// <summary>
/// What the sandbox store is told to get wrong. Read when an operation starts, so a test may change
/// it between operations. The text form (<see cref="TryParse"/>) is a comma-separated list:
/// <list type="bullet">
/// <item>a purchase failure reason (<c>UserCancelled</c>, <c>PaymentDeclined</c>, ...; any case): every purchase fails with it</item>
/// <item><c>deferred</c>: purchases wait for approval (<see cref="SandboxStore.ApproveDeferred"/>)</item>
/// <item><c>no-network</c>: the network is down: start and purchases fail, reachability says so</item>
/// <item><c>init-failed</c> or <c>init-failed:REASON</c>: the service does not start (REASON an initialisation failure reason)</item>
/// <item><c>restore-refused</c>: the store refuses to restore</item>
/// <item><c>unavailable:ID</c>: the product ID cannot be bought; <c>missing:ID</c>: the store does not know it</item>
/// <item><c>failure-without-product</c>: failures are reported without their product</item>
/// <item><c>confirm-lost</c>: the game's confirmations never reach the store (it re-delivers on the next start)</item>
/// </list>
/// </summary>
public sealed class SandboxFaults
{
    public volatile bool networkDown;
    public volatile bool deferPurchases;
    public volatile bool refuseRestore;
    public volatile bool failureWithoutProduct;
    public volatile bool loseConfirmations;
    public PurchaseFailureReason? purchaseFailure;
    public InitializationFailureReason? initializationFailure;
    public readonly HashSet<string> unavailableProducts = new(StringComparer.Ordinal);
    public readonly HashSet<string> missingProducts = new(StringComparer.Ordinal);

    public const string Syntax = "REASON | deferred | no-network | init-failed[:REASON] | restore-refused | unavailable:ID | missing:ID | failure-without-product | confirm-lost (comma-separated)";

    /// <summary>Parses the text form; on failure <paramref name="error"/> says which part is wrong and what is accepted.</summary>
    public static bool TryParse(string? text, out SandboxFaults faults, out string? error)
    {
        faults = new SandboxFaults();
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            string word = (colon < 0 ? raw : raw[..colon]).ToLowerInvariant();
            string? arg = colon < 0 ? null : raw[(colon + 1)..].Trim();
            switch (word)
            {
                case "deferred": faults.deferPurchases = true; continue;
                case "no-network": faults.networkDown = true; continue;
                case "restore-refused": faults.refuseRestore = true; continue;
                case "failure-without-product": faults.failureWithoutProduct = true; continue;
                case "confirm-lost": faults.loseConfirmations = true; continue;
                case "init-failed":
                    if (arg == null) { faults.initializationFailure = InitializationFailureReason.PurchasingUnavailable; continue; }
                    if (Enum.TryParse<InitializationFailureReason>(arg, true, out var ir) && Enum.IsDefined(ir)) { faults.initializationFailure = ir; continue; }
                    error = $"'{raw}': '{arg}' is not a start failure; one of {string.Join(", ", Enum.GetNames<InitializationFailureReason>())}";
                    return false;
                case "unavailable" or "missing":
                    if (string.IsNullOrEmpty(arg)) { error = $"'{raw}' needs a product id: {word}:ID"; return false; }
                    (word == "missing" ? faults.missingProducts : faults.unavailableProducts).Add(arg);
                    continue;
            }
            if (arg == null && Enum.TryParse<PurchaseFailureReason>(raw, true, out var pr) && Enum.IsDefined(pr) && !int.TryParse(raw, out _))
            {
                faults.purchaseFailure = pr;
                continue;
            }
            error = $"'{raw}' is not a store fault; expected {Syntax}, where a purchase failure REASON is one of {string.Join(", ", Enum.GetNames<PurchaseFailureReason>())}";
            return false;
        }
        return true;
    }

    /// <summary>The text form of the faults set now ("none" when there are none).</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        if (purchaseFailure is { } p) parts.Add(p.ToString());
        if (deferPurchases) parts.Add("deferred");
        if (networkDown) parts.Add("no-network");
        if (initializationFailure is { } i) parts.Add("init-failed:" + i);
        if (refuseRestore) parts.Add("restore-refused");
        lock (unavailableProducts) foreach (var id in unavailableProducts) parts.Add("unavailable:" + id);
        lock (missingProducts) foreach (var id in missingProducts) parts.Add("missing:" + id);
        if (failureWithoutProduct) parts.Add("failure-without-product");
        if (loseConfirmations) parts.Add("confirm-lost");
        return parts.Count == 0 ? "none" : string.Join(",", parts);
    }
}

/// <summary>Reachability that the sandbox's <c>no-network</c> fault switches off.</summary>
public sealed class SandboxNetwork : INetworkReachability
{
    readonly SandboxFaults faults;
    public SandboxNetwork(SandboxFaults faults) => this.faults = faults;
    public bool isReachable => !faults.networkDown;
    public string state => faults.networkDown ? "NotReachable" : "ReachableViaLocalAreaNetwork";
}
