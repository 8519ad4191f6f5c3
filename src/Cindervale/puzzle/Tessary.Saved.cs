using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.puzzle;

// The game in progress as the store keeps it: one key per occupied cell and per link, written
// together with everything else pending in one save of the store, so that a kill at any moment
// leaves either the previous saved board or the new one.
public sealed partial class Tessary : IApplicationHandler
{
    static readonly string[,] CellKeys = Keys("board[{0}][{1}]", Board.width, Board.height);
    static readonly string[,] ColKeys = Keys("linkMapCol[{0}][{1}]", Board.width - 1, Board.height);
    static readonly string[,] RawKeys = Keys("linkMapRaw[{0}][{1}]", Board.width, Board.height - 1);

    static string[,] Keys(string format, int w, int h)
    {
        var keys = new string[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                keys[x, y] = string.Format(CultureInfo.InvariantCulture, format, x, y);
        return keys;
    }

    readonly SavedBoard _capture = new(), _stored = new();
    readonly Block?[] _owners = new Block?[SavedBoard.Cells];
    readonly List<Block> _overflow = new(4);
    bool _savePending;

    /// <summary>The regeneration timer's key of the game's start time.</summary>
    public const string PLAY_TIME_TIMER_KEY = "QV_TIMER_" + PLAY_TIME_KEY;

    /// <summary>Stores the local date and time of this game's start (not read by the game) and saves the store.</summary>
    public static void SetPlayTimeTimer()
    {
        var now = platform.PlatformServices.Current.wallClock.LocalNow;
        Settings.SetString(PLAY_TIME_TIMER_KEY, now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        Settings.Save();
    }

    /// <summary>Board saves done by this controller (each one a save of the store).</summary>
    public int boardSaveCount { get; private set; }

    /// <summary>The board is saved at the next moment it rests (after a merge, a new row, a continue).</summary>
    public void RequestSave() => _savePending = true;

    /// <summary>A save is due and the board rests: every block still, the game running past its opening.</summary>
    void SaveIfDue()
    {
        if (!_savePending || !AllBlocksStill()) return;
        _savePending = false;
        if (CanSaveGame) SaveBoardStatus();
    }

    /// <summary>A game the player could come back to: past its opening, not over, after the tutorial.</summary>
    bool CanSaveGame => isBoardSettingEnd && !isGameOver && isTutorialCleared && board != null && board.tiles.Count > 0;

    /// <summary>
    /// Writes the board and its links with "hasInstanceData" = 1 and saves the store: one
    /// transaction with every other pending change. A board caught in motion is saved as it would
    /// come to rest (held and falling groups dropped into place, merges under way as merged).
    /// False, with a warning and the previous saved board kept, when the board cannot be saved.
    /// </summary>
    public bool SaveBoardStatus() => SaveBoardStatus(0);

    /// <summary>
    /// The same, with the lowest <paramref name="clearedRows"/> rows saved as already cleared (a
    /// continue saves at once the board it is about to leave, so a kill during its shake cannot
    /// bring back the full stack that was paid to clear).
    /// </summary>
    public bool SaveBoardStatus(int clearedRows)
    {
        bool staged = StageBoardStatus(clearedRows);
        Settings.Save();
        if (!staged) return false;
        boardSaveCount++;
        if (Log.IsEnabled(LogLevel.Debug))
            Log.Debug($"Tessary.SaveBoardStatus - saved: {totalMergeCount} merges ever, {playCount} games, board {_capture.ToLine()}");
        return true;
    }

    /// <summary>
    /// Writes the board as <see cref="SaveBoardStatus(int)"/> does without saving the store, so that
    /// the next save takes it in one transaction with what else is pending (a continue's payment).
    /// False, with a warning and nothing written, when the board cannot be saved.
    /// </summary>
    bool StageBoardStatus(int clearedRows)
    {
        Capture(_capture);
        if (clearedRows > 0)
        {
            for (int i = 0; i < Math.Min(clearedRows, Board.height) * Board.width; i++)
            {
                _capture.cells[i] = 0;
                _capture.right[i] = false;
                _capture.up[i] = false;
            }
            _capture.Settle();
        }
        if (_capture.Fault() is { } fault)
        {
            Log.Warning($"Tessary.SaveBoardStatus - the board was not saved ({fault}); the last saved board stays\n{_capture}");
            return false;
        }
        Write(_capture);
        return true;
    }

    /// <summary>Saves what can be saved now (the app leaves, quits or is told to stop): the board while a game runs, always the store.</summary>
    public void SaveGame(string why)
    {
        if (CanSaveGame)
        {
            if (SaveBoardStatus()) Log.Info($"Tessary.SaveGame - board saved ({why})");
        }
        else
        {
            Settings.Save();
        }
    }

    void IApplicationHandler.OnApplicationPause(bool paused)
    {
        if (paused) SaveGame("the game went to the background");
    }

    void IApplicationHandler.OnApplicationQuit() => SaveGame("quitting");

    /// <summary>The live board as it will rest: victims of merges under way left out, stacked blocks lifted, floating groups dropped.</summary>
    void Capture(SavedBoard into)
    {
        into.Clear();
        Array.Clear(_owners);
        _overflow.Clear();
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            // a victim is about to vanish into its survivor; a 20 a merge made (or two stars merged)
            // leaves the board. A 20 the merge item made stays, and is kept as any face is.
            if ((b.state & State.MERGING) != 0 || b.number > StarBlockIndex) continue;
            if (b.number == 19 && (b.toPanel || (b.state & State.MERGED) != 0)) continue;
            if (b.x < 0 || b.x >= Board.width || b.y < 0 || b.y >= Board.height) continue;
            int c = SavedBoard.Index(b.x, b.y);
            if (_owners[c] != null) { _overflow.Add(b); continue; }
            _owners[c] = b;
            into.cells[c] = Math.Min(b.number, StarBlockIndex) + 1;
        }
        for (int c = 0; c < SavedBoard.Cells; c++)
        {
            var b = _owners[c];
            if (b == null) continue;
            var links = b.linkedBlocks;
            for (int k = 0; k < links.Count; k++)
            {
                var p = links[k];
                if (p == b) continue;
                if (c % Board.width < Board.width - 1 && _owners[c + 1] == p) into.right[c] = true;
                if (c + Board.width < SavedBoard.Cells && _owners[c + Board.width] == p) into.up[c] = true;
            }
        }
        // a block sharing a cell (it is about to merge, or is held over another) goes to the
        // first free cell above, without its links
        foreach (var b in _overflow)
        {
            for (int y = b.y + 1; y < Board.height; y++)
            {
                int c = SavedBoard.Index(b.x, y);
                if (into.cells[c] != 0) continue;
                into.cells[c] = Math.Min(b.number, StarBlockIndex) + 1;
                break;
            }
        }
        _overflow.Clear();
        Array.Clear(_owners);
        into.Settle();
    }

    static void Write(SavedBoard board)
    {
        Settings.SetInt("hasInstanceData", 1);
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < Board.height; y++)
            {
                int v = board[x, y];
                if (v != 0) Settings.SetInt(CellKeys[x, y], v);
                else if (Settings.HasKey(CellKeys[x, y])) Settings.DeleteKey(CellKeys[x, y]);
                if (x < Board.width - 1) WriteLink(ColKeys[x, y], board.right[SavedBoard.Index(x, y)]);
                if (y < Board.height - 1) WriteLink(RawKeys[x, y], board.up[SavedBoard.Index(x, y)]);
            }
    }

