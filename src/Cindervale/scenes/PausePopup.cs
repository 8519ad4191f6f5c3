/*
 * Builds the pause popup as one column: the buttons call the handler directly, while the two
 * switches, the developer number and the freeze toggle are also stored in its fields. The window
 * is fitted once the column is complete, and the handler is bound last. The main scene later finds
 * the developer row by name and gives it to the director.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.ui;

namespace Cindervale.scenes;

/// <summary>The pause popup: resume first, then restart and title, the two switches and help.</summary>
public static class PausePopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "PausePopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<PausePopupHandler>();
        var st = ui.style;
        var wide = new Vector2(400, 88);
        // A copy of the body style with only the alignment changed; the shared style stays as it
        // was.
        var left = st.body with { alignment = TextAnchor.MiddleLeft };
        var window = ui.Window(new Vector2(560, 860));
        var content = window.Column("Content", 22, c =>
        {
            c.Label("titleText", "PAUSED", st.title, new Vector2(480, 80));
            c.Button("resumeButton", "Resume", h.OnClickResume, st.primary, wide);
            c.Button("restartButton", "Restart", h.OnClickRestart, st.button, wide);
            c.Button("titleButton", "Title", h.OnClickTitle, st.button, wide);
            c.Row("Sound", 40, r =>
            {
                r.Label("soundText", "Sound", left, new Vector2(240, 70));
                // The handler keeps this switch, as it does the one below. True is only the state
                // it is built with.
                h.SFXToggle = r.SliderToggle("SFXToggle", true);
            });
            c.Row("Notice", 40, r =>
            {
                r.Label("noticeText", "Reminders", left, new Vector2(240, 70));
                h.NotiToggle = r.SliderToggle("NotiToggle", true);
            });
            c.Button("helpButton", "Help", h.OnClickHelp, st.button, new Vector2(220, 72));
            c.Button("statsButton", "Statistics", h.OnClickStats, st.button, new Vector2(260, 72));
            // developers only (the director shows them with the cheat switch or --developer)
            var dev = st.button with { size = new Vector2(150, 56), caption = st.button.caption with { fontSize = 22 } };
            // MainScene looks this row up as "DevTools" under "PausePopup". If either name
            // changes, the lookup finds nothing and the row is left out of the director's list
            // without an error. Its widths and gaps come to 470 + 4 × 12 = 518 units, within the
            // window's 560.
            c.Row("DevTools", 12, r =>
            {
                h.congratsNumber = r.Number("congratsNumber", 10, st.body, new Vector2(60, 56));
                r.Button("congratsButton", "Congrats", h.OnClickCongratulations, dev);
                r.Button("nextNumberButton", "+1", h.OnClickNextNumber, dev with { size = new Vector2(70, 56) });
                h.superPausedToggle = r.Toggle("superPausedToggle", false, h.OnSuperPaused, new Vector2(100, 50));
                r.Label("superPausedText", "Freeze", st.caption, new Vector2(90, 56));
            });
        });
        // the developer row makes the window taller for developers only
        window.FitTo(content, new Vector2(40, 30));
        // Stays after the layout, because the handler's toggle and number fields are null until
        // the column callbacks have run.
        h.Bind();
        return ui.node;
    }
}
