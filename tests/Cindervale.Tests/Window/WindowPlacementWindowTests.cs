/*
 * Plays several lives of the real game window in a row, by shell script on an X screen of
 * 1280x1440, and checks where and how large each one opened. A test puts the actions of a life
 * into ACTIONS and then calls the shell function from Life, which evals them, so the order matters
 * and ACTIONS stays set until it is replaced. The lives of one test share one data directory, so
 * the placement saved as one quits is what the next one reads. Opened then picks the place and
 * size of a life out of the printed output.
 */
using System.Text.RegularExpressions;
using Cindervale.Desktop.Hosting;

namespace Cindervale.Tests.Window;

[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowPlacementWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    // one window's life: wait for it, run the actions, quit (SIGTERM quits through the save, as a closed window does), print where it was
    const string Life = """
        life() {
          "${GAME[@]}" --data-dir "$DATA" --seed 4 "$@" & APP=$!
          WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
          if [ -z "$WID" ]; then echo "no window"; kill $APP; exit 90; fi
          sleep 1.5
          echo "opened: $(xdotool getwindowgeometry "$WID" | tr '\n' ' ')"
          eval "$ACTIONS"
          kill -TERM $APP
          wait $APP || exit $?
        }
        """;

    /// <summary>
    /// Index counts the "opened:" lines from 0, in the order of the lives. The dot in the pattern
    /// does not cross a line break, which is why Life joins xdotool's lines into one with tr.
    /// </summary>
    static (int x, int y, int w, int h) Opened(string output, int index)
    {
        var m = Regex.Matches(output, @"opened: .*?Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)")[index];
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    [Fact]
    public void The_window_comes_back_where_it_was_moved_and_at_the_size_it_was_given_also_after_the_whole_screen()
    {
        game.RunScript(Life + "\n" + """
            ACTIONS='xdotool windowsize "$WID" 450 800; sleep 0.5; xdotool windowmove "$WID" 300 150; sleep 0.8'
            life
            ACTIONS='xdotool key --window "$WID" F11; sleep 0.8; echo "full: $(xdotool getwindowgeometry "$WID" | tr "\n" " ")"'
            life
            ACTIONS=''
            life
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        // Nothing is remembered yet, so the first life opens at the default size.
        Assert.Equal((540, 960), (Opened(game.Output, 0).w, Opened(game.Output, 0).h));
        Assert.Equal((300, 150, 450, 800), Opened(game.Output, 1));
        // quit while filling the screen: the window's own rect is what comes back
        Assert.Contains("Geometry: 1280x1440", game.Output);
        Assert.Equal((300, 150, 450, 800), Opened(game.Output, 2));
        // The last life had no actions, so the file must still hold the rect it was opened with.
        Assert.Equal(WindowPlacement.Format(new WindowRect(300, 150, 450, 800)), File.ReadAllText(game.File(WindowPlacement.FileName)));
    }

    [Fact]
    public void On_a_desktop_scaled_twice_the_window_comes_back_at_the_size_it_had_not_half_or_double_of_it()
    {
        // Without -noreset the X server resets when its last client leaves and drops the Xft.dpi
        // that xrdb has just merged, so the game would start unscaled.
        game.XvfbServerArgs = GameProcess.XvfbScreen + " -noreset";
        game.RunScript("""
            command -v xrdb >/dev/null || { echo "xrdb is needed (apt-get install x11-xserver-utils)"; exit 91; }
            echo 'Xft.dpi: 192' | xrdb -nocpp -merge
            """ + "\n" + Life + "\n" + """
            ACTIONS=''
            life
            ACTIONS='xdotool windowsize "$WID" 800 1200; sleep 0.5; xdotool windowmove "$WID" 200 100; sleep 0.8'
            life
            ACTIONS='xdotool key --window "$WID" F11; sleep 0.8; xdotool key --window "$WID" F11; sleep 0.8'
            life
            ACTIONS=''
            life
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        // the default size doubled on a scaled desktop is 1080x1920, taller than the screen: made smaller, same shape, whole on it
        Assert.Equal((235, 0, 810, 1440), Opened(game.Output, 0));
        // A life without actions must change nothing: the size was saved already scaled and must
        // not be scaled again. The 235 is (1280 - 810) / 2, the centre.
        Assert.Equal((235, 0, 810, 1440), Opened(game.Output, 1));
        Assert.Equal((200, 100, 800, 1200), Opened(game.Output, 2));
        // and after the whole screen and back
        Assert.Equal((200, 100, 800, 1200), Opened(game.Output, 3));
    }

    [Fact]
    public void A_bigger_window_asked_for_after_a_smaller_one_opens_whole_on_the_screen()
    {
        // the first window is centred; the second keeps its place only as far as the screen allows
        game.RunScript(Life + "\n" + """
            ACTIONS=''
            life
            life --window 720x1280
            life --window 1000x1800
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        // Centred: (1280 - 540) / 2 = 370 and (1440 - 960) / 2 = 240.
        Assert.Equal((370, 240, 540, 960), Opened(game.Output, 0));
        // 370 + 720 still fits across, so x stays; 240 + 1280 = 1520 is 80 too low, so y moves up
        // to 160.
        Assert.Equal((370, 160, 720, 1280), Opened(game.Output, 1));
        // taller than the screen: as tall as it, of the same shape
        var (x, y, w, h) = Opened(game.Output, 2);
        // 1440 / 1800 = 0.8, and 0.8 of the width 1000 is 800.
        Assert.Equal((800, 1440), (w, h));
        Assert.InRange(x, 0, 1280 - w);
        Assert.Equal(0, y);
        Assert.Contains("window: 1000x1800 does not fit on the monitor, opening at 800x1440", game.Output);
    }

    /// <summary>
    /// The first text is well formed but lies beyond the 1280x1440 screen: its size is kept and its
    /// place is not. The second lacks its closing brace, so the default size is used.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": 6000, \"y\": 6000, \"width\": 600, \"height\": 900}", 600, 900, "is on no monitor")]
    [InlineData("{\"x\": 10, \"y\": 10, \"width\": 600", 540, 960, "is not JSON")]
    public void A_remembered_window_off_every_monitor_or_unreadable_is_ignored_with_a_warning(string remembered, int w, int h, string warning)
    {
        File.WriteAllText(game.File(WindowPlacement.FileName), remembered);
        game.RunScript(Life + "\nACTIONS=''\nlife\n");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var (x, y, width, height) = Opened(game.Output, 0);
        Assert.Equal((w, h), (width, height));
        Assert.InRange(x, 0, 1280 - width);
        Assert.InRange(y, 0, 1440 - height);
        Assert.Contains("[WARNING] window: ignoring the remembered", game.Output);
        Assert.Contains(warning, game.Output);
    }
}
