/*
 * Plays the puzzle board through key presses and checks that a group held by the keys keeps the
 * drag rules: it stops at a different number, merges with an equal one and stays inside the walls.
 * A test builds a small board with PlayFixture, wraps it in Keys, and plays key strings with Type,
 * usually after CursorTo has placed the cursor. Arrows move the cursor until Space picks up a
 * group; then they move the group until a drop, a merge or Escape ends the hold. Further tests
 * cover Escape with nothing held, the mouse hiding the cursor, and a new row lifting it.
 */
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.ui;

namespace Cindervale.Tests.Puzzle;

/// <summary>The board played from the keyboard: the keys' pointer goes through the drag rules as the mouse's does.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Tolerance for box edges that should touch; the edges are floats, so exact equality would be
    /// too strict.
    /// </summary>
    const float Flush = 1e-4f;

    sealed class Keys(PlayFixture f)
    {
        public readonly KeyboardPlay play = f.world.FindComponent<KeyboardPlay>()!;

        /// <summary>Presses each key (L, R, U, D the arrows, "Sp" Space, "Ent" Enter, "Esc"), waiting after each until the keys' pointer stands.</summary>
        public void Type(string keys)
        {
            // An empty string presses nothing, which CursorTo relies on when no correction is
            // needed.
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                f.host.Key(k switch
                {
                    "L" => KeyCode.LeftArrow,
                    "R" => KeyCode.RightArrow,
                    "U" => KeyCode.UpArrow,
                    "D" => KeyCode.DownArrow,
                    "Sp" => KeyCode.Space,
                    "Ent" => KeyCode.Return,
                    "Esc" => KeyCode.Escape,
                    _ => throw new ArgumentException(k),
                });
                // The next key goes out only once busy clears, so one step ends before another is
                // asked for, and checking the board after each key ties a broken rule to the key
                // that caused it.
                Assert.True(f.host.RunUntil(() => !play.busy, 5f), $"the keys' pointer did not settle after {k}");
                Assert.Null(f.Violation());
            }
        }

        /// <summary>Moves the cursor from wherever it is to (x, y) with the arrows.</summary>
        public void CursorTo(int x, int y)
        {
            var path = new List<string>();
            for (int i = play.cursorX; i < x; i++) path.Add("R");
            for (int i = play.cursorX; i > x; i--) path.Add("L");
            for (int i = play.cursorY; i < y; i++) path.Add("U");
            for (int i = play.cursorY; i > y; i--) path.Add("D");
            // With the cursor already on the target a key is still pressed: R, or L in the last
            // column, where there is no cell to the right.
            if (path.Count == 0) path.Add("R L".Split(' ')[x < Board.width - 1 ? 0 : 1]);
            Type(string.Join(' ', path));
            // Makes up for one column either way: if the extra R at (0, 0) took the cursor to
            // column 1, an L brings it back. Rows are not corrected, so a wrong y fails the
            // assertion below.
            if ((play.cursorX, play.cursorY) != (x, y)) Type(play.cursorX > x ? "L" : play.cursorX < x ? "R" : "");
            Assert.Equal((x, y), (play.cursorX, play.cursorY));
        }
    }

    /// <summary>
    /// The merge case lists no drop key because the merge itself ends the hold; its 1 1 pair stays
    /// on the board, so no new row rises before the comparison. The linked pair goes from columns 0
    /// and 1 to 2 and 3, where the 4 meets the 5, and the last two R presses move nothing. The
    /// Escape cases tell a return from a plain drop: let go after U R R R, the 2 would land in
    /// column 3.
    /// </summary>
    public static TheoryData<string, string[], int, int, bool, string, string[]> Drags => new()
    {
        // case, board (bottom row last), picked-up cell, linked to its right neighbour, keys after the pick-up, the board after
        { "a different number stops it flush and it drops into the free cell", ["2 . . 3 . ."], 0, 0, false, "R R R Sp", [". . 2 3 . ."] },
        { "an equal number merges as the dragged centre enters its cell", ["2 . . 2 1 1"], 0, 0, false, "R R R", [". . . 3 1 1"] },
        { "Enter drops as Space does; up and over, the group falls where it is let go", [". . . . . .", "4 1 . . . ."], 0, 0, false, "U R R Ent", [". . . . . .", ". 1 4 . . ."] },
        { "a linked pair moves as one and stops when either member meets a different number", ["2 4 . . 5 ."], 0, 0, true, "R R R R Sp", [". . 2 4 5 ."] },
        { "Escape takes it back the way it came and lets go there", [". . . . . .", "2 . . . . 3"], 0, 0, false, "U R R R Esc", [". . . . . .", "2 . . . . 3"] },
        { "Escape with a linked pair brings both back", [". . . . . .", "2 4 . . . 3"], 0, 0, true, "U R R Esc", [". . . . . .", "2 4 . . . 3"] },
        { "the walls hold it: left and down at the corner move nothing", ["2 . . . . 1"], 0, 0, false, "L D L Sp", ["2 . . . . 1"] },
        { "the right wall holds it in the last column", ["2 . . . . ."], 0, 0, false, "U R R R R R R R R Sp", [". . . . . 2"] },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_held_group_follows_the_keys_through_the_drag_rules(string @case, string[] rows, int x, int y, bool linked, string keys, string[] after)
    {
        _ = @case;
        var f = new PlayFixture().WithBoard(rows);
        if (linked) f.Link(x, y, x + 1, y);
        var k = new Keys(f);
        k.CursorTo(x, y);
        k.Type("Sp");
        // Proves the hold before the other keys are played: in the left-and-down wall case a 2
        // that was never picked up would leave the same board.
        Assert.Equal(KeyboardPlay.Phase.Holding, k.play.phase);
        Assert.Same(f.At(x, y), f.tessary.selectedBlock);
        k.Type(keys);
        // The released group may still have to fall, so the rows are read only after the board has
        // come to rest.
        f.Settle();
        Assert.Equal(KeyboardPlay.Phase.Idle, k.play.phase);
        Assert.False(f.world.input.pointerHeld);
        Assert.Equal(after, f.LowRows(after.Length));
        Assert.Null(f.Violation());
    }

    [Fact]
    public void While_held_the_group_stands_flush_against_a_different_number_and_against_the_board_edge()
    {
        var f = new PlayFixture().WithBoard("2 . . 3 . .");
        var two = f.At(0, 0);
        var three = f.At(3, 0);
        var k = new Keys(f);
        k.CursorTo(0, 0);
        // Two free cells lie before the 3, so the third and fourth R only press the 2 against it.
        k.Type("Sp R R R R");
        // held with the box touching, the cell the free one before it, and nothing left pulling on it
        Assert.Equal(three.bgCollider.bounds.min.X, two.bgCollider.bounds.max.X, Flush);
        Assert.Equal((2, 0), (two.x, two.y));
        Assert.True((two.state & Tessary.State.DRAGGING) != 0);
        var stood = two.sceneObject.position;
        // Compared without a tolerance after thirty idle frames, so even a slow creep towards the
        // 3 fails.
        f.host.Frame(30);
        Assert.Equal(stood, two.sceneObject.position);

        // Ten presses are enough to reach the top row from the bottom one. The column does not
        // change, so the dropped 2 lands beside the 3.
        k.Type("U U U U U U U U U U");
        var area = f.board.myCollider.bounds;
        Assert.Equal(area.max.Y, two.bgCollider.bounds.max.Y, Flush);
        Assert.Equal(Board.height - 1, two.y);
        k.Type("Sp");
        f.Settle();
        Assert.Equal(new[] { ". . 2 3 . ." }, f.LowRows(1));
    }

    [Fact]
    public void A_press_on_an_empty_cell_holds_nothing_and_the_arrows_then_move_the_cursor()
    {
        var f = new PlayFixture().WithBoard("2 . . . . .");
        var k = new Keys(f);
        k.CursorTo(3, 2);
        k.Type("Sp");
        Assert.Equal(KeyboardPlay.Phase.Idle, k.play.phase);
        Assert.False(f.world.input.pointerHeld);
        k.Type("L");
        Assert.Equal((2, 2), (k.play.cursorX, k.play.cursorY));
    }

    [Fact]
    public void Escape_without_a_held_group_is_the_back_key_and_with_one_it_is_not()
    {
        var f = new PlayFixture().WithBoard(". . . . . .", "2 . . . . .");
        var k = new Keys(f);
        k.CursorTo(0, 0);
        // U R takes the 2 to (1, 1), so the expected rows need Escape to have carried it back to
        // column 0, not just dropped it.
        k.Type("Sp U R Esc");
        Assert.Equal(new[] { ". . . . . .", "2 . . . . ." }, f.LowRows(2));
        Assert.Null(Cindervale.screens.SimplePopupManager.top);
        // with nothing held the key goes to the screen, which asks whether to leave
        f.services.frozen = false;
        // Sent through the host directly, because the result to wait for is the popup, not the
        // keys' pointer.
        f.host.Key(KeyCode.Escape);
        f.host.Frame(30);
        Assert.Equal("QuitPopupOnPlay", Cindervale.screens.SimplePopupManager.top?.name);
    }

    [Fact]
    public void The_mouse_hides_the_cursor_and_the_shortcut_labels_and_a_key_shows_them()
    {
        var f = new PlayFixture().WithBoard("2 . . . . .");
        var k = new Keys(f);
        // The lookup has to include inactive objects, since the cursor is hidden until a key is
        // pressed.
        var cursor = f.world.FindIncludingInactive("KeyCursor")!;
        Assert.False(cursor.activeSelf);
        Assert.All(k.play.shortcutLabels, l => Assert.False(l.activeSelf));
        k.Type("L");
        Assert.True(cursor.activeSelf);
        Assert.All(k.play.shortcutLabels, l => Assert.True(l.activeSelf));
        f.host.MoveTo(f.CellCentre(4, 4));
        Assert.False(cursor.activeSelf);
        Assert.All(k.play.shortcutLabels, l => Assert.False(l.activeSelf));
    }

    [Fact]
    public void A_new_row_lifts_the_cursor_with_the_block_it_was_on_and_leaves_it_over_the_free_space()
    {
        var f = new PlayFixture().WithBoard("2 . . 3 . .");
        var k = new Keys(f);
        k.CursorTo(3, 0);
        var three = f.At(3, 0);
        // The row enters from below, so the 3 and the cursor on it both go from (3, 0) to (3, 1).
        f.tessary.CreateBlockLine(0, null);
        f.Settle();
        Assert.Equal((3, 1), (three.x, three.y));
        Assert.Equal((3, 1), (k.play.cursorX, k.play.cursorY));
        // over the free space it stays where it was put
        k.CursorTo(1, 4);
        f.tessary.CreateBlockLine(0, null);
        f.Settle();
        Assert.Equal((1, 4), (k.play.cursorX, k.play.cursorY));
    }
}
