using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.automation;

/// <summary>
/// What the host that shows the game lends the endpoint: where the canvas sits in its window and a
/// picture of the canvas. Called on the main loop only.
/// </summary>
public interface IAutomationView
{
    /// <summary>Window size in pixels (logical pixels, as the pointer reports them).</summary>
    Vector2 WindowSize { get; }

    /// <summary>A point in layout units (y up from the canvas's bottom-left) to window pixels (y down from the window's top-left).</summary>
    Vector2 LayoutToWindow(Vector2 layout);

    /// <summary>The 720 x 1280 canvas as a PNG, or null when this host draws nothing.</summary>
    byte[]? CapturePng();
}

/// <summary>No window: the "window" is the canvas itself, one pixel a layout unit, and there is no picture.</summary>
public sealed class CanvasView : IAutomationView
{
    public Vector2 WindowSize => new(Camera.ReferenceWidth, Camera.ReferenceHeight);
    public Vector2 LayoutToWindow(Vector2 layout) => new(layout.X, Camera.ReferenceHeight - layout.Y);
    public byte[]? CapturePng() => null;
}
