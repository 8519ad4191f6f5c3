namespace Cindervale.puzzle;

/// <summary>
/// A finished game as the end-of-game routine recorded it, handed to the result popup. Every
/// figure is already in the store when the popup opens (the coins are already in the wallet), so
/// the popup only shows them: a popup that never opens loses nothing.
/// </summary>
/// <param name="bestBefore">The best score before this game.</param>
/// <param name="gainCoin">Coins picked up on the board in this game.</param>
/// <param name="resultGainCoin">What the game paid into the wallet: the coins picked up plus one per completed 20.</param>
/// <param name="playSeconds">Whole seconds played in this game.</param>
/// <param name="playCount">Finished games, this one included.</param>
/// <param name="quality">The game's quality figure, -100 to 100, against the best score before it.</param>
public sealed record FinishedGame(int score, int bestBefore, bool isNewBest, int maxNumber, int gainCoin, int twentyCount,
    int resultGainCoin, int playSeconds, int playCount, int quality);

/// <summary>
/// What the controller asks of the screens when a game reaches the top: the continue and result
/// popups, the new-best celebration and the way back to the title screen. The play screen
/// implements it on its popup stack; <see cref="HeadlessGameOverScreens"/> serves tests and bots.
/// </summary>
public interface IGameOverScreens
{
    /// <summary>
    /// Opens "ContinuePopup" for a game whose highest 0-based number is <paramref name="maxNumber"/>.
    /// The popup pays through <see cref="Tessary.ContinueByCoins"/>, <see cref="Tessary.ContinueByVideo"/>
    /// or <see cref="Tessary.ContinueFree"/>; <paramref name="onClose"/> gets true to continue,
    /// anything else to end the game.
    /// </summary>
    void OpenContinuePopup(int maxNumber, Action<object?> onClose);

    /// <summary>Opens "ResultPopup"; <paramref name="onClose"/> gets true to play again, anything else for the title screen.</summary>
    void OpenResultPopup(FinishedGame game, Action<object?> onClose);

    /// <summary>Changes to "TitleScene"; false when there is no title screen to go to.</summary>
    bool GoToTitle();

    /// <summary>The new-best banner.</summary>
    void ShowNewBest(bool visible);

    /// <summary>The confetti and the fireworks of a new best score: started, or stopped and hidden.</summary>
    void ShowCelebration(bool on);
}

/// <summary>
/// The screens the controller has until the play screen provides its own: the popups open
/// through <see cref="PlayServices.OpenPopup(string, object?, Action{object?})"/> by name, the
/// title through <see cref="PlayServices.ChangeScene"/>; there is nothing to celebrate on.
/// </summary>
public sealed class ServiceGameOverScreens(Tessary tessary) : IGameOverScreens
{
    public void OpenContinuePopup(int maxNumber, Action<object?> onClose) => tessary.services.OpenPopup("ContinuePopup", maxNumber, onClose);
    public void OpenResultPopup(FinishedGame game, Action<object?> onClose) => tessary.services.OpenPopup("ResultPopup", game, onClose);
    public bool GoToTitle() => tessary.services.ChangeScene("TitleScene");
    public void ShowNewBest(bool visible) { }
    public void ShowCelebration(bool on) { }
}

/// <summary>
/// The end-of-game screens with nothing drawn, for tests and bots. Popups stay open until the
/// driver answers them (<see cref="Answer"/> or one of the player's choices); with
/// <see cref="autoAnswer"/> set they are answered at once by it.
/// </summary>
public sealed class HeadlessGameOverScreens : IGameOverScreens
{
    /// <summary>Every popup opened, in order, with its parameter.</summary>
    public readonly List<(string name, object? param)> opened = new();
    /// <summary>Answers a popup as soon as it opens (name, parameter) -> result; null leaves it open.</summary>
    public Func<string, object?, object?>? autoAnswer;
    public bool newBestShown, celebrating;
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

    public void ShowNewBest(bool visible) => newBestShown = visible;
    public void ShowCelebration(bool on) => celebrating = on;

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
