/*
 * Drives the keyboard focus of popups in a running ScreenFixture: keys go in through the fixture's
 * host, then the tests read which control KeyFocus reports and whether the ring object is switched
 * on. A popup has to be open before Tab or an arrow finds anything to focus, so the tests open one
 * first, except the last, which shows what happens without one. The popup names and their opening
 * parameters come from EveryScreenTests.
 */
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

/// <summary>Answering every popup from the keyboard: a focus ring over what a tap could reach, Tab and the arrows to move it, Enter to press.</summary>
public sealed class KeyFocusTests
{
    static KeyFocus Focus(ScreenFixture f) => KeyFocus.Of(f.world)!;

    /// <summary>
    /// The ring starts switched off, so it is looked up among inactive objects too; its first child
    /// is what the tests check for being shown and for its place.
    /// </summary>
    static SceneObject Ring(ScreenFixture f) => f.world.FindIncludingInactive("KeyFocusRing")!.Children[0];

    public static TheoryData<string> EveryPopup => new(EveryScreenTests.Popups);

    [Theory]
    [MemberData(nameof(EveryPopup))]
    public void Tab_visits_every_control_of_the_top_popup_once_and_comes_round_again(string name)
    {
        var f = new ScreenFixture().Opened();
        f.Open(name, EveryScreenTests.ParamOf(name));
        var root = SimplePopupManager.GetInstance(name);
        // the result brings its buttons in after its figures
        f.host.RunSeconds(3);
        Assert.False(Ring(f).activeSelf);

        f.host.Key(KeyCode.Tab);
        var first = Focus(f).focused;
        Assert.NotNull(first);
        var seen = new List<SceneObject> { first! };
        // The first Tab came before the loop, so with three controls the passes add the second and
        // the third, and the next one meets the first again and breaks. More than 40 controls
        // would run the loop out, and the check after it would fail.
        for (int i = 0; i < 40; i++)
        {
            f.host.Key(KeyCode.Tab);
            var now = Focus(f).focused!;
            if (now == first) break;
            Assert.DoesNotContain(now, seen);
            seen.Add(now);
        }
        Assert.Same(first, Focus(f).focused);
        // only what lies in the popup (or the coin strip drawn above it), all of it that a tap reaches,
        // and the ring drawn around the one in focus
        var overlays = f.world.FindIncludingInactive("Overlays")!;
        Assert.All(seen, o => Assert.True(o.IsChildOf(root) || o.IsChildOf(overlays), $"{SceneElements.PathOf(o)} is not in {name}"));
        Assert.Contains(seen, o => o.IsChildOf(root));
        // No control was seen twice, so equal counts mean that the round missed none of those
        // Collect returns.
        Assert.Equal(seen.Count, Focus(f).Collect().Count);
        Assert.True(Ring(f).activeInHierarchy);
        Assert.True(SceneElements.TryLayoutRect(first!, out var r));
        Assert.True(SceneElements.TryLayoutRect(Ring(f), out var ring));
        Assert.True(ring.x < r.x && ring.y < r.y && ring.x + ring.width > r.x + r.width && ring.y + ring.height > r.y + r.height, "the ring does not surround the control in focus");
    }

    [Theory]
    // the keys that bring the focus onto the button, then Enter or Space presses it
    [InlineData("PausePopup", "resumeButton", KeyCode.Return)]
    [InlineData("PausePopup", "resumeButton", KeyCode.Space)]
    [InlineData("RatePopup", "button2", KeyCode.Return)]
    public void Enter_presses_the_control_in_focus_as_a_tap_would(string name, string button, KeyCode press)
    {
        var f = new ScreenFixture().Opened();
        object? closedWith = "open";
        f.Open(name, EveryScreenTests.ParamOf(name), r => closedWith = r);
        f.host.Key(KeyCode.Tab);
        // Tab is pressed until the wanted button has the focus, at most 20 more times; the check
        // below tells arriving from running out of tries.
        for (int i = 0; i < 20 && Focus(f).focused?.name != button; i++) f.host.Key(KeyCode.Tab);
        Assert.Equal(button, Focus(f).focused?.name);
        var tapped = new List<string>();
        var target = Focus(f).focused!;
        // The listener is added beside the button's own action, which still runs. One key press
        // must leave one entry: none means no click, two a double one.
        target.GetComponent<Button>()!.onClick.AddListener(() => tapped.Add(button));
        f.host.Key(press);
        f.host.Frame(3);
        f.Settle();
        Assert.Equal(new[] { button }, tapped);
        if (name == "PausePopup") Assert.Empty(f.Stack());
    }

    [Fact]
    public void The_arrows_move_the_focus_both_ways_and_Shift_Tab_goes_back()
    {
        var f = new ScreenFixture().Opened();
        f.Open("PausePopup");
        // Collect gives the order the focus moves in, so the expected controls below are named by
        // their index in this list.
        var all = Focus(f).Collect().ToList();
        Assert.True(all.Count >= 3);
        // With nothing in focus the first arrow lands on index 0. Down and Right then step on to 1
        // and 2, and Up steps back to 1.
        f.host.Key(KeyCode.DownArrow);
        Assert.Same(all[0], Focus(f).focused);
        f.host.Key(KeyCode.DownArrow);
        f.host.Key(KeyCode.RightArrow);
        Assert.Same(all[2], Focus(f).focused);
        f.host.Key(KeyCode.UpArrow);
        Assert.Same(all[1], Focus(f).focused);
        // Shift goes down before Tab and up after it, so it is held while Tab is handled: the
        // focus goes from 1 back to 0, and Left from there wraps to the last.
        f.world.input.KeyDown(KeyCode.LeftShift);
        f.host.Key(KeyCode.Tab);
        f.world.input.KeyUp(KeyCode.LeftShift);
        Assert.Same(all[0], Focus(f).focused);
        f.host.Key(KeyCode.LeftArrow);
        Assert.Same(all[^1], Focus(f).focused);
    }

    [Fact]
    public void The_ring_follows_the_top_popup_and_the_mouse_hides_it()
    {
        var f = new ScreenFixture().Opened();
        f.Open("PausePopup");
        f.host.Key(KeyCode.Tab);
        Assert.True(Focus(f).focused!.IsChildOf(SimplePopupManager.GetInstance("PausePopup")));
        // a popup above: the focus starts again on it, and Escape still closes only the top one
        f.Open("TutorialPopup");
        f.host.Key(KeyCode.Tab);
        Assert.True(Focus(f).focused!.IsChildOf(SimplePopupManager.GetInstance("TutorialPopup")));
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Equal(new[] { "PausePopup" }, f.Stack());
        f.host.MoveTo(new System.Numerics.Vector3(0, 0, 0));
        Assert.False(Ring(f).activeSelf);
        Assert.Null(Focus(f).focused);
    }

    [Fact]
    public void On_the_open_board_the_keys_are_the_boards_and_no_control_takes_the_focus()
    {
        var f = new ScreenFixture().Opened();
        f.host.Key(KeyCode.Tab);
        // Enter follows Tab so that a focus wrongly given to a screen button would also press it
        // and show up as a popup on the stack.
        f.host.Key(KeyCode.Return);
        f.host.Frame(3);
        Assert.Null(Focus(f).focused);
        Assert.False(Ring(f).activeSelf);
        Assert.Empty(f.Stack());
    }
}
