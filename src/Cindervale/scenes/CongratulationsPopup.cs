/*
 * Builds the popup on the popup layer and wires its handler to the block picture, the digits and
 * the button. It returns the root node, so callers reach the handler through that node's
 * components.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.scenes;

/// <summary>"CongratulationsPopup": the milestone block, large, in its own colours.</summary>
public static class CongratulationsPopupLayout
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "CongratulationsPopup", Cindervale.ui.UiStyle.Current, screens.SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<screens.CongratulationsPopup>();
        var st = ui.style;
        ui.Window(new Vector2(560, 700)).Column("Content", 30, c =>
        {
            c.Label("titleText", "AMAZING!", st.title, new Vector2(480, 76));
            c.Label("subText", "You made your first", st.body, new Vector2(480, 50));
            h.blockImage = c.Image("blockImage", new Vector2(220, 220), Color.white, ImageShape.RoundedRect, 0.3f);
            // The digits are a child of the block picture, so they move and scale with it; the
            // handler holds both references.
            h.blockText = c.Into(h.blockImage.sceneObject).Number("blockText", 15, new TextStyle(120, Color.black, bold: true), new Vector2(220, 220));
            c.Button("playOnButton", "Play on", h.OnClickPlayOn, st.primary, new Vector2(320, 90));
        });
        return ui.node;
    }
}
