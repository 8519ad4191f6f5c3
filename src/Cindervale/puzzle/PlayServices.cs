using Cindervale.Engine;

namespace Cindervale.puzzle;

/// <summary>
/// What the puzzle asks of the screens, popups, tutorial, saved board, ads and event log. Each
/// member behaves as its service does when that service is absent; the subsystems override the
/// members they provide.
/// </summary>
public class PlayServices
{
    /// <summary>With no tutorial to play, every game starts as after the tutorial: rows rise and blocks are unlocked.</summary>
    public virtual bool IsTutorialCleared(Tessary tessary) => true;

    public virtual bool HasNetwork => Quorvane.NativeInterface.IsNetworkReachable;

    /// <summary>No ad network: no rewarded video, so a full stack ends the game.</summary>
    public virtual bool IsPossibleToShowVideo() => false;

    /// <summary>True while any popup is open.</summary>
    public virtual bool IsPopupOpen => false;

    /// <summary>Game time (seconds) of the popup manager's last transition; none yet is minus infinity.</summary>
    public virtual float LastPopupTransitionTime => float.NegativeInfinity;

    /// <summary>The tap-to-continue or tutorial-end overlay is showing (the board highlight is the controller's own).</summary>
    public virtual bool IsBoardOverlayShowing => false;

    /// <summary>The pause popup's developer freeze of the row timer.</summary>
    public virtual bool IsTimerFrozen => false;

    /// <summary>Opens a popup; <paramref name="onClose"/> receives its result.</summary>
    public void OpenPopup(string name, object? param, Action<object?> onClose) => OpenPopup(name, param, null, onClose);

    /// <summary>
    /// Opens a popup; <paramref name="onEnter"/> runs once it shows and <paramref name="onClose"/>
    /// receives its result. With no popups it shows and closes at once with no result.
    /// </summary>
    public virtual void OpenPopup(string name, object? param, Action? onEnter, Action<object?> onClose)
    {
        Log.Info($"Tessary - no popup '{name}' to open; carrying on as if it showed and closed with no result");
        onEnter?.Invoke();
        onClose(null);
    }

    public virtual void HideMessage() { }

    public virtual void LogStageStart(string difficultyName) => Log.Debug($"Tessary - stage start ({difficultyName})");

    public virtual void CheckAttribution(string eventName, string value) { }

    /// <summary>Stores the date and time of this game's start.</summary>
    public virtual void SetPlayTimeTimer() { }

    /// <summary>A saved board can be read back; without one a saved game starts afresh.</summary>
    public virtual bool CanRestoreBoard => false;

    /// <summary>Restores the saved board and shows the tap-to-continue cover.</summary>
    public virtual void LoadBoardStatus(Tessary tessary) { }

    public virtual void SaveBoardStatus(Tessary tessary) { }

}
