/*
 * Builds the popup that explains the star booster, with a picture, two texts and a close button,
 * and gives its TutorialPopupHandler the image and the page to show in it.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>The star-booster explanation, shown the first time the player presses a ready booster.</summary>
public static class TutorialPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "TutorialPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<TutorialPopupHandler>();
        var st = ui.style;
        ui.Window(new Vector2(640, 760)).Column("Content", 24, c =>
        {
            c.Label("titleText", "Star Booster", st.title, new Vector2(560, 70));
            h.image = c.Picture("image", "star", new Vector2(190, 190));
            c.Label("bodyText", "Remove star blocks to fill the gauge:\nsix stars earn a booster.", st.body with { fontSize = 30 }, new Vector2(580, 90));
            c.Label("howText", "Press the booster, then tap a block:\nfour arrows clear its row and column.", st.body with { fontSize = 30 }, new Vector2(580, 90));
            c.Button("closeButton", "Got it!", h.OnClickClose, st.primary);
        });
        // The handler's page list gets its entry here, naming the same "star" picture the image
        // was built with, so the two should be changed together.
        h.sprites.Add(new TutorialPopupHandler.Page("1", "star"));
        return ui.node;
    }
}
