/*
 * Builds the tuning panel and fills a DevelopPopupHandler with its controls; the handler's methods
 * answer the buttons. DevelopRows makes the repeated row shapes, so Build mostly lists captions,
 * ranges and the fields that receive each control. The title, the close button and the message
 * stay fixed above one scrolling column that holds the rest. Bind is called at the end, when the
 * fields and row lists it may work on are in place.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;

namespace Cindervale.scenes;

/// <summary>
/// The designers' tuning panel: the shortcuts and the data-set controls first, then the tunables'
/// sliders, the ease list and the link and number rows by level, all in one scrolling column.
/// </summary>
public static class DevelopPopup
{
    public static SceneObject Build(World world)
    {
        var mode = ThemeManager.CurrentMode;
        var ui = UiBuilder.Popup(world, "DevelopPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        // Added before any control, since the button callbacks below are bound to this instance.
        var h = ui.node.AddComponent<DevelopPopupHandler>();
        var st = ui.style;
        // The theme's button face and outline at a smaller size: three of these take 600 of the
        // window's 700 units, which is what lets the shortcuts stand three to a row.
        var small = new ButtonStyle(new Vector2(200, 60), st.button.face, new TextStyle(24, st.body.color, bold: true))
        {
            outlineColor = st.button.outlineColor,
            outlineWidth = st.button.outlineWidth,
        };
        var note = new TextStyle(22, st.body.color);
        var head = new TextStyle(28, st.title.color, bold: true);
        ui.Window(new Vector2(700, 1240)).Column("Content", 10, c =>
        {
            c.Row("Top", 20, r =>
            {
                r.Label("titleText", "DEVELOP", st.title with { fontSize = 44 }, new Vector2(400, 70));
                r.Button("quitButton", "Close", h.OnClickQuit, small);
            });
            // Kept outside the scroll so a message stays in view wherever the column is scrolled;
            // it wraps within 84 units of height.
            h.messageText = c.Label("messageText", "", note with { color = mode.HighScoreColor }, new Vector2(DevelopRows.Wide, 84), wrap: true);
            // 20 units wider than the rows inside it, so full-width rows don't touch its edges.
            c.Scroll("Scroll", new Vector2(DevelopRows.Wide + 20, 1030), 12, s =>
            {
                s.Label("shortcutsText", "Shortcuts", head, new Vector2(DevelopRows.Wide, 40));
                DevelopRows.Buttons(s, "Shortcuts1", small, ("endGameButton", "End game", h.OnClickEndGame), ("endGameBestButton", "End, new best", h.OnClickEndGameBest),
                    ("addScoreButton", "+500 score", h.OnClickAddScore));
                DevelopRows.Buttons(s, "Shortcuts2", small, ("addCoinButton", "+13 coins", h.OnClickAddCoin), ("rateButton", "Rate", h.OnClickRate),
                    ("tutorialButton", "Tutorial card", h.OnClickShowTutorial));
                DevelopRows.Buttons(s, "Shortcuts3", small, ("createStarButton", "Flying star", h.OnClickCreateStar), ("defaultButton", "Default", h.OnClickDefault),
                    ("resetDataButton", "Reset all data", h.OnClickResetData));

                s.Label("dataText", "Data set", head, new Vector2(DevelopRows.Wide, 40));
                // The names come in order of their enum values, and both difficulty lists below
                // are cut from this one array, so an index means the same name in each.
                var names = Enum.GetNames<CVConst.Difficulty>();
                s.Row("DataSetRow", 16, r =>
                {
                    // The list starts on entry 0 and is given no callback here; the handler
                    // reaches the choice through its dataSet field.
                    h.dataSet = r.Dropdown("dataSet", DevelopRows.DataSetNames(), 0, null, new Vector2(300, 56));
                    h.saveButton = r.Button("saveButton", "Save", h.OnClickSave, st.primary with { size = new Vector2(200, 60) });
                });
                // The range drops the last enum name, so that one has no rows to edit. With four
                // names the list would offer indexes 0 to 2.
                DevelopRows.Labelled(s, "DiffRow", "Edit rows of", note, r => h.diffDropdown = r.Dropdown("diffDropdown", names[..^1], 0, null, new Vector2(300, 56)));
                // Offers the full set and starts on the last name, the very one the list above
                // leaves out; with four names that is index 3.
                DevelopRows.Labelled(s, "SuperRow", "Force difficulty", note, r => h.superDifficulty = r.Dropdown("superDifficulty", names, names.Length - 1, null, new Vector2(300, 56)));

                // Each SliderRow below returns the slider with its paired value field, and the two
                // numbers after the style are the ends of its range: the timers run from 1 to 30,
                // for example. Sensitivity, time scale and font size also pass a further value
                // after the range. The red line and the fixed step take whole numbers only.
                s.Label("tunablesText", "Tunables", head, new Vector2(DevelopRows.Wide, 40));
                (h.StarSlider, h.StarInput) = DevelopRows.SliderRow(s, "StarSlider", "Star", note, 0, 0.3f);
                (h.CoinSlider, h.CoinInput) = DevelopRows.SliderRow(s, "CoinSlider", "Coin", note, 0, 0.2f);
                (h.DefaultTimerSlider, h.DefaultTimerText) = DevelopRows.SliderRow(s, "DefaultTimerSlider", "Timer", note, 1, 30);
                (h.Timer10Slider, h.Timer10Text) = DevelopRows.SliderRow(s, "Timer10Slider", "Timer 10", note, 1, 30);
                (h.Timer15Slider, h.Timer15Text) = DevelopRows.SliderRow(s, "Timer15Slider", "Timer 15", note, 1, 30);
                (h.Timer20Slider, h.Timer20Text) = DevelopRows.SliderRow(s, "Timer20Slider", "Timer 20", note, 1, 30);
                (h.moveSpeedSlider, h.moveSpeedText) = DevelopRows.SliderRow(s, "moveSpeedSlider", "Move", note, 0.05f, 1f);
                (h.sensitivitySlider, h.sensitivityText) = DevelopRows.SliderRow(s, "sensitivitySlider", "Sensitivity", note, 0, 0.1f, CVConst.sensitivity);
                (h.colSlider, h.colText) = DevelopRows.SliderRow(s, "colSlider", "Red line", note, 5, 20, whole: true);
                (h.timeScaleSlider, h.timeScaleText) = DevelopRows.SliderRow(s, "timeScaleSlider", "Time scale", note, 0, 2, 1);
                (h.fontSizeSlider, h.fontSizeText) = DevelopRows.SliderRow(s, "fontSizeSlider", "Font size", note, 0.5f, 1.5f, 1);
                (h.gainCoinDurationSlider, h.GainCoinDurationText) = DevelopRows.SliderRow(s, "gainCoinDurationSlider", "Coin count", note, 0, 5);
                (h.fixedDeltaTimeSlider, h.fixedDeltaTimeText) = DevelopRows.SliderRow(s, "fixedDeltaTimeSlider", "Fixed step", note, 10, 200, whole: true);

                s.Row("EaseRow", 16, r =>
                {
                    r.Label("easeCaption", "Move curve", note with { alignment = TextAnchor.MiddleLeft }, new Vector2(170, 44));
                    // Empty at first, and apart from the list below so the handler can write the
                    // current curve's name here.
                    h.easeText = r.Label("EaseTypeLabel", "", head, new Vector2(450, 44));
                });
                h.easeList = DevelopRows.EaseList(s, note);

                s.Label("linksText", "Links per row (min, max)", head, new Vector2(DevelopRows.Wide, 40));
                // Rows are added in level order, so entry k of levelDetails belongs to level
                // FirstRowLevel + k. Code that goes from index to level depends on this order.
                for (int k = 0; k < DevelopPopupHandler.RowCount; k++) h.levelDetails.Add(DevelopRows.LevelRow(s, mode, DevelopPopupHandler.FirstRowLevel + k));
                s.Label("numbersText", "New-block numbers (min, max)", head, new Vector2(DevelopRows.Wide, 40));
                // The same count and starting level as the link rows, so one index points to the
                // same level in both lists.
                for (int k = 0; k < DevelopPopupHandler.RowCount; k++) h.numberDetails.Add(DevelopRows.NumberRow(s, mode, DevelopPopupHandler.FirstRowLevel + k));
            });
        });
        // Must stay last: called earlier, it would find control fields unset and the two row lists
        // empty or partly filled.
        h.Bind();
        return ui.node;
    }
}
