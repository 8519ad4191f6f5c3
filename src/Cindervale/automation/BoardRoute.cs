/*
 * Answers with one JSON snapshot of the board on the play screen, or with a 409 when no full board
 * is showing. Board checks the static Tessary.tessary and its board, then hands Write to the OK
 * response as the callback that fills in the JSON. Write takes game-wide figures from Tessary, and
 * cell contents from the tiles and the blocks in them. It only reads, so asking for the board
 * changes nothing in play.
 */
using System.Text.Json;
using Cindervale.puzzle;

namespace Cindervale.automation;

/// <summary>GET /board: the play screen's board as the rules hold it, cell by cell.</summary>
public static class BoardRoute
{
    public static IEnumerable<AutomationResponse?> Board(AutomationCall call)
    {
        var tessary = Tessary.tessary;
        var board = tessary?.board;
        // The tile count must equal width times height, because Write indexes every x and y of the
        // grid. An inactive play screen is refused even if its board object still exists.
        if (tessary == null || board == null || !tessary.sceneObject.activeInHierarchy || board.tiles.Count != puzzle.Board.width * puzzle.Board.height)
        {
            yield return AutomationResponse.Error(409, "no board on screen (the play screen is not showing)");
            yield break;
        }
        yield return AutomationResponse.Ok(w => Write(w, tessary, board));
    }

    static void Write(Utf8JsonWriter w, Tessary tessary, puzzle.Board board)
    {
        // One block in any state but STABLE is enough to make "stable" false, even when Tessary's
        // own flags say the board rests.
        bool resting = tessary.isStable && !Tessary.isGenerating;
        foreach (var b in tessary.blocks)
            if (b.state != Tessary.State.STABLE) resting = false;

        w.WriteNumber("width", puzzle.Board.width);
        w.WriteNumber("height", puzzle.Board.height);
        // the opening has run, and every block rests in its cell with no row on its way
        w.WriteBoolean("ready", Tessary.isBoardSettingEnd);
        w.WriteBoolean("stable", resting);
        w.WriteBoolean("gameOver", Tessary.isGameOver);
        w.WriteNumber("score", tessary.currentScore);
        w.WriteNumber("rowsMade", tessary.spawnCount);
        // the tutorial as the player sees it: its step, and the move its hand shows (null while no hand shows)
        w.WriteStartObject("tutorial");
        w.WriteBoolean("cleared", tessary.isTutorialCleared);
        w.WriteBoolean("running", tessary.isTutorialRunning);
        w.WriteNumber("step", tessary.tutorialProcess);
        if (tessary.isTutorialRunning && tessary.isHintShowing)
        {
            w.WriteStartObject("hint");
            w.WriteNumber("fromX", tessary.st.a);
            w.WriteNumber("fromY", tessary.st.b);
            w.WriteNumber("toX", tessary.ed.a);
            w.WriteNumber("toY", tessary.ed.b);
            w.WriteEndObject();
        }
        else w.WriteNull("hint");
        w.WriteEndObject();
        w.WriteStartArray("rows");
        foreach (var row in BoardText.Format(board).Split('\n')) w.WriteStringValue(row);
        w.WriteEndArray();
        w.WriteStartArray("cells");
        // Cells run row by row with x fastest, so cell (x, y) is at index y * width + x: with a
        // width of 5, (2, 1) is at 7.
        for (int y = 0; y < puzzle.Board.height; y++)
            for (int x = 0; x < puzzle.Board.width; x++)
            {
                var b = board[x, y].block;
                w.WriteStartObject();
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
                // An empty cell has a null face and no links, and leaves out "coin" and "state",
                // so a reader must not expect those two in every cell.
                if (b == null)
                {
                    w.WriteNull("face");
                    w.WriteBoolean("star", false);
                    w.WriteStartArray("links");
                    w.WriteEndArray();
                    w.WriteEndObject();
                    continue;
                }
                // Faces are reported one higher than the stored number, so number 0 reads as 1. A
                // star block has a null face and is told from an empty cell by "star".
                if (b.hasStar) w.WriteNull("face");
                else w.WriteNumber("face", b.number + 1);
                w.WriteBoolean("star", b.hasStar);
                w.WriteBoolean("coin", b.coin != null && b.coin.activeSelf);
                w.WriteNumber("state", (int)b.state);
                w.WriteStartArray("links");
                foreach (var other in b.linkedBlocks)
                {
                    // The block itself is skipped, so "links" names only other cells.
                    if (other == b) continue;
                    w.WriteStartObject();
                    w.WriteNumber("x", other.x);
                    w.WriteNumber("y", other.y);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
        w.WriteEndArray();
    }
}
