/*
 * Drives the settings through the automation endpoint in a headless play scene, in two ways. The
 * first class opens the popup and works it by element paths, taps and the back key, while the
 * second sends fields to the settings route and checks that the stored values, the world and the
 * open popup agree. A popup opened with Setting.Open needs frames to appear, so the tests run the
 * host for a second before they use it.
 */
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Tests.Automation;

public sealed class SettingAutomationTests
{
    /// <summary>
    /// Path of the whole switch; the part that takes presses is its Slider child, and the handle
    /// lies below that.
    /// </summary>
    const string Sound = "SettingPopup/Window/Content/Sound/SFXToggle";

    [Fact]
    public void A_driver_finds_the_settings_by_name_turns_the_sound_off_and_closes_them_with_the_back_key()
    {
        using var f = new AutomationFixture();
        Setting.Open();
        f.play.host.RunSeconds(1f);

        var listing = f.Ok("GET", "/elements");
        Assert.Equal("Settings", AutomationFixture.Element(listing, "SettingPopup/Window/Content/titleText").GetProperty("text").GetString());
        Assert.Equal("SliderToggle", AutomationFixture.Element(listing, Sound).GetProperty("kind").GetString());
        Assert.True(AutomationFixture.Element(listing, Sound + "/Slider").GetProperty("interactable").GetBoolean());

        var tap = f.Ok("POST", "/tap", $$"""{"element": "{{Sound}}/Slider/Handle"}""");
        // The tap names the handle, but the answer reports the slider above it, the element that
        // took the press.
        Assert.Equal(Sound + "/Slider", tap.GetProperty("took").GetString());
        // The fallback of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, f.world.settings.GetInt("isSfxOn", -1));
        Assert.False(Setting.isSfxOn);

        f.Ok("POST", "/back");
        f.play.host.RunSeconds(0.5f);
        Assert.Empty(SimplePopupManager.popupStack);
        // With a popup open the back key closes it and must not go on to quit the game.
        Assert.Equal(0, f.quits);
    }
}

public sealed class SettingSwitchRouteTests
{
    [Fact]
    public void The_endpoint_turns_the_high_contrast_palette_and_the_face_marks_and_an_open_popup_follows()
    {
        // The board has blocks because the last check runs over each of them, and Assert.All
        // passes on an empty list.
        using var f = new AutomationFixture("1 2 3 . . .");
        var before = f.Ok("GET", "/settings");
        Assert.False(before.GetProperty("highContrast").GetBoolean());
        Assert.False(before.GetProperty("faceMarks").GetBoolean());
        Assert.Equal("Dark", before.GetProperty("palette").GetString());
        Setting.Open();
        f.play.host.RunSeconds(1f);

        var after = f.Ok("POST", "/settings", """{"highContrast": true, "faceMarks": true}""");
        Assert.True(after.GetProperty("highContrast").GetBoolean());
        Assert.Equal("HighContrast", after.GetProperty("palette").GetString());
        Assert.Equal((1, 1), (f.world.settings.GetInt("isHighContrastOn"), f.world.settings.GetInt("isFaceMarkOn")));
        // Reads the popup that is already open, so its toggles must have followed the request
        // without being reopened.
        var h = SimplePopupManager.GetInstance(Setting.PopupName).GetComponent<Setting>()!;
        Assert.True(h.HighContrastToggle!.isOn && h.FaceMarkToggle!.isOn);
        Assert.All(f.play.tessary.blocks, b => Assert.True(b.mark!.sceneObject.activeSelf));
    }

    [Fact]
    public void The_endpoint_sets_the_text_size_and_the_open_popup_shows_it_chosen()
    {
        using var f = new AutomationFixture();
        Assert.Equal(100, f.Ok("GET", "/settings").GetProperty("textScale").GetInt32());
        Setting.Open();
        f.play.host.RunSeconds(1f);
        var after = f.Ok("POST", "/settings", """{"textScale": 125}""");
        Assert.Equal(125, after.GetProperty("textScale").GetInt32());
        // The setting is stored as a percentage and applied as a factor: 125 becomes 1.25.
        Assert.Equal((125, 1.25f), (f.world.settings.GetInt("textScale"), f.world.textScale));
        var h = SimplePopupManager.GetInstance(Setting.PopupName).GetComponent<Setting>()!;
        // The sizes are 100, 125 and 150, so index 1 is the button for 125; the chosen one wears
        // the primary face colour.
        Assert.Equal(Cindervale.ui.UiStyle.Current.primary.face, ((Image)h.TextSizeButtons[1].targetGraphic!).color);
    }

    /// <summary>
    /// Each row pairs the bad field with a valid faceMarks, which must not be applied either: a
    /// request is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("""{"highContrast": 1, "faceMarks": true}""", "must be true or false")]
    [InlineData("""{"faceMarks": true, "colourBlind": true}""", "unknown field 'colourBlind'")]
    [InlineData("""{"faceMarks": true, "textScale": 130}""", "must be one of 100, 125, 150")]
    [InlineData("""{"faceMarks": true, "textScale": "150"}""", "must be one of 100, 125, 150")]
    public void A_bad_field_turns_nothing(string json, string message)
    {
        using var f = new AutomationFixture();
        var r = f.Call("POST", "/settings", json);
        Assert.Equal(400, r.status);
        Assert.Contains(message, r.Text);
        // The fallback -1 coming back shows that nothing was written, not even a default.
        Assert.Equal(-1, f.world.settings.GetInt("isFaceMarkOn", -1));
        Assert.Equal(-1, f.world.settings.GetInt("isHighContrastOn", -1));
        Assert.Equal((-1, 1f), (f.world.settings.GetInt("textScale", -1), f.world.textScale));
    }
}
