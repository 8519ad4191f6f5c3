/*
 * Builds the leave-the-app dialog in a single call: a popup root that carries the handler, then a
 * window with two captions above a row of buttons. Both buttons call the same handler method and
 * differ only in the flag they pass.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>The confirmation to leave the app: stay, or quit.</summary>
public static class QuitPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "QuitPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<QuitPopupHandler>();
        var st = ui.style;
        ui.Window(new Vector2(600, 440)).Column("Content", 30, c =>
        {
            c.Label("titleText", "Quit Game?", st.title, new Vector2(540, 70));
            c.Label("midText", "Do you want to leave the game?", st.body, new Vector2(540, 60));
            c.Row("Buttons", 24, r =>
            {
                // True stands for leaving and false, on the next button, for staying; the flag
                // must keep matching the caption.
                r.Button("QuitButton", "Quit", () => h.OnClickClose(true));
                r.Button("StayButton", "Stay", () => h.OnClickClose(false), st.primary);
            });
        });
        return ui.node;
    }
}
