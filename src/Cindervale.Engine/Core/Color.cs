/*
 * Immutable float colour value with arithmetic, blending, byte conversion and HTML parsing.
 * Operations return a new value and leave their inputs alone, and nothing here forces channels
 * into 0..1 except the conversion to bytes. Text parsing goes through byte values: hex digits
 * become integers that FromBytes scales to floats, while names are looked up in a fixed table
 * built from the same type's constants.
 */
using System.Globalization;

namespace Cindervale.Engine;

/// <summary>An RGBA colour with channels as floats from 0 to 1.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below grey or it would copy an
    /// all-zero colour.
    /// </summary>
    public static readonly Color gray = grey;
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92156863f, 0.015686275f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Holds the result between x and y; a t of 1.5 gives exactly the t = 1 blend.
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// Extrapolates when t is outside 0..1: from 0.2 to 0.6 at t = 1.5 a channel becomes 0.8, and
    /// it may leave 0..1.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour channels, so halving the brightness also halves the
    /// opacity; apply WithAlpha afterwards to keep it.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>Channels as bytes 0..255, rounded.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping before the narrowing cast keeps bright values from wrapping: 1.2 gives 306, then
    /// 255, rather than 50.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a CSS colour name
    /// (the short list an engine's HTML parser knows). Returns false on anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Blank text and malformed hex leave this white in place, while an unknown name leaves the
        // all-zero default written by the lookup, so check the return value before using the
        // colour.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s[0] != '#')
        {
            return NamedColors.TryGetValue(s.ToLowerInvariant(), out color);
        }
        var hex = s.AsSpan(1);
        // Checking every digit first means the parsing calls below cannot throw on bad characters.
        foreach (var ch in hex)
            if (!Uri.IsHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    int R = Nibble(hex[0]), G = Nibble(hex[1]), B = Nibble(hex[2]);
                    int A = hex.Length == 4 ? Nibble(hex[3]) : 15;
                    // Multiplying by 17 doubles a hex digit: A is 10, and 10 * 17 = 170, which is
                    // AA. The missing alpha digit, 15, becomes 255.
                    color = FromBytes(R * 17, G * 17, B * 17, A * 17);
                    return true;
                }
            case 6:
            case 8:
                {
                    int R = int.Parse(hex.Slice(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    int G = int.Parse(hex.Slice(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    int B = int.Parse(hex.Slice(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    int A = hex.Length == 8 ? int.Parse(hex.Slice(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 255;
                    color = FromBytes(R, G, B, A);
                    return true;
                }
            default:
                return false;
        }
    }

    static int Nibble(char c) => Convert.ToInt32(c.ToString(), 16);

    /// <summary>
    /// Must stay below the colour constants it copies, because static initialisers run in order.
    /// Keys are lower case to match the lowered input. Some names differ from the constants:
    /// "green" has 128/255 where the green constant has 1, and "yellow" is pure 1, 1, 0.
    /// </summary>
    static readonly Dictionary<string, Color> NamedColors = new()
    {
        ["red"] = red,
        ["cyan"] = new(0, 1, 1),
        ["blue"] = blue,
        ["darkblue"] = new(0, 0, 160 / 255f),
        ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["white"] = white,
        ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f),
        ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["black"] = black,
        ["orange"] = new(1, 165 / 255f, 0),
        ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new(128 / 255f, 0, 0),
        ["green"] = new(0, 128 / 255f, 0),
        ["olive"] = new(128 / 255f, 128 / 255f, 0),
        ["navy"] = new(0, 0, 128 / 255f),
        ["teal"] = new(0, 128 / 255f, 128 / 255f),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    /// <summary>
    /// Exact float comparison without tolerance, so colours reached by different arithmetic can
    /// differ even when ToBytes gives the same bytes.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
