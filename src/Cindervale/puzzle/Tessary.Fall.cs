using System.Collections;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.puzzle;

// Gravity, the merge of equal numbers, and the milestones 10, 15 and 20.
public sealed partial class Tessary
{
    static readonly Comparison<Block> TopRowFirst = (a, b) => b.y.CompareTo(a.y);
    readonly List<Block> _fallGroup = new(8), _moveGroup = new(8), _cellBlocks = new(4), _claimScratch = new(4);
    readonly List<Block> _mergeVictims = new(8), _mergeSurvivors = new(8);

    /// <summary>The fall check, every frame: each group drops as far as its most constrained member allows.</summary>
    public void CheckBelow()
    {
        blocks.Sort(TopRowFirst);
        for (int i = 0; i < blocks.Count; i++) blocks[i].isChecked = false;

        var group = _fallGroup;
        for (int i = 0; i < blocks.Count; i++)
        {
            var B = blocks[i];
            if (B.isChecked) continue;
            group.Clear();
            B.GetAllLinkedBlocks(group);
            int c = Board.height;
            for (int k = 0; k < group.Count; k++)
            {
                var m = group[k];
                m.isChecked = true;
                if (c == 0) break;
                c = Math.Min(c, GetLowestMove(m, group));
            }
            if (c <= 0)
            {
                for (int k = 0; k < group.Count; k++) group[k].state &= ~State.DRAGEND;
            }
            else
            {
                for (int k = 0; k < group.Count; k++) group[k].y -= c;
                UpdateTargetBlocks(group, CVConst.moveSpeed);
            }
        }
        group.Clear();
    }

    /// <summary>How many rows <paramref name="b"/> may fall now; 0 when it rests or is held, falling or merging.</summary>
    public int GetLowestMove(Block b)
    {
        var group = _moveGroup;
        group.Clear();
        b.GetAllLinkedBlocks(group);
        return GetLowestMove(b, group);
    }

    /// <summary>The same, with the block's group already at hand (the fall check walks it anyway).</summary>
    int GetLowestMove(Block b, List<Block> group)
    {
        // held, falling or merging blocks do not fall now, even when a release mark is still on
        // them: a press while the controller is disabled (the opening) leaves DRAGEND uncleared, and
        // a merge survivor carrying it would otherwise fall away from its gliding victim
        if ((b.state & ~State.DRAGEND) != 0) return 0;
        int n = b.y;
        if (n == 0)
        {
            ResetCombo(group);
            return 0;
        }
        while (n > 0)
        {
            var o = board[b.x, n - 1].block;
            if (o == null || group.Contains(o))
            {
                n--;
                continue;
            }
            if (o.number == b.number)
            {
                // sink into a resting equal block (the merge follows); stop above one that still
                // falls or is still bouncing from a merge (its number is already the new one, and
                // a second merge before that bounce ends would lose the first one's milestone and
                // leave a bounce running on a block that looks at rest), and above a cell another
                // block is already moving into: two newcomers in one cell would leave the later one
                // stranded there once the first has merged
                if ((o.state & (State.FALLING | State.MERGED)) == 0 && !IsCellClaimed(b.x, n - 1, o, group)) n--;
                return b.y - n;
            }
            ResetCombo(group);
            return b.y - n;
        }
        return b.y;
    }

