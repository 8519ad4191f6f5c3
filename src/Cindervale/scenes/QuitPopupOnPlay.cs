/*
 * Builds the popup's node tree and hands its changeable texts and both buttons to a
 * QuitPopupOnPlay component on the root node. The counts start at 0 and the note and captions
 * start empty, so whoever opens the popup has to fill them through that component. Build returns
 * the root node rather than the component.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>"QuitPopupOnPlay": what the game has earned so far, above two buttons whose captions the opener gives.</summary>
public static class QuitPopupOnPlayLayout
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "QuitPopupOnPlay", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<QuitPopupOnPlay>();
        var st = ui.style;
        var mode = ThemeManager.CurrentMode;
        var figure = new TextStyle(44, mode.MainScoreColor, bold: true, TextAnchor.MiddleLeft);
        var wide = new Vector2(400, 88);
        var win = ui.Window(new Vector2(560, 620));
        var content = win.Column("Content", 26, c =>
        {
            c.Label("titleText", "This game so far", st.title with { fontSize = 44 }, new Vector2(480, 70));
            c.Row("Earned", 30, r =>
            {
                r.Picture("coinIcon", "coin", new Vector2(60, 60));
                h.coinText = r.Number("coinText", 0, figure, new Vector2(110, 70));
                Cindervale.ui.BlockFace.Twenty(r, "twentyImage", 60, 28, mode: mode);
                h.twentyText = r.Number("twentyText", 0, figure, new Vector2(110, 70));
            });
            h.noteText = c.Label("noteText", "", st.body with { fontSize = 28 }, new Vector2(480, 80));
            h.upBtn = c.Button("upBtn", "", h.OnClickUp, st.primary, wide);
            h.downBtn = c.Button("downBtn", "", h.OnClickDown, st.button, wide);
        });
        // the window closes up round what is shown (the note only when the game would be dropped)
        win.FitTo(content, new Vector2(40, 50));
        // The buttons were made with empty captions, so their Text children are fetched here for
        // the captions to be written later. The lookup needs the column's callback to have run,
        // since that is where upBtn and downBtn are set.
        h.upText = h.upBtn.sceneObject.GetComponentInChildren<Text>()!;
        h.downText = h.downBtn.sceneObject.GetComponentInChildren<Text>()!;
        return ui.node;
    }
}
