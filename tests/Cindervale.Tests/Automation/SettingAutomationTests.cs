/*
 * Opens the settings popup in a headless world and works it through the automation routes: list
 * the elements, tap the sound toggle, go back.
 */
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.Tests.Automation;

public sealed class SettingAutomationTests
{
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
        // The tap aims at the handle, but the answer names the slider around it as the element
        // that took the press.
        Assert.Equal(Sound + "/Slider", tap.GetProperty("took").GetString());
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, f.world.settings.GetInt("isSfxOn", -1));
        Assert.False(Setting.isSfxOn);

        f.Ok("POST", "/back");
        f.play.host.RunSeconds(0.5f);
        Assert.Empty(SimplePopupManager.popupStack);
        // Back was used up by closing the popup and did not also quit the game.
        Assert.Equal(0, f.quits);
    }
}
