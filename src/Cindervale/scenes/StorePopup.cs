using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Quorvane;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>The store popup "Store": one row per catalogue entry (picture, name, badge, price button), restore and close.</summary>
public static class StorePopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "Store", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<StoreHandler>();
        var st = ui.style;
        var entries = PursewellContext.current?.shopItems ?? Array.Empty<ShopItem>();
        var small = st.body with { fontSize = 28 };
        var win = ui.Window(new Vector2(660, 1120));
        var content = win.Column("Content", 16, c =>
        {
            c.Label("titleText", "Store", st.title, new Vector2(600, 70));
            h.quietStyle = st.caption with { fontSize = 26 };
            h.noticeStyle = st.title with { fontSize = 32, color = ThemeManager.CurrentMode.HighScoreColor };
            h.messageText = c.Label("messageText", "", h.quietStyle, new Vector2(600, 48));
            c.List("Items", entries, 10, (list, e, _) =>
            {
                var row = list.Panel(e.id, new Vector2(600, 96), color: new Color(1, 1, 1, 0.06f));
                row.Picture("itemImage", e.id.Contains("coin", StringComparison.Ordinal) ? "coin" : "star", new Vector2(60, 60), Place.Left(20));
                Text name = null!, badge = null!;
                // the name stands in the row's middle, or above its badge when it has one
                row.Column("Text", 0, t =>
                {
                    name = t.Label("nameText", e.name, small with { alignment = TextAnchor.MiddleLeft }, new Vector2(300, 44));
                    badge = t.Label("badge", "", st.caption with { fontSize = 22, bold = true, alignment = TextAnchor.MiddleLeft }, new Vector2(300, 24));
                }, Place.Left(100));
                var price = row.Button("priceButton", "$" + e.price, () => h.OnClickItem(e.id), st.primary with { size = new Vector2(170, 70) }, null, Place.Right(16));
                h.rows[e.id] = new StoreHandler.Row(row.node, name, badge, price);
            });
            c.Row("Buttons", 24, r =>
            {
                r.Button("restoreButton", "Restore", h.OnClickRestore);
                r.Button("closeButton", "Close", h.OnClickClose, st.primary);
            });
        });
        // the window closes up round the rows shown (ad removal goes once bought)
        win.FitTo(content, new Vector2(30, 60));
        h.group = ui.node.GetComponent<CanvasGroup>();
        return ui.node;
    }
}

/// <summary>The store's own confirmation of a purchase, "PurchaseSheet": product, price, buy or cancel.</summary>
public static class PurchaseSheetPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "PurchaseSheet", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<PurchaseSheetHandler>();
        var st = ui.style;
        ui.Window(new Vector2(600, 520), at: Place.Bottom(40)).Column("Content", 22, c =>
        {
            c.Label("storeText", "Sandbox Store", st.caption, new Vector2(540, 36));
            h.titleText = c.Label("titleText", "", st.title with { fontSize = 44 }, new Vector2(540, 64));
            h.priceText = c.Label("priceText", "", st.body with { fontSize = 40, bold = true }, new Vector2(540, 56));
            c.Label("noteText", "A test purchase: nothing is charged.", st.caption, new Vector2(540, 36));
            c.Row("Buttons", 24, r =>
            {
                r.Button("cancelButton", "Cancel", h.OnClickCancel);
                r.Button("buyButton", "Buy", h.OnClickBuy, st.primary);
            });
        });
        return ui.node;
    }
}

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
