using System.Numerics;

namespace Quorvane.Native;

/// <summary>The window and the screen it is on, as the host sees them.</summary>
public interface IScreenInfo
{
    /// <summary>The game's drawable area, pixels.</summary>
    Vector2 ContentSize { get; }
    /// <summary>The whole screen, pixels.</summary>
    Vector2 DeviceSize { get; }
    /// <summary>Vertical dots per inch.</summary>
    float Dpi { get; }
}

/// <summary>No screen: the canvas itself (720 x 1280 layout units as pixels) at the usual desktop density.</summary>
public sealed class FixedScreenInfo : IScreenInfo
{
    public const float CanvasWidth = 720f, CanvasHeight = 1280f, DefaultDpi = 96f;

    public Vector2 ContentSize { get; init; } = new(CanvasWidth, CanvasHeight);
    public Vector2 DeviceSize { get; init; } = new(CanvasWidth, CanvasHeight);
    public float Dpi { get; init; } = DefaultDpi;
}
