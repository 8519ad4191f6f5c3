using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using static Cindervale.scenes.PlayScene;

namespace Cindervale.scenes;

/// <summary>"TutorialOverCanvas": the tutorial is done; a trophy, confetti and the way into the real game.</summary>
public static class TutorialOverCover
{
    public static TutorialOverCanvas Build(UiBuilder fx, Mode mode)
    {
        var st = fx.style;
        var (ui, c) = BoardCoverLayout.Cover<TutorialOverCanvas>(fx, "TutorialOverCanvas", CoverOrder, 0.78f);
        BoardCoverLayout.Card(ui, new Vector2(600, 640), BoardY + 20, mode).Column("Content", 26, col =>
        {
            c.msg = col.Label("msg", "WELL DONE!", st.title with { fontSize = 64 }, new Vector2(540, 90)).sceneObject;
            col.Picture("Trophy", "star", new Vector2(170, 170));
            col.Label("bodyText", "You know how to merge.\nNow rows rise from below:\nkeep the stack off the top!", st.body, new Vector2(540, 140));
            col.Button("playOnButton", "Let's Play", c.OnClick, st.primary, new Vector2(320, 90));
        });
        c.paperEffect = PlayTemplates.Effect(ui, "PaperEffect", ParticleShape.Square, 60, mode.BlockColor[4]);
        c.paperEffect.sceneObject.localPosition = new Vector3(0, 5, 0);
        c.paperEffect.startSpeedMax = 6f;
        c.paperEffect.sceneObject.SetActive(false);
        ui.node.SetActive(false);
        return c;
    }
}
