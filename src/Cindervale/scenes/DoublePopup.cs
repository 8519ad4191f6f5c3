/*
 * Creates the popup's node, puts its handler on it, then lays out one window whose nested
 * callbacks hand the coin picture, amount label and button to that handler. The handler has to
 * exist before the layout, since the callbacks write to it and the button takes its OnClickClose.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>"DoublePopup": the bonus the video earned and the button that collects it.</summary>
public static class DoublePopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "DoublePopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<DoublePopupHandler>();
        var st = ui.style;
        var mode = ThemeManager.CurrentMode;
        var win = ui.Window(new Vector2(560, 620));
        win.Column("Content", 26, c =>
        {
            c.Label("titleText", "DOUBLED!", st.title, new Vector2(480, 76));
            c.Row("Bonus", 16, r =>
            {
                h.coinStart = r.Picture("coinStart", "coin", new Vector2(110, 110)).sceneObject;
                // Starts at "+0" and is kept in the handler, which can then change the amount. The
                // row needs 110 + 16 + 220 = 346 units, inside the title's 480.
                h.nCoinText = r.Label("nCoinText", "+0", new TextStyle(80, mode.HighScoreColor, bold: true, TextAnchor.MiddleLeft), new Vector2(220, 110));
            });
            h.getButton = c.Button("getButton", "Collect", h.OnClickClose, st.primary, new Vector2(360, 90));
        }, Place.At(0, -30));
        return ui.node;
    }
}
