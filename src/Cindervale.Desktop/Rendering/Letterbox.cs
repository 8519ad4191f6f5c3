using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// Where the 720x1280 canvas sits in a window: uniformly scaled to fit, centred, black bars on the
/// long sides. Canvas pixels are y-down from the canvas top-left; layout units are the engine's
/// screen space (y up from the bottom-left).
/// </summary>
public readonly struct Letterbox
{
    public const float CanvasWidth = Camera.ReferenceWidth;
    public const float CanvasHeight = Camera.ReferenceHeight;

    /// <summary>Window pixels per canvas pixel.</summary>
    public readonly float Scale;
    /// <summary>Top-left of the canvas in window pixels; whole pixels so the canvas edges stay sharp.</summary>
    public readonly float OffsetX, OffsetY;

    public Letterbox(float scale, float offsetX, float offsetY)
    {
        Scale = scale;
        OffsetX = offsetX;
        OffsetY = offsetY;
    }

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;
    public bool IsEmpty => Scale <= 0;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0);
        float s = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        // the side that fills the window may come out a hair wider in floats; never let that push the canvas off by a pixel
        return new Letterbox(s, MathF.Max(0, MathF.Round((windowWidth - CanvasWidth * s) / 2f)), MathF.Max(0, MathF.Round((windowHeight - CanvasHeight * s) / 2f)));
    }

    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    public Vector2 WindowToCanvas(Vector2 window) =>
        IsEmpty ? Vector2.Zero : new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Window pixels to engine screen layout units (y up).</summary>
    public Vector2 WindowToLayout(Vector2 window)
    {
        var c = WindowToCanvas(window);
        return new Vector2(c.X, CanvasHeight - c.Y);
    }

    public Vector2 LayoutToWindow(Vector2 layout) => CanvasToWindow(new Vector2(layout.X, CanvasHeight - layout.Y));

    /// <summary>Whether a window pixel lies on the canvas rather than on a bar.</summary>
    public bool Contains(Vector2 window)
    {
        if (IsEmpty) return false;
        var c = WindowToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X < CanvasWidth && c.Y < CanvasHeight;
    }

    /// <summary>The canvas area in whole window pixels, for a scissor.</summary>
    public (int x, int y, int width, int height) PixelBounds =>
        ((int)OffsetX, (int)OffsetY, (int)MathF.Round(Width), (int)MathF.Round(Height));
}
