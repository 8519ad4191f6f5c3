/*
 * Covers three smaller parts of the screen code: overlays, names the managers do not know, and the
 * tint of buttons with several graphics. The overlay tests go through the managers' static methods
 * after a ScreenFixture has set them up. The tint test needs no scene, so it builds a bare world
 * with one button and advances it frame by frame through a HeadlessHost.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

public sealed class OverlayAndTintTests
{
    [Fact]
    public void Overlays_are_the_managers_children_by_name_keep_their_state_and_switch_without_a_stack()
    {
        var f = new ScreenFixture();
        var manager = f.world.FindComponent<SimpleOverlayManager>(true)!;
        var coins = f.world.CreateObject("CoinOverlay", manager.sceneObject);
        var loading = f.world.CreateObject("Loading", manager.sceneObject);
        loading.SetActive(false);
        // Both children were added after the fixture was built, so registration is run by hand. It
        // must take over each child's active state as it stands, one on and one off.
        manager.Register();
        Assert.True(SimpleOverlayManager.GetInstance("CoinOverlay").activeSelf);
        Assert.False(SimpleOverlayManager.GetInstance("Loading").activeSelf);
        SimpleOverlayManager.ShowOverlay("Loading");
        SimpleOverlayManager.HideOverlay("CoinOverlay");
        Assert.True(loading.activeSelf);
        Assert.False(coins.activeSelf);
    }

    [Fact]
    public void A_name_that_was_never_registered_is_an_error_to_the_caller_and_changes_nothing()
    {
        var f = new ScreenFixture().Opened();
        Assert.Throws<KeyNotFoundException>(() => SimplePopupManager.PushPopup("NoSuchPopup"));
        Assert.Throws<KeyNotFoundException>(() => SimpleSceneManager.GetInstance("NoSuchScene"));
        Assert.Throws<KeyNotFoundException>(() => SimpleOverlayManager.ShowOverlay("Nothing"));
        // A failed push must not leave the manager marked as busy, or the valid push that follows
        // could not go through.
        Assert.True(SimplePopupManager.isStable);
        f.Open("TutorialPopup");
        Assert.Equal(new[] { "TutorialPopup" }, f.Stack());
    }

    [Fact]
    public void Every_extra_graphic_of_a_multi_graphic_button_takes_the_buttons_state_tint()
    {
        var world = new World(1, new MemorySettingsStore());
        var ui = UiBuilder.Canvas(world, "Canvas", new LayoutStyle());
        var button = ui.Button("Go", "Go", null, at: Place.At(0, 0));
        var extra = ui.Into(button.sceneObject).Image("Icon", new Vector2(40, 40), new Color(1, 0.5f, 0, 1));
        var multi = button.sceneObject.AddComponent<MultiInteractable>();
        multi.additionalGraphicList.Add(extra);
        // A null entry in the list has to be skipped without stopping the tinting of the others.
        multi.additionalGraphicList.Add(null);
        var host = new HeadlessHost(world);
        host.Frame();
        Assert.Equal(new Color(1, 0.5f, 0, 1), extra.color);

        world.input.PointerDownWorld(button.sceneObject.position);
        host.RunSeconds(0.3f);
        var p = button.pressedTint;
        // The tint multiplies the graphic's own colour channel by channel: with a pressed green of
        // 0.8 the icon's 0.5 becomes 0.4, and its blue stays 0. The own colour must be remembered,
        // since the release below expects it back exactly.
        Assert.Equal(new Color(p.r, 0.5f * p.g, 0, 1), extra.color);
        world.input.PointerUpWorld(button.sceneObject.position);
        host.RunSeconds(0.3f);
        Assert.Equal(new Color(1, 0.5f, 0, 1), extra.color);

        button.interactable = false;
        host.RunSeconds(0.3f);
        var d = button.disabledTint;
        // Alpha is multiplied too; the icon's own alpha is 1, so the disabled tint's alpha comes
        // through unchanged.
        Assert.Equal(new Color(d.r, 0.5f * d.g, 0, d.a), extra.color);
    }
}
