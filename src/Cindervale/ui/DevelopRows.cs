/*
 * Builds controls into a UiBuilder that the caller supplies and hands back the components that the
 * caller must go on to wire up. The row methods nest builder callbacks and fill locals or
 * component fields inside them, so they rely on Row and Column running the callback before they
 * return. Sliders pass through Ranged, which sets limits and a starting value without notifying
 * listeners. Nothing is kept between calls, and DataSetNames, which lists names instead of
 * building controls, reads the packaged resources afresh.
 */
using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.ui;

/// <summary>The tuning panel's rows: captioned sliders, button rows, the per-level rows in block colours and the ease list.</summary>
internal static class DevelopRows
{
    internal const float Wide = 640;

    /// <summary>The data sets packaged with the game ("Data.Root.NAME.bin"), "Default" first.</summary>
    internal static string[] DataSetNames()
    {
        // Registration comes before Names is read, so that the resources in DataContainer's
        // assembly can be found.
        PackagedResources.Register(typeof(DataContainer).Assembly);
        const string prefix = "Data.Root.", suffix = ".bin";
        // Cuts the prefix and suffix off, so "Data.Root.Easy.bin" gives "Easy"; a name with
        // nothing between them is dropped, as is one that IsValidPostfix refuses.
        var names = PackagedResources.Names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(suffix, StringComparison.Ordinal))
            .Select(n => n[prefix.Length..^suffix.Length]).Where(DataContainer.IsValidPostfix).Where(n => n.Length > 0).ToList();
        names.Sort(StringComparer.Ordinal);
        // Taking the default out and putting it back at index 0 lists it once and first, even when
        // no packaged resource carries its name. Sorted names A, Default, b become Default, A, b.
        names.Remove(GameRoot.DefaultDataSet);
        names.Insert(0, GameRoot.DefaultDataSet);
        return names.ToArray();
    }

    internal static void Buttons(UiBuilder s, string name, ButtonStyle style, params (string name, string caption, Action onClick)[] buttons) =>
        s.Row(name, 16, r =>
        {
            foreach (var b in buttons) r.Button(b.name, b.caption, b.onClick, style);
        });

    internal static void Labelled(UiBuilder s, string name, string caption, TextStyle note, Action<UiBuilder> control) =>
        s.Row(name, 16, r =>
        {
            // The with expression makes a left-aligned copy, so the style passed in keeps its own
            // alignment for other labels.
            r.Label("caption", caption, note with { alignment = TextAnchor.MiddleLeft }, new Vector2(300, 56));
            control(r);
        });

    /// <summary>
    /// The text starts empty and nothing here ties it to the slider, so the caller has to write the
    /// first value as well as later ones.
    /// </summary>
    internal static (Slider, Text) SliderRow(UiBuilder s, string name, string caption, TextStyle note, float min, float max, float value = 0, bool whole = false)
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

    /// <summary>
    /// The value goes in last, once the limits and whole-number mode stand, and raises no change
    /// event, so building a row does not look like an edit by the user.
    /// </summary>
    internal static Slider Ranged(Slider s, float min, float max, float value, bool whole)
    {
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// Levels are 0-based in code and 1-based on screen: level 0 reads "Lv 1".
    /// </summary>
    internal static string LevelLabel(int level) => "Lv " + (level + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level indexes both BlockColor and BlockNumberColor, so it must lie within both. The
    /// sliders start at 0 whatever the level's data holds; the caller loads the real values.
    /// </summary>
    internal static LevelDetail LevelRow(UiBuilder s, Mode mode, int level)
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

    /// <summary>
    /// Built like LevelRow, but the sliders run from 1, not 0, up to GameDataRules.MaxDrawnFace,
    /// and both start at 1.
    /// </summary>
    internal static NumberDetail NumberRow(UiBuilder s, Mode mode, int level)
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
    internal static ListCreator EaseList(UiBuilder s, TextStyle note)
    {
        ListCreator list = null!;
        var content = s.Column("ListCreator", 10, l =>
        {
            list = l.node.AddComponent<ListCreator>();
            int n = list.numberOfItems;
            // Rows start at items 0, 3, 6 and so on, and the inner Math.Min cuts the last one
            // short: 7 items give rows of 3, 3 and 1, and 0 items give no rows.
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
                        // No click action is given here; the button is stored on the entry so that
                        // one can be attached later.
                        entry.button = r.MakeButton(face, null);
                        var inner = r.Into(face.sceneObject);
                        entry.image = inner.Picture("image", ListCreator.ItemImage(ease), new Vector2(180, 104), Place.Top(6));
                        inner.Label("name", ease.ToString(), note, new Vector2(190, 34), Place.Bottom(4));
                        // Entries are added in index order, so an entry's place in the list equals
                        // its index.
                        list.entries.Add(entry);
                    }
                });
            }
        });
        list.content = content.node;
        return list;
    }
}
