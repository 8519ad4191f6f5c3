namespace Cindervale.Packages.Purchasing;

/// <summary>
/// The store's own confirmation of one purchase: what is bought, for how much, buy or cancel.
/// Answered once; later answers are ignored.
/// </summary>
public sealed class PurchaseSheetRequest
{
    public readonly string productId;
    public readonly string title;
    /// <summary>The price as the store shows it, e.g. "$0.99".</summary>
    public readonly string price;
    readonly Action<bool> answer;
    int answered;

    public PurchaseSheetRequest(string productId, string title, string price, Action<bool> answer)
    {
        this.productId = productId;
        this.title = title;
        this.price = price;
        this.answer = answer;
    }

    public bool isAnswered => Volatile.Read(ref answered) != 0;

    public void Buy() => Answer(true);
    public void Cancel() => Answer(false);

    public void Answer(bool buy)
    {
        if (Interlocked.Exchange(ref answered, 1) != 0) return;
        answer(buy);
    }
}

/// <summary>
/// Shows the store's confirmation sheet. The game's screen layer implements it and draws the sheet
/// above everything; <see cref="Show"/> is called on the main loop.
/// </summary>
public interface IPurchaseSheet
{
    void Show(PurchaseSheetRequest request);
}

/// <summary>A sheet nobody sees: it answers every request at once (headless runs and tests).</summary>
public sealed class AutoAnswerSheet : IPurchaseSheet
{
    /// <summary>True presses buy, false cancel.</summary>
    public volatile bool buy;
    public int shown;
    public PurchaseSheetRequest? last;

    public AutoAnswerSheet(bool buy = true) => this.buy = buy;

    public void Show(PurchaseSheetRequest request)
    {
        shown++;
        last = request;
        request.Answer(buy);
    }
}

/// <summary>
/// Holds the open request until someone answers it: the seam a screen (or a script through the
/// automation endpoint) reads to draw the sheet and press its buttons.
/// </summary>
public sealed class HeldPurchaseSheet : IPurchaseSheet
{
    PurchaseSheetRequest? current;

    /// <summary>The request waiting for an answer, or null.</summary>
    public PurchaseSheetRequest? open => current is { isAnswered: false } r ? r : null;

    public event Action<PurchaseSheetRequest>? Opened;

    public void Show(PurchaseSheetRequest request)
    {
        // a new request replaces one left open: the old purchase is cancelled, never left hanging
        current?.Cancel();
        current = request;
        Opened?.Invoke(request);
    }
}
