using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// The orthographic main camera. Screen points are in layout units of the 720 x 1280 reference
/// canvas with the origin at the bottom-left (y up); world units are 100 layout units, and the
/// camera centre (world origin) is the canvas centre.
/// </summary>
public sealed class Camera
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;
    public const float LayoutUnitsPerWorldUnit = 100f;

    public Color backgroundColor = Color.black;
    public Vector2 center = Vector2.Zero; // world units
    public float depth = -10f;

    /// <summary>Half the visible height, world units.</summary>
    public float orthographicSize => ReferenceHeight / LayoutUnitsPerWorldUnit / 2f;

    public Vector3 ScreenToWorldPoint(Vector2 screen) =>
        new((screen.X - ReferenceWidth / 2f) / LayoutUnitsPerWorldUnit + center.X,
            (screen.Y - ReferenceHeight / 2f) / LayoutUnitsPerWorldUnit + center.Y, 0f);

    public Vector2 WorldToScreenPoint(Vector3 world) =>
        new((world.X - center.X) * LayoutUnitsPerWorldUnit + ReferenceWidth / 2f,
            (world.Y - center.Y) * LayoutUnitsPerWorldUnit + ReferenceHeight / 2f);

    /// <summary>The ray from the camera through a screen point, pointing into the scene (+z).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorldPoint(screen);
        return new Ray(new Vector3(w.X, w.Y, depth), new Vector3(0, 0, 1));
    }
}
