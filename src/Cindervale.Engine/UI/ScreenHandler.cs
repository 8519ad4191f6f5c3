namespace Cindervale.Engine;

/// <summary>
/// Base of a screen's or popup's handler. The scene and popup managers call its hooks: entered when
/// it opens, covered and uncovered as popups open and close above it, exited when it closes, and
/// back when the back key reaches it (it is the top popup, or the screen with no popup open).
/// </summary>
public abstract class ScreenHandler : Component
{
    /// <summary>The screen or popup has just been activated; <paramref name="param"/> is what its own push was given (null when none).</summary>
    public virtual void OnEnter(object? param) { }

    /// <summary>A popup opened above it.</summary>
    public virtual void OnCovered() { }

    /// <summary>The popup above it closed; it is on top again.</summary>
    public virtual void OnUncovered() { }

    /// <summary>It is closing (before its fade-out).</summary>
    public virtual void OnExit() { }

    /// <summary>The back key reached it. A popup's default closes it; a screen's does nothing.</summary>
    public virtual void OnBack() { }
}

/// <summary>
/// The cover under a popup: a full-canvas raycast target, so that no press reaches the screen
/// or the board below while the popup is open.
/// </summary>
public sealed class ModalBlocker : Component, IPointerClickHandler
{
    /// <summary>Presses the cover has taken (a press outside the popup's window lands here).</summary>
    public int taken { get; private set; }

    public void OnPointerClick(PointerEventData e) => taken++;
}
