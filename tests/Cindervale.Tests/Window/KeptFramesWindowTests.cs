using System.Globalization;
using System.Text.RegularExpressions;
using Cindervale.Desktop.Rendering;

namespace Cindervale.Tests.Window;

/// <summary>
/// The window that draws and presents only what changed: what the X server shows of it, read back
/// after every frame, equals the same frame drawn whole, through drags, merges, a rise, a popup
/// fading in and out, another window lying over it and a resize.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class KeptFramesWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    // two pairs to merge along the bottom rows, a block to drag through the free space above them
    const string Board = ". . . . . .\n. . . . . .\n. . . . . .\n. . . . . .\n. . . . . .\n9 . . . . .\n2 . . . . 2\n5 3 . . 3 5\n";

    /// <summary>A cell's middle (column from the left, row from the top) in window pixels, as xdotool takes it.</summary>
    static string Cell(Letterbox box, int column, int row)
    {
        var p = box.CanvasToWindow(new(110 + 100 * column, 330 + 100 * row));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
    }

    [Theory]
    [InlineData(540, 960, "")]
    // bars beside the canvas
    [InlineData(1000, 700, "")]
    // as on a driver without GLX_MESA_copy_sub_buffer: frames that changed are swapped whole
    [InlineData(540, 960, "swap")]
    public void Every_frame_on_the_screen_is_the_frame_drawn_whole(int width, int height, string present)
    {
        var box = Letterbox.Fit(width, height);
        var drop = box.CanvasToWindow(new(360, 1180));
        File.WriteAllText(game.File("board.txt"), Board);
        game.Environment["CINDERVALE_FRAME_CHECK"] = "1";
        if (present != "") game.Environment["CINDERVALE_PRESENT"] = present;
        game.RunScript($$"""
            command -v xmessage >/dev/null || { echo "xmessage is needed (apt-get install x11-utils)"; exit 92; }
            OUT="$DATA/out.txt"
            "${GAME[@]}" --data-dir "$DATA" --seed 5 --skip-tutorial --board "$DATA/board.txt" --window {{width}}x{{height}} >"$OUT" 2>&1 & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            if [ -z "$WID" ]; then cat "$OUT"; echo "no window"; kill $APP; exit 90; fi
            for i in $(seq 200); do grep -q 'the opening is over' "$OUT" && break; sleep 0.1; done
            sleep 0.5
            # a drag in steps, as a hand moves: from one cell to another, then let go
            drag() {
              xdotool mousemove --window "$WID" $1 $2; sleep 0.1; xdotool mousedown 1
              for i in $(seq 1 12); do xdotool mousemove --window "$WID" $(( $1 + ($3 - $1) * i / 12 )) $(( $2 + ($4 - $2) * i / 12 )); sleep 0.04; done
              sleep 0.1; xdotool mouseup 1
            }
            drag {{Cell(box, 0, 6)}} {{Cell(box, 5, 6)}}; sleep 1.2
            drag {{Cell(box, 1, 7)}} {{Cell(box, 4, 7)}}; sleep 1.2
            # the block held and moved about the free space, then back
            drag {{Cell(box, 0, 5)}} {{Cell(box, 3, 1)}}; sleep 0.8
            # a row rises at once
            xdotool mousemove --window "$WID" {{(int)drop.X}} {{(int)drop.Y}}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 1.2
            # the pause popup fades in; another window lies over the game and goes
            xdotool key --window "$WID" Escape; sleep 0.4
            eval $(xdotool getwindowgeometry --shell "$WID")
            xmessage -geometry 260x260+$((X + 30))+$((Y + 60)) cover & COVER=$!
            sleep 1.2; kill $COVER; wait $COVER 2>/dev/null; sleep 0.6
            # the popup fades out; the window is resized, the bars move
            xdotool key --window "$WID" Escape; sleep 0.8
            xdotool windowsize "$WID" 700 760; sleep 0.8
            xdotool windowsize "$WID" {{width}} {{height}}; sleep 0.8
            kill -TERM $APP
            wait $APP; CODE=$?
            cat "$OUT"
            exit $CODE
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("present: only what changed is drawn and presented", game.Output);

        var check = Regex.Match(game.Output, @"frame check: (\d+) frames compared with a full drawing, (\d+) differed \((\d+) pixels\), (\d+) not readable");
        Assert.True(check.Success, game.Output);
        int compared = int.Parse(check.Groups[1].Value), differed = int.Parse(check.Groups[2].Value), covered = int.Parse(check.Groups[4].Value);
        Assert.True(differed == 0, $"{differed} frames on the screen differ from the frame drawn whole ({check.Groups[3].Value} pixels)\n{game.Output}");
        Assert.True(compared > 300, $"only {compared} frames compared\n{game.Output}");
        // the cover did lie over the window, and the frames after it were compared again
        Assert.True(covered > 0, $"no frame was covered\n{game.Output}");

        var summary = Regex.Match(game.Output, @"present: (\d+) kept frames, (\d+) presented .*?, (\d+) drawn whole");
        Assert.True(summary.Success, game.Output);
        // most frames present only some rects: the start, the uncovering and the resizes present it all
        Assert.InRange(int.Parse(summary.Groups[3].Value), 3, int.Parse(summary.Groups[1].Value) / 4);
    }

    [Fact]
    public void A_frame_with_nothing_to_present_still_waits_for_the_next()
    {
        // the pause popup holds the game: nothing changes under it (no star sparkles on this board),
        // and the loop keeps to 60 a second
        File.WriteAllText(game.File("board.txt"), Board);
        game.RunScript("""
            OUT="$DATA/out.txt"
            "${GAME[@]}" --data-dir "$DATA" --seed 5 --skip-tutorial --board "$DATA/board.txt" --quit-after-frames 420 >"$OUT" 2>&1 & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            if [ -z "$WID" ]; then cat "$OUT"; echo "no window"; kill $APP; exit 90; fi
            for i in $(seq 200); do grep -q 'the opening is over' "$OUT" && break; sleep 0.1; done
            sleep 0.5
            xdotool key --window "$WID" Escape
            wait $APP; CODE=$?
            cat "$OUT"
            exit $CODE
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var present = Regex.Match(game.Output, @"present: (\d+) kept frames, (\d+) presented .*?, (\d+) with nothing changed");
        Assert.True(present.Success, game.Output);
        Assert.True(int.Parse(present.Groups[3].Value) > 30, $"hardly a frame without a change under the popup\n{game.Output}");
        var fps = Regex.Match(game.Output, @"window: \d+ frames in [\d.]+ s \(([\d.]+) fps");
        Assert.True(fps.Success, game.Output);
        // a loop that skips the present and its wait would run hundreds of frames a second
        Assert.True(double.Parse(fps.Groups[1].Value, CultureInfo.InvariantCulture) < 64, fps.Value);
    }
}
