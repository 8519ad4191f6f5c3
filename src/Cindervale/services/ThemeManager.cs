using Cindervale.Engine;

namespace Cindervale.services;

/// <summary>A colour palette of the game; every field is a colour with channels from 0 to 1.</summary>
public class Mode
{
    public Color FontColor;
    public Color MainScoreColor;
    public Color HighScoreColor;
    public Color FontGrayColor;
    public Color PlaySceneBGColor;
    public Color TileColor;
    public Color BoardColor;
    /// <summary>Block face colours by block number (0-based; 20 = star block).</summary>
    public Color[] BlockColor = Array.Empty<Color>();
    public Color[] BlockTailColor = Array.Empty<Color>();
    public Color[] BlockNumberColor = Array.Empty<Color>();
    public Color LinkerColor;
    public Color CoinOverlayColor;
    public Color ClearTrophyShineColor;
    public Color TimerProgressColor;
}

/// <summary>The one palette the game ships: a dark board with bright blocks.</summary>
public class Dark : Mode
{
    static readonly string[] Faces =
    {
        "#3b98df", "#fcd244", "#00cf8d", "#ff7e00", "#f0629e", "#2a77e0", "#ea9403", "#22a69b", "#83be2b", "#f0583a",
        "#6470e4", "#c08436", "#148978", "#687b1c", "#db5168", "#1c74b9", "#ed643f", "#1c8a4b", "#885ccc", "#d02817",
        "#d237ba",
    };

    static readonly string[] Tails =
    {
        "#237fc5", "#da9d19", "#0aa674", "#d85b00", "#cd4d83", "#2061b8", "#c87202", "#0d8278", "#699c1e", "#ba3a21",
        "#3745c1", "#955f19", "#0d6558", "#4e5d12", "#b94054", "#135b94", "#b04325", "#0f6634", "#5f3b95", "#9f1c0f",
        "#801d70",
    };

    static readonly string[] Digits =
    {
        "#052c49", "#372c09", "#153126", "#271401", "#301420", "#051321", "#2c1505", "#0a261d", "#1c270d", "#260c07",
        "#e4e4e4", "#e4e4e4", "#e4e4e4", "#e4e4e4", "#e4e4e4", "#e4e4e4", "#e4e4e4", "#e4e4e4", "#e4e4e4", "#f5d550",
        "#e4e4e4",
    };

    public Dark()
    {
        FontColor = ThemeManager.ParseColor("#FFFFFF", 1);
        MainScoreColor = ThemeManager.ParseColor("#e4e4e4", 1);
        HighScoreColor = ThemeManager.ParseColor("#f5c266", 1);
        FontGrayColor = ThemeManager.ParseColor("#ffffff", 1);
        PlaySceneBGColor = ThemeManager.ParseColor("#ffffff", 1);
        TileColor = ThemeManager.ParseColor("#232041", 1);
        BoardColor = ThemeManager.ParseColor("#ffffff", 1);
        LinkerColor = ThemeManager.ParseColor("#efefef", 1);
        CoinOverlayColor = ThemeManager.ParseColor("#ffffff", 1);
        ClearTrophyShineColor = ThemeManager.ParseColor("#ffffff", 1);
        BlockColor = Fill(Faces);
        BlockTailColor = Fill(Tails);
        BlockNumberColor = Fill(Digits);
    }

    static Color[] Fill(string[] texts)
    {
        var colors = new Color[texts.Length];
        for (int i = 0; i < texts.Length; i++) colors[i] = ThemeManager.ParseColor(texts[i], 1);
        return colors;
    }
}

/// <summary>
/// The high-contrast palette, for players who cannot tell the faces apart by hue: the faces
/// alternate light (black digits) and mid-dark (white digits) up the number order, so two numbers
/// one apart always differ in lightness, and the star block is black so that it stands apart from
/// both. The hues still follow the number for those who see them.
/// </summary>
public class HighContrast : Mode
{
    static readonly string[] Faces =
    {
        "#f2c230", "#2f5fd6", "#8fc8ff", "#b02a30", "#5fd98a", "#1a6b3c", "#ffa24d", "#7a3ec6", "#ff9ccb", "#8a5410",
        "#c9b8ff", "#a3308e", "#c6e04a", "#136f7e", "#5fdcd6", "#5e6b12", "#ffb3a0", "#a8361f", "#e0e0e0", "#5c5cb8",
        "#000000",
    };