    /// <summary>The cell holds, besides its resident, a block of another group on its way in.</summary>
    bool IsCellClaimed(int x, int y, Block resident, List<Block> group)
    {
        var list = _claimScratch;
        board[x, y].GetBlocks(list);
        bool claimed = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != resident && !group.Contains(c) && (c.state & State.MERGING) == 0) { claimed = true; break; }
        }
        list.Clear();
        return claimed;
    }

    static void ResetCombo(List<Block> group)
    {
        for (int i = 0; i < group.Count; i++) group[i].combo = 0;
    }

    public void UpdateTargetBlocks(List<Block> targets, float speed)
    {
        for (int i = 0; i < targets.Count; i++) UpdatePos(targets[i], speed);
    }

    /// <summary>Moves the block to the centre of its cell over <paramref name="speed"/> seconds (at once for 0); a timed move ends with the merge test.</summary>
    public void UpdatePos(Block b, float speed)
    {
        b.state |= State.FALLING;
        b.state &= ~State.DRAGEND;
        var tile = board[b.x, b.y].sceneObject;
        var o = b.sceneObject;
        o.SetParent(tile, true);
        o.localScale = System.Numerics.Vector3.One;
        if (speed >= float.Epsilon)
        {
            o.MoveToPooled(tile.position, speed).SetEase(CVConst.easeType).OnComplete(FallLanded, b);
        }
        else
        {
            o.position = tile.position;
            b.state &= ~State.FALLING;
        }
    }

    static readonly Action<object> FallLanded = static o =>
    {
        var b = (Block)o;
        b.state &= ~State.FALLING;
        Block.tessary.CheckCollision(b);
    };

    /// <summary>The merge test of the block's cell: the block that was there first survives, a dragged block is always the victim.</summary>
    public void CheckCollision(Block b)
    {
        if (!b.sceneObject.activeInHierarchy) return;
        var list = _cellBlocks;
        board[b.x, b.y].GetBlocks(list);
        // a victim already on its way into the survivor is no longer a candidate
        for (int i = list.Count - 1; i >= 0; i--)
            if ((list[i].state & State.MERGING) != 0) list.RemoveAt(i);
        if (list.Count < 2)
        {
            list.Clear();
            return;
        }
        var s = list[0];
        var v = list[1];
        list.Clear();
        // a survivor still bouncing from its last merge takes the next one when that bounce ends
        if (((s.state | v.state) & State.MERGED) != 0) return;
        if ((s.state & State.DRAGGING) != 0) CVUtil.Foo.Swap(ref s, ref v);
        if (s.number == v.number) Merge(s, v);
    }

    public void Merge(Block s, Block v)
    {
        mergeCount += 1;
        totalMergeCount += 1;
        s.state |= State.MERGED;
        v.state |= State.MERGING;

        var gv = _mergeVictims;
        var gs = _mergeSurvivors;
        gv.Clear();
        gs.Clear();
        v.GetAllLinkedBlocks(gv);
        s.GetAllLinkedBlocks(gs);
        Detach(gs, s);
        Detach(gv, v);
        gv.Remove(v);
        gs.Remove(s);
        UpdateTargetBlocks(gv, 0.1f);
        UpdateTargetBlocks(gs, 0.1f);
        gv.Clear();
        gs.Clear();

        s.number += 1;
        if (maxNumber < s.number && s.number < 20) SetMaxNumber(s.number);

        s.combo = Math.Max(s.combo + 1, v.combo + 1);
        combo = s.combo;
        // the merge's one score: the combo and the victim's removal, which then adds nothing
        SetScore(currentScore + s.number * (combo - 1) + RemovalScore(v));

        var target = board[s.x, s.y].sceneObject.position;
        float dist = System.Numerics.Vector3.Distance(v.sceneObject.position, s.sceneObject.position);
        float duration = dist < 0.8f * board[0].rect.sizeDelta.Y ? 0.01f : CVConst.moveSpeed;
        v.mergeSurvivor = s;
        v.mergeSurvivorLife = s.life;
        v.sceneObject.MoveToPooled(target, duration).SetEase(CVConst.easeType).OnComplete(VictimArrived, v);
    }

    static readonly Action<object> SurvivorBounced = static o => Block.tessary.OnMergeBounceEnd((Block)o);

    static readonly Action<object> VictimArrived = static o =>
    {
        var v = (Block)o;
        var s = v.mergeSurvivor!;
        int survivorLife = v.mergeSurvivorLife;
        v.mergeSurvivor = null;
        v.state &= ~State.MERGING;
        v.GoPool(false, true, true, true, false);
        // a survivor removed meanwhile (a bomb, an arrow) has no bounce, coin or milestone to come
        if (s.life != survivorLife || !Block.tessary.blocks.Contains(s)) return;
        if (s.number < 20) s.SetColor();
        s.Bounce().OnComplete(SurvivorBounced, s);
    };

    static void Detach(List<Block> group, Block leaving)
    {
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            m.state &= ~(State.DRAGGING | State.FALLING);
            if (m != leaving) m.linkedBlocks.Remove(leaving);
        }
    }

    void OnMergeBounceEnd(Block s)
    {
        s.state &= ~State.MERGED;
        if (s.coin.activeSelf) CollectCoin(s);
        if (s.number >= 20) s.GoPool(true, false, false, false, false);
        else if (s.number == 9 || s.number == 14 || s.number == 19) Arrive10or15or20(s.number + 1, s);
        // an equal block that came into the cell during the bounce merges now (a 20 leaves instead)
        if (!s.toPanel && blocks.Contains(s)) CheckCollision(s);
        RequestSave();
        CheckCanMerge();
    }

    /// <summary>Counts a milestone face (10, 15 or 20) made by a merge; a 20 always leaves the board.</summary>
    public void Arrive10or15or20(int n, Block s)
    {
        switch (n)
        {
            case 20:
                s.toPanel = true;
                totalTwentyCount += 1;
                if (isFirstMerge_20)
                {
                    RunRoutine(CoArrivedSpecialLevel(s));
                    isFirstMerge_20 = false;
                }
                else
                {
                    AbandonTwentyBlock(s);
                }
                break;
            case 15:
                fifteenCount += 1;
                totalFifteenCount += 1;
                if (isFirstMerge_15)
                {
                    didAchieveLv15 = true;
                    isFirstMerge_15 = false;
                }
                break;
            case 10:
                tenCount += 1;
                totalTenCount += 1;
                if (isFirstMerge_10)
                {
                    didAchieveLv10 = true;
                    s.coin.SetActive(true);
                    isFirstMerge_10 = false;
                }
                break;
        }
    }

    /// <summary>The first 20 of a game: everything waits for the congratulation, then the 20 flies to its panel.</summary>
    public IEnumerator CoArrivedSpecialLevel(Block s)
    {
        enabled = false;
        yield return Wait01;
        services.OpenPopup("CongratulationsPopup", s.number + 1, _ =>
        {
            view.FadeInTwentyPanel();
            if (s.number > 18) AbandonTwentyBlock(s);
            enabled = true;
        });
    }

    /// <summary>Sends a 20 off the board to the "20" panel, where it counts and scores.</summary>
    public void AbandonTwentyBlock(Block b)
    {
        var o = b.sceneObject;
        // a press during the first 20's congratulation picks the 20 up (a press while the
        // controller is disabled starts a drag); once it leaves the board no drag step may pull it
        // back onto a tile, so it is let go here
        b.state &= ~State.DRAGGING;
        o.SetParent(trashCan, true);
        blocks.Remove(b);
        var goal = view.TwentyPanelPosition() ?? o.position;
        o.ScaleToPooled(new System.Numerics.Vector3(0.5f), 1f);
        o.JumpToPooled(goal, 0.5f, 1, 1f).OnComplete(TwentyArrived, b);
    }

    static readonly Action<object> TwentyArrived = static o =>
    {
        Block.tessary.SetTwentyCount(Block.tessary.twentyCount + 1);
        ((Block)o).GoPool(true, false, false, false, false);
    };

    /// <summary>Raises a row at once when no two blocks share a number.</summary>
    public void CheckCanMerge()
    {
        if (isTutorialCleared && IsNoSameBlocks()) CreateBlockLine(0.3f, null);
    }

    public bool IsNoSameBlocks()
    {
        Span<int> counts = stackalloc int[22];
        for (int i = 0; i < blocks.Count; i++)
        {
            int n = blocks[i].number;
            if (n < 0 || n >= counts.Length) continue;
            if (++counts[n] > 1) return false;
        }
        return true;
    }
}
