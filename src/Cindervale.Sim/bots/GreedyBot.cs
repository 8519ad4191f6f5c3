using System.Numerics;

namespace Cindervale.Sim.bots;

/// <summary>
/// Looks for the best merge it can reach now and makes it: it walks each group (a lone block or a
/// linked pair) through the free cells, one cell at a time, and scores every place where entering an
/// equal number or letting go (the group then falls) merges. With nothing to merge it raises a row
/// with DROP while the stack is low, and when the stack runs high it spends a star booster or an item.
/// It waits for the board to stand still before it looks, as a careful player does.
/// </summary>
public sealed class GreedyBot : Bot
{
    enum Armed { None, Booster, Merge, Bomb }

    /// <summary>How far the pointer moves in a frame, in cells.</summary>
    public float cellsPerFrame = 0.34f;

    Armed armed;
    int armedFrames;
    // moves already tried on this very board: a drag the board refused is not tried again until it changes
    readonly HashSet<long> tried = new();
    long triedOn;

    // search scratch, reused: states are group offsets (dx, dy) packed as (dx + 8) + 16 * (dy + 8)
    readonly int[] parent = new int[256];
    readonly int[] depth = new int[256];
    readonly int[] queue = new int[256];
    readonly List<int> bestPath = new(32);
    readonly int[] faceCount = new int[BoardView.Star + 1];
    // blocks that rest on the group being planned: they fall once it leaves, so no plan may count on them
    readonly bool[] loose = new bool[BoardView.Width * BoardView.Height];

    public GreedyBot(int seed) : base(seed) { }

    public override string name => "greedy";

    protected override void Plan(IPlayTable game)
    {
        if (view.highlightShown)
        {
            TapArmedTarget();
            return;
        }
        armed = Armed.None;
        if (!view.allResting)
        {
            hand.Wait(1);
            return;
        }

        if (view.boosters < 0)
        {
            // the first press only explains the booster
            hand.Tap(view.boosterButton).Wait(2);
            return;
        }

        if (view.boardHash != triedOn)
        {
            tried.Clear();
            triedOn = view.boardHash;
        }
        if (FindBestMove())
        {
            tried.Add(MoveKey(bestLeader, bestGoal));
            Drag(bestLeader);
            return;
        }
        Stuck();
    }

    void Stuck()
    {
        int height = view.rowsShown;
        if (view.boosters > 0 && height >= 5)
        {
            Arm(Armed.Booster, view.boosterButton);
            return;
        }
        if (view.itemsEnabled && height >= 6)
        {
            if (view.itemMerge > 0 && MostCommonFace() >= 0) { Arm(Armed.Merge, view.itemButtons[0]); return; }
            if (view.itemBomb > 0) { Arm(Armed.Bomb, view.itemButtons[1]); return; }
            if (view.itemSort > 0 && random.Next(2) == 0) { hand.Tap(view.itemButtons[2]).Wait(3); return; }
        }
        if (view.dropEnabled && height < 7 && random.Next(3) > 0)
        {
            hand.Tap(view.dropButton).Wait(3);
            return;
        }
        // let the timer bring the next row
        hand.Wait(15);
    }

    void Arm(Armed what, Vector3 button)
    {
        armed = what;
        armedFrames = 0;
        hand.Tap(button).Wait(3);
    }

    void TapArmedTarget()
    {
        if (!view.allResting && ++armedFrames < 120)
        {
            hand.Wait(1);
            return;
        }
        int target = armed switch
        {
            Armed.Merge => BlockOfFace(MostCommonFace()),
            _ => HighestBlock(),
        };
        if (target < 0 && view.blocks.Count > 0) target = random.Next(view.blocks.Count);
        if (target >= 0) hand.Tap(view.blocks[target].position).Wait(3);
        else hand.Wait(5);
        armed = Armed.None;
    }

    int HighestBlock()
    {
        int best = -1;
        for (int i = 0; i < view.blocks.Count; i++)
        {
            var b = view.blocks[i];
            if (!b.resting) continue;
            if (best < 0 || b.y > view.blocks[best].y || (b.y == view.blocks[best].y && Math.Abs(b.x * 2 - 5) < Math.Abs(view.blocks[best].x * 2 - 5))) best = i;
        }
        return best;
    }

    /// <summary>The face shown on most blocks (the higher on a tie), if any face shows twice; else -1.</summary>
    int MostCommonFace()
    {
        Array.Clear(faceCount);
        foreach (var b in view.blocks) if (b.resting && b.face < BoardView.Star) faceCount[b.face]++;
        int best = -1;
        for (int f = 1; f < BoardView.Star; f++)
            if (faceCount[f] >= 2 && (best < 0 || faceCount[f] >= faceCount[best])) best = f;
        return best;
    }

    int BlockOfFace(int face)
    {
        int best = -1;
        for (int i = 0; i < view.blocks.Count; i++)
            if (view.blocks[i].resting && view.blocks[i].face == face && (best < 0 || view.blocks[i].y < view.blocks[best].y)) best = i;
        return best;
    }

    // ---- the search -----------------------------------------------------------------------------

    static int Pack(int dx, int dy) => (dx + 8) + 16 * (dy + 8);
    static int Dx(int s) => s % 16 - 8;
    static int Dy(int s) => s / 16 - 8;

