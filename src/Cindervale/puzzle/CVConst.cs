using Cindervale.Engine;

namespace Cindervale.puzzle;

/// <summary>The puzzle's constant table. The static (non-const) values are tuned by the developer panel at run time.</summary>
public static class CVConst
{
    public enum Difficulty { First = 0, Easy = 1, Normal = 2, Hard = 3, Special = 4, None = 5 }

    public const int board_width = 6;
    public const int board_height = 8;
    /// <summary>The star block's number.</summary>
    public const int max_number = 20;
    /// <summary>Stars per full star gauge.</summary>
    public const int rotateChargeCount = 6;
    /// <summary>Seconds of a falling block's move tween.</summary>
    public const float moveSpeed = 0.17f;
    /// <summary>World-unit tolerance of the drag's overlap test.</summary>
    public const float sensitivity = 0.02f;
    public const float linker_scale = 0.75f;
    public const int lv10Cost = 2;
    public const int lv15Cost = 4;
    public const int continueCost = 180;
    public const float tile_scale_by_grid = 0.85f;

    /// <summary>Font size of the face digits by 0-based number: one digit, then two.</summary>
    public static int[] block_font_size { get => tunables.block_font_size; set => tunables.block_font_size = value; }
    public static readonly int[] block_font_size_org = BuildFontSizes();

    /// <summary>By difficulty (First to Special): the face of the game's maximum from which rows get vertical links.</summary>
    public static List<int> redLine { get => tunables.redLine; set => tunables.redLine = value; }

    public static float coinProbability { get => tunables.coinProbability; set => tunables.coinProbability = value; }
    /// <summary>Seconds of each tile's pop-in when a game opens.</summary>
    public static float createDuration { get => tunables.createDuration; set => tunables.createDuration = value; }
    /// <summary>The engine's fixed step in seconds.</summary>
    public static float fixedDeltaTime { get => tunables.fixedDeltaTime; set => tunables.fixedDeltaTime = value; }
    /// <summary>Ease number of the fall and merge moves; 0 is the tween layer's default curve.</summary>
    public static int easeType { get => tunables.easeType; set => tunables.easeType = value; }
    /// <summary>Shown and edited by the developer panel; rows use <see cref="Tessary.starProbability"/>.</summary>
    public static float starProbability { get => tunables.starProbability; set => tunables.starProbability = value; }
    public static float coinGainDuration { get => tunables.coinGainDuration; set => tunables.coinGainDuration = value; }

    /// <summary>
    /// The values a developer panel may change while playing. They live per world, so a change in one
    /// game (or one bot's world) never reaches another running side by side.
    /// </summary>
    public sealed class Tunables
    {
        public int[] block_font_size = BuildFontSizes();
        public List<int> redLine = [19, 19, 15, 12, 20];
        public float coinProbability = 0.025f;
        public float createDuration = 0.5f;
        public float fixedDeltaTime = 0.005f;
        public int easeType;
        public float starProbability = 0.09f;
        public float coinGainDuration = 2.0f;
        /// <summary>The flying star's curve (<see cref="GainStar.easeType"/>).</summary>
        public Engine.Tweening.Ease gainStarEase = Engine.Tweening.Ease.InOutSine;
    }

    static Tunables tunables => World.Current.Service<Tunables>();

    static int[] BuildFontSizes()
    {
        var sizes = new int[20];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = i <= 8 ? 70 : 65;
        return sizes;
    }
}
