using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>
/// The continue and result popups with nothing drawn, for tests (<see cref="TestServices.screens"/>). Popups stay open until the
/// driver answers them (<see cref="Answer"/> or one of the player's choices); with
/// <see cref="autoAnswer"/> set they are answered at once by it.
/// </summary>
public sealed class HeadlessGameOverScreens
{
    /// <summary>Every popup opened, in order, with its parameter.</summary>
    public readonly List<(string name, object? param)> opened = new();
    /// <summary>Answers a popup as soon as it opens (name, parameter) -> result; null leaves it open.</summary>
    public Func<string, object?, object?>? autoAnswer;
    public int titleVisits;
    /// <summary>False: there is no title screen, so going there starts a new game instead.</summary>
    public bool hasTitle = true;
    /// <summary>Times the store was asked for because the coins did not reach the price.</summary>
    public int storeRequests;

    Action<object?>? _pending;
    public string? openPopup { get; private set; }
    public FinishedGame? lastResult { get; private set; }

    public void OpenContinuePopup(int maxNumber, Action<object?> onClose) => Open("ContinuePopup", maxNumber, onClose);

    public void OpenResultPopup(FinishedGame game, Action<object?> onClose)
    {
        lastResult = game;
        Open("ResultPopup", game, onClose);
    }

    void Open(string name, object? param, Action<object?> onClose)
    {
        opened.Add((name, param));
        if (autoAnswer != null)
        {
            onClose(autoAnswer(name, param));
            return;
        }
        openPopup = name;
        _pending = onClose;
    }

    public bool GoToTitle()
    {
        titleVisits++;
        return hasTitle;
    }

    /// <summary>Closes the open popup with <paramref name="result"/>.</summary>
    public void Answer(object? result)
    {
        var p = _pending ?? throw new InvalidOperationException("no popup is open");
        _pending = null;
        openPopup = null;
        p(result);
    }

    /// <summary>The continue popup's coin button: pays and continues, or (too few coins) asks for the store and stays open.</summary>
    public bool PayWithCoins(Tessary tessary)
    {
        if (!tessary.ContinueByCoins())
        {
            storeRequests++;
            return false;
        }
        Answer(true);
        return true;
    }

    /// <summary>The continue popup's video button: the game continues when the video reports its reward.</summary>
    public void PayWithVideo(Tessary tessary) => tessary.ContinueByVideo(ok => Answer(ok));
}
