using System.Numerics;

namespace Cindervale.Engine;

/// <summary>How a text looks: size in layout units, colour, weight, alignment, outline.</summary>
public sealed record TextStyle(float fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
{
    public Color outlineColor { get; init; } = Color.clear;
    /// <summary>Outline thickness, layout units; 0 draws none.</summary>
    public float outlineWidth { get; init; }

    public void ApplyTo(Text t)
    {
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        t.outlineColor = outlineColor;
        t.outlineWidth = outlineWidth;
    }
}

/// <summary>How a button looks: its face, its caption, its default size (layout units).</summary>
public sealed record ButtonStyle(Vector2 size, Color face, TextStyle caption)
{
    public ImageShape shape { get; init; } = ImageShape.RoundedRect;
    public float roundness { get; init; } = 0.45f;
    public Color outlineColor { get; init; } = Color.clear;
    public float outlineWidth { get; init; }
}

/// <summary>
/// The look a builder lays things out with: text and button styles, the dialog frame and the dim
/// of the modal blocker. A game fills one from its palette.
/// </summary>
public sealed class LayoutStyle
{
    public TextStyle title = new(48, Color.white, bold: true);
    public TextStyle body = new(32, Color.white);
    public TextStyle caption = new(24, Color.white);
    public ButtonStyle button = new(new Vector2(220, 84), Color.grey, new TextStyle(32, Color.white, bold: true));
    public ButtonStyle primary = new(new Vector2(220, 84), Color.white, new TextStyle(32, Color.black, bold: true));
    public Color frame = new(0.1f, 0.1f, 0.15f, 1f);
    public Color frameOutline = Color.clear;
    public float frameOutlineWidth;
    public float frameRoundness = 0.12f;
    /// <summary>The colour of the cover under a popup (mostly transparent black).</summary>
    public Color blocker = new(0, 0, 0, 0.6f);
    /// <summary>Called on every button the builder makes: the game's press feedback.</summary>
    public Action<Button>? pressFeedback;
}
