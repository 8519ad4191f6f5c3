using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;
using Cindervale.screens;

namespace Cindervale.ui;

/// <summary>
/// The play screen's look, taken from the palette: the top bar's figures, the developer lines,
/// the bottom bar's buttons and badges, the banners and covers over the board and their glows.
/// </summary>
public sealed class PlayStyle
{
    public readonly Mode mode;
    public readonly TextStyle score, bestCaption, best, devLine, times, figure, dataError, itemCount, badge, banner, newBest, message, overBoard, highlight;
    public readonly ButtonStyle devButton, round, drop;
    /// <summary>The shadow of a text drawn over the board (the combo, tap to continue).</summary>
    public static readonly Color TextShadow = new(0.1f, 0.05f, 0.2f, 0.85f);
    /// <summary>The dark plates of the banners and of the message strip, and the hole in the star gauge.</summary>
    public static readonly Color BannerPlate = new(0.08f, 0.06f, 0.2f, 0.85f), BestPlate = new(0.08f, 0.06f, 0.2f, 0.9f),
        MessagePlate = new(0.05f, 0.04f, 0.14f, 0.85f), GaugeHole = new(0.09f, 0.07f, 0.2f, 1f);
    /// <summary>The faint faces of the round buttons, the tracks and the dimmed star.</summary>
    public static readonly Color Faint = new(1, 1, 1, 0.12f), ItemFace = new(1, 1, 1, 0.13f), GaugeFace = new(1, 1, 1, 0.1f), DimStar = new(1, 1, 1, 0.18f);
    /// <summary>The faint fill of a tutorial marker on a cell.</summary>
    public static readonly Color MarkerFace = new(1, 1, 1, 0.06f);
    /// <summary>The red wash of a board near the top.</summary>
    public static readonly Color Warning = new(0.9f, 0.15f, 0.2f, 0.18f);
    /// <summary>The dimming behind a highlight, before it fades in.</summary>
    public static readonly Color HighlightDim = new(0.03f, 0.02f, 0.09f, 0f);
    /// <summary>The star glows: a star gained, a booster earned, a booster ready.</summary>
    public static readonly Color StarGained = new(1f, 0.85f, 0.3f), BoosterEarned = new(1f, 0.95f, 0.6f), BoosterReady = new(1f, 0.9f, 0.5f);
    /// <summary>The gold of the "20" panel's count badge and of the confetti.</summary>
    public Color badgeFace => mode.BlockColor[4];

    public PlayStyle(Mode mode)
    {
        this.mode = mode;
        var dim = new Color(mode.FontGrayColor.r, mode.FontGrayColor.g, mode.FontGrayColor.b, 0.55f);
        score = new TextStyle(76, mode.MainScoreColor, bold: true);
        bestCaption = new TextStyle(28, mode.HighScoreColor, alignment: TextAnchor.MiddleRight);
        best = new TextStyle(30, mode.HighScoreColor, bold: true, TextAnchor.MiddleLeft);
        devLine = new TextStyle(18, dim, alignment: TextAnchor.MiddleLeft);
        devButton = new ButtonStyle(new Vector2(110, 36), new Color(1, 1, 1, 0.14f), new TextStyle(18, dim));
        round = new ButtonStyle(new Vector2(64, 64), Faint, new TextStyle(34, mode.FontColor, bold: true)) { shape = ImageShape.Circle };
        times = new TextStyle(28, mode.FontColor);
        figure = new TextStyle(30, mode.FontColor, bold: true, TextAnchor.MiddleLeft);
        dataError = new TextStyle(34, mode.FontColor, bold: true);
        itemCount = new TextStyle(20, Color.white, bold: true);
        badge = new TextStyle(24, Color.white, bold: true);
        drop = new ButtonStyle(new Vector2(140, 88), mode.BlockColor[0], new TextStyle(36, mode.BlockNumberColor[0], bold: true));
        banner = new TextStyle(72, mode.HighScoreColor, bold: true);
        newBest = new TextStyle(80, mode.HighScoreColor, bold: true);
        message = new TextStyle(32, Color.white, bold: true);
        overBoard = new TextStyle(56, Color.white, bold: true) { outlineColor = TextShadow, outlineWidth = 3 };
        highlight = new TextStyle(38, Color.clear, bold: true);
    }

    public static PlayStyle Current => new(ThemeManager.CurrentMode);
}
