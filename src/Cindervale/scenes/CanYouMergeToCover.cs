/*
 * Builds the card over the board as a tree of nodes and fills in the CanYouMergeTo component's
 * canvas and prompt fields as it goes.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.scenes;

/// <summary>"CanYouMergeTo": the card that sends the player into the free phase, with the "20" panel drawn above it.</summary>
public static class CanYouMergeToCover
{
    public static CanYouMergeTo Build(UiBuilder fx, PlayStyle play)
    {
        var st = fx.style;
        // Passing a tap handler makes the dimmed backdrop itself a button that runs OnClick;
        // without one it would only keep presses from the board.
        var (ui, c) = BoardCoverLayout.Cover<CanYouMergeTo>(fx, "CanYouMergeTo", CanYouMergeTo.CardOrder, 0.6f, static c => c.OnClick);
        BoardCoverLayout.Card(ui, new Vector2(600, 520), BoardY + 80, play.mode).Column("Content", 22, col =>
        {
            col.Label("titleText", "Can you merge to", st.title with { fontSize = 50 }, new Vector2(540, 70));
            var panel = col.Panel("TwentyPanel", new Vector2(200, 200));
            // A Canvas of its own gives the panel a draw order separate from the card's.
            c.twentyCanvas = panel.node.AddComponent<Canvas>();
            BlockFace.Twenty(panel, "TwentyImage", 180, 96, mode: play.mode);
            c.msg = col.Label("msg", "Tap To Continue", st.body with { bold = true }, new Vector2(540, 60)).sceneObject;
        });
        // Hidden once its fields are set, so the caller must activate the cover.
        ui.node.SetActive(false);
        return c;
    }
}
