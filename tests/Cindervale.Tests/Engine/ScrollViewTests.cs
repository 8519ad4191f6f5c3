/*
 * Builds a scroll view of twenty named buttons in a fresh world and moves it by direct calls,
 * drags and the wheel, checking the offset and which buttons can be pressed. Fixture runs one
 * frame after building, so the layout is in place before a test reads positions. Offsets are in
 * layout units and pointer positions in world units, a hundred to one. Clicks are collected as
 * button numbers, so a test sees both whether and where a press landed.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine;

/// <summary>A scroll view of 20 buttons on a bare canvas: drags scroll it, the clip keeps presses off what is scrolled out.</summary>
public sealed class ScrollViewTests
{
    sealed class Fixture
    {
        public readonly World world = new(1, new MemorySettingsStore(), null);
        public readonly HeadlessHost host;
        public readonly ScrollView scroll;
        public readonly List<int> clicks = new();

        public Fixture()
        {
            world.MakeCurrent();
            var ui = UiBuilder.Canvas(world, "Canvas", new LayoutStyle());
            scroll = ui.Scroll("Scroll", new Vector2(400, 500), 10, c =>
            {
                for (int i = 0; i < 20; i++)
                {
                    // Each handler needs its own copy: capturing i would make every button report
                    // 20 once the loop has ended.
                    int n = i;
                    c.Button("B" + i, "B" + i, () => clicks.Add(n), null, new Vector2(300, 90));
                }
            });
            host = new HeadlessHost(world);
            host.Frame();
        }

        /// <summary>
        /// Returns the live object, whose position changes with scrolling, so read the position
        /// after the scroll it should reflect.
        /// </summary>
        public SceneObject Button(int i) => scroll.content!.sceneObject.Children.First(c => c.name == "B" + i);
        public Vector3 Layout(float x, float y) => new(x / 100f, y / 100f, 0);
    }

    [Fact]
    public void The_content_starts_at_the_top_and_scrolls_only_as_far_as_it_reaches()
    {
        var f = new Fixture();
        // 20 buttons of 90 with 19 gaps of 10: 1990 tall in a 500 view
        Assert.Equal(1490, f.scroll.maxOffset);
        Assert.True(f.scroll.Shows(f.Button(0).position));
        Assert.False(f.scroll.Shows(f.Button(19).position));
        f.scroll.Scroll(10_000);
        f.host.Frame();
        Assert.Equal(1490, f.scroll.offset);
        Assert.True(f.scroll.Shows(f.Button(19).position));
        // The offset is checked without a frame, so the limit is applied within Scroll itself:
        // 1490 - 20000 stops at 0.
        f.scroll.Scroll(-20_000);
        Assert.Equal(0, f.scroll.offset);
    }

    [Fact]
    public void A_drag_scrolls_and_takes_no_click_while_a_tap_presses_the_button_under_it()
    {
        var f = new Fixture();
        var start = f.Button(1).position;
        // Three world units upwards are 300 layout units. Button 5 starts 500 below the top of the
        // content, just out of the 500 high view, and the drag brings it to 200, where the tap can
        // reach it.
        f.host.Drag(start, start + new Vector3(0, 3f, 0));
        f.host.Frame();
        Assert.Equal(300, f.scroll.offset, 1);
        Assert.Empty(f.clicks);
        f.host.Tap(f.Button(5));
        Assert.Equal(new[] { 5 }, f.clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_nothing_elsewhere()
    {
        var f = new Fixture();
        // over a button of the list: two notches towards the player show what lies below
        f.world.input.PointerMoveWorld(f.Button(1).position);
        f.world.input.Wheel(-2);
        f.host.Frame();
        Assert.Equal(2 * Input.WheelStep, f.scroll.offset, 1);
        f.world.input.Wheel(1);
        f.host.Frame();
        Assert.Equal(Input.WheelStep, f.scroll.offset, 1);
        // beside the list the wheel moves nothing
        f.world.input.PointerMoveWorld(f.Layout(330, 0));
        f.world.input.Wheel(-3);
        f.host.Frame();
        Assert.Equal(Input.WheelStep, f.scroll.offset, 1);
        Assert.Empty(f.clicks);
    }

    [Fact]
    public void A_button_scrolled_out_of_the_view_takes_no_press_until_it_is_revealed()
    {
        var f = new Fixture();
        // Button 12 begins 12 * 100 = 1200 down the content, far below the first 500 that show.
        var hidden = f.Button(12);
        f.host.Tap(hidden);
        Assert.Empty(f.clicks);
        f.scroll.Reveal(hidden);
        // No frame runs here, so Place is called before the button's position is read.
        f.scroll.Place();
        Assert.True(f.scroll.Shows(hidden.position));
        f.host.Tap(hidden);
        Assert.Equal(new[] { 12 }, f.clicks);
        // revealing what is already in view moves nothing
        float at = f.scroll.offset;
        f.scroll.Reveal(hidden);
        Assert.Equal(at, f.scroll.offset);
    }
}
