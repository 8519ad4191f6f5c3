using System.Numerics;
using Cindervale.Engine;
using Quorvane;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>
/// The consent overlay "QVConsent": a canvas above the loading screen that holds the consent
/// screens, each made the first time it is needed. Hidden until a screen is shown.
/// </summary>
public static class QVConsentOverlay
{
    /// <summary>Above the loading screen (100), below nothing else: it comes before the main scene.</summary>
    public const int SortingOrder = 200;

    public static QVConsent Build(World world)
    {
        var ui = UiBuilder.Canvas(world, QVConsent.ObjectName, ui_style, SortingOrder);
        var overlay = ui.node.AddComponent<QVConsent>();
        ui.node.SetActive(false);
        return overlay;
    }

    static LayoutStyle ui_style => Cindervale.ui.UiStyle.Current;

    /// <summary>A screen's root under the overlay: the whole canvas, the game's background, taking every press.</summary>
    public static UiBuilder Screen(QVConsent overlay, string name)
    {
        var ui = new UiBuilder(overlay.world, overlay.sceneObject, ui_style);
        var size = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        var screen = ui.Panel(name, size, Place.Center);
        var bg = screen.Picture("Background", "gradient_bg", size);
        bg.color = screen_tint;
        bg.raycastTarget = true;
        screen.node.SetActive(false);
        return screen;
    }

    static Color screen_tint => Cindervale.services.ThemeManager.CurrentMode.PlaySceneBGColor;

    /// <summary>A switch with its text beside it, the text left-aligned.</summary>
    public static Toggle Agreement(UiBuilder c, string name, Action<bool> onChange, out Text label, float lines)
    {
        Toggle toggle = null!;
        Text text = null!;
        var style = c.style.body with { fontSize = 26, alignment = TextAnchor.MiddleLeft };
        c.Row(name, 24, r =>
        {
            toggle = r.Toggle(name + "Toggle", false, onChange, new Vector2(110, 58));
            // the track alone would be hard to see on the dark background while off
            var track = (Image)toggle.targetGraphic!;
            track.outlineColor = Cindervale.services.ThemeManager.CurrentMode.HighScoreColor;
            track.outlineWidth = 3;
            text = r.Label(name + "Label", "", style, new Vector2(500, 36 * lines));
        });
        label = text;
        return toggle;
    }

    /// <summary>A link: gold text with no face; the handler opens its address.</summary>
    public static Button Link(UiBuilder c, string name, string caption, Action onClick)
    {
        var gold = Cindervale.services.ThemeManager.CurrentMode.HighScoreColor;
        var style = new ButtonStyle(new Vector2(300, 54), Color.clear, new TextStyle(26, gold, bold: true));
        return c.Button(name, caption, onClick, style);
    }

    /// <summary>The start button: a picture (inactive or active) with its caption.</summary>
    public static Image StartButton(UiBuilder ui, ConsentScreen screen, Place at)
    {
        var image = ui.Picture("startButton", screen.buttonSprites[0], new Vector2(440, 112), at);
        // a dark rim keeps the caption readable on the lit gold as on the dim slate
        var caption = new TextStyle(40, Color.white, bold: true) { outlineColor = new Color(0.25f, 0.13f, 0.02f, 0.9f), outlineWidth = 3 };
        ui.Into(image.sceneObject).Label("Label", "START PLAYING", caption, new Vector2(440, 112));
        ui.MakeButton(image, screen.OnClickStartPlayingButton);
        return image;
    }

    public static void Heading(UiBuilder ui, string subtitle)
    {
        var mode = Cindervale.services.ThemeManager.CurrentMode;
        ui.Label("Title", "CINDERVALE", new TextStyle(68, mode.HighScoreColor, bold: true), new Vector2(640, 90), Place.Top(110));
        ui.Label("Subtitle", subtitle, ui.style.body, new Vector2(640, 90), Place.Top(210));
    }
}
