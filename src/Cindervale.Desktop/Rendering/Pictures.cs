using System.Numerics;
using Cindervale.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// The game's pictures, painted procedurally by name into a rect (canvas pixels) and tinted by
/// the image colour. An unknown name paints the rect flat and is reported once.
/// </summary>
public sealed class Pictures
{
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly Vector2[] fan = new Vector2[StarShape.FanPointCount];

    /// <summary>The names with a painter; any other name draws as a flat rect.</summary>
    public static readonly IReadOnlyList<string> Names = ["gradient_bg", "board_frame", "star", "coin", "glow", "linker"];

    public void Draw(string? name, Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        switch (name)
        {
            case "gradient_bg": GradientBackground(r, tint); break;
            case "board_frame": BoardFrame(r, tint); break;
            case "star": Star(r, tint); break;
            case "coin": Coin(r, tint, pixelScale); break;
            case "glow": Glow(r, tint, pixelScale); break;
            case "linker": Linker(r, tint, pixelScale); break;
            default:
                if (warned.Add(name ?? "")) Log.Warning($"renderer: no picture named '{name}', drawing its rect");
                Raylib.DrawRectangleRec(r, Renderer.ToRaylib(tint));
                break;
        }
    }

    static RlColor Paint(int r, int g, int b, Cindervale.Engine.Color tint, float alpha = 1f) =>
        Renderer.ToRaylib(new Cindervale.Engine.Color(r / 255f * tint.r, g / 255f * tint.g, b / 255f * tint.b, alpha * tint.a));

    static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    static void GradientBackground(Rectangle r, Cindervale.Engine.Color tint)
    {
        // deep indigo at the top sinking to near-black at the bottom
        var top = Paint(40, 30, 92, tint);
        var mid = Paint(22, 17, 54, tint);
        var bottom = Paint(7, 6, 16, tint);
        float half = r.Height * 0.45f;
        Raylib.DrawRectangleGradientEx(new Rectangle(r.X, r.Y, r.Width, half), top, mid, mid, top);
        Raylib.DrawRectangleGradientEx(new Rectangle(r.X, r.Y + half, r.Width, r.Height - half), mid, bottom, bottom, mid);
    }

    static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    static Rectangle Inflate(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static void BoardFrame(Rectangle r, Cindervale.Engine.Color tint)
    {
        float m = MathF.Min(r.Width, r.Height);
        float t = MathF.Max(3f, m * 0.022f);
        float radius = m * 0.06f;
        // soft halo first, widest and faintest
        for (int i = 4; i >= 1; i--)
        {
            var halo = Inflate(r, t * i * 0.9f);
            Raylib.DrawRectangleRounded(halo, Roundness(halo, radius + t * i * 0.9f), 0, Paint(120, 100, 230, tint, 0.05f));
        }
        Raylib.DrawRectangleRounded(r, Roundness(r, radius), 0, Paint(24, 20, 52, tint, 0.92f));
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 0, t, Paint(112, 96, 200, tint));
        var inner = Inflate(r, -t * 0.9f);
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - t)), 0, MathF.Max(1f, t * 0.3f), Paint(190, 176, 255, tint, 0.45f));
    }

    void Star(Rectangle r, Cindervale.Engine.Color tint)
    {
        var c = Center(r);
        float R = MathF.Min(r.Width, r.Height) / 2;
        Shapes.FillStar(fan, c + new Vector2(0, R * 0.04f), R, 0, Paint(176, 110, 0, tint));
        Shapes.FillStar(fan, c, R * 0.9f, 0, Paint(255, 200, 40, tint));
        Shapes.FillStar(fan, c - new Vector2(0, R * 0.08f), R * 0.52f, 0, Paint(255, 234, 140, tint, 0.85f));
    }

    static void Coin(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        var c = Center(r);
        float rx = r.Width / 2, ry = r.Height / 2;
        Shapes.FillEllipse(c, rx, ry, Paint(184, 118, 8, tint), pixelScale);
        Shapes.FillEllipse(c, rx * 0.86f, ry * 0.86f, Paint(255, 196, 46, tint), pixelScale);
        Shapes.FillRing(c, rx * 0.7f, ry * 0.7f, MathF.Max(1.5f, rx * 0.07f), Paint(222, 150, 20, tint), pixelScale);
        // a glint on the upper left
        Shapes.FillEllipse(c + new Vector2(-rx * 0.3f, -ry * 0.34f), rx * 0.2f, ry * 0.12f, Paint(255, 250, 220, tint, 0.7f), pixelScale);
    }

    static void Glow(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        var c = Center(r);
        var core = Paint(255, 255, 255, tint, 0.85f);
        var edge = Paint(255, 255, 255, tint, 0f);
        Shapes.RadialGradient(c, r.Width / 2, r.Height / 2, core, edge, pixelScale);
        Shapes.RadialGradient(c, r.Width / 4, r.Height / 4, Paint(255, 255, 255, tint, 0.5f), edge, pixelScale);
    }

    static void Linker(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        // two interlocked rings on a dark disc, so the mark reads on any block colour
        var c = Center(r);
        float R = MathF.Min(r.Width, r.Height) / 2;
        Shapes.FillEllipse(c, R, R, Paint(20, 16, 40, tint, 0.55f), pixelScale);
        float ring = R * 0.42f, width = MathF.Max(1.5f, R * 0.16f);
        var d = new Vector2(R * 0.24f, -R * 0.24f);
        Shapes.FillRing(c - d, ring, ring, width, Paint(255, 255, 255, tint), pixelScale);
        Shapes.FillRing(c + d, ring, ring, width, Paint(255, 255, 255, tint), pixelScale);
    }
}
