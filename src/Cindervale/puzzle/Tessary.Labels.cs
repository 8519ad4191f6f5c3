using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.puzzle;

// What the stored values show on the play screen when they change.
public sealed partial class Tessary
{
    void MaxNumberChanged()
    {
        var info = psh?.info;
        if (info == null) return;
        if (info.level != null) info.level.text = $"Level: {maxNumber + 1}";
        if (gamedata.DataContainer<Data.Root>.Data != null)
        {
            if (info.linkNum != null) info.linkNum.text = $"Link: {min_link_num}개 ~ {max_link_num}개";
            if (info.fillrate != null) info.fillrate.text = $"Number: {min_block_num} ~ {max_block_num}";
        }
    }

    void SpawnCountChanged()
    {
        if (psh?.info.waveCount is { } label) label.text = "Wave: " + spawnCount.ToString(CultureInfo.InvariantCulture);
    }

    void GainCoinChanged()
    {
        if (gainCoinText != null) gainCoinText.text = gainCoin.ToString(CultureInfo.InvariantCulture);
    }

    void TwentyCountChanged()
    {
        if (twentyNumber != null) twentyNumber.text = twentyCount.ToString(CultureInfo.InvariantCulture);
    }
}
