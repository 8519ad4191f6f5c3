using Cindervale.Engine;

namespace Cindervale.puzzle;

// What the stored values show on the play screen when they change.
public sealed partial class Tessary
{
    void MaxNumberChanged()
    {
        view.ShowLevel(maxNumber + 1);
        if (gamedata.DataContainer<Data.Root>.Data != null)
        {
            view.ShowLinkRange(min_link_num, max_link_num);
            view.ShowNumberRange(min_block_num, max_block_num);
        }
    }

    void SpawnCountChanged() => view.ShowWave(spawnCount);

    void GainCoinChanged() => view.ShowGainCoin(gainCoin);

    void TwentyCountChanged() => view.ShowTwentyCount(twentyCount);
}
