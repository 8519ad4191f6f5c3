/*
 * Builds an empty frame for the statistics: a summary, one tab per start level, a header, a fixed
 * set of rows and a note. Build stores the texts, tabs and rows in the StatisticsPopupHandler on
 * the root node and writes no figures itself. A click on a tab passes its level to the handler,
 * and a click on a row passes its position.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>The player's statistics: plays, bests and totals, and the ten best games of a start level, each a button that opens its replay.</summary>
public static class StatisticsPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "StatisticsPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<StatisticsPopupHandler>();
        var st = ui.style;
        var small = st.body with { fontSize = 26 };
        var tab = st.button with { size = new Vector2(170, 64), caption = st.button.caption with { fontSize = 28 } };
        var row = st.button with { size = new Vector2(600, 58), caption = st.button.caption with { fontSize = 26, bold = false }, roundness = 0.3f };
        ui.Window(new Vector2(660, 1180)).Column("Content", 12, c =>
        {
            c.Label("titleText", "STATISTICS", st.title, new Vector2(580, 70));
            h.summaryText = c.Label("summaryText", "", small, new Vector2(600, 110));
            c.Row("Levels", 16, r =>
            {
                foreach (int level in StatisticsPopupHandler.Levels)
                    h.levelButtons.Add(r.Button($"level{level}Button", $"From {level}", () => h.OnClickLevel(level), tab));
            });
            h.headerText = c.Label("headerText", "", st.caption, new Vector2(600, 34));
            c.Column("Table", 6, t =>
            {
                // All StatisticsBook.PerLevel rows are made up front with empty captions, so
                // switching level can refill the same buttons instead of building new ones.
                for (int i = 0; i < StatisticsBook.PerLevel; i++)
                {
                    // A for loop shares one i among all its passes, so an action that captured i
                    // would see its final value. With ten rows, a click on the first would then
                    // pass 10 instead of 0. The copy gives each row its own position.
                    int index = i;
                    h.rows.Add(t.Button($"row{i}", "", () => h.OnClickRow(index), row));
                }
            });
            h.noteText = c.Label("noteText", "", st.caption, new Vector2(600, 40));
            c.Button("closeButton", "Close", h.OnClickClose, st.primary);
        });
        return ui.node;
    }
}
