/*
 * Checks UI layout by numbers: where anchors put an element, how columns and rows size themselves
 * and place their children, how they re-flow when items are hidden, and how controls answer taps.
 * Each canvas test builds its own world, fills flows through UiBuilder callbacks and then reads
 * sizeDelta and localPosition. Positions are measured from the parent's centre with Y pointing up,
 * so the expected values follow from half sizes, gaps and padding. The canvas reaches from -640 to
 * 640 in height, and 100 canvas units make one world unit.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Runs from -100 to 100 across and -50 to 50 up, which puts its centre on the origin.
    /// </summary>
    static readonly Rect Parent = new(-100, -50, 200, 100);

    /// <summary>
    /// For an edge the first number is the inset from that edge and the second a shift along it:
    /// Bottom(10, 3) gives y = -50 + 10 + 10 = -30 and x = 3. For a corner they are the horizontal
    /// and vertical insets: TopLeft(10, 5) gives x = -100 + 10 + 20 = -70 and y = 50 - 5 - 10 = 35.
    /// By adds a plain offset to the result.
    /// </summary>
    public static TheoryData<Place, float, float> Anchors => new()
    {
        // a 40 x 20 element in a 200 x 100 parent centred on the origin: where its centre lands
        { Place.Center, 0, 0 },
        { Place.At(5, -5), 5, -5 },
        { Place.Top(), 0, 40 },
        { Place.Top(10), 0, 30 },
        { Place.Bottom(10, 3), 3, -30 },
        { Place.Left(5), -75, 0 },
        { Place.Right(5, 2), 75, 2 },
        { Place.TopLeft(10, 5), -70, 35 },
        { Place.TopRight(10, 5), 70, 35 },
        { Place.BottomLeft(), -80, -40 },
        { Place.BottomRight(1, 2), 79, -38 },
        { Place.Top(10).By(4, -1), 4, 29 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void An_anchor_puts_the_elements_matching_edge_on_the_parents_and_moves_it_by_the_inset(Place at, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), at.Resolve(Parent, new Vector2(40, 20)));
    }

    /// <summary>
    /// Settings stay in memory and the world is new on each call, so tests share no state and touch
    /// no file.
    /// </summary>
    static UiBuilder Canvas() => UiBuilder.Canvas(new World(1, new MemorySettingsStore()), "Canvas", new LayoutStyle());

    [Fact]
    public void A_column_stacks_its_children_top_down_with_gaps_and_sizes_itself_to_them()
    {
        var ui = Canvas();
        Text a = null!, b = null!;
        Image c = null!;
        var col = ui.Column("Col", 10, k =>
        {
            a = k.Label("a", "A", size: new Vector2(100, 40));
            b = k.Label("b", "B", size: new Vector2(60, 20));
            c = k.Image("c", new Vector2(80, 30), Color.white);
        }, Place.Top(20), padding: 5);
        var rt = col.node.GetComponent<RectTransform>()!;
        // Width is the widest child plus padding on both sides, 100 + 2 * 5. Height is 40 + 20 +
        // 30 for the children, 2 * 10 for the gaps and 2 * 5 for the padding.
        Assert.Equal(new Vector2(110, 120), rt.sizeDelta);
        // the column hangs 20 below the canvas top (640): its centre at 640 - 20 - 60
        Assert.Equal(560f, col.node.localPosition.Y);
        // The column's top is at 60 and its padding ends at 55. Then a spans 55 to 15, b 5 to -15
        // and c -25 to -55, which gives the centres 35, -5 and -40.
        Assert.Equal(new[] { 35f, -5f, -40f }, new[] { a, b, (Graphic)c }.Select(g => g.sceneObject.localPosition.Y));
        Assert.All(new[] { a, b, (Graphic)c }, g => Assert.Equal(0f, g.sceneObject.localPosition.X));
    }

    [Fact]
    public void A_row_lays_its_children_left_to_right_and_a_nested_flow_is_placed_by_its_parent()
    {
        var ui = Canvas();
        var xs = new List<SceneObject>();
        var row = ui.Row("Row", 10, r =>
        {
            xs.Add(r.Image("a", new Vector2(80, 80), Color.white).sceneObject);
            // The inner column gets no place of its own, so the row decides where it goes, using
            // the size its content gave it.
            xs.Add(r.Column("inner", 0, c => c.Image("i", new Vector2(40, 100), Color.white)).node);
            xs.Add(r.Button("b", "B", null, size: new Vector2(140, 88)).sceneObject);
        }, Place.Bottom(41, -135));
        Assert.Equal(new Vector2(280, 100), row.node.GetComponent<RectTransform>()!.sizeDelta);
        // The row is 80 + 40 + 140 + 2 * 10 = 280 wide and starts at -140. The items span -140 to
        // -60, -50 to -10 and 0 to 140.
        Assert.Equal(new[] { -100f, -30f, 70f }, xs.Select(o => o.localPosition.X));
        Assert.Equal(new Vector3(-135, -640 + 41 + 50, 0), row.node.localPosition);
    }

    [Fact]
    public void Hiding_an_item_closes_its_gap_and_showing_it_again_restores_the_first_layout()
    {
        var ui = Canvas();
        var items = new List<SceneObject>();
        var col = ui.Column("Col", 10, k =>
        {
            items.Add(k.Image("a", new Vector2(100, 40), Color.white).sceneObject);
            items.Add(k.Image("b", new Vector2(60, 20), Color.white).sceneObject);
            items.Add(k.Image("c", new Vector2(80, 30), Color.white).sceneObject);
        }, Place.Top(20));
        var rt = col.node.GetComponent<RectTransform>()!;
        // ToArray takes the positions now. A lazy query would read them again after the item was
        // hidden.
        var first = items.Select(o => o.localPosition.Y).ToArray();

        items[1].SetActive(false);
        // a and c meet one gap apart, centred; the column shrinks and still hangs 20 below the top
        Assert.Equal(new Vector2(100, 80), rt.sizeDelta);
        // 40 + 10 + 30 makes a column 80 high with its top at 40, so a spans 40 to 0 and c -10 to
        // -40.
        Assert.Equal(20f, items[0].localPosition.Y);
        Assert.Equal(-25f, items[2].localPosition.Y);
        Assert.Equal(640f - 20 - 40, col.node.localPosition.Y);

        items[1].SetActive(true);
        Assert.Equal(first, items.Select(o => o.localPosition.Y));
        Assert.Equal(new Vector2(100, 110), rt.sizeDelta);
    }

    [Fact]
    public void A_nested_flow_that_shrinks_makes_its_parent_re_flow_and_a_fitted_window_follows()
    {
        var ui = Canvas();
        SceneObject left = null!, hidden = null!, right = null!, below = null!;
        var win = ui.Panel("Window", new Vector2(600, 600));
        var col = win.Column("Content", 20, c =>
        {
            c.Row("Buttons", 10, r =>
            {
                left = r.Image("left", new Vector2(100, 50), Color.white).sceneObject;
                hidden = r.Column("inner", 0, i => i.Image("tall", new Vector2(40, 200), Color.white)).node;
                right = r.Image("right", new Vector2(100, 50), Color.white).sceneObject;
            });
            below = c.Image("below", new Vector2(300, 60), Color.white).sceneObject;
        });
        win.FitTo(col, 30);
        var winRt = win.node.GetComponent<RectTransform>()!;
        // The row is 260 x 200 and the column 300 wide and 200 + 20 + 60 = 280 high. The margin of
        // 30 on each side gives 360 x 340, replacing the window's initial 600 x 600.
        Assert.Equal(new Vector2(360, 340), winRt.sizeDelta);

        // hiding the tall one shrinks the row; the column and the window shrink with it
        hidden.SetActive(false);
        Assert.Equal(new[] { -55f, 55f }, new[] { left, right }.Select(o => o.localPosition.X));
        // The row is now 50 high, so the column is 50 + 20 + 60 = 130 and the window 190. The
        // width stays, as the 300 wide image sets it.
        Assert.Equal(new Vector2(360, 190), winRt.sizeDelta);
        Assert.Equal(-35f, below.localPosition.Y);
        // an item that is not in the flow changes nothing when it is toggled
        var stray = ui.Into(col.node).Image("stray", new Vector2(10, 10), Color.white, at: Place.At(7, 7)).sceneObject;
        stray.SetActive(false);
        stray.SetActive(true);
        Assert.Equal(new Vector3(7, 7, 0), stray.localPosition);
        Assert.Equal(new Vector2(360, 190), winRt.sizeDelta);
    }

    [Fact]
    public void An_item_that_keeps_its_room_moves_nothing_when_it_shows_and_a_window_column_sizes_its_frame()
    {
        var ui = Canvas();
        SceneObject a = null!, later = null!, gone = null!;
        var win = ui.WindowColumn(10, w =>
        {
            a = w.Image("a", new Vector2(100, 40), Color.white).sceneObject;
            gone = w.Image("gone", new Vector2(100, 40), Color.white).sceneObject;
            later = w.Image("later", new Vector2(100, 40), Color.white).sceneObject;
        }, 20);
        // Marked before it is hidden, so that hiding it leaves its slot in the column open.
        win.flowLayout!.KeepRoom(later);
        later.SetActive(false);
        gone.SetActive(false);
        var rt = win.node.GetComponent<RectTransform>()!;
        // Two slots of 40, one gap of 10 and 20 of padding at both ends make 130. The slot of
        // "later" still counts while that of "gone" has closed.
        Assert.Equal(new Vector2(140, 130), rt.sizeDelta);
        Assert.True(win.node.GetComponent<Image>()!.raycastTarget);
        var before = a.localPosition;
        later.SetActive(true);
        Assert.Equal(before, a.localPosition);
        Assert.Equal(-25f, later.localPosition.Y);
        // The column's own node is not one of its items, so asking to keep its room is refused.
        Assert.Throws<InvalidOperationException>(() => win.flowLayout.KeepRoom(win.node));
    }

    [Fact]
    public void A_flow_of_a_given_size_keeps_it_and_centres_what_is_shown()
    {
        var ui = Canvas();
        SceneObject a = null!, b = null!;
        var col = ui.Column("Col", 10, k =>
        {
            a = k.Image("a", new Vector2(100, 40), Color.white).sceneObject;
            b = k.Image("b", new Vector2(100, 40), Color.white).sceneObject;
        }, Place.Top(0), size: new Vector2(200, 300));
        a.SetActive(false);
        Assert.Equal(new Vector2(200, 300), col.node.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(0f, b.localPosition.Y);
        // An inset of 0 puts the column's top on the canvas top, and its centre half of the fixed
        // 300 below.
        Assert.Equal(640f - 150, col.node.localPosition.Y);
    }

    [Fact]
    public void A_pivot_moved_to_the_left_end_leaves_the_rect_where_it_was()
    {
        var ui = Canvas();
        var bar = ui.Image("Bar", new Vector2(600, 14), Color.white, at: Place.At(0, 400));
        var fill = ui.Into(bar.sceneObject).Image("Fill", new Vector2(600, 14), Color.white);
        fill.rectTransform.PivotAt(new Vector2(0, 0.5f));
        // localPosition follows the pivot, now at the left end: half of 600 left of the bar's
        // centre. The world corners below show that the rect itself stayed.
        Assert.Equal(-300f, fill.sceneObject.localPosition.X);
        Span<Vector3> c = stackalloc Vector3[4];
        fill.rectTransform.GetWorldCorners(c);
        Assert.Equal(-3f, c[0].X, 4);
        Assert.Equal(3f, c[2].X, 4);
    }

    [Fact]
    public void Buttons_get_the_styles_press_feedback_and_controls_report_their_changes()
    {
        var style = new LayoutStyle();
        int feedbacks = 0;
        // Must be set before the button is built, because the style's callback runs during
        // building.
        style.pressFeedback = _ => feedbacks++;
        var world = new World(1, new MemorySettingsStore());
        var ui = UiBuilder.Canvas(world, "Canvas", style);
        int clicks = 0;
        var button = ui.Button("Go", "Go", () => clicks++, at: Place.At(0, 300));
        var changes = new List<bool>();
        var toggle = ui.Toggle("Switch", false, changes.Add, at: Place.At(0, 0));
        var values = new List<float>();
        var slider = ui.Slider("Volume", 0.5f, values.Add, new Vector2(400, 40), Place.At(0, -300));
        // Counted before any tap: building the button called the callback once, and building the
        // toggle and slider did not.
        Assert.Equal(1, feedbacks);
        Assert.False(toggle.graphic!.sceneObject.activeSelf);

        var host = new HeadlessHost(world);
        host.Tap(button.sceneObject);
        host.Tap(toggle.sceneObject);
        // the slider's track runs from x -2 to 2 world units: a press at its quarter point
        host.Tap(new Vector3(-1, -3, 0));
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { true }, changes);
        Assert.True(toggle.graphic.sceneObject.activeSelf);
        Assert.Equal(0.25f, slider.value, 3);
        Assert.Equal(0.25f, slider.fill!.fillAmount, 3);
        // One entry only: the starting 0.5 is not reported as a change, and the tap reports its
        // value once.
        Assert.Equal(new[] { 0.25f }, values.Select(v => MathF.Round(v, 3)));
    }
}