    static readonly (int dx, int dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    // the best move of a search: its score, the group's leader, the goal offset and the path there
    float bestScore;
    int bestLeader, bestGoal;

    bool FindBestMove()
    {
        bestLeader = bestGoal = -1;
        bestScore = float.NegativeInfinity;
        int height = view.rowsShown;
        for (int g = 0; g < view.groups.Count; g++)
        {
            var members = view.groups[g];
            bool movable = true;
            foreach (int m in members) movable &= view.blocks[m].resting;
            if (!movable) continue;

            MarkLoose(members);
            Array.Fill(parent, -1);
            int head = 0, tail = 0;
            int start = Pack(0, 0);
            parent[start] = start;
            depth[start] = 0;
            queue[tail++] = start;
            while (head < tail)
            {
                int s = queue[head++];
                for (int k = 0; k < Steps.Length; k++)
                {
                    int dx = Dx(s) + Steps[k].dx, dy = Dy(s) + Steps[k].dy;
                    if (dx < -7 || dx > 7 || dy < -7 || dy > 7) continue;
                    int n = Pack(dx, dy);
                    if (parent[n] >= 0) continue;
                    int merges = Enter(members, dx, dy, out int mergedFace, out int mergeY);
                    if (merges < 0) continue;
                    parent[n] = s;
                    depth[n] = depth[s] + 1;
                    if (merges > 0)
                    {
                        Consider(Score(mergedFace, mergeY, height, depth[n]), members[0], n);
                        continue; // the merge ends the drag
                    }
                    queue[tail++] = n;
                    int fallFace = FallMerge(members, dx, dy, out int fallY);
                    if (fallFace > 0) Consider(Score(fallFace, fallY, height, depth[n]) - 0.5f, members[0], n);
                }
            }
        }
        return bestLeader >= 0;
    }

    static float Score(int face, int y, int height, int length) =>
        10f * Math.Min(face, 20) + (height >= 5 ? 2f * y : 0f) - 0.2f * length;

    long MoveKey(int leader, int goal) => (view.blocks[leader].x + 8L * view.blocks[leader].y) * 1024 + goal;

    /// <summary>Keeps the move if it beats the best so far, with its path (the search tree is reused by the next group).</summary>
    void Consider(float score, int leader, int goal)
    {
        if (score <= bestScore || tried.Contains(MoveKey(leader, goal))) return;
        bestScore = score;
        bestLeader = leader;
        bestGoal = goal;
        bestPath.Clear();
        int start = Pack(0, 0);
        for (int s = goal; s != start; s = parent[s]) bestPath.Add(s);
        bestPath.Reverse();
    }

    void MarkLoose(List<int> members)
    {
        Array.Clear(loose);
        foreach (int m in members)
        {
            var b = view.blocks[m];
            for (int y = b.y + 1; y < BoardView.Height; y++)
            {
                int o = view.At(b.x, y);
                if (o < 0 || InGroup(members, o)) break;
                loose[b.x + BoardView.Width * y] = true;
            }
        }
    }

    bool IsLoose(int x, int y) => loose[x + BoardView.Width * y];

    bool InGroup(List<int> members, int i)
    {
        foreach (int m in members) if (m == i) return true;
        return false;
    }

    /// <summary>
    /// The group shifted by (dx, dy): -1 when a member would leave the board or meet a different
    /// number, else how many members enter an equal number's cell (and the face and row they make).
    /// </summary>
    int Enter(List<int> members, int dx, int dy, out int face, out int y)
    {
        face = 0;
        y = 0;
        int merges = 0;
        foreach (int m in members)
        {
            var b = view.blocks[m];
            int x = b.x + dx, cy = b.y + dy;
            if (x < 0 || x >= BoardView.Width || cy < 0 || cy >= BoardView.Height) return -1;
            int o = view.At(x, cy);
            if (o < 0 || InGroup(members, o)) continue;
            if (view.blocks[o].face != b.face || IsLoose(x, cy)) return -1;
            merges++;
            face = Math.Max(face, b.face == BoardView.Star ? 20 : b.face + 1);
            y = cy;
        }
        return merges;
    }

    /// <summary>Let go at (dx, dy), the group falls as one: the face a member merges into where it lands, or 0.</summary>
    int FallMerge(List<int> members, int dx, int dy, out int y)
    {
        y = 0;
        int fall = int.MaxValue;
        foreach (int m in members)
        {
            var b = view.blocks[m];
            int x = b.x + dx, n = b.y + dy;
            int d = 0;
            while (n - d > 0)
            {
                int o = view.At(x, n - d - 1);
                if (o < 0 || InGroup(members, o)) { d++; continue; }
                if (view.blocks[o].face == b.face && !IsLoose(x, n - d - 1)) d++;
                break;
            }
            fall = Math.Min(fall, d);
        }
        if (fall == 0 || fall == int.MaxValue) return 0;
        int face = 0;
        foreach (int m in members)
        {
            var b = view.blocks[m];
            int x = b.x + dx, ty = b.y + dy - fall;
            int o = view.At(x, ty);
            if (o >= 0 && !InGroup(members, o) && view.blocks[o].face == b.face && !IsLoose(x, ty))
            {
                face = Math.Max(face, b.face == BoardView.Star ? 20 : b.face + 1);
                y = ty;
            }
        }
        return face;
    }

    void Drag(int leader)
    {
        var b = view.blocks[leader];
        var from = view.CellCentre(b.x, b.y);
        float step = cellsPerFrame * Vector3.Distance(view.CellCentre(0, 0), view.CellCentre(1, 0));
        hand.Press(from);
        foreach (int s in bestPath) hand.MoveTo(view.CellCentre(b.x + Dx(s), b.y + Dy(s)), step);
        hand.Release().Wait(2);
    }
}
