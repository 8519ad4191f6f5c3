using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Quorvane;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>The coin strip "CoinOverlay": the balance and the store button, over every screen and popup.</summary>
public static class CoinOverlayStrip
{
    /// <summary>Above the popups' canvases, so coins can be seen arriving while the store is open.</summary>
    public const int SortingOrder = 100;

    public static SceneObject Build(World world, SceneObject parent)
    {
        var mode = ThemeManager.CurrentMode;
        var ui = UiBuilder.Canvas(world, "CoinOverlay", Cindervale.ui.UiStyle.From(mode), SortingOrder, SimplePopupManager.PopupLayer);
        ui.node.SetParent(parent, false);
        var overlay = ui.node.AddComponent<CoinOverlay>();
        var strip = ui.Panel("BG", new Vector2(250, 60), Place.Top(14), mode.CoinOverlayColor, null, ImageShape.RoundedRect, 1f);
        overlay.BG = strip.node.GetComponent<Image>();
        overlay.coinImage = strip.Picture("coinImage", "coin", new Vector2(40, 40), Place.Left(14));
        // dark digits: the strip takes the theme's coin-overlay colour, a light one
        overlay.coinValueText = strip.Number("coinValueText", 0, new TextStyle(32, new Color(0.17f, 0.13f, 0.32f, 1f), bold: true, TextAnchor.MiddleLeft), new Vector2(140, 50), Place.Left(64));
        var plus = Cindervale.ui.UiStyle.From(mode).primary with { size = new Vector2(48, 48), caption = new TextStyle(36, mode.BlockNumberColor[1], bold: true) };
        overlay.storeButton = strip.Button("storeButton", "+", overlay.OnClickStore, plus, null, Place.Right(8));
        overlay.counter = ui.node.AddComponent<Cindervale.ui.CoinCounter>();
        overlay.counter.label = overlay.coinValueText;
        overlay.counter.coin = overlay.coinImage;
        return ui.node;
    }

    /// <summary>"Loading": a quiet line while the store works; it blocks nothing (the store popup turns its own input off).</summary>
    public static SceneObject BuildLoading(World world, SceneObject parent)
    {
        var ui = UiBuilder.Canvas(world, "Loading", Cindervale.ui.UiStyle.Current, SortingOrder, SimplePopupManager.PopupLayer);
        ui.node.SetParent(parent, false);
        var t = ui.Label("loadingText", "Waiting for the store...", ui.style.caption with { fontSize = 28 }, new Vector2(600, 40), Place.Top(84));
        t.raycastTarget = false;
        ui.node.SetActive(false);
        return ui.node;
    }
}
