/*
 * Tests the round trip of a game through the settings store. Typically one fixture plays and saves
 * into a SettingsFile, then a second fixture with a newly opened store on the same file reads it
 * back, so it sees only what was really written. Stored and its helpers look at the saved board
 * without starting a game, while Opened resumes it or, if the board is refused or abandoned,
 * starts afresh. Saved cells hold faces, and empty cells have no key. The tests at the end use
 * SavedBoard alone, without a store, to check how blocks in motion settle.
 */
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.tutorial;

namespace Cindervale.Tests.Puzzle;

/// <summary>The game in progress in the store: when it is saved, how it comes back, and the saved boards that are refused.</summary>
public class SavedGameTests
{
    /// <summary>The saved board in the fixture's store, checked as a new game would check it.</summary>
    static (string? fault, SavedBoard board) Stored(PlayFixture f)
    {
        // ReadSavedBoard is static and works on the current world, and creating another fixture
        // changes which one that is. Without this call a test with two fixtures could read the
        // wrong store. A null fault means that the board is accepted.
        f.world.MakeCurrent();
        var b = new SavedBoard();
        return (Tessary.ReadSavedBoard(b), b);
    }

    static string[] StoredRows(PlayFixture f, int count)
    {
        var (fault, b) = Stored(f);
        Assert.Null(fault);
        return b.ToString().Split('\n')[(Board.height - count)..Board.height];
    }

    static string StoredLinks(PlayFixture f)
    {
        var (_, b) = Stored(f);
        // The links stand on the line after the last row. A board without links has no such line,
        // which gives the empty string.
        return b.ToString().Split('\n').Length > Board.height ? b.ToString().Split('\n')[Board.height] : "";
    }

    /// <summary>A settings file in a fresh folder; each <see cref="Open"/> is a start of the game, seeing only what was saved.</summary>
    sealed class SettingsFile : IDisposable
    {
        readonly string folder = Directory.CreateTempSubdirectory("cindervale-saved-").FullName;
        /// <summary>
        /// Several stores are open on the same file at once, since a test keeps its first game
        /// alive while the next one reads. They are remembered here so that all can be closed
        /// together.
        /// </summary>
        readonly List<SqliteSettingsStore> opened = new();
        public string path => Path.Combine(folder, "settings.db");

