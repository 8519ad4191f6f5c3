using System.Text;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.ui;
using S = Cindervale.puzzle.Tessary.State;

namespace Cindervale.Sim;

/// <summary>
/// What must hold between any two frames of a game. Stateful: it remembers the last score and the
/// merge count, so it is made once per game and asked after every frame. Allocates nothing once warm.
/// </summary>
public sealed class BoardInvariants
{
    readonly World world;
    readonly Tessary tessary;
    readonly Board board;
    readonly HashSet<Block> listed = new(64);
    readonly List<Block> cell = new(4);
    int lastScore;
    int lastMergeCount = -1;
    int rowWaitFrames, unstableFrames;

    /// <summary>Game time after which a row still waiting, or a board never still, counts as a stuck game (a player's hold aside).</summary>
    public const float StuckSeconds = 30f;

    /// <summary>
    /// The flag sets a block can carry: one movement at a time (held, falling, merging, merged or
    /// just released), or a release that a merge took before the fall check saw it (while the
    /// controller is disabled, during the opening or an item, nothing clears the release mark).
    /// A press looks only at the pressed block's own state and picks up its whole group, so a
    /// partner still gliding back into its cell (after a merge took a block of the group) is held
    /// and falling at once until its glide ends.
    /// </summary>
    public static bool IsReachable(S state) => state is S.STABLE or S.DRAGGING or S.FALLING or S.MERGING or S.MERGED or S.DRAGEND
        or (S.MERGED | S.DRAGEND) or (S.MERGING | S.DRAGEND) or (S.DRAGGING | S.FALLING);

    public BoardInvariants(World world, Tessary tessary, Board board)
    {
        this.world = world;
        this.tessary = tessary;
        this.board = board;
    }

    /// <summary>Null when every invariant holds, else what is wrong.</summary>
    public string? Check()
    {
        var t = tessary;
        if (t.currentScore < lastScore) return $"the score went down from {lastScore} to {t.currentScore}";
        lastScore = t.currentScore;
        if (t.maxNumber >= 20) return $"maxNumber reached {t.maxNumber}";

        // liveness: rows and movements end unless the player holds a block
        bool held = world.input.pointerHeld;
        // a row rises only once nothing is held or moving and no popup is up: those frames pause
        // the count without resetting it (a player who keeps moving blocks keeps the row waiting,
        // and so does a player reading a popup); the count is of frames the row could have risen
        // in. A board that never rests and a popup that never goes have checks of their own
        bool rowHeld = held || t.services.IsPopupOpen || !t.isStable;
        rowWaitFrames = !Tessary.isGenerating || Tessary.isGameOver ? 0 : rowHeld ? rowWaitFrames : rowWaitFrames + 1;
        unstableFrames = t.isStable || !t.enabled ? 0 : held ? unstableFrames : unstableFrames + 1;
        int stuck = (int)(StuckSeconds / GameSession.FrameDelta);
        if (rowWaitFrames > stuck) return $"a new row has waited for {StuckSeconds:0} s of game time: the game is stuck";
        if (unstableFrames > stuck) return $"the board has not been still for {StuckSeconds:0} s of game time: a block never came to rest";

        // the "Tap The Block!" cover holds the row timer: it may stand only while the merge item or
        // the booster waits for its block, or the tutorial guides the player
        if (HighlightCanvas.isEnabled && !(t.isUsedItem && t.selectedItem == Tessary.ItemMerge) && !t.isUsedStarGauge && !t.isTutorialRunning)
            return "the highlight covers the board with no merge item or booster waiting for a block";

        // a merge hands its survivor a new number this frame; its links dissolve in the next one
        bool merged = lastMergeCount >= 0 && t.mergeCount != lastMergeCount;
        lastMergeCount = t.mergeCount;
        if (board.tiles.Count == 0) return null;

        listed.Clear();
        var blocks = t.blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (!listed.Add(b)) return $"{Name(b)} is listed twice";
            if (!b.sceneObject.activeInHierarchy) return $"{Name(b)} is listed but inactive";
            if (b.x < 0 || b.x >= Board.width || b.y < 0 || b.y >= Board.height) return $"{Name(b)} is off the board";
            if (b.sceneObject.parent != board[b.x, b.y].sceneObject) return $"{Name(b)} is not a child of the tile at its cell";
            if (!IsReachable(b.state)) return $"{Name(b)} carries the flags {b.state}, which no rule sets together";
            // 21 is the survivor of two stars, on its way off the board
            if (b.number < 0 || b.number > 21 || (b.number == 21 && (b.state & S.MERGED) == 0)) return $"{Name(b)} has the number {b.number}";
            if (b.linkedBlocks.Count == 0 || b.linkedBlocks[0] != b) return $"{Name(b)} does not lead its own link list";
        }

