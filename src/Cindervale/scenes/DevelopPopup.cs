using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.scenes;

/// <summary>
/// The designers' tuning panel: the shortcuts and the data-set controls first, then the tunables'
/// sliders, the ease list and the link and number rows by level, all in one scrolling column.
/// </summary>
public static class DevelopPopup
{
    const float Wide = 640;

    public static SceneObject Build(World world)
    {
        var mode = ThemeManager.CurrentMode;
        var ui = UiBuilder.Popup(world, "DevelopPopup", Cindervale.ui.UiStyle.Current, SimplePopupManager.PopupLayer);
        var h = ui.node.AddComponent<DevelopPopupHandler>();
        var st = ui.style;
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
            h.messageText = c.Label("messageText", "", note with { color = mode.HighScoreColor }, new Vector2(Wide, 84), wrap: true);
            c.Scroll("Scroll", new Vector2(Wide + 20, 1030), 12, s =>
            {
                s.Label("shortcutsText", "Shortcuts", head, new Vector2(Wide, 40));
                Buttons(s, "Shortcuts1", small, ("endGameButton", "End game", h.OnClickEndGame), ("endGameBestButton", "End, new best", h.OnClickEndGameBest),
                    ("addScoreButton", "+500 score", h.OnClickAddScore));
                Buttons(s, "Shortcuts2", small, ("addCoinButton", "+13 coins", h.OnClickAddCoin), ("rateButton", "Rate", h.OnClickRate),
                    ("tutorialButton", "Tutorial card", h.OnClickShowTutorial));
                Buttons(s, "Shortcuts3", small, ("createStarButton", "Flying star", h.OnClickCreateStar), ("defaultButton", "Default", h.OnClickDefault),
                    ("resetDataButton", "Reset all data", h.OnClickResetData));

                s.Label("dataText", "Data set", head, new Vector2(Wide, 40));
                var names = Enum.GetNames<CVConst.Difficulty>();
                s.Row("DataSetRow", 16, r =>
                {
                    h.dataSet = r.Dropdown("dataSet", DataSetNames(), 0, null, new Vector2(300, 56));
                    h.saveButton = r.Button("saveButton", "Save", h.OnClickSave, st.primary with { size = new Vector2(200, 60) });
                });
                Labelled(s, "DiffRow", "Edit rows of", note, r => h.diffDropdown = r.Dropdown("diffDropdown", names[..^1], 0, null, new Vector2(300, 56)));
                Labelled(s, "SuperRow", "Force difficulty", note, r => h.superDifficulty = r.Dropdown("superDifficulty", names, names.Length - 1, null, new Vector2(300, 56)));

                s.Label("tunablesText", "Tunables", head, new Vector2(Wide, 40));
                (h.StarSlider, h.StarInput) = SliderRow(s, "StarSlider", "Star", note, 0, 0.3f);
                (h.CoinSlider, h.CoinInput) = SliderRow(s, "CoinSlider", "Coin", note, 0, 0.2f);
                (h.DefaultTimerSlider, h.DefaultTimerText) = SliderRow(s, "DefaultTimerSlider", "Timer", note, 1, 30);
                (h.Timer10Slider, h.Timer10Text) = SliderRow(s, "Timer10Slider", "Timer 10", note, 1, 30);
                (h.Timer15Slider, h.Timer15Text) = SliderRow(s, "Timer15Slider", "Timer 15", note, 1, 30);
                (h.Timer20Slider, h.Timer20Text) = SliderRow(s, "Timer20Slider", "Timer 20", note, 1, 30);
                (h.moveSpeedSlider, h.moveSpeedText) = SliderRow(s, "moveSpeedSlider", "Move", note, 0.05f, 1f);
                (h.sensitivitySlider, h.sensitivityText) = SliderRow(s, "sensitivitySlider", "Sensitivity", note, 0, 0.1f, CVConst.sensitivity);
                (h.colSlider, h.colText) = SliderRow(s, "colSlider", "Red line", note, 5, 20, whole: true);
                (h.timeScaleSlider, h.timeScaleText) = SliderRow(s, "timeScaleSlider", "Time scale", note, 0, 2, 1);
                (h.fontSizeSlider, h.fontSizeText) = SliderRow(s, "fontSizeSlider", "Font size", note, 0.5f, 1.5f, 1);
                (h.gainCoinDurationSlider, h.GainCoinDurationText) = SliderRow(s, "gainCoinDurationSlider", "Coin count", note, 0, 5);
                (h.fixedDeltaTimeSlider, h.fixedDeltaTimeText) = SliderRow(s, "fixedDeltaTimeSlider", "Fixed step", note, 10, 200, whole: true);

                s.Row("EaseRow", 16, r =>
                {
                    r.Label("easeCaption", "Move curve", note with { alignment = TextAnchor.MiddleLeft }, new Vector2(170, 44));
                    h.easeText = r.Label("EaseTypeLabel", "", head, new Vector2(450, 44));
                });
                h.easeList = EaseList(s, note);

                s.Label("linksText", "Links per row (min, max)", head, new Vector2(Wide, 40));
                for (int k = 0; k < DevelopPopupHandler.RowCount; k++) h.levelDetails.Add(LevelRow(s, mode, DevelopPopupHandler.FirstRowLevel + k));
                s.Label("numbersText", "New-block numbers (min, max)", head, new Vector2(Wide, 40));
                for (int k = 0; k < DevelopPopupHandler.RowCount; k++) h.numberDetails.Add(NumberRow(s, mode, DevelopPopupHandler.FirstRowLevel + k));
            });
        });
        h.Bind();
        return ui.node;
    }

    /// <summary>The data sets packaged with the game ("Data.Root.NAME.bin"), "Default" first.</summary>
    static string[] DataSetNames()
    {
        PackagedResources.Register(typeof(DataContainer).Assembly);
        const string prefix = "Data.Root.", suffix = ".bin";
        var names = PackagedResources.Names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(suffix, StringComparison.Ordinal))
            .Select(n => n[prefix.Length..^suffix.Length]).Where(DataContainer.IsValidPostfix).Where(n => n.Length > 0).ToList();
        names.Sort(StringComparer.Ordinal);
        names.Remove(GameRoot.DefaultDataSet);
        names.Insert(0, GameRoot.DefaultDataSet);
        return names.ToArray();
    }

    static void Buttons(UiBuilder s, string name, ButtonStyle style, params (string name, string caption, Action onClick)[] buttons) =>
        s.Row(name, 16, r =>
        {
            foreach (var b in buttons) r.Button(b.name, b.caption, b.onClick, style);
        });

    static void Labelled(UiBuilder s, string name, string caption, TextStyle note, Action<UiBuilder> control) =>
        s.Row(name, 16, r =>
        {
            r.Label("caption", caption, note with { alignment = TextAnchor.MiddleLeft }, new Vector2(300, 56));
            control(r);
        });

    static (Slider, Text) SliderRow(UiBuilder s, string name, string caption, TextStyle note, float min, float max, float value = 0, bool whole = false)
    {
        Slider slider = null!;
        Text text = null!;
        s.Row(name + "Row", 14, r =>
        {
            r.Label("caption", caption, note with { alignment = TextAnchor.MiddleLeft }, new Vector2(160, 44));
            slider = Ranged(r.Slider(name, 0, null, new Vector2(300, 30)), min, max, value, whole);
            text = r.Label(name + "Text", "", note, new Vector2(150, 44));
        });
        return (slider, text);
    }

    static Slider Ranged(Slider s, float min, float max, float value, bool whole)
    {
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(value);
        return s;
    }

    static string LevelLabel(int level) => "Lv " + (level + 1).ToString(CultureInfo.InvariantCulture);

    static LevelDetail LevelRow(UiBuilder s, Mode mode, int level)
    {
        var bg = s.Panel("LevelDetail" + level.ToString(CultureInfo.InvariantCulture), new Vector2(Wide, 60), default, mode.BlockColor[level]);
        var row = bg.node.AddComponent<LevelDetail>();
        row.level = level;
        row.bg = bg.node.GetComponent<Image>()!;
        var digits = new TextStyle(24, mode.BlockNumberColor[level], bold: true);
        bg.Row("Row", 10, r =>
        {
            row.levelText = r.Label("levelText", LevelLabel(level), digits, new Vector2(90, 50));
            row.minSlider = Ranged(r.Slider("minSlider", 0, null, new Vector2(190, 28)), 0, 6, 0, true);
            row.minSliderText = r.Label("minSliderText", "", digits, new Vector2(44, 50));
            row.maxSlider = Ranged(r.Slider("maxSlider", 0, null, new Vector2(190, 28)), 0, 6, 0, true);
            row.maxSliderText = r.Label("maxSliderText", "", digits, new Vector2(44, 50));
        });
        return row;
    }

    static NumberDetail NumberRow(UiBuilder s, Mode mode, int level)
    {
        var bg = s.Panel("NumberDetail" + level.ToString(CultureInfo.InvariantCulture), new Vector2(Wide, 60), default, mode.BlockColor[level]);
        var row = bg.node.AddComponent<NumberDetail>();
        row.level = level;
        var digits = new TextStyle(24, mode.BlockNumberColor[level], bold: true);
        bg.Row("Row", 10, r =>
        {
            row.levelText = r.Label("levelText", LevelLabel(level), digits, new Vector2(90, 50));
            row.minNumberSlider = Ranged(r.Slider("minNumberSlider", 0, null, new Vector2(190, 28)), 1, GameDataRules.MaxDrawnFace, 1, true);
            row.minNumberSliderText = r.Label("minNumberSliderText", "", digits, new Vector2(44, 50));
            row.maxNumberSlider = Ranged(r.Slider("maxNumberSlider", 0, null, new Vector2(190, 28)), 1, GameDataRules.MaxDrawnFace, 1, true);
            row.maxNumberSliderText = r.Label("maxNumberSliderText", "", digits, new Vector2(44, 50));
        });
        return row;
    }

    /// <summary>The ease list: three entries a row, each its curve's picture over its name.</summary>
    static ListCreator EaseList(UiBuilder s, TextStyle note)
    {
        ListCreator list = null!;
        var content = s.Column("ListCreator", 10, l =>
        {
            list = l.node.AddComponent<ListCreator>();
            int n = list.numberOfItems;
            for (int row = 0; row * 3 < n; row++)
            {
                l.Row("Row" + row.ToString(CultureInfo.InvariantCulture), 10, r =>
                {
                    for (int i = row * 3; i < Math.Min(n, row * 3 + 3); i++)
                    {
                        var ease = ListCreator.easeTypes[i];
                        var face = r.Image("Item" + i.ToString(CultureInfo.InvariantCulture), new Vector2(200, 150), new Color(1, 1, 1, 0.08f), ImageShape.RoundedRect, 0.15f);
                        var entry = face.sceneObject.AddComponent<ItemDetail>();
                        entry.index = i;
                        entry.easeType = ease;
                        entry.button = r.MakeButton(face, null);
                        var inner = r.Into(face.sceneObject);
                        entry.image = inner.Picture("image", ListCreator.ItemImage(ease), new Vector2(180, 104), Place.Top(6));
                        inner.Label("name", ease.ToString(), note, new Vector2(190, 34), Place.Bottom(4));
                        list.entries.Add(entry);
                    }
                });
            }
        });
        list.content = content.node;
        return list;
    }
}
