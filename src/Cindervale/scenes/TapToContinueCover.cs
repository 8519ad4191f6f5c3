using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.scenes;

/// <summary>"TapToContinue": a resumed game waits under a dim cover until the player taps anywhere.</summary>
public static class TapToContinueCover
{
    public static TapToContinue Build(UiBuilder fx, PlayStyle st)
    {
        // the whole cover takes the press, so the board under it cannot be touched
        var (ui, c) = BoardCoverLayout.Cover<TapToContinue>(fx, "TapToContinue", CoverOrder, 0.72f, static c => c.OnClick);
        c.msg = ui.Label("msg", "Tap To Continue", st.overBoard with { color = st.mode.HighScoreColor }, new Vector2(600, 90), Place.At(0, BoardY)).sceneObject;
        ui.node.SetActive(false);
        return c;
    }
}
