using Cindervale.Engine;

namespace Cindervale.puzzle;

// The stored values the play screen shows: each changes only through its Set method, which
// stores it and refreshes the view (and keeps the rules that go with the change); the explicit
// refreshes where they are shown as they are.
public sealed partial class Tessary
{
    /// <summary>The score of this game; the label counts to it, and passing the best score is noted.</summary>
    public void SetScore(int value)
    {
        Stored.currentScore.Set(value);
        ScoreChanged();
    }

    /// <summary>The highest 0-based number reached in this game.</summary>
    public void SetMaxNumber(int value)
    {
        Stored.maxNumber.Set(value);
        MaxNumberChanged();
    }

    /// <summary>The coins picked up in this game.</summary>
    public void SetGainCoin(int value)
    {
        Stored.gainCoin.Set(value);
        GainCoinChanged();
    }

    /// <summary>The stars in the gauge: a rise counts and plays a star gained, and the gauge fills to it.</summary>
    public void SetGaugeCount(int value)
    {
        GaugeCountChanging(value);
        Stored.gaugeCount.Set(value);
        GaugeCountChanged(value);
    }

    /// <summary>The star boosters ready: a rise counts and plays a booster earned, and the badge shows them.</summary>
    public void SetGainedStarCount(int value)
    {
        GainedStarCountChanging(value);
        Stored.gainedStarCount.Set(value);
        GainedStarCountChanged(value);
    }

    /// <summary>The rows raised in this game.</summary>
    public void SetSpawnCount(int value)
    {
        Stored.spawnCount.Set(value);
        SpawnCountChanged();
    }

    /// <summary>The 20s completed in this game.</summary>
    public void SetTwentyCount(int value)
    {
        Stored.twentyCount.Set(value);
        TwentyCountChanged();
    }

    /// <summary>The stock of <paramref name="item"/> (<see cref="ItemMerge"/>, <see cref="ItemBomb"/>, <see cref="ItemSort"/>).</summary>
    public void SetItemStock(int item, int value)
    {
        (item switch { ItemMerge => Stored.nItemMerge, ItemBomb => Stored.nItemBomb, _ => Stored.nItemSort }).Set(value);
        view.ShowItemStock(item, value);
    }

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
