/*
 * Measures the contrast of the colours in the high-contrast palette and checks the face marks,
 * together with the switches that turn both on. Luminance, Over and Ratio turn two colours into a
 * contrast ratio, and Pairs lists the colours that meet on screen with the ratio each pair needs;
 * the palette tests join the two. The other tests build a World or a screen fixture, set a switch
 * through ThemeManager, Setting or the settings popup, and read the stored value and the colours
 * on the live objects. The switches are static but act on the settings of the current world, so a
 * fixture has to exist before one is set.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Cindervale.ui;

namespace Cindervale.Tests.Screens;

/// <summary>The high-contrast palette, the face marks and their switches.</summary>
public sealed class AccessibilityTests(ITestOutputHelper output)
{
    /// <summary>WCAG 2 relative luminance of an opaque colour.</summary>
    static double Luminance(Color c)
    {
        // Undoes the sRGB curve, which is a straight line close to black and a power above it. A
        // channel of 0.5 comes out as about 0.214, so averaging the raw channels would make mid
        // tones look far too bright.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        // Alpha is not read, so a translucent colour has to be laid over its background with Over
        // first.
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    /// <summary>
    /// Taking the lighter colour on top makes the order of the arguments irrelevant and keeps the
    /// result between 1, for equal colours, and 21, for black on white: 1.05 / 0.05.
    /// </summary>
    static double Ratio(Color a, Color b)
    {
        double x = Luminance(a), y = Luminance(b);
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    /// <summary>
    /// Flattens a translucent colour onto an opaque one and returns it opaque. White at alpha 0.5
    /// over black gives 0.5 in each channel. The alpha of the lower colour is ignored, so layers
    /// are flattened from the bottom up.
    /// </summary>
    static Color Over(Color top, Color under) =>
        new(top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);

    /// <summary>
    /// A string that does not parse fails the test here, where otherwise a default colour would go
    /// on into the ratios.
    /// </summary>
    static Color Hex(string s)
    {
        Assert.True(Color.TryParseHtml(s, out var c));
        return c;
    }

    /// <summary>
    /// Tests the measure itself before the palettes rely on it. Red on white, for instance, is 1.05
    /// / (0.2126 + 0.05) = 3.998, which agrees with 4.0 at two decimals.
    /// </summary>
    [Theory]
    [InlineData("#ffffff", "#000000", 21.0)]
    [InlineData("#3b98df", "#3b98df", 1.0)]
    [InlineData("#777777", "#ffffff", 4.48)]
    [InlineData("#ff0000", "#ffffff", 4.0)]
    public void The_ratio_is_the_wcag_one(string a, string b, double expected) =>
        Assert.Equal(expected, Ratio(Hex(a), Hex(b)), 2);

    /// <summary>
    /// Every pair of colours that meet on the board or in a popup, with the ratio it needs: faces one
    /// number apart (a merge chain puts them side by side), each face beside the star block, the
    /// digits on their face, the popup texts on the frame, the button captions on their faces.
    /// </summary>
    static IEnumerable<(string what, Color a, Color b, double need)> Pairs(Mode mode)
    {
        // Index i holds number i + 1, so this loop ends with 19 beside 20, and index 20 is the
        // star. Faces need 3 against each other, text needs 4.5.
        for (int i = 0; i < 19; i++)
            yield return ($"face {i + 1} beside {i + 2}", mode.BlockColor[i], mode.BlockColor[i + 1], 3);
        for (int i = 0; i < 20; i++)
            yield return ($"face {i + 1} beside the star", mode.BlockColor[i], mode.BlockColor[20], 3);
        for (int i = 0; i < 20; i++)
            yield return ($"digits of {i + 1}", mode.BlockNumberColor[i], mode.BlockColor[i], 4.5);
        var st = UiStyle.From(mode);
        // Black is the bottom layer because the camera's background stays black in either palette.
        // The frame is flattened first, and the texts and the button face are then laid over the
        // result.
        var frame = Over(st.frame, Color.black);
        yield return ("title on the frame", Over(st.title.color, frame), frame, 4.5);
        yield return ("body on the frame", Over(st.body.color, frame), frame, 4.5);
        yield return ("caption on the frame", Over(st.caption.color, frame), frame, 4.5);
        var buttonFace = Over(st.button.face, frame);
        yield return ("button caption on its face", Over(st.button.caption.color, buttonFace), buttonFace, 4.5);
        yield return ("primary caption on its face", st.primary.caption.color, st.primary.face, 4.5);
        yield return ("score on the tiles", mode.MainScoreColor, mode.TileColor, 4.5);
        yield return ("best score on the tiles", mode.HighScoreColor, mode.TileColor, 4.5);
    }

    /// <summary>
    /// Only the name of a pair becomes test data, so each pair is a case with a readable name, and
    /// the test looks its colours up again. The names must stay unique, since the lookup uses
    /// Single.
    /// </summary>
    public static TheoryData<string> HighContrastPairs()
    {
        var data = new TheoryData<string>();
        foreach (var p in Pairs(new HighContrast())) data.Add(p.what);
        return data;
    }

    [Theory]
    [MemberData(nameof(HighContrastPairs))]
    public void Every_high_contrast_pair_meets_its_ratio(string what)
    {
        var (_, a, b, need) = Pairs(ThemeManager.Theme["HighContrast"]).Single(p => p.what == what);
        double r = Ratio(a, b);
        output.WriteLine($"{what}: {r:0.00} (needs {need})");
        // The comparison uses the unrounded ratio, while the message shows two decimals: 2.996
        // against 3 fails although it prints as 3.00.
        Assert.True(r >= need, $"{what}: {r:0.00} < {need}");
    }

    /// <summary>
    /// Mostly a report written to the test output; the one thing that can fail is the last
    /// assertion, that at least one pair of faces falls short in the dark palette.
    /// </summary>
    [Fact]
    public void The_dark_palette_falls_short_on_pairs_the_high_contrast_one_mends()
    {
        // informative: which pairs of the dark palette miss the mark, worst first
        var shortOf = Pairs(ThemeManager.Theme["Dark"]).Select(p => (p.what, r: Ratio(p.a, p.b), p.need)).Where(p => p.r < p.need).OrderBy(p => p.r / p.need).ToList();
        foreach (var (what, r, need) in shortOf) output.WriteLine($"dark: {what} {r:0.00} < {need}");
        // Sorting by ratio over need lets pairs with different needs be compared: 3.3 against 3
        // (1.1) is closer to failing than 5.4 against 4.5 (1.2).
        var worst = Pairs(ThemeManager.Theme["HighContrast"]).Select(p => (p.what, r: Ratio(p.a, p.b), p.need)).OrderBy(p => p.r / p.need).Take(5);
        foreach (var (what, r, need) in worst) output.WriteLine($"high contrast, closest: {what} {r:0.00} (needs {need})");
        // neighbours one number apart are the pairs the dark palette cannot separate by lightness
        Assert.Contains(shortOf, p => p.what.StartsWith("face ", StringComparison.Ordinal) && p.what.Contains("beside", StringComparison.Ordinal));
    }

    [Fact]
    public void The_palette_follows_the_switch_and_the_camera_stays_black()
    {
        // The new world brings its own settings with nothing stored in them, which is why Dark is
        // expected next.
        var world = new World();
        Assert.IsType<Dark>(ThemeManager.CurrentMode);
        ThemeManager.isHighContrastOn = true;
        Assert.Equal(1, world.settings.GetInt("isHighContrastOn"));
        Assert.IsType<HighContrast>(ThemeManager.CurrentMode);
        // The same instance has to come back each time, so that code may compare modes by
        // reference.
        Assert.Same(ThemeManager.Theme["HighContrast"], ThemeManager.CurrentMode);
        // White is set first so that the assertion below proves the mode change paints the camera
        // black; black from the start would prove nothing.
        world.camera.backgroundColor = Color.white;
        ThemeManager.RaiseChangedMode(ThemeManager.CurrentMode);
        Assert.Equal(Color.black, world.camera.backgroundColor);
        // only exactly 1 is on
        world.settings.SetInt("isHighContrastOn", 2);
        Assert.IsType<Dark>(ThemeManager.CurrentMode);
        // Twenty numbers and the star make 21 entries. Blocks index these arrays with their
        // number, so a shorter one would fail only once a high block appears.
        Assert.All(ThemeManager.Theme.Values, m => Assert.Equal((21, 21, 21), (m.BlockColor.Length, m.BlockTailColor.Length, m.BlockNumberColor.Length)));
    }

    public static TheoryData<int, int> LookAlikes => new()
    {
        // number pairs whose dark faces are near the same colour
        { 6, 16 }, { 8, 13 }, { 4, 7 }, { 10, 17 }, { 5, 15 },
    };

    /// <summary>
    /// Family takes the index from 0 while the rows name the number on the face, hence the - 1: the
    /// pair 6 and 16 asks for 5 and 15.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void Look_alike_faces_carry_different_marks(int a, int b) =>
        Assert.NotEqual(FaceMark.Family(a - 1), FaceMark.Family(b - 1));

    [Fact]
    public void Numbers_one_apart_never_share_a_mark_and_the_star_has_none()
    {
        // The last step compares index 18 with 19, the numbers 19 and 20. The star at index 20 is
        // left to the last assertion, because it has no mark at all.
        for (int i = 0; i < 19; i++) Assert.NotEqual(FaceMark.Family(i), FaceMark.Family(i + 1));
        Assert.All(Enumerable.Range(0, 20), i => Assert.NotEqual(FaceMarkKind.None, FaceMark.Family(i)));
        Assert.Equal(FaceMarkKind.None, FaceMark.Family(20));
    }

    [Fact]
    public void The_mark_stays_clear_of_every_number_and_inside_the_face()
    {
        // The switch is stored before the board opens, so the blocks are laid out with room for a
        // mark from the start.
        var f = new Cindervale.Tests.Puzzle.PlayFixture(settings: s => s.SetInt(FaceMark.KEY, 1)).Opened();
        var block = f.tessary.blocks[0];
        var mark = block.mark!;
        var widths = TextWidths.Measured;
        // the mark's parts in the block's own units
        var parts = new[] { mark.dot, mark.square, mark.bar, mark.pairLeft, mark.pairRight };
        var faceRect = block.bg.sceneObject.GetComponent<RectTransform>()!;
        Vector2 faceCentre = new(block.bg.sceneObject.localPosition.X, block.bg.sceneObject.localPosition.Y);
        var faceHalf = faceRect.sizeDelta / 2;
        Vector2 digitsCentre = new(block.numberText.sceneObject.localPosition.X, block.numberText.sceneObject.localPosition.Y);
        // Y grows upwards, so a smaller Y means that the digits have moved down to leave the upper
        // part to the mark.
        Assert.True(digitsCentre.Y < faceCentre.Y, "the digits did not make room for the mark");
        foreach (var p in parts)
        {
            var r = p.sceneObject.GetComponent<RectTransform>()!;
            // A part's position is relative to the mark, and adding the mark's centre brings it
            // into the block's units, the ones used for the digits and the face.
            var c = FaceMark.Centre + new Vector2(p.sceneObject.localPosition.X, p.sceneObject.localPosition.Y);
            var half = r.sizeDelta / 2;
            // Each part is tried against each number, whichever mark that number carries, so a
            // change in Family cannot bring an untested combination onto the board.
            for (int number = 0; number < 20; number++)
            {
                // The size depends on the number, so both the width and the height of the ink have
                // to be worked out again for each. A size of 40 gives an ink height of 30, or 15
                // to each side of the centre.
                int size = CVConst.block_font_size[number];
                string text = (number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // the digits' ink: the measured width, the height of a lining figure (0.75 of the size), centred on the face
                float inkHalfW = widths.Width(text, size, true) / 2, inkHalfH = size * 0.75f / 2;
                // Two boxes are clear of each other when there is a gap on at least one axis,
                // hence the four sides joined with or. The comparisons are strict: boxes that only
                // touch count as covering.
                bool apart = c.X + half.X < digitsCentre.X - inkHalfW || c.X - half.X > digitsCentre.X + inkHalfW
                    || c.Y + half.Y < digitsCentre.Y - inkHalfH || c.Y - half.Y > digitsCentre.Y + inkHalfH;
                Assert.True(apart, $"{p.sceneObject.name} covers {text}");
            }
            Assert.True(c.X - half.X >= faceCentre.X - faceHalf.X && c.Y + half.Y <= faceCentre.Y + faceHalf.Y, p.sceneObject.name + " leaves the face");
        }
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_switches_show_on_the_board_at_once_are_stored_and_saved()
    {
        // The board mixes numbers, a star and empty cells, so the checks below meet both the
        // blocks that carry a mark and the one that doesn't.
        var f = new Cindervale.Tests.Puzzle.PlayFixture().WithBoard("1 2 3 4 5 6", "7 8 * . . .");
        Assert.All(f.tessary.blocks, b => Assert.False(b.mark!.sceneObject.activeSelf));
        // Number 0 is the face that shows 1. Its dark colour is pinned here so that the later
        // change is known to start from the other palette.
        Assert.Equal(Hex("#3b98df"), f.tessary.blocks.First(b => b.number == 0).bg.color);

        int saves = SaveCount(f.store);
        Setting.isFaceMarkOn = true;
        Setting.isHighContrastOn = true;
        Assert.Equal((1, 1), (f.store.GetInt("isFaceMarkOn"), f.store.GetInt("isHighContrastOn")));
        // Only a rise is asked for, so the test does not care whether the two switches save once
        // or several times.
        Assert.True(SaveCount(f.store) > saves);
        // No frame runs between the switches and this loop, so the blocks already on the board
        // must have been updated by the setters themselves.
        foreach (var b in f.tessary.blocks)
        {
            Assert.Equal(FaceMark.Family(b.number), b.mark!.kind);
            Assert.Equal(b.number < 20, b.mark.sceneObject.activeSelf);
            Assert.Equal(ThemeManager.Theme["HighContrast"].BlockColor[b.number], b.bg.color);
            // The mark is drawn in the colour of the digits, whose contrast against the face the
            // palette test covers.
            if (b.number < 20) Assert.Equal(b.numberText.color, b.mark.dot.color);
        }
        Setting.isFaceMarkOn = false;
        Assert.All(f.tessary.blocks, b => Assert.False(b.mark!.sceneObject.activeSelf));
        // the digits go back to the middle of the face
        Assert.All(f.tessary.blocks.Where(b => b.number < 20), b => Assert.Equal(b.bg.sceneObject.localPosition.Y, b.numberText.sceneObject.localPosition.Y));
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// Another kind of store gives 0 both times, so the test that wants the count to rise fails
    /// instead of passing without a check.
    /// </summary>
    static int SaveCount(ISettingsStore s) => s is MemorySettingsStore m ? m.SaveCount : 0;

    [Fact]
    public void The_settings_popup_shows_and_turns_both_new_switches()
    {
        // One switch is stored on and the other left unset, so the popup has to read each toggle
        // from its own key to show the right pair.
        var f = new ScreenFixture(settings: s => s.SetInt("isHighContrastOn", 1)).Opened();
        Setting.Open();
        f.Settle();
        var h = SimplePopupManager.GetInstance("SettingPopup").GetComponent<Setting>()!;
        Assert.True(h.HighContrastToggle!.isOn);
        Assert.False(h.FaceMarkToggle!.isOn);
        h.HighContrastToggle.SetToggle(false);
        h.FaceMarkToggle.SetToggle(true);
        // The default of -1 tells a stored 0 from a key that is missing: switching off must write
        // the 0.
        Assert.Equal((0, 1), (f.store.GetInt("isHighContrastOn", -1), f.store.GetInt("isFaceMarkOn", -1)));
        Assert.IsType<Dark>(ThemeManager.CurrentMode);
        Assert.Empty(f.errors);
    }
    /// <summary>
    /// A palette switch recolours only what still wears the old palette's colour. The title no
    /// longer does and stays red, the caption differs in alpha alone and so gets the new colour at
    /// its own 0.3, and the untouched button takes the new face.
    /// </summary>
    [Fact]
    public void A_palette_switch_leaves_a_colour_a_handler_set_and_keeps_a_fade_in_progress()
    {
        var f = new ScreenFixture().Opened();
        var title = f.Find("PausePopup/Window/Content/titleText").GetComponent<Text>()!;
        var restart = f.Find("PausePopup/Window/Content/restartButton/Label").GetComponent<Text>()!;
        var resume = f.Find("PausePopup/Window/Content/resumeButton").GetComponent<Image>()!;
        // a handler's own colour, and a caption half way through a fade
        title.color = Color.red;
        restart.color = restart.color.WithAlpha(0.3f);
        Setting.isHighContrastOn = true;
        var hc = UiStyle.From(ThemeManager.Theme["HighContrast"]);
        Assert.Equal(Color.red, title.color);
        // Alpha is carried over because a fade in progress owns it; resetting it to full would
        // make the caption jump.
        Assert.Equal(hc.button.caption.color.WithAlpha(0.3f), restart.color);
        Assert.Equal(hc.primary.face, resume.color);
        Assert.Empty(f.errors);
    }
}
