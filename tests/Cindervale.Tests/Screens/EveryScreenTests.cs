using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

/// <summary>What the stack gives every screen and popup, checked once for all that are registered.</summary>
public sealed class EveryScreenTests
{
    static readonly string[] Popups =
    {
        "TutorialPopup", "RatePopup", "NativeAlertPopup", "Store", "PurchaseSheet", "SettingPopup", "PausePopup", "QuitPopupOnPlay", "ContinuePopup", "ResultPopup",
        "DoublePopup", "CongratulationsPopup", "QuitPopup", "RulesPopup",
    };
    static readonly string[] Scenes = { "TitleScene", "PlayScene" };

    /// <summary>The parameter each popup is opened with by the game.</summary>
    static object? ParamOf(string name) => name switch
    {
        "RatePopup" => 0,
        "QuitPopupOnPlay" => ("Resume", "Quit"),
        "ContinuePopup" => 9,
        "ResultPopup" => new FinishedGame(120, 300, false, 9, 3, 1, 4, 65, 2, -30),
        "DoublePopup" => 4,
        "CongratulationsPopup" => 10,
        _ => null,
    };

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
            var c = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(c);
            Assert.True(c[0].X >= -3.601f && c[2].X <= 3.601f && c[0].Y >= -6.401f && c[2].Y <= 6.401f, $"{name}/{rt.name} leaves the canvas");
        }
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
            var c = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(c);
            Assert.True(c[0].X >= -3.601f && c[2].X <= 3.601f && c[0].Y >= -6.401f && c[2].Y <= 6.401f, $"{name}/{rt.name} leaves the canvas");
        }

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