    public HighContrast()
    {
        FontColor = Color.white;
        MainScoreColor = Color.white;
        HighScoreColor = ThemeManager.ParseColor("#ffd23c", 1);
        FontGrayColor = Color.white;
        PlaySceneBGColor = ThemeManager.ParseColor("#ffffff", 1);
        // the empty cells sink nearly to black so every face, even the darker ones, stands out on them
        TileColor = ThemeManager.ParseColor("#0b0a14", 1);
        BoardColor = Color.white;
        LinkerColor = Color.white;
        CoinOverlayColor = Color.white;
        ClearTrophyShineColor = Color.white;
        BlockColor = new Color[Faces.Length];
        BlockTailColor = new Color[Faces.Length];
        BlockNumberColor = new Color[Faces.Length];
        for (int i = 0; i < Faces.Length; i++)
        {
            var face = ThemeManager.ParseColor(Faces[i], 1);
            BlockColor[i] = face;
            BlockTailColor[i] = i == 20 ? ThemeManager.ParseColor("#5a5a5a", 1) : new Color(face.r * 0.62f, face.g * 0.62f, face.b * 0.62f, 1);
            BlockNumberColor[i] = i % 2 == 0 && i < 20 ? Color.black : Color.white;
        }
    }
}

/// <summary>
/// Holds the palette and tells the screens when to apply it; also keeps the player's starting level.
/// </summary>
public static class ThemeManager
{
    public const string SELECTED_LEVEL_KEY = "SelectedLevel";
    /// <summary>The settings switch of the high-contrast palette (1 on; off when never set).</summary>
    public const string HIGH_CONTRAST_KEY = "isHighContrastOn";
    public const string INVALID_COLOR_MESSAGE = ui.Texts.InvalidColor;

    /// <summary>Palettes by name: "Dark", and "HighContrast" for the settings' switch.</summary>
    public static readonly IReadOnlyDictionary<string, Mode> Theme = new Dictionary<string, Mode>
    {
        ["Dark"] = new Dark(),
        ["HighContrast"] = new HighContrast(),
    };

    public sealed class State
    {
        public Action<Mode>? listeners;
        public bool initialised;
    }

    static State S
    {
        get
        {
            var world = World.Current;
            var s = world.Service<State>();
            if (!s.initialised)
            {
                s.initialised = true;
                // the first listener paints the camera: black behind the dark palette, white otherwise
                s.listeners += mode => world.camera.backgroundColor = mode is Dark or HighContrast ? Color.black : Color.white;
            }
            return s;
        }
    }

    /// <summary>Raised with the palette when the screens should apply it; listeners are multicast.</summary>
    public static event Action<Mode> onChangedMode
    {
        add => S.listeners += value;
        remove => S.listeners -= value;
    }

    /// <summary>Invokes every listener of <see cref="onChangedMode"/> with <paramref name="mode"/>.</summary>
    public static void RaiseChangedMode(Mode mode) => S.listeners?.Invoke(mode);

    /// <summary>"Dark", or "HighContrast" while its switch is on; read from the store on every use, so a turned switch applies to the next thing painted.</summary>
    public static Mode CurrentMode => isHighContrastOn ? Theme["HighContrast"] : Theme["Dark"];

    /// <summary>The high-contrast switch ("isHighContrastOn" exactly 1); off when no world is running.</summary>
    public static bool isHighContrastOn
    {
        get => World.CurrentOrNull is { } world && world.settings.GetInt(HIGH_CONTRAST_KEY, 0) == 1;
        set
        {
            var settings = World.Current.settings;
            settings.SetInt(HIGH_CONTRAST_KEY, value ? 1 : 0);
            settings.Save();
        }
    }

    /// <summary>The starting level of the level choice, default 5.</summary>
    public static int SelectedLevel
    {
        get => World.Current.settings.GetInt(SELECTED_LEVEL_KEY, 5);
        set => World.Current.settings.SetInt(SELECTED_LEVEL_KEY, value);
    }

    /// <summary>
    /// Parses an HTML colour ("#RRGGBB" and the other forms of the engine's parser) and returns it
    /// with <paramref name="alpha"/>; an invalid text logs an error and gives opaque white.
    /// </summary>
    public static Color ParseColor(string text, float alpha)
    {
        if (Color.TryParseHtml(text, out var c)) return c.WithAlpha(alpha);
        Log.Error(INVALID_COLOR_MESSAGE);
        return Color.white;
    }
}
