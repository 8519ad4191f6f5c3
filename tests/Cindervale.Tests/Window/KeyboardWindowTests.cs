using System.Text.Json;

namespace Cindervale.Tests.Window;

/// <summary>
/// The real window played with keys alone (xdotool key presses): the board's cursor picks up a
/// block and the arrows drag it into an equal one, then the back key's popup is answered with Tab
/// and Enter; the automation endpoint only reads what happened.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class KeyboardWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Keys_alone_drag_a_block_into_its_equal_and_answer_the_quit_popup()
    {
        File.WriteAllText(game.File("board.txt"), ". . . . . .\n. . . . . .\n. . . . . .\n. . . . . .\n. . . . . .\n. . . . . .\n4 . . . . 5\n2 . . 2 . 3\n");
        game.RunScript("""
            OUT="$DATA/out.txt"
            "${GAME[@]}" --data-dir "$DATA" --seed 5 --skip-tutorial --board "$DATA/board.txt" --window 540x960 --automation-port 0 >"$OUT" 2>&1 & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            if [ -z "$WID" ]; then cat "$OUT"; echo "no window"; kill $APP; exit 90; fi
            for i in $(seq 200); do grep -q 'the opening is over' "$OUT" && break; sleep 0.1; done
            URL=$(grep -o 'http://127\.0\.0\.1:[0-9]*' "$OUT" | head -1)
            # the drawn board is placed once the opening is over: its blocks come to rest first
            for i in $(seq 100); do curl -s "$URL/board" | grep -q '"stable":true' && break; sleep 0.1; done
            sleep 0.3
            key() { for k in "$@"; do xdotool key "$k"; sleep 0.25; done; }
            # the cursor starts on the bottom row's third cell: two to the left is the 2
            key Left Left space Right Right Right; sleep 1
            curl -s "$URL/board" > "$DATA/board.json"
            # the back key asks whether to leave; Tab to "Quit" and Enter goes to the title
            key Escape; sleep 0.8; key Tab Tab Return; sleep 2
            curl -s "$URL/elements" > "$DATA/elements.json"
            xdotool key ctrl+q
            wait $APP; CODE=$?
            cat "$OUT"
            exit $CODE
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var board = JsonDocument.Parse(File.ReadAllText(game.File("board.json"))).RootElement;
        var rows = board.GetProperty("rows").EnumerateArray().Select(r => r.GetString()!).ToList();
        // the 2 went over the free cells into the other 2, and the 4 it held up fell into its place
        // (a row may have risen under them since)
        Assert.True(rows.Contains(". . . . . 5") && rows.Contains("4 . . 3 . 3"), string.Join("\n", rows) + "\n" + game.Output);
        Assert.True(board.GetProperty("score").GetInt32() > 0);
        var elements = JsonDocument.Parse(File.ReadAllText(game.File("elements.json"))).RootElement.GetProperty("elements");
        Assert.Contains(elements.EnumerateArray(), e => e.GetProperty("path").GetString() == "TitleScene/PlayButton" && e.GetProperty("interactable").GetBoolean());
    }
}
