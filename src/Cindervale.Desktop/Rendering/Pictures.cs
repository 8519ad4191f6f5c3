/*
 * Paints named pictures with raylib calls at draw time, without loading any image. Draw matches
 * the name and hands the rect to a painter, which takes its measurements from the rect and lays
 * shapes back to front, so the order of calls in a painter decides what stays visible. Colours
 * pass through Paint, where the tint is multiplied in. The star painters share one point buffer
 * held by the instance, and the fallback branch keeps a set of names it has already reported.
 * Overhang repeats part of the board frame's arithmetic, so the two have to change together.
 */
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
    /// <summary>
    /// Unknown names already logged. Without it, a wrong name drawn repeatedly would log a warning
    /// on each draw.
    /// </summary>
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch points handed to Shapes.FillStar by Star and BoosterArrow, reused so that drawing a
    /// star allocates no array here. Its length has to stay StarShape.FanPointCount.
    /// </summary>
    readonly Vector2[] fan = new Vector2[StarShape.FanPointCount];

    /// <summary>The names with a painter; any other name draws as a flat rect.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "gradient_bg", "board_frame", "star", "coin", "glow", "linker", "item_merge", "item_bomb", "item_sort", "booster_arrow",
        "hand", "hand_down", "combo_1", "combo_2", "combo_3", "combo_4", "combo_5", "combo_6", "combo_7", "combo_8",
        "consent_start_off", "consent_start_on",
    ];

    /// <summary>How far past its rect a picture paints (canvas pixels), for a rect of w x h.</summary>
    public static float Overhang(string? name, float w, float h)
    {
        if (name != "board_frame") return 0;
        // the widest halo plus the outline, which raylib draws outside the rect
        float t = MathF.Max(3f, MathF.Min(w, h) * 0.022f);
        // The 4 and 0.9 are those of BoardFrame's outermost halo, and t is its line thickness. A
        // 600 x 600 rect gives t = 13.2, so 47.52 for the halo plus 13.2 plus 1, about 61.7 pixels
        // on each side.
        return t * 4 * 0.9f + t + 1;
    }

    public void Draw(string? name, Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        // Names match exactly and case-sensitively. Null matches no constant and fails both { }
        // patterns, so it ends in the default branch.
        switch (name)
        {
            case "gradient_bg": GradientBackground(r, tint); break;
            case "board_frame": BoardFrame(r, tint); break;
            case "star": Star(r, tint); break;
            case "coin": Coin(r, tint, pixelScale); break;
            case "glow": Glow(r, tint, pixelScale); break;
            case "linker": Linker(r, tint, pixelScale); break;
            case "item_merge": ItemMerge(r, tint, pixelScale); break;
            case "item_bomb": ItemBomb(r, tint, pixelScale); break;
            case "item_sort": ItemSort(r, tint); break;
            case "booster_arrow": BoosterArrow(r, tint, pixelScale); break;
            case "hand": Hand(r, tint, pixelScale, pressing: false); break;
            case "consent_start_off": StartPill(r, tint, active: false); break;
            case "consent_start_on": StartPill(r, tint, active: true); break;
            case "hand_down": Hand(r, tint, pixelScale, pressing: true); break;
            // Six is the length of "combo_". A suffix that is no integer, as in "combo_x", falls
            // through to the flat rect, while any integer is accepted here because ComboRibbon
            // clamps the level itself.
            case { } combo when combo.StartsWith("combo_", StringComparison.Ordinal) && int.TryParse(combo.AsSpan(6), out int level):
                ComboRibbon(r, tint, level, pixelScale);
                break;
            // The range check comes before the cast to Ease, so a number past MaxValue is treated
            // as an unknown name and never reaches Evaluate.
            case { } ease when ease.StartsWith(EasePrefix, StringComparison.Ordinal) && int.TryParse(ease.AsSpan(EasePrefix.Length), out int n)
                                   && n >= 0 && n <= Engine.Tweening.EaseFunctions.MaxValue:
                EaseCurve(r, tint, (Engine.Tweening.Ease)n, pixelScale);
                break;
            default:
                // Add returns false for a name already in the set, which is what limits the
                // warning to one per name. Null is stored as the empty string.
                if (warned.Add(name ?? "")) Log.Warning($"renderer: no picture named '{name}', drawing its rect");
                Raylib.DrawRectangleRec(r, Renderer.ToRaylib(tint));
                break;
        }
    }

    /// <summary>"ease_N": the curve of ease number N, drawn from the tween layer's own function.</summary>
    public const string EasePrefix = "ease_";

    /// <summary>Points along an ease curve's picture.</summary>
    const int EaseSteps = 48;

    static void EaseCurve(Rectangle r, Cindervale.Engine.Color tint, Engine.Tweening.Ease ease, float pixelScale)
    {
        // progress across, eased value up; elastic and back curves leave 0..1, so the box keeps a margin for them
        float x0 = r.X + r.Width * 0.08f, w = r.Width * 0.84f;
        // Value 0 lies at 75 % of the height and value 1 at 25 %, as y runs down. That leaves room
        // for eased values from -0.5 to 1.5: at 1.5 the point is at 0.75 - 0.5 * 1.5 = 0, the top
        // edge.
        float y0 = r.Y + r.Height * 0.75f, h = r.Height * 0.5f;
        var axis = Paint(255, 255, 255, tint, 0.25f);
        // The two faint lines mark the values 0 and 1, which makes overshoot visible.
        Raylib.DrawLineEx(new Vector2(x0, y0), new Vector2(x0 + w, y0), MathF.Max(1f, pixelScale), axis);
        Raylib.DrawLineEx(new Vector2(x0, y0 - h), new Vector2(x0 + w, y0 - h), MathF.Max(1f, pixelScale), axis);
        var line = Paint(255, 214, 90, tint);
        float thick = MathF.Max(1.5f, 3f * pixelScale);
        // The curve is taken to start at value 0, so the loop begins at step 1 and t = 0 is not
        // evaluated.
        var prev = new Vector2(x0, y0);
        for (int i = 1; i <= EaseSteps; i++)
        {
            // The cast avoids integer division, which would give 0 for each step but the last. At
            // i = EaseSteps, t is exactly 1, so the line ends on the curve's final value.
            float t = i / (float)EaseSteps;
            var p = new Vector2(x0 + w * t, y0 - h * Engine.Tweening.EaseFunctions.Evaluate(ease, t));
            Raylib.DrawLineEx(prev, p, thick, line);
            prev = p;
        }
    }

    /// <summary>
    /// The colour parts are 0 to 255 and are scaled to 0..1 before the tint multiplies them; alpha
    /// is already 0..1. A white opaque tint leaves the colour as written, and a green of 200 under
    /// a tint of 0.5 becomes about 0.39.
    /// </summary>
    static RlColor Paint(int r, int g, int b, Cindervale.Engine.Color tint, float alpha = 1f) =>
        Renderer.ToRaylib(new Cindervale.Engine.Color(r / 255f * tint.r, g / 255f * tint.g, b / 255f * tint.b, alpha * tint.a));

    static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>The background every screen of the game starts from, untinted: what the window shows before the game's first frame.</summary>
    public static void Backdrop(Rectangle r) => GradientBackground(r, new Cindervale.Engine.Color(1, 1, 1, 1));

    static void GradientBackground(Rectangle r, Cindervale.Engine.Color tint)
    {
        // deep indigo at the top sinking to near-black at the bottom
        var top = Paint(40, 30, 92, tint);
        var mid = Paint(22, 17, 54, tint);
        var bottom = Paint(7, 6, 16, tint);
        float half = r.Height * 0.45f;
        // The corner colours run round the rect from the top left by way of the bottom left, so
        // top, mid, mid, top blends downwards with no sideways change.
        Raylib.DrawRectangleGradientEx(new Rectangle(r.X, r.Y, r.Width, half), top, mid, mid, top);
        // Starts where the first strip ends and with the same colour, so no seam shows. Taking the
        // rest of the height as r.Height - half makes the two strips cover the rect exactly.
        Raylib.DrawRectangleGradientEx(new Rectangle(r.X, r.Y + half, r.Width, r.Height - half), mid, bottom, bottom, mid);
    }

    /// <summary>
    /// Turns a corner radius in pixels into raylib's roundness, the share of half the shorter side.
    /// On a 100 x 200 rect a radius of 6 gives 2 * 6 / 100 = 0.12. A radius over half the side is
    /// held at 1, and an empty rect gives 0 rather than a division by zero.
    /// </summary>
    static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    /// <summary>
    /// Moves all four edges by the same distance and keeps the centre. A negative value shrinks the
    /// rect, with no stop at zero size.
    /// </summary>
    static Rectangle Inflate(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static void BoardFrame(Rectangle r, Cindervale.Engine.Color tint)
    {
        float m = MathF.Min(r.Width, r.Height);
        // Line thickness, 2.2 % of the shorter side; the floor of 3 applies below about 136
        // pixels. Overhang computes the same value.
        float t = MathF.Max(3f, m * 0.022f);
        float radius = m * 0.06f;
        // soft halo first, widest and faintest
        for (int i = 4; i >= 1; i--)
        {
            // The halos are nearly transparent and overlap, so their alpha adds up towards the
            // frame and reads as a soft falloff. The corner radius grows by the same amount as the
            // rect, which keeps the corners concentric.
            var halo = Inflate(r, t * i * 0.9f);
            Raylib.DrawRectangleRounded(halo, Roundness(halo, radius + t * i * 0.9f), 0, Paint(120, 100, 230, tint, 0.05f));
        }
        Raylib.DrawRectangleRounded(r, Roundness(r, radius), 0, Paint(24, 20, 52, tint, 0.92f));
        Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 0, t, Paint(112, 96, 200, tint));
        // Since raylib draws the outline outside the rect it is given, the rect is shrunk first to
        // put this thin highlight inside the frame's edge. With a shorter side under 50, t is
        // larger than the radius, hence the floor at 0.
        var inner = Inflate(r, -t * 0.9f);
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - t)), 0, MathF.Max(1f, t * 0.3f), Paint(190, 176, 255, tint, 0.45f));
    }

    void Star(Rectangle r, Cindervale.Engine.Color tint)
    {
        var c = Center(r);
        float R = MathF.Min(r.Width, r.Height) / 2;
        // Three stars stacked: a dark one set slightly low that shows as a lower rim, the gold
        // face at 90 % of its size, and a pale highlight shifted up.
        Shapes.FillStar(fan, c + new Vector2(0, R * 0.04f), R, 0, Paint(176, 110, 0, tint));
        Shapes.FillStar(fan, c, R * 0.9f, 0, Paint(255, 200, 40, tint));
        Shapes.FillStar(fan, c - new Vector2(0, R * 0.08f), R * 0.52f, 0, Paint(255, 234, 140, tint, 0.85f));
    }

    static void Coin(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        var c = Center(r);
        // Separate radii make the coin an oval in a rect that is not square. The ring's thickness
        // follows the width alone: rx = 50 gives 3.5 pixels.
        float rx = r.Width / 2, ry = r.Height / 2;
        Shapes.FillEllipse(c, rx, ry, Paint(184, 118, 8, tint), pixelScale);
        Shapes.FillEllipse(c, rx * 0.86f, ry * 0.86f, Paint(255, 196, 46, tint), pixelScale);
        Shapes.FillRing(c, rx * 0.7f, ry * 0.7f, MathF.Max(1.5f, rx * 0.07f), Paint(222, 150, 20, tint), pixelScale);
        // a glint on the upper left
        Shapes.FillEllipse(c + new Vector2(-rx * 0.3f, -ry * 0.34f), rx * 0.2f, ry * 0.12f, Paint(255, 250, 220, tint, 0.7f), pixelScale);
    }

    /// <summary>The consent screens' start button: a dim slate pill while inactive, a lit gold one with a rim and a sheen when active.</summary>
    static void StartPill(Rectangle r, Cindervale.Engine.Color tint, bool active)
    {
        float round = 1f;
        if (!active)
        {
            Raylib.DrawRectangleRounded(r, round, 16, Paint(78, 72, 104, tint));
            // The inset is a fixed 4 pixels, not a share of the size, so the rim of the darker
            // pill stays equally wide at any size.
            Raylib.DrawRectangleRounded(new Rectangle(r.X + 4, r.Y + 4, r.Width - 8, r.Height - 8), round, 16, Paint(98, 92, 126, tint));
            return;
        }
        Raylib.DrawRectangleRounded(r, round, 16, Paint(196, 120, 10, tint));
        Raylib.DrawRectangleRounded(new Rectangle(r.X + 5, r.Y + 5, r.Width - 10, r.Height - 10), round, 16, Paint(255, 190, 40, tint));
        Raylib.DrawRectangleRounded(new Rectangle(r.X + r.Width * 0.14f, r.Y + r.Height * 0.1f, r.Width * 0.72f, r.Height * 0.14f), round, 16,
            Paint(255, 236, 170, tint, 0.45f));
    }

    /// <summary>
    /// A pointing hand, the index finger up with its tip at 40 % of the width on the top edge; the
    /// pressing one is pushed down a little and rings the fingertip.
    /// </summary>
    static void Hand(Rectangle r, Cindervale.Engine.Color tint, float pixelScale, bool pressing)
    {
        float w = r.Width, h = r.Height;
        // The dip moves the hand's parts and thumb but not the tip below, so the ring stays on the
        // spot being pointed at while the hand sinks.
        float dip = pressing ? h * 0.04f : 0;
        var tip = new Vector2(r.X + w * 0.4f, r.Y);
        if (pressing)
        {
            // Drawn before the hand, so the finger covers the part of the ring it overlaps.
            Shapes.FillRing(tip, w * 0.2f, w * 0.2f, MathF.Max(2f, w * 0.035f), Paint(255, 214, 92, tint, 0.9f), pixelScale);
            Shapes.FillEllipse(tip, w * 0.09f, w * 0.09f, Paint(255, 240, 190, tint, 0.5f), pixelScale);
        }
        float o = MathF.Max(2f, w * 0.035f);
        // Takes left, top, right and bottom as fractions of the rect and returns position and size
        // in pixels, with the dip added.
        Rectangle Part(float x0, float y0, float x1, float y1) => new(r.X + w * x0, r.Y + h * y0 + dip, w * (x1 - x0), h * (y1 - y0));
        // The order matters: the nail is placed from the first entry and the palm's shade from the
        // last.
        Rectangle[] parts =
        [
            Part(0.30f, 0.02f, 0.50f, 0.62f), // index finger
            Part(0.48f, 0.38f, 0.66f, 0.66f), // the three curled fingers
            Part(0.63f, 0.42f, 0.80f, 0.68f),
            Part(0.77f, 0.47f, 0.92f, 0.70f),
            Part(0.24f, 0.50f, 0.92f, 0.98f), // palm
        ];
        var line = Paint(40, 30, 80, tint);
        var skin = Paint(255, 255, 255, tint);
        var shade = Paint(214, 208, 236, tint);
        var thumbC = new Vector2(r.X + w * 0.22f, r.Y + h * 0.66f + dip);
        // The inflated shapes are all painted in the line colour before any skin goes on. The skin
        // then covers the lines where parts overlap, leaving one outline round the whole hand;
        // painting part by part would leave lines across it.
        Shapes.FillEllipse(thumbC, w * 0.15f + o, h * 0.09f + o, line, pixelScale);
        foreach (var p in parts) Raylib.DrawRectangleRounded(Inflate(p, o), 1f, 8, line);
        Shapes.FillEllipse(thumbC, w * 0.15f, h * 0.09f, skin, pixelScale);
        foreach (var p in parts) Raylib.DrawRectangleRounded(p, 1f, 8, skin);
        // the palm's lower edge in shade, and a nail on the pointing finger
        var palm = parts[^1];
        Raylib.DrawRectangleRounded(new Rectangle(palm.X + w * 0.05f, palm.Y + palm.Height * 0.62f, palm.Width - w * 0.1f, palm.Height * 0.28f), 1f, 8, shade);
        var nail = parts[0];
        // Vertical offset and height use the finger's width, so the nail keeps its proportions
        // however long the finger is.
        Raylib.DrawRectangleRounded(new Rectangle(nail.X + nail.Width * 0.25f, nail.Y + nail.Width * 0.2f, nail.Width * 0.5f, nail.Width * 0.45f), 1f, 8, shade);
    }

    static void Glow(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        var c = Center(r);
        var core = Paint(255, 255, 255, tint, 0.85f);
        // White at zero alpha rather than transparent black, so the glow fades out without
        // darkening on the way.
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
        // Points up and to the right, as y runs down. The ring centres end up about 0.68 R apart,
        // less than the 0.84 R of two ring radii, so the rings cross.
        var d = new Vector2(R * 0.24f, -R * 0.24f);
        Shapes.FillRing(c - d, ring, ring, width, Paint(255, 255, 255, tint), pixelScale);
        Shapes.FillRing(c + d, ring, ring, width, Paint(255, 255, 255, tint), pixelScale);
    }

    static void ItemMerge(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        // three small squares drawn into one big square: gathering
        var c = Center(r);
        // Half the shorter side; the offsets below are fractions of it from the centre, which
        // keeps the icon square and centred in any rect.
        float u = MathF.Min(r.Width, r.Height) / 2;
        var big = Paint(120, 220, 255, tint);
        var small = Paint(255, 255, 255, tint, 0.9f);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 0.42f, c.Y - u * 0.42f, u * 0.84f, u * 0.84f), 0.3f, 0, big);
        float s = u * 0.34f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 0.98f, c.Y - u * 0.98f, s, s), 0.3f, 0, small);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + u * 0.64f, c.Y - u * 0.98f, s, s), 0.3f, 0, small);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - u * 0.17f, c.Y + u * 0.64f, s, s), 0.3f, 0, small);
        float w = MathF.Max(1.5f, u * 0.08f);
        var line = Paint(255, 255, 255, tint, 0.6f);
        // The strokes bridge the gap between the small squares, whose inner edges lie at 0.64 u,
        // and the big one, whose edge lies at 0.42 u.
        Raylib.DrawLineEx(c + new Vector2(-u * 0.62f, -u * 0.62f), c + new Vector2(-u * 0.46f, -u * 0.46f), w, line);
        Raylib.DrawLineEx(c + new Vector2(u * 0.62f, -u * 0.62f), c + new Vector2(u * 0.46f, -u * 0.46f), w, line);
        Raylib.DrawLineEx(c + new Vector2(0, u * 0.6f), c + new Vector2(0, u * 0.46f), w, line);
    }

    static void ItemBomb(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        var c = Center(r);
        float u = MathF.Min(r.Width, r.Height) / 2;
        var body = c + new Vector2(-u * 0.08f, u * 0.12f);
        // a light rim keeps the dark body readable on the dark button
        Shapes.FillEllipse(body, u * 0.7f, u * 0.7f, Paint(170, 160, 230, tint), pixelScale);
        Shapes.FillEllipse(body, u * 0.62f, u * 0.62f, Paint(62, 56, 100, tint), pixelScale);
        Shapes.FillEllipse(body + new Vector2(-u * 0.22f, -u * 0.22f), u * 0.18f, u * 0.13f, Paint(220, 220, 250, tint, 0.75f), pixelScale);
        var neck = body + new Vector2(u * 0.42f, -u * 0.5f);
        // DrawRectanglePro puts the origin point at the given position and turns about it. Half
        // the size as origin centres the piece on the neck, and -45 degrees tilts it along the
        // fuse.
        Raylib.DrawRectanglePro(new Rectangle(neck.X, neck.Y, u * 0.3f, u * 0.22f), new Vector2(u * 0.15f, u * 0.11f), -45, Paint(170, 160, 230, tint));
        // From the centre of the rect this comes to (0.64 u, -0.68 u), so the spark of radius 0.14
        // u stays inside the icon's square.
        var tip = neck + new Vector2(u * 0.3f, -u * 0.3f);
        Raylib.DrawLineEx(neck, tip, MathF.Max(1.5f, u * 0.07f), Paint(230, 190, 120, tint));
        Shapes.FillEllipse(tip, u * 0.14f, u * 0.14f, Paint(255, 170, 40, tint), pixelScale);
        Shapes.FillEllipse(tip, u * 0.07f, u * 0.07f, Paint(255, 245, 180, tint), pixelScale);
    }

    static void ItemSort(Rectangle r, Cindervale.Engine.Color tint)
    {
        // four bars rising from left to right
        float u = MathF.Min(r.Width, r.Height);
        // Left and bottom edges of a u x u square centred in the rect; the bars stand on the
        // bottom and grow upwards.
        float x0 = r.X + (r.Width - u) / 2, y1 = r.Y + (r.Height + u) / 2;
        // Four bars and three gaps take 0.92 u, and with the left margin of 0.07 u they end at
        // 0.99 u. Another bar would need narrower ones.
        float bw = u * 0.17f, gap = u * 0.08f;
        for (int i = 0; i < 4; i++)
        {
            // Heights run 0.3, 0.5, 0.7 and 0.9 u, so the tallest, standing 0.05 u above the
            // bottom, reaches 0.95 u.
            float h = u * (0.3f + 0.2f * i);
            var col = Paint(140 + 30 * i, 230 - 20 * i, 120 + 25 * i, tint);
            Raylib.DrawRectangleRounded(new Rectangle(x0 + u * 0.07f + i * (bw + gap), y1 - u * 0.05f - h, bw, h), 0.4f, 0, col);
        }
    }

    void BoosterArrow(Rectangle r, Cindervale.Engine.Color tint, float pixelScale)
    {
        // a comet pointing right: a fading tail and a bright star head
        var c = Center(r);
        float h = r.Height / 2;
        // Half the rect's height in from the right edge, so a head of radius h just touches that
        // edge.
        var head = new Vector2(r.X + r.Width - h, c.Y);
        // Vertices go top, left, bottom, which is counter-clockwise on screen. Raylib needs that
        // order, and a triangle wound the other way is culled.
        Raylib.DrawTriangle(head + new Vector2(0, -h * 0.55f), new Vector2(r.X, c.Y), head + new Vector2(0, h * 0.55f), Paint(255, 210, 80, tint, 0.55f));
        Shapes.RadialGradient(head, h * 1.1f, h * 1.1f, Paint(255, 240, 160, tint, 0.8f), Paint(255, 200, 60, tint, 0f), pixelScale);
        Shapes.FillStar(fan, head, h * 0.85f, 0, Paint(255, 226, 90, tint));
        Shapes.FillStar(fan, head, h * 0.45f, 0, Paint(255, 255, 230, tint));
    }

    // the ribbon's hue climbs with the level: teal, green, gold, orange, red, magenta, violet, white-hot
    static readonly (int r, int g, int b)[] ComboHues =
        [(40, 190, 200), (80, 200, 90), (240, 190, 50), (250, 140, 40), (240, 70, 60), (230, 60, 170), (150, 80, 240), (255, 240, 200)];

    static void ComboRibbon(Rectangle r, Cindervale.Engine.Color tint, int level, float pixelScale)
    {
        // Levels count from 1 and the array from 0. Levels outside the table take the nearest end:
        // 0 gives the first hue and 12 the last.
        var (hr, hg, hb) = ComboHues[Math.Clamp(level - 1, 0, ComboHues.Length - 1)];
        var c = Center(r);
        float h = r.Height * 0.62f;
        var body = new Rectangle(r.X + r.Width * 0.06f, c.Y - h / 2, r.Width * 0.88f, h);
        // notched tails at both ends
        var tail = Paint(hr * 6 / 10, hg * 6 / 10, hb * 6 / 10, tint);
        // The tails use the ribbon's hue at 60 %. That sum multiplies before it divides because it
        // is in integers: 40 * 6 / 10 is 24, whereas 6 / 10 alone would be 0.
        float tw = r.Width * 0.12f;
        // An upper and a lower triangle meet at mid-height, set in from the outer edge, which
        // forms the notch. The corner order differs between the four triangles to keep them all
        // counter-clockwise for raylib. The 2 pixels reach under the body so that no gap shows.
        Raylib.DrawTriangle(new Vector2(r.X, c.Y - h * 0.4f), new Vector2(r.X + tw * 0.45f, c.Y), new Vector2(body.X + 2, c.Y - h * 0.4f), tail);
        Raylib.DrawTriangle(new Vector2(r.X + tw * 0.45f, c.Y), new Vector2(r.X, c.Y + h * 0.4f), new Vector2(body.X + 2, c.Y + h * 0.4f), tail);
        Raylib.DrawRectangleRec(new Rectangle(r.X + tw * 0.3f, c.Y - h * 0.4f, body.X - r.X, h * 0.8f), tail);
        float right = r.X + r.Width;
        Raylib.DrawTriangle(new Vector2(right - tw * 0.45f, c.Y), new Vector2(right, c.Y - h * 0.4f), new Vector2(body.X + body.Width - 2, c.Y - h * 0.4f), tail);
        Raylib.DrawTriangle(new Vector2(right, c.Y + h * 0.4f), new Vector2(right - tw * 0.45f, c.Y), new Vector2(body.X + body.Width - 2, c.Y + h * 0.4f), tail);
        // The width is worked out so that the strip ends at right - 0.3 tw, mirroring where the
        // left one starts.
        Raylib.DrawRectangleRec(new Rectangle(body.X + body.Width - 2, c.Y - h * 0.4f, right - tw * 0.3f - body.X - body.Width + 2, h * 0.8f), tail);
        // Painted after the tails to cover their inner ends; the sheen and then the rim go on top.
        Raylib.DrawRectangleRounded(body, 0.35f, 0, Paint(hr, hg, hb, tint));
        Raylib.DrawRectangleRounded(new Rectangle(body.X + 6, body.Y + 5, body.Width - 12, h * 0.36f), 0.5f, 0, Paint(255, 255, 255, tint, 0.22f));
        Raylib.DrawRectangleRoundedLinesEx(body, 0.35f, 0, MathF.Max(2f, h * 0.05f), Paint(255, 255, 255, tint, 0.8f));
    }
}
