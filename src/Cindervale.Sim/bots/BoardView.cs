using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.ui;

namespace Cindervale.Sim.bots;

/// <summary>A block as a player sees it: its face, where it is drawn and whether it sits still in a cell.</summary>
public struct SeenBlock
{
    /// <summary>1 to 20 as drawn; <see cref="BoardView.Star"/> for a star block.</summary>
    public int face;
    /// <summary>The cell nearest to where it is drawn.</summary>
    public int x, y;
    public Vector3 position;
    /// <summary>Drawn at its cell's centre at full size.</summary>
    public bool resting;
    /// <summary>Index of its group (blocks joined by visible links) in <see cref="BoardView.groups"/>.</summary>
    public int group;
}

/// <summary>
/// What a player sees of the play screen, rebuilt each time a bot looks: the blocks (faces, drawn
/// positions, links drawn between them), the item and booster buttons with their counts, DROP and
/// the highlight that says an item or the booster is armed. Nothing of the rules' internal state.
/// Reused between looks, so looking allocates nothing once warm.
/// </summary>
public sealed class BoardView
{
    public const int Star = 21;
    public const int Width = Board.width, Height = Board.height;

    public readonly List<SeenBlock> blocks = new(64);
    /// <summary>
    /// Where blocks about to leave the board are drawn: 20s (on the board or flying to their panel)
    /// and blocks gliding into an equal number they merge with.
    /// </summary>
    public readonly List<Vector3> leaving = new(8);
    /// <summary>Groups as lists of indices into <see cref="blocks"/>.</summary>
    public readonly List<List<int>> groups = new(64);
    readonly int[] cells = new int[Width * Height];
    readonly Dictionary<Block, int> index = new(64);
    readonly List<List<int>> spareGroups = new(64);

    public bool allResting;
    public int itemMerge, itemBomb, itemSort;
    /// <summary>The booster badge's count; -1 while it shows "?" (the explanation was not seen yet); 0 when hidden.</summary>
    public int boosters;
    public bool dropEnabled, itemsEnabled;
    /// <summary>The screen is dimmed with a message: an item or the booster waits for a block to be tapped.</summary>
    public bool highlightShown;
    public int rowsShown;
    /// <summary>A hash of the faces in the cells: equal for two looks at the same resting board.</summary>
    public long boardHash;

    public Vector3 dropButton, boosterButton;
    public readonly Vector3[] itemButtons = new Vector3[3];

    Vector3 origin;
    float cellW, cellH;

    /// <summary>The index into <see cref="blocks"/> of the resting block drawn in cell (x, y), or -1.</summary>
    public int At(int x, int y) => x < 0 || x >= Width || y < 0 || y >= Height ? -1 : cells[x + Width * y];

    public Vector3 CellCentre(float x, float y) => origin + new Vector3(x * cellW, y * cellH, 0);

    public void Look(IPlayTable game)
    {
        var t = game.tessary;
        var board = game.board;
        var parts = game.parts;
        origin = board[0, 0].sceneObject.position;
        cellW = board.tileWorldWidth;
        cellH = board.tileWorldHeight;

        blocks.Clear();
        index.Clear();
        Array.Fill(cells, -1);
        foreach (var g in groups) { g.Clear(); spareGroups.Add(g); }
        groups.Clear();
        allResting = true;
        rowsShown = 0;

        for (int i = 0; i < t.blocks.Count; i++)
        {
            var b = t.blocks[i];
            var p = b.sceneObject.position;
            int cx = (int)MathF.Round((p.X - origin.X) / cellW), cy = (int)MathF.Round((p.Y - origin.Y) / cellH);
            var centre = CellCentre(cx, cy);
            bool resting = MathF.Abs(p.X - centre.X) < 0.01f && MathF.Abs(p.Y - centre.Y) < 0.01f
                && MathF.Abs(b.sceneObject.localScale.X - 1f) < 0.01f && cx >= 0 && cx < Width && cy >= 0 && cy < Height;
            allResting &= resting;
            int face = b.star.sceneObject.activeSelf ? Star : ParseFace(b.numberText.text);
            index[b] = blocks.Count;
            blocks.Add(new SeenBlock { face = face, x = cx, y = cy, position = p, resting = resting, group = -1 });
            if (resting && cells[cx + Width * cy] < 0) cells[cx + Width * cy] = blocks.Count - 1;
            if (resting) rowsShown = Math.Max(rowsShown, cy + 1);
        }

        leaving.Clear();
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            int under = At(b.x, b.y);
            if (b.face == 20 || (!b.resting && under >= 0 && under != i && blocks[under].face == b.face)) leaving.Add(b.position);
        }
        var gone = t.trashCan.Children;
        for (int i = 0; i < gone.Count; i++)
            if (gone[i].activeInHierarchy && gone[i].GetComponent<Block>() != null) leaving.Add(gone[i].position);

