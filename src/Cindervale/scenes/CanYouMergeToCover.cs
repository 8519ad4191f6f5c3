/*
 * Builds the card under the caller's builder and returns its CanYouMergeTo component, already
 * holding the panel canvas and the message object it works with. The tree is finished in one pass
 * and left inactive, so whoever receives the component has to activate its node to show it.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using static Cindervale.scenes.PlayScene;

namespace Cindervale.scenes;

/// <summary>"CanYouMergeTo": the card that sends the player into the free phase, with the "20" panel drawn above it.</summary>
public static class CanYouMergeToCover
{
    public static CanYouMergeTo Build(UiBuilder fx, Mode mode)
    {
        var st = fx.style;
        var ui = fx.Panel("CanYouMergeTo", fx.rect.size);
        ui.node.SortAbove(CanYouMergeTo.CardOrder);
        var c = ui.node.AddComponent<CanYouMergeTo>();
        var back = ui.Image("Backdrop", fx.rect.size, new Color(0.02f, 0.01f, 0.06f, 0.6f));
        // The button covers the full-size backdrop, so a tap beside the card also reaches OnClick;
        // the component must exist before this binding.
        ui.MakeButton(back, c.OnClick);
        var card = ui.Panel("Card", new Vector2(600, 520), Place.At(0, BoardY + 80));
        var plate = card.Image("Plate", new Vector2(600, 520), st.frame, ImageShape.RoundedRect, 0.1f);
        plate.outlineColor = mode.HighScoreColor;
        plate.outlineWidth = 4;
        card.Column("Content", 22, col =>
        {
            col.Label("titleText", "Can you merge to", st.title with { fontSize = 50 }, new Vector2(540, 70));
            var panel = col.Panel("TwentyPanel", new Vector2(200, 200));
            c.twentyCanvas = panel.node.AddComponent<Canvas>();
            // Palettes count from 0, so index 19 colours the block that reads 20.
            var face = panel.Image("TwentyImage", new Vector2(180, 180), mode.BlockColor[19], ImageShape.RoundedRect, 0.3f);
            panel.Into(face.sceneObject).Label("Face", "20", new TextStyle(96, mode.BlockNumberColor[19], bold: true), new Vector2(180, 180));
            c.msg = col.Label("msg", "Tap To Continue", st.body with { bold = true }, new Vector2(540, 60)).sceneObject;
        });
        // Hidden only after the whole tree is built.
        ui.node.SetActive(false);
        return c;
    }
}
