using System.Numerics;
using Cindervale.Engine;

namespace CVUtil;

public class Pair<A, B>
{
    public A a { get; set; } = default!;
    public B b { get; set; } = default!;

    public Pair() { }
    public Pair(A a, B b) { this.a = a; this.b = b; }
}

public class Triple<A, B, C>
{
    public A a = default!;
    public B b = default!;
    public C c = default!;

    public Triple() { }
    public Triple(A a, B b, C c) { this.a = a; this.b = b; this.c = c; }
}

public static class Foo
{
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}

public static class Shuffler
{
    /// <summary>
    /// Shuffles in place with the current world's rule randomness, so a game with the same seed
    /// shuffles the same way.
    /// </summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, World.Current.random);

    public static void Shuffle<T>(IList<T> list, Random random)
    {
        int i = list.Count;
        while (i > 1)
        {
            int j = random.Next(i);
            i--;
            (list[j], list[i]) = (list[i], list[j]);
        }
    }
}

/// <summary>Bezier paths through up to 10 control points (the flying star's route).</summary>
public static class PathMaker
{
    const int MaxPoints = 10;
    static int[,]? nCk;

    /// <summary><paramref name="numberOfPoints"/> points along the curve, each with the z of the first control point; null for fewer than 2 or more than 10 control points.</summary>
    public static Vector3[]? GetBezierPath(IReadOnlyList<Vector3> cp, int numberOfPoints)
    {
        if (cp.Count < 2 || cp.Count > MaxPoints)
            return null;
        var points = new Vector3[Math.Max(0, numberOfPoints)];
        GetBezierPath(cp, points);
        return points;
    }

    /// <summary>Fills <paramref name="points"/> with points along the curve, as above; false (and nothing written) for fewer than 2 or more than 10 control points.</summary>
    public static bool GetBezierPath(IReadOnlyList<Vector3> cp, Span<Vector3> points)
    {
        if (cp.Count < 2 || cp.Count > MaxPoints)
            return false;
        int numberOfPoints = points.Length;
        float z = cp[0].Z;
        for (int i = 0; i < points.Length; i++)
        {
            // a single point is the curve's start rather than a division by zero
            float t = numberOfPoints == 1 ? 0f : i / (float)(numberOfPoints - 1);
            var p = PointOnBezier(cp, t);
            points[i] = new Vector3(p, z);
        }
        return true;
    }

    public static Vector2 PointOnBezier(IReadOnlyList<Vector3> cp, float t)
    {
        var table = nCk ??= BuildTable();
        int n = cp.Count;
        Vector2 sum = Vector2.Zero;
        for (int k = 0; k < n; k++)
        {
            float w = table[n - 1, k] * MathF.Pow(1 - t, n - 1 - k) * MathF.Pow(t, k);
            sum += w * new Vector2(cp[k].X, cp[k].Y);
        }
        return sum;
    }

    static int[,] BuildTable()
    {
        var t = new int[MaxPoints + 1, MaxPoints + 1];
        for (int n = 0; n <= MaxPoints; n++)
        {
            t[n, 0] = 1;
            for (int k = 1; k <= n; k++)
                t[n, k] = t[n - 1, k - 1] + (k <= n - 1 ? t[n - 1, k] : 0);
        }
        return t;
    }
}
