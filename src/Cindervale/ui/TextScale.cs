using Cindervale.Engine;

namespace Cindervale.ui;

/// <summary>
/// The player's text size, a settings switch kept with the others ("textScale": 100, 125 or 150
/// percent). It goes to the world's text scale, which every label reads as it is drawn, so a
/// change shows at once on every screen and popup, built or not.
/// </summary>
public static class TextScale
{
    public const string KEY = "textScale";

    /// <summary>The sizes the settings offer, in percent.</summary>
    public static readonly int[] Choices = [100, 125, 150];

    /// <summary>The stored size in percent; 100 when never set or not one of <see cref="Choices"/>.</summary>
    public static int percent
    {
        get
        {
            if (World.CurrentOrNull is not { } world) return 100;
            int p = world.settings.GetInt(KEY, 100);
            return Array.IndexOf(Choices, p) >= 0 ? p : 100;
        }
        set
        {
            if (Array.IndexOf(Choices, value) < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "TextScale.percent - the text size is 100, 125 or 150");
            var world = World.Current;
            world.settings.SetInt(KEY, value);
            world.settings.Save();
            world.textScale = value / 100f;
        }
    }

    /// <summary>Gives <paramref name="world"/> the stored size (at start, and after the store was reset).</summary>
    public static void Apply(World world)
    {
        int p = world.settings.GetInt(KEY, 100);
        world.textScale = Array.IndexOf(Choices, p) >= 0 ? p / 100f : 1f;
    }
}
