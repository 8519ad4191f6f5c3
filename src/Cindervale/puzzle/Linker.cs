using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>
/// The bond of two blocks, drawn at their midpoint. It dissolves itself as soon as either block is
/// gone or changes number (a merge or a removal).
/// </summary>
public sealed class Linker : Component
{
    public Image? bg;
    public Block? first { get; private set; }
    public Block? second { get; private set; }
    public int first_a, first_b;
    // the blocks' lives when linked: a block recycled through the pool within one frame is not the same block
    int lifeA, lifeB;

    public static Tessary tessary => Tessary.tessary!;

    public static Linker Create(Block a, Block b)
    {
        var o = SimplePool.GetItem("Linker");
        var l = o.GetComponent<Linker>()!;
        o.SetParent(tessary.trashCan, true);
        l.first = a;
        l.second = b;
        l.first_a = a.number;
        l.first_b = b.number;
        l.lifeA = a.life;
        l.lifeB = b.life;
        a.linkedBlocks.Add(b);
        b.linkedBlocks.Add(a);
        l.FollowBlocks();
        Tessary.linkers.Add(l);
        return l;
    }

    protected override void OnEnable()
    {
        bg ??= GetComponent<Image>();
        sceneObject.localScale = Vector3.Zero;
        sceneObject.ScaleToPooled(new Vector3(CVConst.linker_scale), 0.5f);
    }

    protected override void Update()
    {
        if (first == null || second == null || !first.sceneObject.activeInHierarchy || !second.sceneObject.activeInHierarchy
            || first.number != first_a || second.number != first_b || first.life != lifeA || second.life != lifeB)
        {
            SimplePool.Abandon(sceneObject);
            return;
        }
        FollowBlocks();
    }

    void FollowBlocks()
    {
        var mid = (first!.sceneObject.position + second!.sceneObject.position) * 0.5f;
        sceneObject.position = new Vector3(mid.X, mid.Y, sceneObject.position.Z);
    }

    protected override void OnDisable()
    {
        // only the link's own return to the pool dissolves it; hiding the whole screen does not
        if (sceneObject.activeSelf) return;
        sceneObject.localPosition = Vector3.Zero;
        if (first != null && second != null)
        {
            second.linkedBlocks.Remove(first);
            first.linkedBlocks.Remove(second);
            Tessary.tessary?.LetGoOfCutOff(first, second);
        }
        first = null;
        second = null;
        Tessary.linkers.Remove(this);
    }
}