        for (int i = 0; i < board.tiles.Count; i++)
        {
            var tile = board.tiles[i];
            tile.GetBlocks(cell);
            for (int k = 0; k < cell.Count; k++)
                if (!listed.Contains(cell[k])) return $"{Name(cell[k])} sits on tile ({tile.x}, {tile.y}) but is not listed";
            if (cell.Count > 1 && !IsMergeMoment(cell))
                return $"tile ({tile.x}, {tile.y}) holds {cell.Count} blocks: {string.Join(", ", cell.Select(Name))}";
        }

        if (!merged)
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i];
                for (int k = 1; k < b.linkedBlocks.Count; k++)
                {
                    var o = b.linkedBlocks[k];
                    if (!listed.Contains(o)) return $"{Name(b)} is linked to {Name(o)}, which is not on the board";
                    if (!o.linkedBlocks.Contains(b)) return $"the link {Name(b)} - {Name(o)} is one-sided";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Two blocks share a cell only between a block entering an equal number's cell and their merge:
    /// besides any merge victims gliding in, the cell holds two blocks of one number, at least one of
    /// them still moving or bouncing from a merge (the move's or the bounce's end tests the cell).
    /// Two resting ones would never merge.
    /// </summary>
    static bool IsMergeMoment(List<Block> cell)
    {
        Block? first = null;
        int others = 0;
        bool moving = false;
        for (int k = 0; k < cell.Count; k++)
        {
            var b = cell[k];
            if ((b.state & S.MERGING) != 0) continue;
            moving |= (b.state & (S.FALLING | S.MERGED)) != 0;
            if (first == null) { first = b; continue; }
            if (b.number != first.number || ++others > 1) return false;
        }
        return others == 0 || moving;
    }

    public static string Name(Block b) =>
        $"{(b.number >= 20 ? "*" : (b.number + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))}@({b.x},{b.y})" +
        (b.state == S.STABLE ? "" : "[" + b.state + "]");
}

/// <summary>A readable dump of the board: the rows as drawn, then every block with its flags, links and drawn position.</summary>
public static class BoardDump
{
    public static string Describe(GameSession game)
    {
        var sb = new StringBuilder();
        var t = game.tessary;
        if (game.board.tiles.Count == 0) return "(no board yet)\n";
        foreach (var row in BoardText.Format(game.board).Split('\n')) sb.Append("  ").Append(row).Append('\n');
        sb.Append($"  score {t.currentScore}, maxNumber {t.maxNumber}, merges {t.mergeCount}, rows {t.spawnCount}, stable {t.isStable}, generating {Tessary.isGenerating}\n");
        foreach (var b in t.blocks)
        {
            var p = b.sceneObject.position;
            sb.Append("  ").Append(BoardInvariants.Name(b)).Append($" at ({p.X:0.###}, {p.Y:0.###})");
            if (b.linkedBlocks.Count > 1) sb.Append(" linked to ").Append(string.Join(", ", b.linkedBlocks.Skip(1).Select(BoardInvariants.Name)));
            if (t.selectedBlock == b) sb.Append(" (selected)");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
