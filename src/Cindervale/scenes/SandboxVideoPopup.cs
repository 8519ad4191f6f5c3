/*
 * Builds a full-canvas video placeholder as a popup of its own, with a caption, a progress bar, a
 * countdown and a skip button. The handler is attached first and receives the parts that change
 * while the video runs; Build starts no timer and leaves the zone and countdown texts empty.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>"SandboxVideoPopup": the developer's placeholder for a rewarded video, filling the canvas.</summary>
public static class SandboxVideoPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, SandboxVideoPopupHandler.PopupName, Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<SandboxVideoPopupHandler>();
        var st = ui.style;
        // The window takes the camera's reference size, so it covers the whole canvas instead of
        // floating as a dialog.
        var screen = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        ui.Window(screen).Column("Content", 36, c =>
        {
            c.Label("titleText", "SANDBOX VIDEO", st.title, new Vector2(640, 80));
            c.Label("midText", "A developer stand-in for a rewarded video.\nWatch it to the end to earn the reward.", st.body, new Vector2(640, 110));
            h.zoneText = c.Label("zoneText", "", st.caption, new Vector2(640, 40));
            var bar = c.Image("Bar", new Vector2(560, 28), new Color(1, 1, 1, 0.14f), ImageShape.RoundedRect, 0.5f);
            // The bar lies inside the track at the same 560 by 28, so progress is a matter of
            // fill, not width.
            h.progress = c.Into(bar.sceneObject).Image("progress", new Vector2(560, 28), Cindervale.ui.UiStyle.Current.title.color, ImageShape.RoundedRect, 0.5f);
            h.progress.fillMethod = FillMethod.Horizontal;
            h.countdownText = c.Label("countdownText", "", st.body, new Vector2(640, 60));
            h.skipButton = c.Button("skipButton", "Skip (no reward)", h.OnClickSkip, st.button with { size = new Vector2(340, 88) });
        });
        return ui.node;
    }
}
