using Cindervale.Engine;

namespace Cindervale.puzzle;

// What the stored values show on the play screen when they change, and the explicit refreshes
// where they are shown as they are.
public sealed partial class Tessary
{
    void MaxNumberChanged()
    {
        view.ShowLevel(maxNumber + 1);
        ShowTables();
    }

    /// <summary>The developer lines of the tables the next row is read with: the difficulty, the link and number ranges.</summary>
    void ShowTables()
    {
        if (gamedata.DataContainer<Data.Root>.Data == null) return;
        view.ShowDifficulty(DifficultyLabels[(int)difficulty]);
        view.ShowLinkRange(min_link_num, max_link_num);
        view.ShowNumberRange(min_block_num, max_block_num);
    }

    void SpawnCountChanged()
    {
        view.ShowWave(spawnCount);
        ShowTables();
    }

    /// <summary>The item buttons show the stocks as stored; a fresh profile's store is given them, as it always held them.</summary>
    void ShowItemStocks()
    {
        Stored.nItemMerge.Set(nItemMerge);
        Stored.nItemBomb.Set(nItemBomb);
        Stored.nItemSort.Set(nItemSort);
        view.ShowItemStock(ItemMerge, nItemMerge);
        view.ShowItemStock(ItemBomb, nItemBomb);
        view.ShowItemStock(ItemSort, nItemSort);
    }

    /// <summary>A resumed game shows its stored gauge, boosters, score, 20s and coins as they are, with no effect of a change.</summary>
    void ShowResumedGame()
    {
        GaugeCountChanged(gaugeCount);
        GainedStarCountChanged(gainedStarCount);
        ScoreChanged();
        TwentyCountChanged();
        GainCoinChanged();
    }

    void GainCoinChanged() => view.ShowGainCoin(gainCoin);

    void TwentyCountChanged() => view.ShowTwentyCount(twentyCount);
}
