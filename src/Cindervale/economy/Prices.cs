using Cindervale.puzzle;

namespace Cindervale.economy;

/// <summary>What the game charges, in coins; every screen that shows or takes a price asks here.</summary>
public static class Prices
{
    /// <summary>The coins a game from <paramref name="level"/> costs to start, restart or retry: 0 from 5, <see cref="CVConst.lv10Cost"/> from 10, <see cref="CVConst.lv15Cost"/> from any other.</summary>
    public static int StartPrice(int level) => level == 5 ? 0 : level == 10 ? CVConst.lv10Cost : CVConst.lv15Cost;
}
