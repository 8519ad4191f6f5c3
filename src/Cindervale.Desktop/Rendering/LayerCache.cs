using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Desktop.Rendering;

/// <summary>A rect of whole window pixels, [x0, x1) x [y0, y1).</summary>
public readonly struct PixelRect : IEquatable<PixelRect>
{
    public readonly int x0, y0, x1, y1;

    public PixelRect(int x0, int y0, int x1, int y1)
    {
        this.x0 = x0; this.y0 = y0; this.x1 = x1; this.y1 = y1;
    }

    public bool IsEmpty => x1 <= x0 || y1 <= y0;
    public long Area => IsEmpty ? 0 : (long)(x1 - x0) * (y1 - y0);
    public int Width => x1 - x0;
    public int Height => y1 - y0;

    public bool Intersects(in PixelRect o) => !IsEmpty && !o.IsEmpty && x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
    public PixelRect Union(in PixelRect o) => IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    public PixelRect Intersect(in PixelRect o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));

    /// <summary>The whole pixels a float rect touches, with a margin of one pixel.</summary>
    public static PixelRect Around(float minX, float minY, float maxX, float maxY) =>
        new((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);

    public bool Equals(PixelRect o) => x0 == o.x0 && y0 == o.y0 && x1 == o.x1 && y1 == o.y1;
    public override bool Equals(object? obj) => obj is PixelRect o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(x0, y0, x1, y1);
    public static bool operator ==(PixelRect a, PixelRect b) => a.Equals(b);
    public static bool operator !=(PixelRect a, PixelRect b) => !a.Equals(b);

    /// <summary>Merges the rects in place until no two overlap, so every pixel is in at most one.</summary>
    public static void MergeOverlapping(List<PixelRect> rects)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Intersects(rects[j])) continue;
                    rects[i] = rects[i].Union(rects[j]);
                    rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
    }
}

/// <summary>
/// Everything that decides a drawable's pixels this frame, in the form the renderer draws it: two
/// equal looks draw the same pixels. <see cref="Volatile"/> looks (particles, unknown kinds) are
/// never taken for unchanged.
/// </summary>
public struct Look : IEquatable<Look>
{
    public int kind;          // 0 nothing drawn, 1 image, 2 text, -1 volatile
    public Vector2 center;
    /// <summary>The scene clip's rect (canvas pixels), zero for none.</summary>
    public Vector4 clip;
    public float width, height, rotation;
    public Cindervale.Engine.Color color, outlineColor;
    public float outlineWidth, fill, roundness, size, unit;
    public int shape, fillMethod, fillOrigin, alignment;
    public bool bold;
    public string? text;

    public static Look Nothing => default;
    public static Look Volatile => new() { kind = -1 };

    public readonly bool Equals(Look o) =>
        kind == o.kind && kind >= 0 && center == o.center && clip == o.clip && width == o.width && height == o.height && rotation == o.rotation
        && Same(color, o.color) && Same(outlineColor, o.outlineColor) && outlineWidth == o.outlineWidth && fill == o.fill
        && roundness == o.roundness && size == o.size && unit == o.unit && shape == o.shape && fillMethod == o.fillMethod
        && fillOrigin == o.fillOrigin && alignment == o.alignment && bold == o.bold && string.Equals(text, o.text, StringComparison.Ordinal);

    static bool Same(Cindervale.Engine.Color a, Cindervale.Engine.Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    public override readonly bool Equals(object? obj) => obj is Look o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(kind, center, width, height, color.r, color.g, text);
}

/// <summary>What the layered drawing remembers of one drawable between frames.</summary>
sealed partial class Track
{
    public Look look;
    /// <summary>Frames in a row the look has not changed.</summary>
    public int steadyFrames;
    public int seenAt;
    /// <summary>In the cached layer, drawn there with <see cref="memberLook"/> over <see cref="memberBounds"/>.</summary>
    public bool member;
    public Look memberLook;
    public PixelRect memberBounds;
    public int memberIndex;
}
