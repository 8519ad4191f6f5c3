using System.Globalization;
using System.Text;

namespace Cindervale.puzzle;

/// <summary>
/// Boards written as text, top row first: one line (or "/"-separated group) per row, six cells a
/// row, each a face from 1 to 19, "*" for a star or "." for an empty cell. Fewer than eight rows
/// fill the board from the bottom. Developers start the game on such a board; tests draw theirs so.
/// </summary>
public static class BoardText
{
    public const int Empty = -1;

    /// <summary>Cells [x, y] hold a 0-based number or <see cref="Empty"/>; false with a reason for malformed text.</summary>
    public static bool TryParse(string text, out int[,] cells, out string error)
    {
        cells = new int[Board.width, Board.height];
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < Board.height; y++)
                cells[x, y] = Empty;
        error = "";

        var rows = text.Split(['\n', '/'], StringSplitOptions.TrimEntries)
            .Where(r => r.Length > 0 && !r.StartsWith('#'))
            .ToList();
        if (rows.Count == 0) { error = "the board has no rows"; return false; }
        if (rows.Count > Board.height) { error = $"the board has {rows.Count} rows; it holds {Board.height}"; return false; }

        for (int r = 0; r < rows.Count; r++)
        {
            int y = rows.Count - 1 - r;
            var tokens = rows[r].Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != Board.width)
            {
                error = $"row {r + 1} from the top has {tokens.Length} cells, not {Board.width}: '{rows[r]}'";
                return false;
            }
            for (int x = 0; x < tokens.Length; x++)
            {
                var t = tokens[x];
                if (t == ".") continue;
                if (t == "*") { cells[x, y] = Tessary.StarBlockIndex; continue; }
                // a 20 never rests on the board, so it cannot be drawn on one
                if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int face) || face < 1 || face > 19)
                {
                    error = $"row {r + 1} from the top, cell {x + 1}: '{t}' is not a face from 1 to 19, '*' or '.'";
                    return false;
                }
                cells[x, y] = face - 1;
            }
        }
        return true;
    }

    /// <summary>The board of <paramref name="tessary"/> in the same notation, top row first, one line a row.</summary>
    public static string Format(Board board)
    {
        var sb = new StringBuilder();
        for (int y = Board.height - 1; y >= 0; y--)
        {
            for (int x = 0; x < Board.width; x++)
            {
                if (x > 0) sb.Append(' ');
                var b = board[x, y].block;
                sb.Append(b == null ? "." : b.number >= 20 ? "*" : (b.number + 1).ToString(CultureInfo.InvariantCulture));
            }
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }
}
