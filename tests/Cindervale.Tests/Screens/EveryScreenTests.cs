using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

/// <summary>What the stack gives every screen and popup, checked once for all that are registered.</summary>
public sealed class EveryScreenTests
{
    internal static readonly string[] Popups =
    {
        "TutorialPopup", "RatePopup", "NativeAlertPopup", "Store", "PurchaseSheet", "SettingPopup", "PausePopup", "QuitPopupOnPlay", "ContinuePopup", "ResultPopup",
        "DoublePopup", "CongratulationsPopup", "QuitPopup", "RulesPopup", "StatisticsPopup", "DevelopPopup",
    };
    static readonly string[] Scenes = { "TitleScene", "PlayScene" };

    /// <summary>The parameter each popup is opened with by the game.</summary>
    internal static object? ParamOf(string name) => name switch
    {
        "RatePopup" => 0,
        "QuitPopupOnPlay" => ("Resume", "Quit"),
        "ContinuePopup" => 9,
        "ResultPopup" => new FinishedGame(120, 300, false, 9, 3, 1, 4, 65, 2, -30),
        "DoublePopup" => 4,
        "CongratulationsPopup" => 10,
        // the longest text an alert is given: the share's, which ran off the window before it wrapped
        "NativeAlertPopup" => new NativeAlertPopupHandler.Request("Cindervale!", Quorvane.Native.DesktopExt.ShareCopiedText, new[] { "OK" }, null),
        _ => null,
    };

    /// <summary>
    /// The labels under <paramref name="root"/> whose text, laid out by the width model the renderer
    /// draws by (lines, widths, alignment in the label's box), reaches outside <paramref name="min"/>..<paramref name="max"/> (world units).
    /// </summary>
    public static List<string> LabelsLeaving(SceneObject root, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        const float Slack = 0.005f;
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        var leaving = new List<string>();
        var c = new System.Numerics.Vector3[4];
        foreach (var t in texts)
        {
            var s = t.displayText;
            if (!t.sceneObject.activeInHierarchy || string.IsNullOrEmpty(s)) continue;
            t.rectTransform.GetWorldCorners(c);
            var size = t.rectTransform.sizeDelta;
            float w = c[2].X - c[0].X, h = c[2].Y - c[0].Y;
            float unit = size.Y > 0 ? h / size.Y : size.X > 0 ? w / size.X : t.sceneObject.lossyScale.Y;
            // a wrapped label is drawn no wider than its box; any other may come out a little wider
            // than the model where the window rounds its size to whole pixels (half a pixel of the
            // smallest text in the smallest window)
            float rounding = t.maxWidth > 0 ? 1f : 1.04f;
            float blockW = TextWidths.Measured.WidestLine(s, t.fontSize, t.bold) * unit * rounding;
            float blockH = TextWidths.BlockHeight(s.Split('\n').Length, t.fontSize) * unit;
            int column = (int)t.alignment % 3, row = (int)t.alignment / 3;
            float left = column switch { 0 => c[0].X, 2 => c[2].X - blockW, _ => (c[0].X + c[2].X - blockW) / 2 };
            float top = row switch { 0 => c[2].Y, 2 => c[0].Y + blockH, _ => (c[0].Y + c[2].Y + blockH) / 2 };
            // under a clip (a scroll view's rows) only what lies inside the clip is drawn: across, the text must fit the clip;
            // along, it may run past it (scrolled out of view)
            var (lo, hi) = (min, max);
            if (ClipOf(t.sceneObject, root) is { } clip)
            {
                var (cmin, cmax) = Bounds(clip);
                lo = new(Math.Max(min.X, cmin.X), float.NegativeInfinity);
                hi = new(Math.Min(max.X, cmax.X), float.PositiveInfinity);
            }
            if (left < lo.X - Slack || left + blockW > hi.X + Slack || top - blockH < lo.Y - Slack || top > hi.Y + Slack)
                leaving.Add($"{t.sceneObject.name} \"{s.Replace("\n", "\\n")}\" spans x {left:0.00}..{left + blockW:0.00}, y {top - blockH:0.00}..{top:0.00}");
        }
        return leaving;
    }

    /// <summary>The nearest object above <paramref name="o"/> (below <paramref name="root"/>) that clips what it holds, or null.</summary>
    public static SceneObject? ClipOf(SceneObject o, SceneObject root)
    {
        for (var p = o.parent; p != null && p != root; p = p.parent)
            if (p.GetComponent<RectClip>() != null && p.GetComponent<ScrollView>() != null) return p;
        return null;
    }

    /// <summary>Whether the rect stays on the canvas; a scroll view's content only across (it runs past the view, clipped).</summary>
    static bool OnCanvas(RectTransform rt, SceneObject root)
    {
        var c = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        bool across = c[0].X >= -3.601f && c[2].X <= 3.601f;
        return ClipOf(rt.sceneObject, root) != null ? across : across && c[0].Y >= -6.401f && c[2].Y <= 6.401f;
    }

    public static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Bounds(SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        o.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (new(c[0].X, c[0].Y), new(c[2].X, c[2].Y));
    }

    [Fact]
    public void Every_popup_that_exists_is_listed_here_so_none_escapes_the_table()
    {
        var f = new ScreenFixture();
        Assert.Equal(Popups.OrderBy(n => n), SimplePopupManager.popupDict.Keys.OrderBy(n => n));
        Assert.Equal(Scenes.OrderBy(n => n), SimpleSceneManager.sceneDict.Keys.OrderBy(n => n));
        Assert.All(SimplePopupManager.popups, p => Assert.False(p.activeSelf));
        Assert.Empty(f.errors);
    }

