/*
 * Lays out the rules table as one window column: a title, then a heading and a text block for each
 * entry, then the close button. The content is fixed, so the RulesPopupHandler on the root node is
 * needed only for closing. To add or change a rule, edit the Rules array; Build sizes each block
 * from its text.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>"RulesPopup": the rules of the game on one page, opened from the settings during a game.</summary>
public static class RulesPopup
{
    /// <summary>Each rule: its heading and its lines (broken by hand: labels do not wrap).</summary>
    public static readonly (string name, string heading, string body)[] Rules =
    {
        ("drag", "Drag and merge", "Drag a block through the free space.\nDrop it on an equal number: the two\nmerge into the next one."),
        ("links", "Linked pairs", "Two linked blocks move together."),
        ("drop", "DROP", "A row rises when the timer runs out,\nor at once with DROP. The game ends\nwhen the stack reaches the top."),
        ("items", "Items", "Merge: every block of the number you\ntap gathers into it, one higher.\nBomb: a block and its eight neighbours go.\nSort: the numbers line up in order."),
        ("stars", "Stars", "Merge two star blocks, or remove one\nwith an item: a star goes to the gauge.\nSix stars earn a booster: press it,\nthen tap a block to clear its row\nand column."),
    };

    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, RulesPopupHandler.PopupName, Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<RulesPopupHandler>();
        var st = ui.style;
        var heading = st.body with { fontSize = 28, bold = true };
        var body = st.body with { fontSize = 23 };
        ui.WindowColumn(12, w =>
        {
            w.Label("titleText", "How to Play", st.title, new Vector2(600, 70));
            foreach (var (name, head, text) in Rules)
            {
                // The entry's name becomes the prefix of both node names, as in dragHeading and
                // dragText, so names in Rules should stay distinct.
                w.Label(name + "Heading", head, heading with { color = st.primary.face }, new Vector2(600, 40));
                // The height follows the hand-made breaks, at 32 for each line plus 4 spare. The
                // one line of "links" gets 36, and the four lines of "items" (three breaks) get 4
                // * 32 + 4 = 132. Raising the body's font size means raising the 32 as well.
                int lines = text.Split('\n').Length;
                w.Label(name + "Text", text, body, new Vector2(600, lines * 32 + 4));
            }
            w.Node("Gap", new Vector2(10, 8));
            w.Button("closeButton", "Got it!", h.OnClickClose, st.primary);
        }, 30);
        return ui.node;
    }
}
