using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Desktop.Rendering;

/// <summary>
/// Where a text's lines go in its rect and how far they can reach. The drawing places its lines
/// with <see cref="DrawSize"/> and <see cref="LineOrigin"/>; the cached layer redraws
/// the area <see cref="Reach"/> gives for the same look. Both read the one look, so a change to
/// how text is placed has to keep the reach covering it (the layer tests hold them to that).
/// </summary>
public static class TextPlacement
{
    /// <summary>Distance between two lines' tops, in drawn sizes.</summary>
    public const float LineSpacing = TextWidths.LineSpacing;

    /// <summary>The size of the font atlas a text is drawn from: its size in device pixels.</summary>
    public static int AtlasPixels(float fontSize, float pixelScale) => (int)MathF.Round(fontSize * pixelScale);

    /// <summary>
    /// The size the glyphs are drawn at (canvas pixels): at its own size the atlas maps 1:1 to
    /// device pixels, the crisp case; otherwise the text's size on the canvas.
    /// </summary>
    public static float DrawSize(in Look look, int atlasSize, bool builtIn, float pixelScale)
    {
        int px = AtlasPixels(look.size, pixelScale);
        return !builtIn && MathF.Abs(look.unit - 1) < 0.001f && atlasSize == px ? px / pixelScale : look.size * look.unit;
    }

    /// <summary>Gap the built-in font leaves between glyphs (the loaded faces need none).</summary>
    public static float Spacing(float drawSize, bool builtIn) => builtIn ? drawSize / 10f : 0f;

    public static int LineCount(string text)
    {
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        return lines;
    }

    public static float BlockHeight(float drawSize, int lines) => drawSize + (lines - 1) * drawSize * LineSpacing;

    /// <summary>Where the outline's copies of the glyphs go, in outline widths.</summary>
    public static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>The top left of line <paramref name="line"/> (of <paramref name="lines"/>), from the rect's centre.</summary>
    public static Vector2 LineOrigin(TextAnchor alignment, float width, float height, float drawSize, int lines, int line, float lineWidth) =>
        new(LineX(alignment, width, lineWidth), Top(alignment, height, BlockHeight(drawSize, lines)) + line * drawSize * LineSpacing);

    /// <summary>The first line's top, from the rect's centre.</summary>
    public static float Top(TextAnchor alignment, float height, float blockHeight) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -height / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height / 2 - blockHeight,
        _ => -blockHeight / 2,
    };

    /// <summary>A line's left edge, from the rect's centre.</summary>
    public static float LineX(TextAnchor alignment, float width, float lineWidth) => ((int)alignment % 3) switch
    {
        0 => -width / 2,
        2 => width / 2 - lineWidth,
        _ => -lineWidth / 2,
    };

    /// <summary>
    /// Half the width and height around the look's centre (canvas pixels) that whatever the look
    /// draws stays within, outline and a margin included, turned or not. It is worked out before
    /// any glyph is measured, so it is generous: no glyph advances past 1.2 of the size, lines are
    /// 1.2 apart, marks hang below.
    /// </summary>
    public static Vector2 Reach(in Look look, float pixelScale)
    {
        var s = look.text ?? "";
        float em = MathF.Max(look.size * look.unit, AtlasPixels(look.size, pixelScale) / pixelScale) * 1.1f + 1;
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in s)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        float margin = 3 + look.outlineWidth;
        float halfW = MathF.Max(look.width / 2, longest * em * 1.2f) + margin;
        float halfH = MathF.Max(look.height / 2, em + (lines - 1) * em * LineSpacing + em * 0.5f) + margin;
        if (look.rotation != 0) halfW = halfH = MathF.Sqrt(halfW * halfW + halfH * halfH);
        return new Vector2(halfW, halfH);
    }
}