    public static TheoryData<string> PopupNames => new(Popups);
    public static TheoryData<string> SceneNames => new(Scenes);

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_screen_opens_alone_on_the_canvas_with_its_handler_and_is_listed_by_its_name(string name)
    {
        var f = new ScreenFixture().Opened();
        if (name != "PlayScene")
        {
            SimpleSceneManager.ChangeTo(name);
            Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == name, 5f));
        }
        var root = SimpleSceneManager.GetInstance(name);
        Assert.Single(SimpleSceneManager.sceneStack);
        Assert.True(root.activeSelf);
        Assert.NotNull(root.GetComponent<ScreenHandler>());
        Assert.All(Scenes.Where(n => n != name), n => Assert.False(SimpleSceneManager.GetInstance(n).activeSelf));
        var rects = new List<RectTransform>();
        root.GetComponentsInChildren(rects);
        foreach (var rt in rects)
        {
            if (!rt.sceneObject.activeInHierarchy) continue;
            Assert.True(OnCanvas(rt, root), $"{name}/{rt.name} leaves the canvas");
        }
        // and every label's text stays on the canvas as it is drawn
        Assert.Empty(LabelsLeaving(root, new(-3.6f, -6.4f), new(3.6f, 6.4f)));
        var listed = automation.SceneElements.Collect(f.world, false).Select(e => e.path).ToList();
        Assert.Contains(name, listed);
        Assert.DoesNotContain(listed, p => Scenes.Any(n => n != name && p.StartsWith(n + "/", StringComparison.Ordinal)));
        Assert.Empty(f.errors);
    }

    [Theory]
    [MemberData(nameof(PopupNames))]
    public void A_popup_covers_the_whole_canvas_keeps_the_board_from_presses_and_the_back_key_closes_it_first(string name)
    {
        var f = new ScreenFixture().Opened();
        var root = SimplePopupManager.GetInstance(name);
        Assert.Equal("Blocker", root.GetChild(0).name);
        Assert.Contains(root.Children, c => c.name == "Window");
        f.Open(name, ParamOf(name));
        Assert.True(puzzle.Timer.paused);

        // a press on a block lands on the popup's cover, not on the board
        var block = f.SomeBlock();
        var hit = f.world.input.RaycastUI(f.world.camera.WorldToScreenPoint(block));
        Assert.NotNull(hit);
        Assert.Same(root, hit!.sceneObject.root);
        f.host.Press(block);
        Assert.Null(f.world.input.pressedCollider);
        Assert.Null(f.tessary.selectedBlock);
        f.host.Release(block);

        // everything the popup draws stays on the canvas
        var rects = new List<RectTransform>();
        root.GetComponentsInChildren(rects);
        foreach (var rt in rects)
        {
            if (!rt.sceneObject.activeInHierarchy) continue;
            Assert.True(OnCanvas(rt, root), $"{name}/{rt.name} leaves the canvas");
        }
        // and no label's text, as it is drawn, leaves the popup's window
        var (min, max) = Bounds(root.Children.First(ch => ch.name == "Window"));
        Assert.Empty(LabelsLeaving(root, min, max));

        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Empty(f.Stack());
        Assert.False(root.activeSelf);
        // with the popup gone the board takes presses again
        f.host.RunSeconds(0.3f);
        f.host.Press(block);
        Assert.NotNull(f.world.input.pressedCollider);
        f.host.Release(block);
        Assert.Empty(f.errors);
    }

    /// <summary>The buttons only developers get, wherever they are.</summary>
    static readonly string[] DeveloperButtons =
        { "TestSet", "TestButton", "InfoToggleButton", "StarButton", "DevelopButton", "congratsButton", "nextNumberButton", "superPausedToggle" };

    static List<string> ShownDeveloperButtons(World world)
    {
        var shown = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.activeInHierarchy) return;
            if (DeveloperButtons.Contains(o.name)) shown.Add(o.name);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in world.Roots) Walk(r);
        return shown;
    }

    public static TheoryData<string> EveryName => new(Scenes.Concat(Popups.Where(p => p != "DevelopPopup")));

    [Theory]
    [MemberData(nameof(EveryName))]
    public void A_player_without_the_cheat_switch_sees_no_developer_button_on_any_screen(string name)
    {
        var f = new ScreenFixture().Opened();
        if (Scenes.Contains(name))
        {
            SimpleSceneManager.ChangeTo(name);
            Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == name, 5f));
        }
        else f.Open(name, ParamOf(name));
        var shown = ShownDeveloperButtons(f.world);
        Assert.True(shown.Count == 0, string.Join(", ", shown));
    }

    [Fact]
    public void A_developer_gets_the_play_screens_and_the_pause_popups_developer_buttons()
    {
        var f = new ScreenFixture(configure: _ => Cindervale.platform.PlatformServices.Current.developer = true).Opened();
        Assert.Equal(new[] { "TestSet", "TestButton", "InfoToggleButton", "StarButton", "DevelopButton" }, ShownDeveloperButtons(f.world));
        f.Open("PausePopup");
        Assert.Equal(new[] { "congratsButton", "nextNumberButton", "superPausedToggle" }, ShownDeveloperButtons(f.world).Skip(5));
        // the taller pause popup still holds its labels
        var root = SimplePopupManager.GetInstance("PausePopup");
        var (min, max) = Bounds(root.Children.First(ch => ch.name == "Window"));
        Assert.Empty(LabelsLeaving(root, min, max));
    }

    [Fact]
    public void The_back_key_closes_only_the_top_popup()
    {
        var f = new ScreenFixture().Opened();
        bool quit = false;
        f.world.ApplicationQuit += () => quit = true;
        f.Open("RatePopup", 0);
        f.Open("TutorialPopup");
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Equal(new[] { "RatePopup" }, f.Stack());
        Assert.False(quit);
    }
}
