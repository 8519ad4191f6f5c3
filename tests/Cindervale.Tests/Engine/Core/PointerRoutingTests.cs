/*
 * Sends simulated presses, moves, taps and keys through a headless host and checks who receives
 * them. Scene supplies a canvas and a block with a collider at world (1, 1), and the tests add
 * buttons and further canvases over or beside it. Each canvas is scaled by 0.01, so layout (100,
 * 100) lands on the block. Results are read from click counters on the buttons and from the call
 * log of the block's ColliderProbe, which stays empty when UI takes the press.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

/// <summary>A popup over a board: presses go to the topmost UI target, and only misses reach the colliders.</summary>
public class PointerRoutingTests
{
    /// <summary>
    /// Keeps the pointer callbacks in the order they arrive, so tests can compare the whole
    /// sequence and not just whether a call came.
    /// </summary>
    sealed class ColliderProbe : Component, IColliderPointerHandler
    {
        public readonly List<string> calls = new();
        public void OnMouseDown() => calls.Add("down");
        public void OnMouseDrag() => calls.Add("drag");
        public void OnMouseUp() => calls.Add("up");
        public void OnMouseUpAsButton() => calls.Add("upAsButton");
    }

    sealed class Scene
    {
        public readonly World world = new(3);
        public readonly HeadlessHost host;
        public readonly SceneObject canvas;
        public readonly ColliderProbe block;

        /// <summary>
        /// The host is made before the objects, and the canvas gets sorting order 0, which the
        /// tests use as the middle between a popup at 10 and a canvas at -5.
        /// </summary>
        public Scene()
        {
            host = new HeadlessHost(world);
            canvas = world.CreateObject("Canvas");
            canvas.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            canvas.AddComponent<Canvas>().sortingOrder = 0;
            // a block at world (1, 1) with a tile-sized box
            var b = world.CreateObject("Block");
            b.position = new Vector3(1, 1, 0);
            var box = b.AddComponent<BoxCollider>();
            box.size = new Vector3(1, 1, 1);
            block = b.AddComponent<ColliderProbe>();
        }

        /// <summary>
        /// Position and size are in layout units of the parent canvas: a size of 200 is 2 world
        /// units. The image is returned too because it is what a UI raycast hits and what carries
        /// raycastTarget.
        /// </summary>
        public (Button button, Image image) AddButton(SceneObject parent, string name, Vector2 layoutPos, Vector2 size)
        {
            var o = world.CreateObject(name, parent);
            o.localPosition = new Vector3(layoutPos, 0);
            o.AddComponent<RectTransform>().sizeDelta = size;
            var img = o.AddComponent<Image>();
            var button = o.AddComponent<Button>();
            return (button, img);
        }

        public SceneObject AddCanvas(string name, int order)
        {
            var c = world.CreateObject(name);
            c.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            c.AddComponent<Canvas>().sortingOrder = order;
            return c;
        }
    }

    /// <summary>
    /// The block reaches from 0.5 to 1.5 in x. The release at 3.5 is well off it, yet the collider
    /// that took the press still gets its up call; only upAsButton is missing.
    /// </summary>
    [Fact]
    public void A_press_that_hits_no_ui_goes_to_the_collider_with_drag_every_held_frame()
    {
        var s = new Scene();
        s.host.Press(new Vector3(1.2f, 0.9f, 0));
        s.host.MoveTo(new Vector3(1.5f, 0.9f, 0));
        s.host.MoveTo(new Vector3(3.5f, 0.9f, 0));
        s.host.Release(new Vector3(3.5f, 0.9f, 0));
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, s.block.calls);
    }

    [Fact]
    public void Release_over_the_pressed_collider_also_counts_as_a_button_press()
    {
        var s = new Scene();
        s.host.Tap(new Vector3(1f, 1f, 0));
        Assert.Equal(new[] { "down", "drag", "up", "upAsButton" }, s.block.calls);
    }

    [Fact]
    public void Topmost_canvas_wins_and_ui_blocks_the_collider_below()
    {
        var s = new Scene();
        var low = s.AddButton(s.canvas, "Low", new Vector2(100, 100), new Vector2(200, 200));
        var popup = s.AddCanvas("Popup", 10);
        var high = s.AddButton(popup, "High", new Vector2(100, 100), new Vector2(200, 200));
        // Separate counters tell a press that reached the wrong button from one that reached both
        // or neither.
        int lowClicks = 0, highClicks = 0;
        low.button.onClick.AddListener(() => lowClicks++);
        high.button.onClick.AddListener(() => highClicks++);

        s.host.Tap(new Vector3(1f, 1f, 0)); // layout (100,100) is world (1,1), over the block too
        Assert.Equal((0, 1), (lowClicks, highClicks));
        Assert.Empty(s.block.calls);
    }

    [Fact]
    public void Within_one_canvas_the_later_sibling_is_on_top()
    {
        // Both buttons have the same place, size and canvas, so only sibling order can decide.
        // World (-2, 0) is clear of the block.
        var s = new Scene();
        var first = s.AddButton(s.canvas, "First", new Vector2(-200, 0), new Vector2(200, 200));
        var second = s.AddButton(s.canvas, "Second", new Vector2(-200, 0), new Vector2(200, 200));
        int a = 0, b = 0;
        first.button.onClick.AddListener(() => a++);
        second.button.onClick.AddListener(() => b++);
        s.host.Tap(new Vector3(-2f, 0, 0));
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void A_press_passes_through_what_takes_no_presses_to_the_topmost_that_does_by_canvas_order()
    {
        var s = new Scene();
        var middle = s.AddButton(s.canvas, "Middle", new Vector2(100, 100), new Vector2(200, 200));
        // above it a picture that takes no presses; below it, made later, a canvas sorted lower
        var popup = s.AddCanvas("Overlay", 10);
        var cover = s.world.CreateObject("Cover", popup);
        // The cover is 400 wide and centred on the canvas, so it spans world -2 to 2 and lies over
        // the tapped point.
        cover.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 400);
        cover.AddComponent<Image>().raycastTarget = false;
        // This canvas is created last but sorted at -5, so picking by creation order instead of
        // sortingOrder would click the wrong button.
        var under = s.AddButton(s.AddCanvas("Under", -5), "Under", new Vector2(100, 100), new Vector2(200, 200));
        int m = 0, u = 0;
        middle.button.onClick.AddListener(() => m++);
        under.button.onClick.AddListener(() => u++);
        s.host.Tap(new Vector3(1f, 1f, 0));
        Assert.Equal((1, 0), (m, u));
        // The raycast is asked directly as well, since the click count alone would not show which
        // image was hit.
        Assert.Same(middle.image, s.world.input.RaycastUI(s.world.camera.WorldToScreenPoint(new Vector3(1f, 1f, 0))));
    }

    /// <summary>
    /// Each row gives the presses the block should receive when the button does not click. A button
    /// that is not interactable still counts as a UI hit, so the block gets 0; in the other rows
    /// the button is no longer a target and the block gets 1.
    /// </summary>
    [Theory]
    [InlineData("interactable", 0, false)]          // a disabled button swallows the press but does not click
    [InlineData("groupBlocks", 1, true)]            // a canvas group that lets rays through: the press falls to the block
    [InlineData("notTarget", 1, true)]              // an image that is no raycast target
    [InlineData("inactive", 1, true)]
    public void Switches_that_keep_a_button_from_clicking(string which, int blockPresses, bool reachesBlock)
    {
        var s = new Scene();
        var (button, image) = s.AddButton(s.canvas, "B", new Vector2(100, 100), new Vector2(200, 200));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The switch is thrown after the listener is attached, so a count of 0 comes from the
        // switch and not from a missing listener.
        switch (which)
        {
            case "interactable": button.interactable = false; break;
            case "groupBlocks": button.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "notTarget": image.raycastTarget = false; break;
            case "inactive": button.sceneObject.SetActive(false); break;
        }
        s.host.Tap(new Vector3(1f, 1f, 0));
        Assert.Equal(0, clicks);
        Assert.Equal(blockPresses, s.block.calls.Count(c => c == "down"));
        // Checks calls of every kind, so a stray drag or up without a down would also fail the row
        // that expects nothing.
        Assert.Equal(reachesBlock, s.block.calls.Count > 0);
    }

    /// <summary>
    /// The button covers world -2.5 to -1.5 on both axes. The release at (2, 2) misses it and the
    /// block, so there is no click, but the pressed state must still be cleared.
    /// </summary>
    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button()
    {
        var s = new Scene();
        var (button, _) = s.AddButton(s.canvas, "B", new Vector2(-200, -200), new Vector2(100, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.host.Press(new Vector3(-2f, -2f, 0));
        s.host.MoveTo(new Vector3(2f, 2f, 0));
        s.host.Release(new Vector3(2f, 2f, 0));
        Assert.Equal(0, clicks);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void Keys_are_down_for_one_frame_and_held_until_released()
    {
        var s = new Scene();
        // Key changes are reported to the input first and read after the next Frame. The second
        // Frame ends the down state while GetKey stays true, because no KeyUp has come yet.
        s.world.input.KeyDown(KeyCode.Escape);
        s.host.Frame();
        Assert.True(s.world.input.GetKeyDown(KeyCode.Escape));
        s.host.Frame();
        Assert.False(s.world.input.GetKeyDown(KeyCode.Escape));
        Assert.True(s.world.input.GetKey(KeyCode.Escape));
        s.world.input.KeyUp(KeyCode.Escape);
        s.host.Frame();
        Assert.True(s.world.input.GetKeyUp(KeyCode.Escape));
    }
}
