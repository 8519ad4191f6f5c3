/*
 * Builds one window that serves several steps of the prompt: the title, picture, text and two
 * button captions are handed to the handler, which can reword them without a rebuild. The texts
 * start empty; only the picture has a starting value.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>The three-step rate prompt: enjoying the game? then feedback, or a rating in the store.</summary>
public static class RatePopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "RatePopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<RatePopupHandler>();
        var st = ui.style;
        ui.Window(new Vector2(600, 660)).Column("Content", 28, c =>
        {
            h.titleText = c.Label("titleText", "", st.title, new Vector2(540, 70));
            // The handler's own midImage1 is read during the build, so it must be set by the time
            // AddComponent returns.
            h.midImage = c.Picture("midImage", h.midImage1, new Vector2(200, 200));
            h.midText = c.Label("midText", "", st.body, new Vector2(540, 90));
            c.Row("Buttons", 24, r =>
            {
                h.button1Text = r.Button("button1", "", h.OnClickNo).sceneObject.GetComponentInChildren<Text>()!;
                h.button2Text = r.Button("button2", "", h.OnClickYes, st.primary).sceneObject.GetComponentInChildren<Text>()!;
            });
        });
        return ui.node;
    }
}
