using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.UI;

/// <summary>The world's text scale: how far a label grows, and how its box holds it back.</summary>
public sealed class TextScaleTests
{
    static readonly TextWidths W = TextWidths.Measured;

    static Text Label(World world, string text, float size, Vector2 box, bool wrap = false)
    {
        var ui = new UiBuilder(world, world.CreateObject("Canvas"), new LayoutStyle());
        return ui.Label("label", text, new TextStyle(size, Color.white), box, wrap: wrap);
    }

    /// <summary>A text at 32 in a box, the scale, and the size it must be drawn at (and whether the box held it back).</summary>
    public static TheoryData<string, float, float, float, float, bool> Fits => new()
    {
        // room to spare: the full scale
        { "Sound", 400, 70, 1.5f, 48, false },
        { "Sound", 400, 70, 1.25f, 40, false },
        // no scale: the font size, whatever the box
        { "Sound", 10, 10, 1f, 32, false },
        // a box just tall enough for 40: held there
        { "Sound", 400, 40, 1.5f, 40, true },
        // a box too small even at 32 keeps 32, as without a scale (the check at 100 % reports it)
        { "A long caption that never fitted", 100, 70, 1.5f, 32, false },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_label_grows_by_the_scale_as_far_as_its_box_holds_it(string text, float boxW, float boxH, float scale, float size, bool held)
    {
        var world = new World();
        world.textScale = scale;
        var t = Label(world, text, 32, new Vector2(boxW, boxH));
        Assert.Equal(size, t.drawSize, 2);
        Assert.Equal(held, t.heldToBox);
        Assert.Equal(32, t.fontSize);
    }

    [Fact]
    public void A_label_held_by_its_width_fills_it_and_follows_its_text_and_the_scale_at_once()
    {
        var world = new World();
        var t = Label(world, "High contrast", 32, new Vector2(220, 70));
        Assert.Equal(32, t.drawSize);
        world.textScale = 1.5f;
        // 48 would be wider than the box: the largest size whose line the box holds
        Assert.True(t.heldToBox);
        Assert.InRange(t.drawSize, 32.01f, 47.99f);
        Assert.Equal(220, W.Width(t.displayText, t.drawSize, false), 1);
        t.text = "On";
        Assert.Equal((48f, false), (t.drawSize, t.heldToBox));
        world.textScale = 1f;
        Assert.Equal((32f, false), (t.drawSize, t.heldToBox));
    }

    [Fact]
    public void A_wrapping_label_breaks_its_lines_at_the_size_it_is_drawn_and_stays_in_its_box()
    {
        var world = new World();
        const string Text = "Remove star blocks to fill the gauge: six stars earn a booster.";
        var box = new Vector2(580, 90);
        var t = Label(world, Text, 30, box, wrap: true);
        Assert.Equal(2, t.displayText.Split('\n').Length);
        world.textScale = 1.5f;
        var lines = t.displayText.Split('\n');
        Assert.True(t.drawSize > 30, "the label did not grow");
        Assert.True(TextWidths.BlockHeight(lines.Length, t.drawSize) <= box.Y, $"{lines.Length} lines at {t.drawSize} are taller than the box");
        Assert.All(lines, l => Assert.True(W.Width(l, t.drawSize, false) <= box.X, $"\"{l}\" is wider than the box"));
        Assert.Equal(Text, string.Join(" ", lines));
    }

    [Fact]
    public void A_label_that_does_not_scale_keeps_its_size()
    {
        var world = new World();
        world.textScale = 1.5f;
        var t = Label(world, "7", 70, new Vector2(85, 200));
        t.scales = false;
        Assert.Equal((70f, false), (t.drawSize, t.heldToBox));
        t.scales = true;
        Assert.Equal(105, t.drawSize, 2);
    }
}
