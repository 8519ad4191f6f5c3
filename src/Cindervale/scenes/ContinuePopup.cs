/*
 * Builds the popup's widgets and hands the changing ones to a ContinuePopupHandler, whose methods
 * answer the buttons. The numbers, colours and coin price set here are starting values in the
 * handler's fields. The order of building matters in two places: images made later cover earlier
 * ones in the clock, and the window is fitted after its content is complete.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>"ContinuePopup": the highest block and the score above the running clock, then the ways to go on.</summary>
public static class ContinuePopup
{
    public static SceneObject Build(World world)
    {
        var ui = UiBuilder.Popup(world, "ContinuePopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<ContinuePopupHandler>();
        var st = ui.style;
        var mode = ThemeManager.CurrentMode;
        var wide = new Vector2(420, 88);
        var win = ui.Window(new Vector2(580, 940));
        var content = win.Column("Content", 22, c =>
        {
            c.Label("continueText", "CONTINUE?", st.title, new Vector2(500, 76));
            c.Row("Status", 36, r =>
            {
                h.maxNumberImage = r.Image("maxNumber", new Vector2(110, 110), mode.BlockColor[0], ImageShape.RoundedRect, 0.3f);
                // Placed inside the coloured square at the same size, so the number is centred on
                // it. The number 1 goes with colour index 0, as the palette counts from zero.
                h.maxNumberText = r.Into(h.maxNumberImage.sceneObject).Number("maxNumberText", 1, new TextStyle(60, mode.BlockNumberColor[0], bold: true), new Vector2(110, 110));
                r.Column("Score", 0, s =>
                {
                    s.Label("scoreCaption", "SCORE", st.caption, new Vector2(220, 36));
                    h.currentScoreText = s.Number("currentScoreText", 0, new TextStyle(54, mode.MainScoreColor, bold: true), new Vector2(220, 70));
                });
                // The lambda reads shownFace when the button is pressed, not now, so the share
                // gets the face the handler holds at that moment.
                r.Button("shareButton", "Share", () => h.OnClickShare(h.shownFace), st.button with { size = new Vector2(120, 64), caption = st.button.caption with { fontSize = 26 } });
            });
            var clock = c.Image("Clock", new Vector2(180, 180), new Color(1, 1, 1, 0.12f), ImageShape.Circle, 1f);
            var inner = c.Into(clock.sceneObject);
            // A disc as large as the clock, filled by angle. The 140-unit hole drawn over its
            // middle leaves a ring (180 - 140) / 2 = 20 units wide as the visible part, and the
            // picture goes on top of the hole.
            h.progress = inner.Image("progress", new Vector2(180, 180), mode.HighScoreColor, ImageShape.Circle, 1f);
            h.progress.fillMethod = FillMethod.Radial360;
            h.progress.fillOrigin = 1;
            inner.Image("hole", new Vector2(140, 140), new Color(0.12f, 0.10f, 0.24f, 1f), ImageShape.Circle, 1f);
            inner.Picture("heart", "star", new Vector2(80, 80));
            // the ways of paying that exist this time, one under the other: the free continue or
            // the coin continue, and the video only where one can be shown
            c.Column("Choices", 20, p =>
            {
                h.playOnFree = p.Button("playOnFree", "Continue free", h.OnClickPlayOnFree, st.primary, wide);
                // The caption is left empty because the button carries an icon and a separate
                // price label. The icon spans -78 to -22 around the button's centre and the label
                // -20 to 100, so the two don't overlap.
                h.playOnCoin = p.Button("playOnCoin", "", h.OnClickPlayOnCoin, st.primary, wide);
                var coin = p.Into(h.playOnCoin.sceneObject);
                coin.Picture("coinIcon", "coin", new Vector2(56, 56), Place.At(-50, 0));
                h.coinText = coin.Label("coinText", "180", st.primary.caption with { alignment = TextAnchor.MiddleLeft }, new Vector2(120, 70), Place.At(40, 0));
                h.playOnAd = p.Button("playOnAd", "Watch a video", h.OnClickPlayOn, st.button, wide);
            });
            h.noThanks = c.Button("noThanks", "No thanks", h.OnClickNoThanks, st.button with { size = new Vector2(260, 70) });
        });
        // "no thanks" shows after a few seconds in a place kept for it, so nothing jumps then
        content.flowLayout!.KeepRoom(h.noThanks.sceneObject);
        // Comes after KeepRoom so the place held for the late button counts in the window's
        // height; the 940 given above is only a starting size.
        win.FitTo(content, new Vector2(40, 44));
        return ui.node;
    }
}
