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
        if (info.level != null) info.level.SetNumber(maxNumber + 1, LevelText);
        if (gamedata.DataContainer<Data.Root>.Data != null)
        {
            if (info.linkNum != null) info.linkNum.SetNumber(Pack(min_link_num, max_link_num), LinkText);
            if (info.fillrate != null) info.fillrate.SetNumber(Pack(min_block_num, max_block_num), FillText);
        }
    }

    // the labels' strings are made only when they are read (drawn); a range travels as two 16-bit halves
    static int Pack(int lo, int hi) => (lo << 16) | (hi & 0xFFFF);
    static readonly Func<int, string> LevelText = static n => $"Level: {n}";
    static readonly Func<int, string> LinkText = static k => $"Link: {k >> 16}개 ~ {(short)k}개";
    static readonly Func<int, string> FillText = static k => $"Number: {k >> 16} ~ {(short)k}";
    static readonly Func<int, string> WaveText = static n => "Wave: " + n.ToString(CultureInfo.InvariantCulture);

    void SpawnCountChanged()
    {
        if (psh?.info.waveCount is { } label) label.SetNumber(spawnCount, WaveText);
    }

    void GainCoinChanged()
    {
        gainCoinText?.SetNumber(gainCoin);
    }

    void TwentyCountChanged()
    {
        twentyNumber?.SetNumber(twentyCount);
    }
}
