using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.puzzle;

/// <summary>One cell of the board. A block belongs to the tile by being its child.</summary>
public sealed class BoardTile : Component
{
    public int x, y;
    public Image tileImage = null!;
    public RectTransform rect = null!;
    public ParticleEffect blockCrash = null!;
    public ParticleEffect starCrash = null!;

    public static Board board => Tessary.S.board!;
    public static Tessary tessary => Tessary.tessary!;

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The first active block among the tile's children, or null. Looked up on each use, never cached.</summary>
    public Block? block
    {
        get
        {
            var children = sceneObject.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (c.activeInHierarchy && c.GetComponent<Block>() is { } b) return b;
            }
            return null;
        }
    }

    public bool HasBlock => block != null;

    /// <summary>The active blocks among the tile's children, in child order.</summary>
    public void GetBlocks(List<Block> results)
    {
        results.Clear();
        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.activeInHierarchy && c.GetComponent<Block>() is { } b) results.Add(b);
        }
    }

    /// <summary>The block on this tile fades its face and tail to grey over 0.5 s.</summary>
    public void AnimateTileToGray()
    {
        var b = block;
        if (b == null) return;
        b.bg.ColorToPooled(Grey, 0.5f);
        b.tail.ColorToPooled(Grey, 0.5f);
    }

    public void Explode() { }

}
