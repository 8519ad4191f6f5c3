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

    /// <summary>A label's text as it is drawn: where its lines lie (world units) and the clip that cuts it, if any.</summary>
    public readonly record struct LabelBlock(Text label, string text, System.Numerics.Vector2 min, System.Numerics.Vector2 max, SceneObject? clip)
    {
        public override string ToString() =>
            $"{label.sceneObject.name} \"{text.Replace("\n", "\\n")}\" spans x {min.X:0.00}..{max.X:0.00}, y {min.Y:0.00}..{max.Y:0.00}";
    }

    /// <summary>
    /// Every shown label under <paramref name="root"/> with its text laid out by the width model the
    /// renderer draws by (lines, widths, alignment in the label's box, at the size the text scale gives it).
    /// </summary>
    public static List<LabelBlock> LabelBlocks(SceneObject root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        var blocks = new List<LabelBlock>();
        var c = new System.Numerics.Vector3[4];
        foreach (var t in texts)
        {
            var s = t.displayText;
            if (!t.sceneObject.activeInHierarchy || string.IsNullOrEmpty(s)) continue;
            t.rectTransform.GetWorldCorners(c);
            var size = t.rectTransform.sizeDelta;
            float w = c[2].X - c[0].X, h = c[2].Y - c[0].Y;
            float unit = size.Y > 0 ? h / size.Y : size.X > 0 ? w / size.X : t.sceneObject.lossyScale.Y;
            // a wrapped label, or one the text scale made fill its box, is drawn no wider than its box; any other may come
            // out a little wider than the model where the window rounds its size to whole pixels (half a pixel of the
            // smallest text in the smallest window)
            float rounding = t.maxWidth > 0 || t.heldToBox ? 1f : 1.04f;
            float blockW = TextWidths.Measured.WidestLine(s, t.drawSize, t.bold) * unit * rounding;
            float blockH = TextWidths.BlockHeight(s.Split('\n').Length, t.drawSize) * unit;
            int column = (int)t.alignment % 3, row = (int)t.alignment / 3;
            float left = column switch { 0 => c[0].X, 2 => c[2].X - blockW, _ => (c[0].X + c[2].X - blockW) / 2 };
            float top = row switch { 0 => c[2].Y, 2 => c[0].Y + blockH, _ => (c[0].Y + c[2].Y + blockH) / 2 };
            blocks.Add(new LabelBlock(t, s, new(left, top - blockH), new(left + blockW, top), ClipOf(t.sceneObject, root)));
        }
        return blocks;
    }

    /// <summary>
    /// The labels under <paramref name="root"/> whose text, as it is drawn, reaches outside
    /// <paramref name="min"/>..<paramref name="max"/> (world units).
    /// </summary>
    public static List<string> LabelsLeaving(SceneObject root, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        const float Slack = 0.005f;
        var leaving = new List<string>();
        foreach (var b in LabelBlocks(root))
        {
            // under a clip (a scroll view's rows) only what lies inside the clip is drawn: across, the text must fit the clip;
            // along, it may run past it (scrolled out of view)
            var (lo, hi) = (min, max);
            if (b.clip is { } clip)
            {
                var (cmin, cmax) = Bounds(clip);
                lo = new(Math.Max(min.X, cmin.X), float.NegativeInfinity);
                hi = new(Math.Min(max.X, cmax.X), float.PositiveInfinity);
            }
            if (b.min.X < lo.X - Slack || b.max.X > hi.X + Slack || b.min.Y < lo.Y - Slack || b.max.Y > hi.Y + Slack) leaving.Add(b.ToString());
        }
        return leaving;
    }

    /// <summary>
    /// The pairs of labels under <paramref name="root"/> whose drawn texts cover each other (by more
    /// than a hair); a label's part outside its clip is not drawn, and a label that is not seen (faded out) counts for nothing.
    /// </summary>
    public static List<string> LabelsOverlapping(SceneObject root)
    {
        const float Slack = 0.01f;
        var shown = new List<LabelBlock>();
        foreach (var b in LabelBlocks(root))
        {
            if (b.label.EffectiveAlpha() <= 0.002f) continue;
            var (min, max) = (b.min, b.max);
            if (b.clip is { } clip)
            {
                var (cmin, cmax) = Bounds(clip);
                min = System.Numerics.Vector2.Max(min, cmin);
                max = System.Numerics.Vector2.Min(max, cmax);
                if (min.X >= max.X || min.Y >= max.Y) continue;
            }
            shown.Add(b with { min = min, max = max });
        }
        var overlapping = new List<string>();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (Math.Min(a.max.X, b.max.X) - Math.Max(a.min.X, b.min.X) > Slack && Math.Min(a.max.Y, b.max.Y) - Math.Max(a.min.Y, b.min.Y) > Slack)
                    overlapping.Add($"{a} covers {b}");
            }
        return overlapping;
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
        // Both sides are sorted because dictionary keys come in no promised order. Comparing whole
        // sequences catches a missing name, a surplus one and a name entered twice.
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

    /// <summary>Every name with every value.</summary>
    static TheoryData<string, T> Crossed<T>(IEnumerable<string> names, IEnumerable<T> values)
    {
        var data = new TheoryData<string, T>();
        foreach (var name in names)
            foreach (var v in values)
                data.Add(name, v);
        return data;
    }

    public static TheoryData<string, int> EveryScreenAtEveryTextSize() => Crossed(Scenes.Concat(Popups), Cindervale.ui.TextScale.Choices);

    [Theory]
    [MemberData(nameof(EveryScreenAtEveryTextSize))]
    public void At_every_text_size_no_label_leaves_its_window_or_covers_another(string name, int percent)
    {
        var f = new ScreenFixture().Opened();
        if (Scenes.Contains(name))
        {
            SimpleSceneManager.ChangeTo(name);
            Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == name, 5f));
        }
        else f.Open(name, ParamOf(name));
        // chosen while the screen is up: the size reaches what is shown now, not only what is built next
        Setting.textScale = percent;
        f.host.Frame();
        var root = Scenes.Contains(name) ? SimpleSceneManager.GetInstance(name) : SimplePopupManager.GetInstance(name);
        var (min, max) = Scenes.Contains(name) ? (new System.Numerics.Vector2(-3.6f, -6.4f), new System.Numerics.Vector2(3.6f, 6.4f))
            : Bounds(root.Children.First(ch => ch.name == "Window"));
        var faults = LabelsLeaving(root, min, max).Select(l => "leaves: " + l).Concat(LabelsOverlapping(root)).ToList();
        // the strips over a screen (the coins over the title) stay on the canvas too
        if (Scenes.Contains(name))
            foreach (var overlay in SimpleOverlayManager.overlays.Values.Where(o => o.activeInHierarchy))
                faults.AddRange(LabelsLeaving(overlay, new(-3.6f, -6.4f), new(3.6f, 6.4f)).Select(l => $"{overlay.name} leaves: {l}").Concat(LabelsOverlapping(overlay)));
        Assert.True(faults.Count == 0, $"{name} at {percent} %:\n" + string.Join("\n", faults));
        if (percent > 100) Assert.Contains(LabelBlocks(root), b => b.label.drawSize > b.label.fontSize);
        Assert.Empty(f.errors);
    }

    // the Korean, the European and the world's consent screen
    public static TheoryData<string, int> ConsentScreensAtEveryTextSize() => Crossed(["KR", "FR", "US"], Cindervale.ui.TextScale.Choices);

    [Theory]
    [MemberData(nameof(ConsentScreensAtEveryTextSize))]
    public void At_every_text_size_no_label_of_the_consent_screen_leaves_the_canvas_or_covers_another(string country, int percent)
    {
        // a size stored before the start: the consent screen comes before the main scene
        var f = new StartFixture(settings: s => s.SetInt("textScale", percent), services: p =>
        {
            p.ext = new Platform.CountryExt(country);
            p.askConsent = true;
        });
        f.host.RunSeconds(1f);
        Assert.Equal(percent / 100f, f.world.textScale);
        var root = f.world.Roots.Single(r => r.name == "QVConsent");
        var faults = LabelsLeaving(root, new(-3.6f, -6.4f), new(3.6f, 6.4f)).Select(l => "leaves: " + l).Concat(LabelsOverlapping(root)).ToList();
        Assert.True(faults.Count == 0, $"{country}'s consent at {percent} %:\n" + string.Join("\n", faults));
        Assert.NotEmpty(LabelBlocks(root));
        Assert.Empty(f.errors);
    }

    /// <summary>Every graphic's colours under <paramref name="root"/>, by path (a name repeated among siblings counted).</summary>
    static Dictionary<string, string> Colours(SceneObject root)
    {
        var d = new Dictionary<string, string>();
        void Walk(SceneObject o, string path)
        {
            // what is not shown (the pool's idle blocks) takes its colours when it is next shown
            if (!o.activeInHierarchy) return;
            foreach (var c in o.Components)
                if (c is Image i) d[path] = $"{i.color} outline {i.outlineColor}";
                else if (c is Text t) d[path] = $"{t.color} outline {t.outlineColor}";
            var seen = new Dictionary<string, int>();
            foreach (var ch in o.Children)
            {
                seen[ch.name] = seen.GetValueOrDefault(ch.name) + 1;
                Walk(ch, path + "/" + ch.name + (seen[ch.name] > 1 ? "#" + seen[ch.name] : ""));
            }
        }
        Walk(root, root.name);
        return d;
    }

    static SceneObject Show(ScreenFixture f, string name)
    {
        if (Scenes.Contains(name))
        {
            SimpleSceneManager.ChangeTo(name);
            Assert.True(f.host.RunUntil(() => SimpleSceneManager.isStable && SimpleSceneManager.current?.name == name, 5f));
            return SimpleSceneManager.GetInstance(name);
        }
        f.Open(name, ParamOf(name));
        return SimplePopupManager.GetInstance(name);
    }

    public static TheoryData<string, bool> EveryScreenBothWays() => Crossed(Scenes.Concat(Popups), [true, false]);

    [Theory]
    [MemberData(nameof(EveryScreenBothWays))]
    public void A_palette_switched_while_a_screen_is_up_colours_it_as_a_start_under_that_palette_does(string name, bool toHighContrast)
    {
        var f = new ScreenFixture(settings: s => s.SetInt("isHighContrastOn", toHighContrast ? 0 : 1)).Opened();
        var root = Show(f, name);
        Setting.isHighContrastOn = toHighContrast;
        // the settings' switch turned from outside, as a driver's does, is shown where it now stands
        root.GetComponent<Setting>()?.ShowSwitches();
        f.host.Frame();
        var switched = Colours(root);
        // and the strips over it (the coins over the title)
        foreach (var o in SimpleOverlayManager.overlays.Values.Where(o => o.activeInHierarchy)) foreach (var kv in Colours(o)) switched[kv.Key] = kv.Value;
        var started = new ScreenFixture(settings: s => s.SetInt("isHighContrastOn", toHighContrast ? 1 : 0)).Opened();
        var expected = Colours(Show(started, name));
        foreach (var o in SimpleOverlayManager.overlays.Values.Where(o => o.activeInHierarchy)) foreach (var kv in Colours(o)) expected[kv.Key] = kv.Value;
        var differ = expected.Where(e => switched.TryGetValue(e.Key, out var c) && c != e.Value).Select(e => $"{e.Key}: {switched[e.Key]}, started so: {e.Value}").ToList();
        Assert.True(differ.Count == 0, $"{name} after the switch:\n" + string.Join("\n", differ));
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
        // One key press must pop just TutorialPopup and leave RatePopup below it; the quit flag
        // shows that the key did not reach the application as well.
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Equal(new[] { "RatePopup" }, f.Stack());
        Assert.False(quit);
    }
}
