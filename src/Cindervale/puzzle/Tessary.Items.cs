using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.services;

namespace Cindervale.puzzle;

// The three items: merge (gather every block of the tapped number into it), bomb (the tapped block
// and its eight neighbours) and sort (the numbers reordered at once). The stock is taken on choosing.
public sealed partial class Tessary
{
    public const int ItemMerge = 0, ItemBomb = 1, ItemSort = 2;

    readonly List<Block> _itemBlocks = new(48);
    readonly List<int> _sortNumbers = new(48);

    /// <summary>An item button: the sort works at once, the bomb and the merge item wait for a tapped block.</summary>
    public void OnClickItem(int n)
    {
        // the merge item's "Tap The Block!" cover (which also holds the row timer) belongs to the
        // merge item alone: choosing another item while it is armed takes the cover down
        if (n != ItemMerge && isUsedItem && selectedItem == ItemMerge && !isUsedStarGauge) HighlightBoard(false, "Tap To Continue");
        selectedItem = n;
        switch (n)
        {
            case ItemSort:
                if (nItemSort > 0)
                {
                    SetItemStock(ItemSort, nItemSort - 1);
                    HandleSortItem();
                }
                break;
            case ItemBomb:
                if (nItemBomb > 0)
                {
                    SetItemStock(ItemBomb, nItemBomb - 1);
                    isUsedItem = true;
                }
                break;
            case ItemMerge:
                if (nItemMerge > 0)
                {
                    HighlightBoard(true, "Tap The Block!");
                    SetItemStock(ItemMerge, nItemMerge - 1);
                    isUsedItem = true;
                }
                break;
        }
    }

    /// <summary>Applies the armed item to the pressed block; an item armed before a sort is spent without effect.</summary>
    public void HandleItem(Block block)
    {
        isUsedItem = false;
        if (selectedItem == ItemBomb) HandleBombItem(block);
        else if (selectedItem == ItemMerge) HandleMergeItem(block);
    }

    static readonly (int dx, int dy)[] BombCells = { (0, 0), (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, 1), (1, -1), (-1, 1) };

    /// <summary>The tapped block and its eight neighbours bounce and are removed, paying as removals do.</summary>
    public void HandleBombItem(Block b)
    {
        int x = b.x, y = b.y;
        foreach (var (dx, dy) in BombCells)
        {
            int cx = x + dx, cy = y + dy;
            if (cx < 0 || cx >= Board.width || cy < 0 || cy >= Board.height) continue;
            var c = board[cx, cy].block;
            if (c == null) continue;
            RemoveAfterBounce(c, false);
        }
    }

    public void HandleMergeItem(Block b)
    {
        isAnimating = true;
        HighlightBoard(false, "Tap To Continue");
        RunRoutine(TakeFree(_mergeItemRoutines, static t => new MergeItemRoutine(t)).Start(b));
    }

    readonly List<MergeItemRoutine> _mergeItemRoutines = new(1);
    readonly List<SortRoutine> _sortRoutines = new(1);
    readonly List<Block> _gathered = new(48);

    /// <summary>Makes the routine bodies a busy game runs at once ahead of play: rows asked for in a row, merge items, sorts.</summary>
    public void PrewarmRoutines(int rows, int mergeItems, int sorts)
    {
        Fill(_rowRoutines, rows, static t => new RowRoutine(t));
        Fill(_mergeItemRoutines, mergeItems, static t => new MergeItemRoutine(t));
        Fill(_sortRoutines, sorts, static t => new SortRoutine(t));
    }

    void Fill<T>(List<T> bodies, int count, Func<Tessary, T> make) where T : ReusableRoutine
    {
        bodies.EnsureCapacity(count);
        while (bodies.Count < count) bodies.Add(make(this));
    }

