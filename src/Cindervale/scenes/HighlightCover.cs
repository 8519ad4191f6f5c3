using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using static Cindervale.scenes.PlayScene;

namespace Cindervale.scenes;

/// <summary>"HighlightCanvas": the screen dims behind the blocks; its pulsing message stands above the board.</summary>
public static class HighlightCover
{
    public static HighlightCanvas Build(UiBuilder fx)
    {
        var hl = fx.Panel("HighlightCanvas", fx.rect.size);
        hl.node.SortAbove(HighlightOrder);
        var hlc = hl.node.AddComponent<HighlightCanvas>();
        // it dims but takes no presses: the blocks above it stay within reach
        hlc.backGround = hl.Image("BackGround", fx.rect.size, new Color(0.03f, 0.02f, 0.09f, 0f));
        // between the row timer bar and the score, where it hides neither
        hlc.highlightText = hl.Label("Message", "", new TextStyle(38, Color.clear, bold: true), new Vector2(360, 44), Place.At(0, BoardY + 474));
        hlc.highlightText.sceneObject.SortAbove(HighlightTextOrder);
        hlc.EnsureTextTween();
        return hlc;
    }
}
