using Cindervale.Engine;

namespace Cindervale.Tests.Engine.UI;

/// <summary>The width model the labels wrap by: where lines break, and that no line it makes is wider than asked.</summary>
public sealed class TextWidthsTests
{
    static readonly TextWidths W = TextWidths.Measured;

    /// <summary>A text, the width it wraps to at 32, and the lines it must give.</summary>
    public static TheoryData<string, float, string[]> Wraps => new()
    {
        // fits: untouched
        { "Purchase cancelled", 560, new[] { "Purchase cancelled" } },
        // the share alert's sentence: broken at spaces, never inside a word
        { "Copied to the clipboard: paste it wherever you want to share it.", 560, new[] { "Copied to the clipboard: paste it wherever", "you want to share it." } },
        // a break already in the text stays, and each paragraph wraps on its own
        { "Short\nCopied to the clipboard: paste it wherever you want", 560, new[] { "Short", "Copied to the clipboard: paste it wherever", "you want" } },
        // an address too long for a line is cut after a '/' or '.' that fits
        { "https://store.cindervale.example/games/cindervale-the-merge-puzzle", 560, new[] { "https://store.cindervale.example/games/", "cindervale-the-merge-puzzle" } },
        // no separator at all: cut at the last character that fits, one character at least
        { "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 300, new[] { "WWWWWWWWWW", "WWWWWWWWWW", "WWWWWWWWWW" } },
        { "WW", 10, new[] { "W", "W" } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void A_text_wraps_at_spaces_then_after_separators_and_no_line_is_wider_than_asked(string text, float width, string[] lines)
    {
        var wrapped = W.Wrap(text, 32, false, width);
        Assert.Equal(lines, wrapped.Split('\n'));
        foreach (var line in wrapped.Split('\n'))
            Assert.True(line.Length == 1 || W.Width(line, 32, false) <= width, $"\"{line}\" is {W.Width(line, 32, false)} wide, more than {width}");
    }

    [Fact]
    public void Widths_follow_the_face_grow_with_the_size_and_an_unknown_character_counts_wide()
    {
        Assert.Equal(2 * W.Width("Wil", 32, false), W.Width("Wil", 64, false), 3);
        Assert.True(W.Width("W", 32, false) > W.Width("i", 32, false));
        // Hangul syllables are all as wide in the game's faces; a character the table lacks is never narrower than the widest it has
        Assert.Equal(W.Width("가", 32, false), W.Width("힣", 32, false), 3);
        Assert.True(W.Width("\u4E00", 32, false) >= W.Width("%", 32, false));
        Assert.Equal(32 + 2 * 32 * TextWidths.LineSpacing, TextWidths.BlockHeight(3, 32), 3);
    }

    [Fact]
    public void A_label_with_a_max_width_draws_its_text_wrapped_and_follows_changes()
    {
        var t = new Text { fontSize = 32, text = "Copied to the clipboard: paste it wherever you want to share it." };
        Assert.Equal(t.text, t.displayText);
        t.maxWidth = 560;
        Assert.Equal("Copied to the clipboard: paste it wherever\nyou want to share it.", t.displayText);
        t.text = "Short";
        Assert.Equal("Short", t.displayText);
        t.text = "Copied to the clipboard: paste it wherever you want to share it.";
        t.fontSize = 16;
        Assert.Equal(t.text, t.displayText);
    }
}
