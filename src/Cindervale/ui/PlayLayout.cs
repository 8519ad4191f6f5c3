namespace Cindervale.ui;

/// <summary>Where the play screen's parts sit and in which order they draw (layout units, canvas sorting orders).</summary>
public static class PlayLayout
{
    /// <summary>Canvas sorting: the screen, then the blocks above every tile, then the links, then effects.</summary>
    public const int ScreenOrder = 0, HighlightOrder = 1, BlockOrder = 2, LinkerOrder = 3, EffectOrder = 4, ComboOrder = 5, HighlightTextOrder = 6,
        HandOrder = 7, CoverOrder = 9;

    public const float BoardY = -40f;

    /// <summary>How far behind the blocks' plane the tiles' and the board's ray-cast boxes sit, layout units.</summary>
    public const float TileDepth = 100f, BoardDepth = 200f;
}
