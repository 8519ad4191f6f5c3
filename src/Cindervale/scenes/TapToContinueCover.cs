using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using static Cindervale.scenes.PlayScene;

namespace Cindervale.scenes;

/// <summary>"TapToContinue": a resumed game waits under a dim cover until the player taps anywhere.</summary>
public static class TapToContinueCover
{
    public static TapToContinue Build(UiBuilder fx, Mode mode)
    {
        // the whole cover takes the press, so the board under it cannot be touched
        var (ui, c) = BoardCoverLayout.Cover<TapToContinue>(fx, "TapToContinue", CoverOrder, 0.72f, static c => c.OnClick);
        c.msg = ui.Label("msg", "Tap To Continue", new TextStyle(56, mode.HighScoreColor, bold: true)
        {
            outlineColor = new Color(0.1f, 0.05f, 0.2f, 0.85f),
            outlineWidth = 3,
        }, new Vector2(600, 90), Place.At(0, BoardY)).sceneObject;
        ui.node.SetActive(false);
        return c;
    }
}
