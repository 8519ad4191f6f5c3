/*
 * Builds the closing cover of the tutorial over the board: a card with the message, a trophy and
 * one button, and a confetti effect beside the card. Texts and buttons take their style from the
 * builder, while the card and the confetti follow the play style. The cover is returned switched
 * off, so the caller has to activate it.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.scenes;

/// <summary>"TutorialOverCanvas": the tutorial is done; a trophy, confetti and the way into the real game.</summary>
public static class TutorialOverCover
{
    public static TutorialOverCanvas Build(UiBuilder fx, PlayStyle play)
    {
        var st = fx.style;
        var (ui, c) = BoardCoverLayout.Cover<TutorialOverCanvas>(fx, "TutorialOverCanvas", CoverOrder, 0.78f);
        BoardCoverLayout.Card(ui, new Vector2(600, 640), BoardY + 20, play.mode).Column("Content", 26, col =>
        {
            c.msg = col.Label("msg", "WELL DONE!", st.title with { fontSize = 64 }, new Vector2(540, 90)).sceneObject;
            col.Picture("Trophy", "star", new Vector2(170, 170));
            col.Label("bodyText", "You know how to merge.\nNow rows rise from below:\nkeep the stack off the top!", st.body, new Vector2(540, 140));
            col.Button("playOnButton", "Let's Play", c.OnClick, st.primary, new Vector2(320, 90));
        });
        c.paperEffect = PlayEffects.Confetti(ui, "PaperEffect", play);
        // The confetti is switched off separately from the cover, so activating the cover alone
        // does not start it; paperEffect's own node has to be activated too.
        c.paperEffect.sceneObject.SetActive(false);
        ui.node.SetActive(false);
        return c;
    }
}
