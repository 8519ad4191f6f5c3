/*
 * Builds the title screen on its own canvas, with colours taken from the current theme mode at
 * build time. Two components share the work: TitleSceneHandler on the root node takes play and the
 * menu clicks, and StartLevel on the level panel holds the level buttons, locks, selection ring
 * and price. Both get the same Tessary, and a click on a level goes to StartLevel first and then
 * to the handler. The price label and the message strip are built hidden. Build returns the
 * handler, through which the caller reaches the rest.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>The title screen: the logo, the level choice with its locks and price, play, and the menu row.</summary>
public static class TitleScene
{
    public static TitleSceneHandler Build(World world, Tessary tessary)
    {
        var mode = ThemeManager.CurrentMode;
        var ui = UiBuilder.Canvas(world, "TitleScene", Cindervale.ui.UiStyle.From(mode), Cindervale.ui.PlayLayout.ScreenOrder);
        ui.node.AddComponent<CanvasGroup>();
        var h = ui.node.AddComponent<TitleSceneHandler>();
        h.tessary = tessary;
        var st = ui.style;
        // The background is made first so that everything added later lies over it, and it takes
        // the full reference size of the camera.
        h.backGround = ui.Picture("Background", "gradient_bg", new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight));
        h.backGround.color = mode.PlaySceneBGColor;

        ui.Column("Logo", 18, c =>
        {
            // The colour tables count from 0, so the block showing 5 uses entry 4 in both
            // BlockColor and BlockNumberColor. Changing the face means changing both indexes along
            // with it.
            h.logo = c.Image("LogoBlock", new Vector2(190, 190), mode.BlockColor[4], ImageShape.RoundedRect, 0.3f);
            h.logoFace = c.Into(h.logo.sceneObject).Label("Face", "5", new TextStyle(100, mode.BlockNumberColor[4], bold: true), new Vector2(190, 190));
            c.Label("GameTitle", "CINDERVALE", new TextStyle(72, mode.HighScoreColor, bold: true), new Vector2(640, 96));
        }, Place.Top(120));

        var panel = ui.Panel("StartLevel", new Vector2(620, 330), Place.At(0, -60));
        var sl = h.startLevel = panel.node.AddComponent<StartLevel>();
        sl.tessary = tessary;
        // All three level captions share the number colour at index 14, the entry for block 15 by
        // the same counting as the logo's, so they do not differ by level.
        var face = new TextStyle(64, mode.BlockNumberColor[14], bold: true);
        panel.Row("Levels", 40, r =>
        {
            // StartLevel hears of the click before the screen's handler does, so the handler's
            // method runs with that call already finished. The level appears in the caption, in
            // the argument and in the handler's method name, and all of them have to agree.
            sl.lv5 = LevelButton(r, "lv5", 5, face, () => { sl.OnClickLevel(5); h.OnClickLevel5(); });
            sl.lv10 = LevelButton(r, "lv10", 10, face, () => { sl.OnClickLevel(10); h.OnClickLevel10(); });
            sl.lv15 = LevelButton(r, "lv15", 15, face, () => { sl.OnClickLevel(15); h.OnClickLevel15(); });
        }, Place.Top(70));
        // The first level has no lock. Each lock is a child of its button, so it moves and hides
        // with it, and it can be made only once the row above has set the buttons.
        sl.lv10Lock = Lock(r: ui.Into(sl.lv10.sceneObject));
        sl.lv15Lock = Lock(r: ui.Into(sl.lv15.sceneObject));
        // One ring serves all three levels. Its fill is clear so the button shows through, and at
        // 178 against the button's 150 it leaves 14 on each side. It belongs to the panel and not
        // to the row, so it takes up no place among the buttons.
        var ring = panel.Image("checker", new Vector2(178, 178), Color.clear, ImageShape.RoundedRect, 0.3f);
        ring.outlineColor = mode.HighScoreColor;
        ring.outlineWidth = 6;
        sl.checker = ring.sceneObject;
        sl.startFrom = panel.Label("StartFrom", "START FROM", new TextStyle(30, mode.FontColor, bold: true), new Vector2(600, 44), Place.Top(0));
        var price = panel.Panel("coinLabel", new Vector2(200, 56), Place.Bottom(20));
        price.Picture("CoinIcon", "coin", new Vector2(44, 44), Place.Left(30));
        // The "-2" is only the text the label is built with; it is not worked out from any level's
        // price here.
        sl.coinLabelText = price.Label("coinLabelText", "-2", new TextStyle(38, mode.HighScoreColor, bold: true, TextAnchor.MiddleLeft), new Vector2(110, 56), Place.Left(86));
        sl.coinLabel = price.node;
        // The price starts hidden. Its picture and its text are children of this node, so one
        // switch covers both.
        sl.coinLabel.SetActive(false);

        h.playButton = ui.Button("PlayButton", "PLAY", h.OnClickPlay, st.primary with { caption = st.primary.caption with { fontSize = 52 } },
            new Vector2(380, 120), Place.Bottom(300));
        // the title's own message strip, between its name and the level choice
        var strip = ui.Panel("MessageStrip", new Vector2(720, 84), Place.At(0, 180));
        var m = h.messageStrip = strip.node.AddComponent<MessageHandler>();
        m.bg = strip.Image("bg", new Vector2(720, 84), new Color(0.05f, 0.03f, 0.14f, 0.88f));
        // The strip's starting colour, alpha 0.88 included, is kept apart from the image so that
        // it is still known after bg's own colour changes. It has to be read after bg is made.
        m.orgColor = m.bg.color;
        m.message = strip.Label("message", "", new TextStyle(38, Color.white, bold: true), new Vector2(680, 80));
        strip.node.SetActive(false);
        // four to a row with a margin at each side of the canvas, as the rows above have
        ui.Row("Menu", 12, r =>
        {
            // Four buttons of 152 with three gaps of 12 take 644 across. A fifth would need 808 at
            // this size, so the width has to shrink if the row grows.
            var menu = st.button with { size = new Vector2(152, 80), caption = st.button.caption with { fontSize = 30 } };
            r.Button("SettingButton", "Settings", h.OnClickSetting, menu);
            r.Button("StatsButton", "Stats", h.OnClickStats, menu);
            r.Button("RateButton", "Rate", h.OnClickRate, menu);
            r.Button("InfoButton", "Feedback", h.OnClickInfo, menu);
        }, Place.Bottom(110));
        ui.Row("Menu2", 14, r =>
        {
            var small = st.button with { size = new Vector2(220, 64), caption = st.button.caption with { fontSize = 26 } };
            r.Button("MailButton", "Mail", h.OnClickMail, small);
            r.Button("MoreGamesButton", "More games", h.OnClickMoreGame, small);
        }, Place.Bottom(24));
        return h;
    }

    /// <summary>
    /// The level given here only makes the caption. What a click does comes entirely from onClick,
    /// so the two must be given matching numbers by the caller.
    /// </summary>
    static Button LevelButton(UiBuilder r, string name, int level, TextStyle face, Action onClick) =>
        r.Button(name, level.ToString(System.Globalization.CultureInfo.InvariantCulture), onClick,
            new ButtonStyle(new Vector2(150, 150), Color.white, face) { roundness = 0.3f });

    // a padlock in the button's top-right corner: a shackle ring over a body
    static SceneObject Lock(UiBuilder r)
    {
        // The node is 60 high. The shackle takes the top 36 and the body the bottom 38, so they
        // overlap by 14, and the body, made second, covers the ring's lower part. That leaves only
        // an arch showing above it.
        var o = r.Node("Lock", new Vector2(52, 60), Place.TopRight(-14, -14));
        var l = r.Into(o);
        var shackle = l.Image("Shackle", new Vector2(32, 36), Color.clear, ImageShape.RoundedRect, 1f, Place.Top(0));
        shackle.outlineColor = new Color(0.35f, 0.33f, 0.45f, 1f);
        shackle.outlineWidth = 6;
        l.Image("Body", new Vector2(52, 38), new Color(0.35f, 0.33f, 0.45f, 1f), ImageShape.RoundedRect, 0.3f, Place.Bottom(0));
        return o;
    }
}
