namespace Quorvane.Native;

/// <summary>An alert to show: its buttons left to right, and where the pressed label goes (null when dismissed without a button).</summary>
public sealed record AlertRequest(string Title, string Text, IReadOnlyList<string> Buttons, Action<string?> OnClosed);

/// <summary>Shows alerts inside the game window. The presenter calls <see cref="AlertRequest.OnClosed"/> once, on the main loop.</summary>
public interface IAlertPresenter
{
    void Present(AlertRequest request);
}

/// <summary>
/// Records every alert and answers it: at once through <see cref="answer"/> when set, otherwise
/// when a test calls <see cref="Press"/> or <see cref="Dismiss"/>.
/// </summary>
public sealed class HeadlessAlertPresenter : IAlertPresenter
{
    readonly List<AlertRequest> shown = new();
    readonly Queue<AlertRequest> waiting = new();

    /// <summary>Chooses the label to press (or null to dismiss) as soon as an alert shows; null leaves alerts open.</summary>
    public Func<AlertRequest, string?>? answer;

    public IReadOnlyList<AlertRequest> Shown => shown;
    public int OpenCount => waiting.Count;

    public void Present(AlertRequest request)
    {
        shown.Add(request);
        if (answer != null) request.OnClosed(answer(request));
        else waiting.Enqueue(request);
    }

    /// <summary>Presses a button of the oldest open alert; false when none is open or it has no such button.</summary>
    public bool Press(string label)
    {
        if (waiting.Count == 0 || !waiting.Peek().Buttons.Contains(label)) return false;
        waiting.Dequeue().OnClosed(label);
        return true;
    }

    /// <summary>Closes the oldest open alert without a button (the back key).</summary>
    public bool Dismiss()
    {
        if (waiting.Count == 0) return false;
        waiting.Dequeue().OnClosed(null);
        return true;
    }
}
