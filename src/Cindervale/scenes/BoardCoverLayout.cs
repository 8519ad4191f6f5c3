using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>
/// What the covers over the board share: a full-canvas backdrop that keeps presses from the board
/// (taking them itself when the cover is tapped away) and the framed card some of them show. They
/// are not popups: they belong to the play screen's effects layer, under every popup, and the
/// "20" panel of the board is lifted above the card.
/// </summary>
public static class BoardCoverLayout
{
    /// <summary>The cover's root named <paramref name="name"/> above <paramref name="order"/>, its component and its backdrop of <paramref name="dim"/> opacity; <paramref name="onTap"/> makes the backdrop a button.</summary>
    public static (UiBuilder ui, T cover) Cover<T>(UiBuilder fx, string name, int order, float dim, Func<T, Action>? onTap = null) where T : Component, new()
    {
        var ui = fx.Panel(name, fx.rect.size);
        ui.node.SortAbove(order);
        var c = ui.node.AddComponent<T>();
        var back = ui.Image("Backdrop", fx.rect.size, new Color(0.02f, 0.01f, 0.06f, dim), raycastTarget: onTap == null);
        if (onTap != null) ui.MakeButton(back, onTap(c));
        return (ui, c);
    }

    /// <summary>The framed card of a cover, <paramref name="size"/> at height <paramref name="y"/> (layout units), outlined in the theme's high-score colour.</summary>
    public static UiBuilder Card(UiBuilder ui, Vector2 size, float y, Mode mode)
    {
        var card = ui.Panel("Card", size, Place.At(0, y));
        var plate = card.Image("Plate", size, ui.style.frame, ImageShape.RoundedRect, 0.1f);
        plate.outlineColor = mode.HighScoreColor;
        plate.outlineWidth = 4;
        return card;
    }
}
