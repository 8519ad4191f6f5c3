/*
 * Supplies small value types and float helpers for spatial code: a box held as center and size, a
 * ray, a 2D rectangle and scalar maths. The structs are readonly, and corners and edges are worked
 * out from the stored fields at each access. IntersectRay relies on the unit direction made by the
 * Ray constructor, which is what turns its result into a distance in world units. Containment and
 * overlap tests count the boundary as inside.
 */
using System.Numerics;

namespace Cindervale.Engine;

/// <summary>An axis-aligned box in world units.</summary>
public readonly struct Bounds
{
    public readonly Vector3 center;
    public readonly Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center; this.size = size;
    }

    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>
    /// Boxes overlap unless a gap separates them on some axis; touching faces count, so x ranges
    /// 0..1 and 1..2 intersect.
    /// </summary>
    public bool Intersects(Bounds o)
    {
        var a0 = min; var a1 = max; var b0 = o.min; var b1 = o.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Slab test; returns the distance along the (normalised) ray, or false when missed.</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var lo = min; var hi = max;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
            float d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
            float l = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float h = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            // Dividing by a direction this small would blow up, so a parallel axis sets no limit:
            // the origin lies between the two faces or the ray misses.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < l || o > h) return false;
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // tmin is the latest entry and tmax the earliest exit; once they cross, the ray has
            // left one slab before entering another. With faces at z 4 and 6 and a ray from z 0
            // along +z, they end as 4 and 6.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        // An origin inside the box has its entry behind it (negative tmin), so the hit is reported
        // at 0.
        distance = tmin >= 0 ? tmin : 0;
        return true;
    }

    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>A ray in world units; the direction is normalised on construction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero vector has no direction and normalising it would give NaN, so +z stands in.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : new Vector3(0, 0, 1);
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>A rectangle in layout units: position is the bottom-left corner.</summary>
public readonly struct Rect
{
    public readonly float x, y, width, height;
    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The tolerance is absolute (1e-6) up to magnitude 1 and relative above it: around 1000 it is
    /// about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}
