/*
 * Checks that a label set to a number shows it as digits or through a supplied function, and gives
 * the number back until a plain text is assigned.
 */
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.UI;

/// <summary>A text set to a number shows it when read, in digits or in its format, and a plain text replaces it.</summary>
public class TextNumberTests
{
    static Text Label()
    {
        var world = new World(1);
        return world.CreateObject("label").AddComponent<Text>();
    }

    /// <summary>
    /// Whole minutes, then leftover seconds, both padded to two digits: 125 gives 125 / 60 = 2 and
    /// 125 % 60 = 5, so "02:05".
    /// </summary>
    static readonly Func<int, string> Clock = static s => $"{s / 60:D2}:{s % 60:D2}";

    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(-42, false, "-42")]
    [InlineData(1234567, false, "1234567")]
    [InlineData(125, true, "02:05")]
    public void A_number_reads_as_its_text(int value, bool asClock, string shown)
    {
        var label = Label();
        label.SetNumber(value, asClock ? Clock : null);
        Assert.Equal(shown, label.text);
        Assert.True(label.TryGetNumber(out int n));
        Assert.Equal(value, n);
    }

    [Fact]
    public void The_last_number_set_wins_and_a_plain_text_ends_the_number()
    {
        var label = Label();
        label.SetNumber(1);
        label.SetNumber(2);
        Assert.Equal("2", label.text);
        // The value stays 2 and only the format is new, so a shown text kept by value alone would
        // fail here.
        label.SetNumber(2, Clock);
        Assert.Equal("00:02", label.text);
        label.text = "best";
        Assert.Equal("best", label.text);
        Assert.False(label.TryGetNumber(out _));
        label.SetNumber(7);
        Assert.Equal("7", label.text);
    }
}
