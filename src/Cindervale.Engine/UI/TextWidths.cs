using System.Text;

namespace Cindervale.Engine;

/// <summary>
/// How wide the game's text is: each character's advance in the game's two faces (regular and
/// bold), measured from the font files at the scale the renderer's font library gives a size (a
/// face's line height is the size) and rounded up, so a line is never drawn wider than this model says. The engine wraps labels with it, the desktop renderer draws the lines it makes, and
/// the screen checks measure with it; all three agree by construction. A character the table does
/// not know counts as wide as the widest one it does (Hangul as the faces' Hangul).
/// </summary>
public sealed partial class TextWidths
{
    /// <summary>Distance between two lines' tops, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The model of the faces the game draws with.</summary>
    // built on first use: the tables are initialised in another file of this class, in no set order
    public static TextWidths Measured => measured ??= new(MeasuredCodepoints, MeasuredRegular, MeasuredBold, MeasuredHangulRegular, MeasuredHangulBold);
    static TextWidths? measured;

    readonly Dictionary<int, int> regular = new(), bold = new();
    readonly int hangulRegular, hangulBold, widestRegular, widestBold;

    TextWidths(int[] codepoints, int[] regularAdvances, int[] boldAdvances, int hangulRegular, int hangulBold)
    {
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (regularAdvances[i] >= 0) regular[codepoints[i]] = regularAdvances[i];
            if (boldAdvances[i] >= 0) bold[codepoints[i]] = boldAdvances[i];
        }
        this.hangulRegular = hangulRegular;
        this.hangulBold = hangulBold;
        widestRegular = Math.Max(hangulRegular, regular.Values.Max());
        widestBold = Math.Max(hangulBold, bold.Values.Max());
    }

    /// <summary>The advance of <paramref name="codepoint"/>, in font sizes.</summary>
    public float Advance(int codepoint, bool isBold)
    {
        var table = isBold ? bold : regular;
        if (table.TryGetValue(codepoint, out int a)) return a / 1000f;
        if (IsHangul(codepoint)) return (isBold ? hangulBold : hangulRegular) / 1000f;
        return (isBold ? widestBold : widestRegular) / 1000f;
    }

    static bool IsHangul(int c) => c is >= 0xAC00 and <= 0xD7A3 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    /// <summary>Width of one line (no line breaks in it) at <paramref name="fontSize"/>, layout units.</summary>
    public float Width(ReadOnlySpan<char> line, float fontSize, bool isBold)
    {
        float sizes = 0;
        foreach (var r in line.EnumerateRunes())
            if (r.Value >= 32) sizes += Advance(r.Value, isBold);
        return sizes * fontSize;
    }

    /// <summary>Width of the widest line of <paramref name="text"/>, layout units.</summary>
    public float WidestLine(string text, float fontSize, bool isBold)
    {
        float widest = 0;
        foreach (var line in text.AsSpan().EnumerateLines()) widest = MathF.Max(widest, Width(line, fontSize, isBold));
        return widest;
    }

    /// <summary>Height of a block of <paramref name="lines"/> lines, layout units.</summary>
    public static float BlockHeight(int lines, float fontSize) => fontSize + (Math.Max(1, lines) - 1) * fontSize * LineSpacing;

    /// <summary>
    /// <paramref name="text"/> with line breaks put in so that no line is wider than
    /// <paramref name="maxWidth"/> (layout units): at spaces where there are, inside a word too
    /// long for a line of its own (an address) after its last '/', '.', '@', '?', '&amp;' or '-' that
    /// fits, else at the last character that fits. Line breaks already in the text stay.
    /// </summary>
    public string Wrap(string text, float fontSize, bool isBold, float maxWidth)
    {
        if (maxWidth <= 0 || string.IsNullOrEmpty(text) || WidestLine(text, fontSize, isBold) <= maxWidth) return text;
        var b = new StringBuilder(text.Length + 8);
        bool firstParagraph = true;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!firstParagraph) b.Append('\n');
            firstParagraph = false;
            WrapParagraph(b, paragraph, fontSize, isBold, maxWidth);
        }
        return b.ToString();
    }

    void WrapParagraph(StringBuilder b, string p, float fontSize, bool isBold, float maxWidth)
    {
        var line = new StringBuilder();
        foreach (var word in p.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (Width(candidate, fontSize, isBold) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }
            if (line.Length > 0)
            {
                b.Append(line).Append('\n');
                line.Clear();
            }
            // a word wider than a whole line is cut into pieces that fit
            string rest = word;
            // (a single character wider than the line stays whole: there is nothing to cut)
            while (rest.Length > Rune.GetRuneAt(rest, 0).Utf16SequenceLength && Width(rest, fontSize, isBold) > maxWidth)
            {
                int cut = Cut(rest, fontSize, isBold, maxWidth);
                b.Append(rest, 0, cut).Append('\n');
                rest = rest[cut..];
            }
            line.Append(rest);
        }
        b.Append(line);
    }

    // how many chars of `word` go on a line: after a separator where one fits, else as many as fit (at least one character)
    int Cut(string word, float fontSize, bool isBold, float maxWidth)
    {
        int fits = 0, atSeparator = 0;
        float width = 0;
        int i = 0;
        while (i < word.Length)
        {
            var r = Rune.GetRuneAt(word, i);
            width += Advance(r.Value, isBold) * fontSize;
            if (width > maxWidth) break;
            i += r.Utf16SequenceLength;
            fits = i;
            if (r.Value is '/' or '.' or '@' or '?' or '&' or '-') atSeparator = i;
        }
        if (atSeparator > 0 && atSeparator < word.Length) return atSeparator;
        return Math.Max(fits, Rune.GetRuneAt(word, 0).Utf16SequenceLength);
    }
}
