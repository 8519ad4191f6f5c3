using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>The alert the native bridge draws in the game window: a title, a text and up to three buttons.</summary>
public static class NativeAlertPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "NativeAlertPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<NativeAlertPopupHandler>();
        var st = ui.style;
        ui.Window(new Vector2(620, 540)).Column("Content", 30, c =>
        {
            h.titleText = c.Label("titleText", "", st.title with { fontSize = 44 }, new Vector2(560, 60));
            // room for five lines: a sentence and an address wrapped to the window's width
            h.messageText = c.Label("messageText", "", st.body, new Vector2(560, 210), wrap: true);
            h.buttonRow = c.Row("Buttons", NativeAlertPopupHandler.Gap, r =>
            {
                for (int i = 0; i < NativeAlertPopupHandler.MaxButtons; i++)
                {
                    int n = i;
                    // the last button is the one the alert wants: it wears the primary look
                    var b = r.Button("button" + (i + 1), "", () => h.OnClickButton(n), i == NativeAlertPopupHandler.MaxButtons - 1 ? st.primary : st.button,
                        new Vector2(NativeAlertPopupHandler.ButtonWidth, 84));
                    h.buttons.Add(b);
                }
            }).node;
        });
        return ui.node;
    }
}
