using System.Globalization;

namespace Cindervale.puzzle;

/// <summary>
/// A board as the store keeps it: per cell the stored value (the block's number + 1, so 1 to 21;
/// 0 for an empty cell) and the two link maps. Cells are indexed x + 6 y, y = 0 the bottom row.
/// </summary>
public sealed class SavedBoard
{
    public const int Width = Board.width, Height = Board.height, Cells = Width * Height;

    /// <summary>Stored value per cell: 0 empty, else number + 1.</summary>
    public readonly int[] cells = new int[Cells];
    /// <summary>A link from the cell to its right neighbour ("linkMapCol").</summary>
    public readonly bool[] right = new bool[Cells];
    /// <summary>A link from the cell to the cell above it ("linkMapRaw").</summary>
    public readonly bool[] up = new bool[Cells];

    // group ids of the union-find, reused so that checking a board allocates nothing
    readonly int[] _parent = new int[Cells];
    readonly bool[] _supported = new bool[Cells];

    public static int Index(int x, int y) => x + Width * y;

    public int this[int x, int y]
    {
        get => cells[Index(x, y)];
        set => cells[Index(x, y)] = value;
    }

    public bool IsEmpty
    {
        get
        {
            for (int i = 0; i < Cells; i++)
                if (cells[i] != 0) return false;
            return true;
        }
    }

    public void Clear()
    {
        Array.Clear(cells);
        Array.Clear(right);
        Array.Clear(up);
    }

    public void CopyFrom(SavedBoard other)
    {
        Array.Copy(other.cells, cells, Cells);
        Array.Copy(other.right, right, Cells);
        Array.Copy(other.up, up, Cells);
    }

    public bool SameAs(SavedBoard other) =>
        cells.AsSpan().SequenceEqual(other.cells) && right.AsSpan().SequenceEqual(other.right) && up.AsSpan().SequenceEqual(other.up);

    /// <summary>
    /// Why this is not a board the game could have left behind, or null when it is one: a value
    /// outside 1 to 21, a link off the board or to an empty cell, or a block (with its linked
    /// group) that floats over an empty cell.
    /// </summary>
    public string? Fault()
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, y), v = cells[i];
                if (v < 0 || v > 21) return Invariant($"cell ({x}, {y}) holds {v}, outside 1 to 21");
                if (right[i])
                {
                    if (x == Width - 1) return Invariant($"cell ({x}, {y}) is linked to the right, off the board");
                    if (v == 0 || cells[i + 1] == 0) return Invariant($"the link between ({x}, {y}) and ({x + 1}, {y}) has an empty end");
                }
                if (up[i])
                {
                    if (y == Height - 1) return Invariant($"cell ({x}, {y}) is linked upward, off the board");
                    if (v == 0 || cells[i + Width] == 0) return Invariant($"the link between ({x}, {y}) and ({x}, {y + 1}) has an empty end");
                }
            }

        int floating = FirstFloating();
        if (floating >= 0)
            return Invariant($"the block at ({floating % Width}, {floating / Width}) floats over an empty cell");
        return null;
    }

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The lowest cell of a group with nothing under it (the group would fall), or -1.</summary>
    public int FirstFloating()
    {
        Group();
        Array.Clear(_supported);
        for (int i = 0; i < Cells; i++)
        {
            if (cells[i] == 0) continue;
            int root = Find(i);
            if (i < Width) { _supported[root] = true; continue; }
            int below = i - Width;
            if (cells[below] != 0 && Find(below) != root) _supported[root] = true;
        }
        for (int i = 0; i < Cells; i++)
            if (cells[i] != 0 && !_supported[Find(i)]) return i;
        return -1;
    }

    /// <summary>
    /// Lets every unsupported group fall until each rests on the floor or on another block, links
    /// kept, nothing merged: a board caught in motion becomes one it could rest as.
    /// </summary>
    public void Settle()
    {
        // each pass drops one group by one row; a board has at most 48 blocks falling 7 rows
        for (int pass = 0; pass < Cells * Height; pass++)
        {
            int start = FirstFloating();
            if (start < 0) return;
            int root = Find(start);
            // members move down in ascending order, so a member never lands on one not yet moved
            for (int i = 0; i < Cells; i++)
            {
                if (cells[i] == 0 || Find(i) != root) continue;
                int to = i - Width;
                cells[to] = cells[i];
                right[to] = right[i];
                up[to] = up[i];
                cells[i] = 0;
                right[i] = false;
                up[i] = false;
                // the link from the cell below into this one was internal to the group and moves with it
            }
        }
    }

    void Group()
    {
        for (int i = 0; i < Cells; i++) _parent[i] = i;
        for (int i = 0; i < Cells; i++)
        {
            if (right[i] && i % Width < Width - 1) Union(i, i + 1);
            if (up[i] && i + Width < Cells) Union(i, i + Width);
        }
    }

    int Find(int i)
    {
        while (_parent[i] != i)
        {
            _parent[i] = _parent[_parent[i]];
            i = _parent[i];
        }
        return i;
    }

    void Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra != rb) _parent[Math.Max(ra, rb)] = Math.Min(ra, rb);
    }

    /// <summary>One line: the 48 stored values from cell 0, then the cells linked to the right, then those linked upward.</summary>
    public string ToLine()
    {
        var sb = new System.Text.StringBuilder(200);
        for (int i = 0; i < Cells; i++) sb.Append(i == 0 ? "" : ",").Append(cells[i].ToString(CultureInfo.InvariantCulture));
        sb.Append('|');
        for (int i = 0; i < Cells; i++) if (right[i]) sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(' ');
        sb.Append('|');
        for (int i = 0; i < Cells; i++) if (up[i]) sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }

    /// <summary>Rows top first, faces as numbers, "*" a star, "." empty; links as "a-b" cell pairs after the rows.</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int y = Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++)
            {
                int v = this[x, y];
                if (x > 0) sb.Append(' ');
                sb.Append(v == 0 ? "." : v >= 21 ? "*" : v.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        for (int i = 0; i < Cells; i++)
        {
            if (right[i]) sb.Append(CultureInfo.InvariantCulture, $"({i % Width},{i / Width})-({i % Width + 1},{i / Width}) ");
            if (up[i]) sb.Append(CultureInfo.InvariantCulture, $"({i % Width},{i / Width})-({i % Width},{i / Width + 1}) ");
        }
        return sb.ToString().TrimEnd();
    }
}
