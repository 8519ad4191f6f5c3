/*
 * Builds the popup shown for a finished game and wires it to a ResultPopupHandler on the root
 * node. Build lays out one column from top to bottom and, as each piece is made, stores it in a
 * field of the handler or adds it to the handler's btns list. Both headlines, both score labels
 * and the double button are made in one go, so the handler picks between them by showing and
 * hiding, not by building. Every count starts at 0 until it is filled in.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>"ResultPopup": the wallet on top, the headline (game over or new best), the score and what the game paid, then the buttons.</summary>
public static class ResultPopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "ResultPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<ResultPopupHandler>();
        var st = ui.style;
        var mode = ThemeManager.CurrentMode;
        var figure = new TextStyle(38, mode.MainScoreColor, bold: true, TextAnchor.MiddleLeft);
        var wide = new Vector2(420, 90);
        // one column: the double button, shown only where a video can double the coins, leaves no hole when hidden
        ui.WindowColumn(24, w =>
        {
            // The panel's node is kept, not its label, so the whole headline can be switched as
            // one piece against new_best_up_UI, which has the same size.
            h.normal_up_UI = w.Panel("normal_up_UI", new Vector2(560, 100), content: p =>
                p.Label("gameOverText", "GAME OVER", st.title with { fontSize = 60 }, new Vector2(560, 100))).node;
            h.new_best_up_UI = w.Panel("new_best_up_UI", new Vector2(560, 100), content: p =>
            {
                p.Panel("ClearTrophyShine", new Vector2(560, 100), content: s => s.Picture("shine", "glow", new Vector2(420, 120)).color = mode.ClearTrophyShineColor);
                p.Label("newBestText", "NEW BEST!", st.title with { fontSize = 64 }, new Vector2(560, 100));
            }).node;
            // The popup starts with the plain headline. Both panels are entries of the same
            // column, so leaving both active would stack two headlines.
            h.new_best_up_UI.SetActive(false);

            var centre = w.Column("CenterUI", 14, c =>
            {
                c.Panel("Score", new Vector2(560, 110), content: p =>
                {
                    // This label and the next are each given the panel's full size, so they cover
                    // the same spot and differ in colour. Showing both at once would print one
                    // number over the other.
                    h.currentScoreLabel = p.Number("currentScoreLabel", 0, new TextStyle(96, mode.MainScoreColor, bold: true), new Vector2(560, 110));
                    h.newbest_score_label = p.Number("newbest_score_label", 0, new TextStyle(96, mode.HighScoreColor, bold: true), new Vector2(560, 110));
                });
                h.highScoreLabel = c.Label("best_score_label", "Best  0", new TextStyle(34, mode.HighScoreColor), new Vector2(400, 50));
                // The same label is held twice: highScoreLabel to write its text, best_score_label
                // as the node to show or hide. Switching the node off hides the text too.
                h.best_score_label = h.highScoreLabel.sceneObject;
                c.Row("Earned", 24, r =>
                {
                    r.Picture("coinIcon", "coin", new Vector2(50, 50));
                    h.gainCoinText = r.Number("gainCoinText", 0, figure, new Vector2(90, 56));
                    Cindervale.ui.BlockFace.Twenty(r, "twentyImage", 50, 24, mode: mode);
                    h.twentyNumberText = r.Number("twentyNumberText", 0, figure, new Vector2(90, 56));
                });
                c.Row("Total", 16, r =>
                {
                    r.Label("totalCaption", "Coins earned", st.body, new Vector2(230, 60));
                    h.coinStart = r.Picture("coinStart", "coin", new Vector2(56, 56)).sceneObject;
                    // The with expression makes a copy at size 46, so figure itself stays at 38
                    // for the two counts in the row above.
                    h.totalGainCoinText = r.Number("totalGainCoinText", 0, figure with { fontSize = 46 }, new Vector2(110, 60));
                });
            });
            h.CenterUI = centre.node;
            w.Node("Gap", new Vector2(10, 20));
            h.doubleButton = w.Button("doubleButton", "Double it!  (video)", h.OnClickDoubleIt, st.primary, wide);
            h.playButton = w.Button("playButton", "Retry", h.OnClickRetry, st.primary, wide);
            w.Row("Small", 20, r =>
            {
                h.btns.Add(r.Button("homeButton", "Title", h.OnClickGoHome, st.button, new Vector2(170, 76)));
                h.btns.Add(r.Button("shareButton", "Share", h.OnClickShare, st.button, new Vector2(170, 76)));
                h.btns.Add(r.Button("rateButton", "Rate", h.OnClickRate, st.button, new Vector2(170, 76)));
            });
            w.Row("Small2", 20, r =>
            {
                h.btns.Add(r.Button("helpButton", "Help", h.OnClickHelp, st.button, new Vector2(170, 76)));
                // the desktop has no game service's board: the best games the statistics keep stand for it
                h.btns.Add(r.Button("leaderboardButton", "Best games", h.OnClickLeaderboard, st.button, new Vector2(270, 76)));
            });
            // developers only: the game's and the lifetime's figures
            h.devStatsText = w.Label("devStatsText", "", st.caption with { fontSize = 20 }, new Vector2(560, 150), wrap: true);
            h.devStatsText.sceneObject.SetActive(false);
        }, 50);
        // The column's callback has run by now, so doubleButton and playButton are set. They join
        // the list after the small buttons, which gives the order home, share, rate, help,
        // leaderboard, double, play. Code that goes by position in btns depends on that order.
        h.btns.Add(h.doubleButton);
        h.btns.Add(h.playButton);
        return ui.node;
    }
}
