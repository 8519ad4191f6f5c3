/*
 * Builds the store window from the current context's catalogue and connects it to a StoreHandler
 * on the root node. Each entry becomes a panel whose price button passes the entry's id to the
 * handler, and whose changeable parts are kept in the handler's rows under that id. The window is
 * fitted to its content after the list is filled, and the handler then gets the popup's
 * CanvasGroup.
 */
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
        // With no context or no item list the catalogue counts as empty, so the popup still opens
        // with its title, message line and buttons but no rows.
        var entries = PursewellContext.current?.shopItems ?? Array.Empty<ShopItem>();
        var small = st.body with { fontSize = 28 };
        var win = ui.Window(new Vector2(660, 1120));
        var content = win.Column("Content", 16, c =>
        {
            c.Label("titleText", "Store", st.title, new Vector2(600, 70));
            // The two looks of the message line are made here and kept on the handler: a small
            // caption style, which the line starts with, and a larger one in the high score
            // colour.
            h.quietStyle = st.caption with { fontSize = 26 };
            h.noticeStyle = st.title with { fontSize = 32, color = ThemeManager.CurrentMode.HighScoreColor };
            h.messageText = c.Label("messageText", "", h.quietStyle, new Vector2(600, 48));
            c.List("Items", entries, 10, (list, e, _) =>
            {
                var row = list.Panel(e.id, new Vector2(600, 96), color: new Color(1, 1, 1, 0.06f));
                // The picture is chosen from the id alone, and the match is case-sensitive: an id
                // with "coin" anywhere in it gets the coin, while "Coin" or anything else gets the
                // star.
                row.Picture("itemImage", e.id.Contains("coin", StringComparison.Ordinal) ? "coin" : "star", new Vector2(60, 60), Place.Left(20));
                // Both are filled inside the column's callback below. This works because the
                // callback runs before Column returns, so they are set by the time the Row record
                // takes them.
                Text name = null!, badge = null!;
                // the name stands in the row's middle, or above its badge when it has one
                row.Column("Text", 0, t =>
                {
                    name = t.Label("nameText", e.name, small with { alignment = TextAnchor.MiddleLeft }, new Vector2(300, 44));
                    badge = t.Label("badge", "", st.caption with { fontSize = 22, bold = true, alignment = TextAnchor.MiddleLeft }, new Vector2(300, 24));
                }, Place.Left(100));
                var price = row.Button("priceButton", "$" + e.price, () => h.OnClickItem(e.id), st.primary with { size = new Vector2(170, 70) }, null, Place.Right(16));
                // Storing by id means a repeated id would replace the earlier record, while both
                // panels stayed in the list. Ids in the catalogue should therefore be unique.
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
        // The group is looked up, not added, so this relies on UiBuilder.Popup having put a
        // CanvasGroup on the root node.
        h.group = ui.node.GetComponent<CanvasGroup>();
        return ui.node;
    }
}
