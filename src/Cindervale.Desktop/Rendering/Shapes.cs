using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// Filled primitives raylib lacks (ellipses, elliptical pies, rings, rect pies, radial gradients),
/// drawn as triangles in y-down canvas pixels. Every triangle is put counter-clockwise on screen
/// before it is sent, since clockwise ones are culled. <paramref name="pixelScale"/> arguments are
/// device pixels per canvas pixel and only pick how smooth curves are.
/// </summary>
public static class Shapes
{
    /// <summary>Segments for a curve of this radius, about 3 device pixels per segment.</summary>
    public static int Segments(float radius, float sweepDegrees, float pixelScale)
    {
        float arc = MathF.Abs(sweepDegrees) / 360f * 2 * MathF.PI * radius * pixelScale;
        return Math.Clamp((int)MathF.Ceiling(arc / 3f), Math.Max(3, (int)(MathF.Abs(sweepDegrees) / 30)), 360);
    }

    /// <summary>Angles in degrees, y-down: 0 is right, 90 is down, so increasing angles turn clockwise on screen.</summary>
    static Vector2 OnEllipse(Vector2 c, float rx, float ry, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a));
    }

    static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    static void Color(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>Emits one triangle inside a Begin(Triangles) block, flipping it to counter-clockwise if needed.</summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        if (Cross(a, b, c) > 0) (b, c) = (c, b);
        Vertex(a); Vertex(b); Vertex(c);
    }

    static void Triangle(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc)
    {
        if (Cross(a, b, c) > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        Color(ca); Vertex(a);
        Color(cb); Vertex(b);
        Color(cc); Vertex(c);
    }

    /// <summary>Negative for counter-clockwise on a y-down screen.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public static void FillEllipse(Vector2 c, float rx, float ry, RlColor color, float pixelScale) =>
        FillSector(c, rx, ry, 0, 360, color, pixelScale);

    public static void FillSector(Vector2 c, float rx, float ry, float startDegrees, float sweepDegrees, RlColor color, float pixelScale)
    {
        if (rx <= 0 || ry <= 0 || sweepDegrees == 0) return;
        int n = Segments(MathF.Max(rx, ry), sweepDegrees, pixelScale);
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        float step = sweepDegrees / n;
        var prev = OnEllipse(c, rx, ry, startDegrees);
        for (int i = 1; i <= n; i++)
        {
            var next = OnEllipse(c, rx, ry, startDegrees + step * i);
            Triangle(c, prev, next);
            prev = next;
        }
        Rlgl.End();
    }

    /// <summary>A band of <paramref name="thickness"/> just inside the ellipse's edge.</summary>
    public static void FillRing(Vector2 c, float rx, float ry, float thickness, RlColor color, float pixelScale)
    {
        if (rx <= 0 || ry <= 0 || thickness <= 0) return;
        float irx = MathF.Max(0, rx - thickness), iry = MathF.Max(0, ry - thickness);
        int n = Segments(MathF.Max(rx, ry), 360, pixelScale);
        Rlgl.CheckRenderBatchLimit(6 * n);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        float step = 360f / n;
        for (int i = 0; i < n; i++)
        {
            float a0 = step * i, a1 = step * (i + 1);
            var o0 = OnEllipse(c, rx, ry, a0);
            var o1 = OnEllipse(c, rx, ry, a1);
            var i0 = OnEllipse(c, irx, iry, a0);
            var i1 = OnEllipse(c, irx, iry, a1);
            Triangle(o0, o1, i1);
            Triangle(o0, i1, i0);
        }
        Rlgl.End();
    }

    /// <summary>A disc fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the edge.</summary>
    public static void RadialGradient(Vector2 c, float rx, float ry, RlColor inner, RlColor outer, float pixelScale)
    {
        if (rx <= 0 || ry <= 0) return;
        int n = Segments(MathF.Max(rx, ry), 360, pixelScale);
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.Begin(DrawMode.Triangles);
        float step = 360f / n;
        var prev = OnEllipse(c, rx, ry, 0);
        for (int i = 1; i <= n; i++)
        {
            var next = OnEllipse(c, rx, ry, step * i);
            Triangle(c, inner, prev, outer, next, outer);
            prev = next;
        }
        Rlgl.End();
    }

    /// <summary>
    /// The part of a rectangle swept from <paramref name="startDegrees"/> clockwise by
    /// <paramref name="sweepDegrees"/> around its centre (a radial gauge).
    /// </summary>
    public static void FillRectPie(Rectangle r, float startDegrees, float sweepDegrees, RlColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || sweepDegrees <= 0) return;
        sweepDegrees = MathF.Min(sweepDegrees, 360);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float hw = r.Width / 2, hh = r.Height / 2;
        // corners are where the boundary bends, so they must be vertices of the fan
        float cornerA = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = [cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA];
        Span<float> angles = stackalloc float[8];
        int count = 0;
        float end = startDegrees + sweepDegrees;
        Rlgl.CheckRenderBatchLimit(3 * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Color(color);
        angles[count++] = startDegrees;
        // walk the corners in sweep order starting after the start angle
        for (int turn = 0; turn < 3 && count < 7; turn++)
            for (int k = 0; k < 4 && count < 7; k++)
            {
                float a = corners[k] + 360 * (MathF.Floor(startDegrees / 360) + turn);
                if (a > startDegrees && a < end) angles[count++] = a;
            }
        angles[count++] = end;
        var prev = OnRect(c, hw, hh, angles[0]);
        for (int i = 1; i < count; i++)
        {
            var next = OnRect(c, hw, hh, angles[i]);
            Triangle(c, prev, next);
            prev = next;
        }
        Rlgl.End();
    }

    static Vector2 OnRect(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>A five-point star filling the shorter side of the rect.</summary>
    public static unsafe void FillStar(Span<Vector2> fan, Vector2 c, float outerRadius, float rotationDegrees, RlColor color, float innerRatio = StarShape.DefaultInnerRatio)
    {
        if (outerRadius <= 0) return;
        StarShape.Fill(fan, c, outerRadius, outerRadius * innerRatio, rotationDegrees);
        fixed (Vector2* p = fan)
            Raylib.DrawTriangleFan(p, StarShape.FanPointCount, color);
    }

    public static void StarOutline(Span<Vector2> fan, Vector2 c, float outerRadius, float thickness, RlColor color, float innerRatio = StarShape.DefaultInnerRatio)
    {
        if (outerRadius <= 0 || thickness <= 0) return;
        StarShape.Fill(fan, c, outerRadius, outerRadius * innerRatio);
        for (int i = 1; i <= 10; i++)
        {
            Raylib.DrawLineEx(fan[i], fan[i + 1], thickness, color);
            Raylib.DrawCircleV(fan[i], thickness / 2, color);
        }
    }
}