    /// <summary>A body of the kind that is not running, or a new one (kept for next time).</summary>
    T TakeFree<T>(List<T> bodies, Func<Tessary, T> make) where T : ReusableRoutine
    {
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].inUse) return bodies[i];
        var made = make(this);
        bodies.Add(made);
        return made;
    }

    /// <summary>
    /// The merge item on a tapped block: every other block of its number glides into it and leaves;
    /// the tapped block goes up by one (a star leaves too).
    /// </summary>
    sealed class MergeItemRoutine : ReusableRoutine
    {
        static readonly WaitForSeconds Gliding = new(0.7f);
        readonly Tessary t;
        readonly WaitUntil untilStable;
        Block b = null!;
        int life, step;

        public MergeItemRoutine(Tessary t)
        {
            this.t = t;
            untilStable = new WaitUntil(() => t.isStable);
        }

        public MergeItemRoutine Start(Block b)
        {
            Begin();
            this.b = b;
            step = 0;
            return this;
        }

        protected override bool Step()
        {
            current = null;
            switch (step)
            {
                case 0:
                    // blocks still falling, merging or rising with a row would take their gathered
                    // partners along, or land on a number that changed under them, and a held block
                    // would be gathered out of the player's drag: the item starts once every block
                    // rests and none is held. The controller keeps running meanwhile, so that they
                    // can land and the row can end.
                    life = b.life;
                    step = 1;
                    goto case 1;
                case 1:
                    if (!t.AllBlocksStill() || isGenerating) return true;
                    if (b.life != life || !t.blocks.Contains(b))
                    {
                        Log.Info("Tessary - the merge item's block left the board before the item could gather; the item is spent");
                        isAnimating = false;
                        b = null!;
                        return false;
                    }
                    t.enabled = false;
                    t.Gather(b);
                    b = null!;
                    current = Gliding;
                    step = 2;
                    return true;
                case 2:
                    t.enabled = true;
                    current = untilStable;
                    step = 3;
                    return true;
                default:
                    isAnimating = false;
                    return false;
            }
        }
    }

    void Gather(Block b)
    {
        var gathered = _gathered;
        gathered.Clear();
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i] != b && blocks[i].number == b.number) gathered.Add(blocks[i]);
        gathered.Add(b);

        var goal = b.sceneObject.position;
        foreach (var c in gathered)
        {
            // gliding blocks are on the move: no press, merge test or drag may take them meanwhile
            c.state |= c == b ? State.MERGED : State.MERGING;
            // a link's return to the pool drops it from the list, so walk the list backwards
            for (int i = linkers.Count - 1; i >= 0; i--)
            {
                var l = linkers[i];
                if (l.first == c || l.second == c) SimplePool.Abandon(l.sceneObject);
            }
            c.gatherInto = b;
            c.gatherLife = c.life;
            c.sceneObject.MoveToPooled(goal, 0.5f).SetEase(CVConst.easeType).OnComplete(Glided, c);
        }
        gathered.Clear();
    }

    static readonly Action<object> GatherBounced = static o =>
    {
        var c = (Block)o;
        var b = c.gatherInto!;
        if (c.life != c.gatherLife || !Block.tessary.blocks.Contains(c)) return;
        c.gatherInto = null;
        c.state &= ~(State.MERGING | State.MERGED);
        if (c != b || b.number >= 20)
        {
            c.GoPool(true, c == b, c == b, true, false);
        }
        else
        {
            b.number += 1;
            b.SetColor();
        }
    };

    static readonly Action<object> Glided = static o =>
    {
        var c = (Block)o;
        if (c.life != c.gatherLife) return;
        c.Bounce().OnComplete(GatherBounced, c);
    };

    const State InFlight = State.FALLING | State.MERGING | State.MERGED;

    /// <summary>
    /// Reorders the numbers along the block list so they ascend; cells, links and coins stay. With
    /// a fall or a merge under way it waits for them to land: a block falling onto its equal would
    /// otherwise arrive on a different number and stay stuck inside it.
    /// </summary>
    public void HandleSortItem()
    {
        if (AnyInFlight()) RunRoutine(TakeFree(_sortRoutines, static t => new SortRoutine(t)).Start());
        else SortNumbers();
    }

    bool AnyInFlight()
    {
        for (int i = 0; i < blocks.Count; i++)
            if ((blocks[i].state & InFlight) != 0) return true;
        return false;
    }

    /// <summary>Sorts once nothing is falling, merging or held any more.</summary>
    sealed class SortRoutine : ReusableRoutine
    {
        readonly Tessary t;

        public SortRoutine(Tessary t) => this.t = t;

        public SortRoutine Start()
        {
            Begin();
            return this;
        }

        protected override bool Step()
        {
            current = null;
            // nor while a group is held: new numbers would dissolve its links and strand the
            // members that the release no longer reaches
            if (!t.AllBlocksStill()) return true;
            t.SortNumbers();
            return false;
        }
    }

    void SortNumbers()
    {
        enabled = false;
        var numbers = _sortNumbers;
        numbers.Clear();
        for (int i = 0; i < blocks.Count; i++) numbers.Add(blocks[i].number);
        numbers.Sort();
        for (int i = 0; i < blocks.Count; i++)
        {
            var blk = blocks[i];
            if (blk.number == numbers[i]) continue;
            blk.number = numbers[i];
            blk.SetColor();
        }
        numbers.Clear();
        enabled = true;
    }
}
