/*
 * Builds the purchase confirmation as a window placed from the bottom edge, with its handler
 * attached first so that both buttons can call it. Product and price start empty and are kept in
 * the handler's fields, while the store name and the note are fixed text.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Quorvane;
using Cindervale.services;

namespace Cindervale.scenes;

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
            // This label and the price below are stored because their text depends on the product;
            // the other labels need no reference.
            h.titleText = c.Label("titleText", "", st.title with { fontSize = 44 }, new Vector2(540, 64));
            h.priceText = c.Label("priceText", "", st.body with { fontSize = 40, bold = true }, new Vector2(540, 56));
            c.Label("noteText", "A test purchase: nothing is charged.", st.caption, new Vector2(540, 36));
            c.Row("Buttons", 24, r =>
            {
                // No style is passed, so it takes the builder's default look and only Buy wears
                // the primary one.
                r.Button("cancelButton", "Cancel", h.OnClickCancel);
                r.Button("buyButton", "Buy", h.OnClickBuy, st.primary);
            });
        });
        return ui.node;
    }
}