        public SqliteSettingsStore Open()
        {
            var s = SqliteSettingsStore.Open(path, new FixedWallClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc)));
            opened.Add(s);
            return s;
        }

        public void Dispose()
        {
            // The stores go first, because an open database file can keep the folder from being
            // deleted.
            foreach (var s in opened) s.Dispose();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The upper 3 falls onto the lower one and makes a 4, while the linked group next to it stays
    /// as it is. The save counter is read before settling, so exactly one more save must cover the
    /// merge and its end position.
    /// </summary>
    [Fact]
    public void A_merge_saves_the_board_with_its_links_once_it_rests_in_one_save_of_the_store()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            "3 . . . . .",
            ". . . . . .",
            "3 4 . . . .",
            "5 6 1 . 2 2");
        f.Link(0, 0, 1, 0);
        f.Link(1, 0, 1, 1);
        int saves = f.tessary.boardSaveCount;

        f.Settle();

        Assert.Equal(1, f.tessary.mergeCount);
        Assert.Equal(saves + 1, f.tessary.boardSaveCount);
        // This fixture is not opened: the store is read just as the save left it, before a new
        // game could write to it.
        var g = new PlayFixture(store: file.Open());
        Assert.Equal(new[] { ". . . . . .", "4 4 . . . .", "5 6 1 . 2 2" }, StoredRows(g, 3));
        Assert.Equal("(0,0)-(1,0) (1,0)-(1,1)", StoredLinks(g));
        Assert.Equal((1, 1, f.tessary.currentScore), (g.store.GetInt("hasInstanceData"), g.store.GetInt("mergeCount"), g.store.GetInt("currentScore")));
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// The old row is pushed to y = 1, so it is the upper of the two stored rows. The drawn row
    /// below it is unknown and is compared with the live board instead.
    /// </summary>
    [Fact]
    public void A_new_row_saves_the_board()
    {
        var f = new PlayFixture().WithBoard("5 6 1 3 2 2");
        f.Settle();
        f.tessary.CreateBlockLine(0, null);
        f.Settle();
        Assert.Equal(f.LowRows(2), StoredRows(f, 2));
        Assert.Equal("5 6 1 3 2 2", StoredRows(f, 2)[0]);
    }

    [Fact]
    public void A_merge_while_a_block_is_held_is_saved_once_the_held_block_is_let_go_and_rests()
    {
        var f = new PlayFixture().WithBoard(
            "3 . . . . .",
            ". . . . . .",
            "3 4 . . . .",
            "5 6 1 . 2 2");
        int saves = f.tessary.boardSaveCount;
        // The held block at (5, 0) has no part in the merge in column 0. One second is enough for
        // the merge to happen, but the counter must stand still, as the board is not at rest while
        // a block is in the hand.
        f.Hold(f.CellCentre(5, 0));
        f.host.RunSeconds(1f);
        Assert.Equal(1, f.tessary.mergeCount);
        Assert.Equal(saves, f.tessary.boardSaveCount);

        f.Release();
        f.Settle();

        Assert.Equal(saves + 1, f.tessary.boardSaveCount);
        Assert.Equal(f.LowRows(3), StoredRows(f, 3));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_saved_game_comes_back_with_its_numbers_links_star_score_and_figures_and_raises_no_rows_of_its_own()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            ". . . . 7 8",
            ". . . . 9 4",
            ". . . . 2 6",
            ". . 5 . 1 7",
            ". . 6 . 3 8",
            ". . 9 . * 9",
            "1 2 3 4 5 6");
        // One upright link, one at the very top and one in the bottom row, so both directions are
        // stored at different heights. The figures set below all differ, so a value that came back
        // under another's key would show.
        f.Link(2, 2, 2, 3);
        f.Link(4, 6, 5, 6);
        f.Link(0, 0, 1, 0);
        f.Settle();
        f.tessary.SetScore(321);
        f.tessary.SetGainCoin(4);
        f.tessary.SetSpawnCount(9);
        f.tessary.life = 1;
        Assert.True(f.tessary.SaveBoardStatus());
        var rows = f.Rows();

        var g = new PlayFixture(store: file.Open()).Opened();
        g.host.RunSeconds(1f);

        Assert.Equal(rows, g.Rows());
        Assert.Contains(g.At(2, 3), g.At(2, 2).linkedBlocks);
        Assert.Contains(g.At(4, 6), g.At(5, 6).linkedBlocks);
        Assert.Contains(g.At(1, 0), g.At(0, 0).linkedBlocks);
        Assert.Equal(3, Tessary.linkers.Count);
        Assert.Equal(Tessary.StarBlockIndex, g.At(4, 1).number);
        // A spawn count of 9 shows that no opening rows were added; a fresh game would have raised
        // its own.
        Assert.Equal((321, 4, 9, 1), (g.tessary.currentScore, g.tessary.gainCoin, g.tessary.spawnCount, g.tessary.life));
        Assert.True(TapToContinue.isEnabled && g.tessary.isBoardCovered, "no tap-to-continue cover over the resumed game");
        Assert.Empty(g.errors);
    }

    /// <summary>
    /// A 20 reached with the merge item is number 19, whereas a star is number 20. As the store
    /// holds number + 1, the block is written as 20 and a star would be 21. On loading, the 20
    /// turns into a star and must still carry the 3 above it.
    /// </summary>
    [Fact]
    public void A_twenty_the_merge_item_left_on_the_board_is_saved_as_a_twenty_and_comes_back_as_a_star_under_its_stack()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            ". . 3 . . .",
            ". . 19 . 5 5");
        f.host.Tap(f.parts.view.bottom.itemButtons[Tessary.ItemMerge].sceneObject);
        f.TapCell(2, 0);
        Assert.True(f.host.RunUntil(() => !Tessary.isAnimating, 3f), "the merge item never finished");
        f.Settle();
        Assert.Equal(new[] { ". . 3 . . .", ". . 20 . 5 5" }, f.LowRows(2));
        Assert.True(f.tessary.SaveBoardStatus());

        var g = new PlayFixture(store: file.Open());
        Assert.Equal(20, g.store.GetInt("board[2][0]"));
        g.Opened();
        g.host.RunSeconds(1f);
        // the 3 stands where it stood: the 20 came back as a star block in its cell
        Assert.Equal(Tessary.StarBlockIndex, g.At(2, 0).number);
        Assert.Equal(2, g.At(2, 1).number);
        Assert.Empty(g.errors);
    }

    /// <summary>
    /// The first save stores the link while the upper 2 is still in the air. After the merge the
    /// board is saved again, and that save has to remove the old link's key; merely writing the
    /// links that exist would leave it behind.
    /// </summary>
    [Fact]
    public void A_link_cut_by_a_merge_between_two_saves_does_not_come_back()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            "2 . . . . .",
            ". . . . . .",
            "2 3 . . . .",
            "5 6 1 . 4 4");
        f.Link(0, 1, 1, 1);
        Assert.True(f.tessary.SaveBoardStatus());
        Assert.Equal("(0,1)-(1,1)", StoredLinks(f));
        f.Settle(); // the falling 2 merges into the linked 2: the link goes with the number
        var g = new PlayFixture(store: file.Open()).Opened();
        Assert.Empty(Tessary.linkers);
        Assert.Equal(f.Rows(), g.Rows());
    }

    [Fact]
    public void Going_to_the_background_mid_drag_saves_the_board_with_the_held_block_dropped_into_place()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            "4 . . . . .",
            "5 6 1 3 2 2");
        f.Settle();
        var held = f.At(0, 1);
        // The block is carried up and over to the right, and it is not released before the pause.
        // The column is later read from the block itself and not assumed from the path.
        f.Hold(f.CellCentre(0, 1), f.Cell(0, 2.5f), f.Cell(0, 4f), f.Cell(1.5f, 4.5f), f.Cell(3f, 5f));
        Assert.True(held.y > 2, "the block is up in the air");

        f.world.SetApplicationPaused(true);

        var g = new PlayFixture(store: file.Open());
        var (fault, saved) = Stored(g);
        Assert.Null(fault);
        // The bottom row is full, so wherever the block hangs it drops to y = 1. Seven filled
        // cells, six below and this one, prove that it was neither lost nor stored twice.
        Assert.Equal(4, saved[held.x, 1]);
        Assert.Equal(7, saved.cells.Count(v => v != 0));
    }

    [Fact]
    public void Quitting_saves_the_last_changes_with_the_board()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard("5 6 1 3 2 2");
        f.Settle();
        // The score changes after the board has come to rest, so no merge or new row follows that
        // would save it. Only quitting can bring the 42 into the file.
        f.tessary.SetScore(42);
        f.world.Quit();
        var g = new PlayFixture(store: file.Open());
        Assert.Equal(42, g.store.GetInt("currentScore"));
        Assert.Equal(f.LowRows(1), StoredRows(g, 1));
    }

    /// <summary>Saved boards no game could have left, each written over a good saved game.</summary>
    public static TheoryData<string, Action<ISettingsStore>, string> Refused => new()
    {
        { "a value above a star", s => s.SetInt("board[2][0]", 22), "\"board[2][0]\" holds 22" },
        { "a zero in a cell", s => s.SetInt("board[0][0]", 0), "\"board[0][0]\" holds 0" },
        { "a negative value", s => s.SetInt("board[1][0]", -4), "\"board[1][0]\" holds -4" },
        { "a text in a cell", s => s.SetString("board[3][0]", "7"), "\"board[3][0]\" is not a whole number" },
        { "a horizontal link to an empty cell", s => s.SetInt("linkMapCol[4][1]", 1), "the link between (4, 1) and (5, 1) has an empty end" },
        { "a vertical link to an empty cell", s => s.SetInt("linkMapRaw[0][0]", 1), "the link between (0, 0) and (0, 1) has an empty end" },
        { "a link marked 2", s => s.SetInt("linkMapCol[0][0]", 2), "\"linkMapCol[0][0]\" holds 2, not 1" },
        { "a link as a float", s => s.SetFloat("linkMapRaw[1][0]", 1f), "\"linkMapRaw[1][0]\" is not a whole number" },
        { "a block over a hole", s => s.SetInt("board[2][3]", 7), "the block at (2, 3) floats over an empty cell" },
        {
            "a linked pair over a hole", s =>
            {
                // The good board fills only y = 0, so both cells hang over empty ones. The link
                // has two filled ends and is valid in itself; it must not count as support, so the
                // hole is still the reason given.
                s.SetInt("board[2][3]", 7);
                s.SetInt("board[3][3]", 8);
                s.SetInt("linkMapCol[2][3]", 1);
            },
            "the block at (2, 3) floats over an empty cell"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_saved_board_that_is_not_a_board_is_refused_and_a_fresh_game_starts_keeping_coins_and_statistics(string what, Action<ISettingsStore> spoil, string reason)
    {
        using var file = new SettingsFile();
        var log = new MemoryLogSink();
        // The sink is added to the shared log and has to be removed even if an assertion fails, or
        // it would go on collecting messages from other tests.
        Log.AddSink(log);
        try
        {
            var f = new PlayFixture(store: file.Open()).WithBoard("5 6 1 3 2 2");
            f.Settle();
            f.tessary.bestScore = 900;
            f.tessary.playCount = 4;
            f.tessary.totalMergeCount = 77;
            f.tessary.SetItemStock(Tessary.ItemBomb, 3);
            f.tessary.SetScore(55);
            Assert.True(f.tessary.SaveBoardStatus());
            // The damage is done through a store of its own on a save that was good, so the one
            // spoiled entry is the only possible reason for the refusal.
            var next = file.Open();
            spoil(next);
            next.Save();

            var g = new PlayFixture(store: file.Open(), configure: s => s.coins = 250).Opened();

            Assert.True(log.Contains(LogLevel.Warning, "the saved game is refused: " + reason), what);
            Assert.Equal(0, g.store.GetInt("hasInstanceData"));
            Assert.Equal(2, g.tessary.spawnCount); // the opening rows of a fresh game from 5
            Assert.Equal(0, g.tessary.currentScore);
            // What outlives a game must survive the refusal: best score, play count, total merges,
            // item stock and coins. The current score of 55 belongs to the refused board and is
            // gone.
            Assert.Equal((900, 4, 77, 3, 250), (g.tessary.bestScore, g.tessary.playCount, g.tessary.totalMergeCount, g.tessary.nItemBomb, g.services.coins));
            Assert.Empty(g.services.coinChanges);
            Assert.False(TapToContinue.isEnabled || g.tessary.isBoardCovered, "a fresh game waits under the tap-to-continue cover");
            Assert.Empty(g.errors);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// The 7 at (2, 2) has a hole below it, but its partner, the 8, rests on the 3 at (3, 1).
    /// Support counts for the linked group as a whole, so the check must not refuse this board, nor
    /// may loading drop the 7.
    /// </summary>
    [Fact]
    public void A_linked_pair_held_up_by_one_of_its_blocks_is_a_board_and_comes_back()
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            ". . 7 8 . .",
            ". . . 3 . .",
            "5 6 1 4 2 2");
        f.Link(2, 2, 3, 2);
        f.Settle();
        Assert.Equal(new[] { ". . 7 8 . .", ". . . 3 . .", "5 6 1 4 2 2" }, f.LowRows(3));
        Assert.True(f.tessary.SaveBoardStatus());
        var g = new PlayFixture(store: file.Open()).Opened();
        Assert.Equal(f.LowRows(3), g.LowRows(3));
        Assert.Contains(g.At(3, 2), g.At(2, 2).linkedBlocks);
    }

    [Fact]
    public void The_end_of_a_game_abandons_the_saved_game_so_the_next_start_is_fresh()
    {
        using var file = new SettingsFile();
        // Column 0 is filled to the top, so a new row pushes its highest block off the board and
        // ends the game. The board is saved before that, to make sure there is a saved game to
        // abandon.
        var f = new PlayFixture(store: file.Open()).WithBoard("1 . . . . .", "2 . . . . .", "3 . . . . .", "4 . . . . .", "5 . . . . .", "6 . . . . .", "7 . . . . .", "8 . . . . .");
        Assert.True(f.tessary.SaveBoardStatus());
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.RunSeconds(1f);
        Assert.True(Tessary.isGameOver);

        var g = new PlayFixture(store: file.Open()).Opened();
        Assert.Equal(2, g.tessary.spawnCount);
        // A fresh game has only its two opening rows, at y = 0 and 1; a block higher up would come
        // from the old column.
        Assert.DoesNotContain(g.tessary.blocks, b => b.y > 1);
    }

    /// <summary>Where a save of the board is cut off: the statement that fails, by the key it writes or deletes.</summary>
    public static TheoryData<string, string> Interruptions => new()
    {
        { "INSERT", "hasInstanceData" },
        { "INSERT", "board[0][0]" },
        { "INSERT", "board[2][2]" },
        { "DELETE", "board[5][0]" },
        { "INSERT", "linkMapRaw[2][1]" },
        { "DELETE", "linkMapCol[0][0]" },
        { "INSERT", "currentScore" },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_save_cut_off_in_the_middle_leaves_the_previous_board_whole_and_the_next_save_writes_the_new_one(string statement, string key)
    {
        using var file = new SettingsFile();
        var f = new PlayFixture(store: file.Open()).WithBoard(
            ". . 7 . . .",
            "5 6 1 3 2 9");
        f.Link(0, 0, 1, 0);
        f.Settle();
        Assert.True(f.tessary.SaveBoardStatus());
        string before = Stored(new PlayFixture(store: file.Open())).board.ToString();

        // The fixture made for reading above became the current world, so this one has to be made
        // current again before its board is changed.
        f.MakeCurrentWorld();
        f.tessary.AbandonAll();
        f.host.Frame();
        // Chosen so that the statements in the cases do occur: the 9 at (5, 0) disappears and its
        // key is deleted, the 8 at (2, 2) is inserted, the sideways link at (0, 0) is deleted and
        // an upward one at (2, 1) is inserted.
        f.Place(". . 8 . . .", ". . 4 . . .", "2 6 1 3 2 .");
        f.Link(2, 1, 2, 2);
        f.tessary.SetScore(999);
        using (var c = Cindervale.Tests.Engine.Settings.SqliteSettingsStoreTests.Connect(file.path))
            Cindervale.Tests.Engine.Settings.SqliteSettingsStoreTests.Execute(c,
                $"CREATE TRIGGER cut BEFORE {statement} ON settings WHEN {(statement == "DELETE" ? "OLD" : "NEW")}.key = '{key}' BEGIN SELECT RAISE(ABORT, 'cut off'); END");

        f.tessary.SaveBoardStatus();

        var g = new PlayFixture(store: file.Open());
        var (fault, board) = Stored(g);
        Assert.Null(fault);
        // The file must show the earlier board complete, not a mix of both, although some
        // statements may have run before the failure. The score belongs to the same save and must
        // not have got through alone.
        Assert.Equal(before, board.ToString());
        Assert.NotEqual(999, g.store.GetInt("currentScore"));

        using (var c = Cindervale.Tests.Engine.Settings.SqliteSettingsStoreTests.Connect(file.path))
            Cindervale.Tests.Engine.Settings.SqliteSettingsStoreTests.Execute(c, "DROP TRIGGER cut");
        f.MakeCurrentWorld();
        // Only the store is saved here, not the board again. This works because the store keeps
        // the changes that could not be written and tries them once more.
        f.store.Save();

        var h = new PlayFixture(store: file.Open());
        Assert.Equal(f.LowRows(3), StoredRows(h, 3));
        Assert.Equal("(2,1)-(2,2)", StoredLinks(h));
        Assert.Equal(999, h.store.GetInt("currentScore"));
    }

    /// <summary>
    /// Before and after, top row first. In the second case the pair falls two cells as one. In the
    /// third the 6 drops first and then holds up the 5, so the 4 stays over a hole. In the fourth
    /// the 9 lands on the 3 while the pair goes down to the floor on its own.
    /// </summary>
    public static TheoryData<string[], string[]> Settling => new()
    {
        { new[] { "4 . .", ". . .", "2 . ." }, new[] { ". . .", "4 . .", "2 . ." } },
        { new[] { "4-5 .", ". . .", ". . 3" }, new[] { ". . .", ". . .", "4-5 3" } },
        { new[] { "4-5 .", ". 6 .", ". . 3" }, new[] { ". . .", "4-5 .", ". 6 3" } },
        { new[] { ". . 9", "4-5 .", ". . 3" }, new[] { ". . .", ". . 9", "4-5 3" } },
    };

    /// <summary>Three columns on the left of the board, top first; "a-b" links two cells of a row.</summary>
    static SavedBoard Small(string[] rows)
    {
        var b = new SavedBoard();
        for (int r = 0; r < rows.Length; r++)
        {
            int y = rows.Length - 1 - r;
            // The dash becomes a token of its own, so "4-5 ." is read as 4, -, 5 and a dot. Only
            // cells advance x, so at the dash x already points at the right-hand cell and the link
            // belongs to x - 1.
            var cells = rows[r].Replace("-", " - ").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int x = 0;
            for (int i = 0; i < cells.Length; i++)
            {
                if (cells[i] == "-") { b.right[SavedBoard.Index(x - 1, y)] = true; continue; }
                if (cells[i] != ".") b[x, y] = int.Parse(cells[i]);
                x++;
            }
        }
        return b;
    }

    static string[] SmallRows(SavedBoard b, int rows)
    {
        var result = new string[rows];
        for (int r = 0; r < rows; r++)
        {
            int y = rows - 1 - r;
            var sb = new System.Text.StringBuilder();
            for (int x = 0; x < 3; x++)
            {
                // The reverse of Small: the mark before column x shows whether the cell to its
                // left is linked to it, so results can be compared as text.
                if (x > 0) sb.Append(b.right[SavedBoard.Index(x - 1, y)] ? "-" : " ");
                sb.Append(b[x, y] == 0 ? "." : b[x, y].ToString());
            }
            result[r] = sb.ToString();
        }
        return result;
    }

    [Theory]
    [MemberData(nameof(Settling))]
    public void A_board_caught_in_motion_settles_group_by_group_with_its_links(string[] before, string[] after)
    {
        var b = Small(before);
        // Makes sure that the starting board really is one the check refuses; otherwise settling
        // would have nothing to prove.
        Assert.NotNull(b.Fault());
        b.Settle();
        Assert.Null(b.Fault());
        Assert.Equal(after, SmallRows(b, after.Length));
    }

    [Fact]
    public void Every_new_game_stores_its_local_start_time()
    {
        // The clock is set through the fixture's settings so that it is in place when the game
        // begins. With an offset of nine hours, 05:06:07 UTC has to be stored as 14:06:07, which
        // shows that local time is written.
        var f = new PlayFixture(settings: _ => Cindervale.platform.PlatformServices.Current.wallClock =
            new FixedWallClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), TimeSpan.FromHours(9)));
        Assert.Equal("2026/03/04 14:06:07", f.store.GetString("QV_TIMER_PLAY_TIME_SEC"));
    }
}
