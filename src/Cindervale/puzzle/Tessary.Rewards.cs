namespace Cindervale.puzzle;

// What a removal and a merge pay out. The score of a removal, its sounds, the star gauge and the
// effects of coins come with the scoring code; until then a removal pays nothing beyond the coin count.
public sealed partial class Tessary
{
    internal void AddRemovalScore(Block b) { }

    internal void PlayRemovalSound(Block b) { }

    internal void GainRemovalItem(Block b)
    {
        if (b.coin.activeSelf) CollectCoin(b);
    }

    /// <summary>The block's coin is picked up.</summary>
    internal void CollectCoin(Block b)
    {
        gainCoin += 1;
        b.coin.SetActive(false);
    }

    void InitParticles() { }
}
