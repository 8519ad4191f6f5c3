/*
 * Builds the settings window and connects it to a Setting component on the root node. Build first
 * makes the window and its slow star, then fills a column whose switches, text size buttons and
 * version label are stored in the component's fields. The component's Bind is called last, when
 * those fields are set, and the root node is returned.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;

namespace Cindervale.scenes;

/// <summary>The settings: sound, reminder, contrast and mark switches, the text size, contact, rating, the tutorial again, and the version.</summary>
public static class SettingPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, Setting.PopupName, UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<Setting>();
        var st = ui.style;
        var label = st.body with { alignment = TextAnchor.MiddleLeft };
        var wide = st.button with { size = new Vector2(440, 84) };
        var window = ui.Window(new Vector2(600, 1160));

        // a faint star turning slowly behind the title
        var shine = window.Picture("Shine", "star", new Vector2(260, 260), Place.Top(-46));
        shine.color = new Color(1, 1, 1, 0.08f);
        shine.sceneObject.AddComponent<ShineRotate>().zSpeed = 12f;

        window.Column("Content", 20, c =>
        {
            c.Label("titleText", "Settings", st.title, new Vector2(520, 70));
            c.Row("Sound", 40, r =>
            {
                r.Label("soundText", "Sound", label, new Vector2(280, 70));
                // The value given to each toggle here is only what it is built with: on for sound
                // and reminders, off for high contrast and face marks. It is not read from the
                // player's settings.
                h.SFXToggle = r.SliderToggle("SFXToggle", true);
            });
            c.Row("Notice", 40, r =>
            {
                r.Label("noticeText", "Reminders", label, new Vector2(280, 70));
                h.NoticeToggle = r.SliderToggle("NoticeToggle", true);
            });
            c.Row("HighContrast", 40, r =>
            {
                r.Label("highContrastText", "High contrast", label, new Vector2(280, 70));
                h.HighContrastToggle = r.SliderToggle("HighContrastToggle", false);
            });
            c.Row("FaceMark", 40, r =>
            {
                r.Label("faceMarkText", "Face marks", label, new Vector2(280, 70));
                h.FaceMarkToggle = r.SliderToggle("FaceMarkToggle", false);
            });
            // the label above its three choices, each as wide as a third of the switches' rows
            c.Column("TextSize", 6, t =>
            {
                t.Label("textSizeText", "Text size", label, new Vector2(460, 60));
                t.Row("Choices", 10, choices =>
                {
                    // Three buttons of 146 with two gaps of 10 take 458, just inside the label's
                    // width of 460. A fourth choice would need narrower buttons.
                    var choice = st.button with { size = new Vector2(146, 64), caption = st.button.caption with { fontSize = 30 } };
                    // Each pass of foreach has its own percent, so every button's action keeps its
                    // own value. The buttons are added in the order of TextScale.Choices, so
                    // positions in TextSizeButtons follow that list.
                    foreach (int percent in TextScale.Choices)
                        h.TextSizeButtons.Add(choices.Button("textSize" + percent, percent + " %", () => h.OnClickTextSize(percent), choice));
                });
            });
            c.Node("Gap", new Vector2(10, 4));
            c.Button("contactButton", "Contact Us", h.OnClickContact, wide);
            c.Button("rateButton", "Rate Us", h.OnClickRate, wide);
            c.Button("tutorialButton", "How to Play", h.OnClickTutorial, wide);
            c.Button("closeButton", "Close", h.OnClickClose, st.primary);
            h.versionText = c.Label("versionText", "", st.caption, new Vector2(520, 40));
        });
        // Bind has to come after the column is built, because before that the toggles, the size
        // buttons and the version label are not yet in the component's fields.
        h.Bind();
        return ui.node;
    }
}
