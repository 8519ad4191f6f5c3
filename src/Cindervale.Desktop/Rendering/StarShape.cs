using System.Numerics;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// A five-point star as a triangle fan in y-down pixels: the centre, ten points alternating outer
/// and inner radius, then the first point again. The fan runs counter-clockwise on screen because
/// raylib culls clockwise triangles, which would draw nothing at all.
/// </summary>
public static class StarShape
{
    public const int FanPointCount = 12;
    /// <summary>Inner radius over outer radius; a little fuller than the geometric star for a friendlier look.</summary>
    public const float DefaultInnerRatio = 0.47f;

    /// <param name="rotationDegrees">Counter-clockwise turn on screen; 0 points the top tip straight up.</param>
    public static void Fill(Span<Vector2> fan, Vector2 center, float outerRadius, float innerRadius, float rotationDegrees = 0)
    {
        if (fan.Length < FanPointCount) throw new ArgumentException($"a star fan needs {FanPointCount} points", nameof(fan));
        // y-down: straight up is -90 degrees, and decreasing angles turn counter-clockwise on screen
        float start = (-90f - rotationDegrees) * MathF.PI / 180f;
        fan[0] = center;
        for (int i = 0; i < 10; i++)
        {
            float a = start - i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            fan[1 + i] = new Vector2(center.X + r * MathF.Cos(a), center.Y + r * MathF.Sin(a));
        }
        fan[11] = fan[1];
    }

    /// <summary>Shoelace area of a closed polygon in y-down pixels: negative when it runs counter-clockwise on screen.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        float sum = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum / 2f;
    }
}