        long hash = 17;
        for (int c = 0; c < cells.Length; c++) hash = hash * 31 + (cells[c] < 0 ? 0 : blocks[cells[c]].face);
        boardHash = hash;

        // groups through the links drawn on the board
        for (int i = 0; i < blocks.Count; i++)
        {
            if (blocks[i].group >= 0) continue;
            var g = spareGroups.Count > 0 ? spareGroups[^1] : new List<int>(4);
            if (spareGroups.Count > 0) spareGroups.RemoveAt(spareGroups.Count - 1);
            int gi = groups.Count;
            groups.Add(g);
            Mark(i, gi);
            for (int k = 0; k < g.Count; k++)
            {
                foreach (var link in Tessary.linkers)
                {
                    if (!link.sceneObject.activeInHierarchy || link.first == null || link.second == null) continue;
                    if (!index.TryGetValue(link.first, out int a) || !index.TryGetValue(link.second, out int b)) continue;
                    if (a == g[k] && blocks[b].group < 0) Mark(b, gi);
                    else if (b == g[k] && blocks[a].group < 0) Mark(a, gi);
                }
            }
        }

        itemMerge = Count(parts.view.bottom.itemTexts[Tessary.ItemMerge]);
        itemBomb = Count(parts.view.bottom.itemTexts[Tessary.ItemBomb]);
        itemSort = Count(parts.view.bottom.itemTexts[Tessary.ItemSort]);
        var badge = parts.view.bottom.badgeText;
        boosters = badge == null || !badge.sceneObject.activeInHierarchy ? 0 : badge.text == "?" ? -1 : Count(badge);
        dropEnabled = parts.view.bottom.dropButton.interactable && parts.view.bottom.dropButton.sceneObject.activeInHierarchy;
        itemsEnabled = parts.view.bottom.itemButtons.Length == 3 && parts.view.bottom.itemButtons[0].interactable;
        highlightShown = HighlightCanvas.isEnabled;
        dropButton = parts.view.bottom.dropButton.sceneObject.position;
        boosterButton = parts.view.bottom.rotateButton.sceneObject.position;
        for (int i = 0; i < 3 && i < parts.view.bottom.itemButtons.Length; i++) itemButtons[i] = parts.view.bottom.itemButtons[i].sceneObject.position;
    }

    void Mark(int i, int group)
    {
        var b = blocks[i];
        b.group = group;
        blocks[i] = b;
        groups[group].Add(i);
    }

    static int Count(Text? text) => text == null || !text.sceneObject.activeInHierarchy ? 0 : ParseFace(text.text);

    static int ParseFace(string s)
    {
        int v = 0;
        foreach (char c in s)
        {
            if (c < '0' || c > '9') return 0;
            v = v * 10 + (c - '0');
        }
        return v;
    }

    /// <summary>The board as rows of faces, top first ('*' a star, '.' empty or moving).</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int y = Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = At(x, y);
                sb.Append(x > 0 ? " " : "").Append(i < 0 ? "." : blocks[i].face == Star ? "*" : blocks[i].face.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
