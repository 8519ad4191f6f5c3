using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.ui;

/// <summary>The game's look for screens and popups, taken from the palette.</summary>
public static class UiStyle
{
    /// <summary>The night-purple of the dialog frames, a shade above the tiles.</summary>
    static readonly Color Frame = new(0.12f, 0.10f, 0.24f, 0.98f);

    public static LayoutStyle From(Mode mode)
    {
        var gold = mode.HighScoreColor;
        var light = mode.MainScoreColor;
        return new LayoutStyle
        {
            title = new TextStyle(52, gold, bold: true),
            body = new TextStyle(32, light),
            caption = new TextStyle(24, new Color(light.r, light.g, light.b, 0.7f)),
            // the yellow of the 2 block with its own dark digits: the one button a popup wants pressed
            primary = new ButtonStyle(new Vector2(230, 88), mode.BlockColor[1], new TextStyle(34, mode.BlockNumberColor[1], bold: true)),
            button = new ButtonStyle(new Vector2(230, 88), new Color(1, 1, 1, 0.14f), new TextStyle(34, light, bold: true))
            {
                outlineColor = new Color(1, 1, 1, 0.25f),
                outlineWidth = 2,
            },
            frame = Frame,
            frameOutline = gold,
            frameOutlineWidth = 4,
            frameRoundness = 0.1f,
            blocker = new Color(0.02f, 0.01f, 0.06f, 0.72f),
            pressFeedback = static b => b.sceneObject.AddComponent<ButtonTweener>(),
        };
    }

    public static LayoutStyle Current => From(ThemeManager.CurrentMode);

    /// <summary>Colours a block drawn on a screen (a milestone, the highest face) as the board does face <paramref name="index"/> (number - 1, clamped).</summary>
    public static void PaintFace(Image face, Text digits, int index, Mode mode)
    {
        int i = Math.Clamp(index, 0, mode.BlockColor.Length - 1);
        face.color = mode.BlockColor[i];
        digits.color = mode.BlockNumberColor[i];
    }
}