    static void WriteLink(string key, bool linked)
    {
        if (linked) Settings.SetInt(key, 1);
        else if (Settings.HasKey(key)) Settings.DeleteKey(key);
    }

    /// <summary>
    /// Reads the saved board into <paramref name="into"/>; null when it is a board the game could
    /// have saved, else why not (a key of the wrong kind, a value out of range, a link to an empty
    /// cell, a block floating over a hole).
    /// </summary>
    public static string? ReadSavedBoard(SavedBoard into)
    {
        into.Clear();
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < Board.height; y++)
            {
                string key = CellKeys[x, y];
                if (Settings.HasKey(key))
                {
                    int v = Settings.GetInt(key, int.MinValue);
                    if (v == int.MinValue) return $"\"{key}\" is not a whole number";
                    if (v < 1 || v > 21) return string.Create(CultureInfo.InvariantCulture, $"\"{key}\" holds {v}, outside 1 to 21");
                    into[x, y] = v;
                }
                if (x < Board.width - 1)
                {
                    if (ReadLink(ColKeys[x, y], out bool col) is { } fault) return fault;
                    into.right[SavedBoard.Index(x, y)] = col;
                }
                if (y < Board.height - 1)
                {
                    if (ReadLink(RawKeys[x, y], out bool raw) is { } fault) return fault;
                    into.up[SavedBoard.Index(x, y)] = raw;
                }
            }
        return into.Fault();
    }

    static string? ReadLink(string key, out bool linked)
    {
        linked = false;
        if (!Settings.HasKey(key)) return null;
        int v = Settings.GetInt(key, int.MinValue);
        if (v != 1) return v == int.MinValue ? $"\"{key}\" is not a whole number" : string.Create(CultureInfo.InvariantCulture, $"\"{key}\" holds {v}, not 1");
        linked = true;
        return null;
    }

    /// <summary>Rebuilds the blocks and links of a checked saved board (<see cref="ReadSavedBoard"/>) on the emptied board.</summary>
    public void LoadBoardStatus(SavedBoard saved)
    {
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < Board.height; y++)
                if (saved[x, y] >= 1) Block.Create(x, y, saved[x, y] - 1, false);
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < Board.height; y++)
            {
                int i = SavedBoard.Index(x, y);
                if (saved.right[i] && board[x, y].block is { } a && board[x + 1, y].block is { } b) Linker.Create(a, b);
                if (saved.up[i] && board[x, y].block is { } c && board[x, y + 1].block is { } d) Linker.Create(c, d);
            }
    }

    /// <summary>
    /// Decides whether the saved game resumes: it does when one exists (after the tutorial) and
    /// its board is valid. A refused board is logged and abandoned; the game starts afresh with the
    /// player's coins, items and lifetime figures untouched.
    /// </summary>
    bool TakeSavedGame()
    {
        if (!hasInstanceData || !isTutorialCleared) return false;
        if (ReadSavedBoard(_stored) is not { } fault) return true;
        Log.Warning($"Tessary.NewGame - the saved game is refused: {fault}. A fresh game starts; coins, items and statistics are kept.");
        hasInstanceData = false;
        return false;
    }
}
