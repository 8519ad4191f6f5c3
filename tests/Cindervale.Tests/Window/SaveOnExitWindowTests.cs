using Cindervale.Engine;

namespace Cindervale.Tests.Window;

/// <summary>The real game told to stop by a signal, or losing its display, saves the game in progress first.</summary>
[Collection(WindowCollection.Name)]
public sealed class SaveOnExitWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Waits (in the script) until the game has saved its board once, so there is a game to save again.</summary>
    string WaitForFirstSave => $"for i in $(seq 200); do grep -q 'SaveBoardStatus - saved' '{game.File("cindervale.log")}' 2>/dev/null && break; sleep 0.1; done";

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void A_termination_signal_quits_through_the_save_of_the_game(string signal, string name)
    {
        // a background job of a script without job control, and with SIGINT ignored as nohup or a
        // CI runner leaves it: the game must still take each signal as a quit. HUP and TERM are
        // given their default here: a suite run under nohup hands the game an ignored SIGHUP, which
        // the game rightly keeps (it outlives the terminal), and the test is not about that
        game.RunScript($$"""
            trap '' INT
            env --default-signal=HUP,TERM "${GAME[@]}" --data-dir "$DATA" --seed 4 --skip-tutorial --log-level debug & APP=$!
            {{WaitForFirstSave}}
            sleep 1.5
            kill -{{signal}} $APP
            for i in $(seq 100); do kill -0 $APP 2>/dev/null || break; sleep 0.1; done
            if kill -0 $APP 2>/dev/null; then echo "still running 10 s after SIG{{signal}}"; kill -KILL $APP; exit 97; fi
            wait $APP
            """);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains($"window: {name}, quitting", game.Output);
        Assert.Contains("Tessary.SaveGame - board saved (quitting)", game.Output);
        using var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance);
        Assert.Equal(1, store.GetInt("hasInstanceData"));
        // the play clock runs every frame and reaches the file only through a save: the last one came at the quit
        Assert.True(store.GetFloat("lv10Time") >= 1f, $"lv10Time {store.GetFloat("lv10Time")}");
        Assert.True(store.HasKey("board[0][0]"));
    }

    [Theory]
    // all four key events at once: pressed and let go between two frames, as a quick hand does
    [InlineData("xdotool key --delay 0 --window \"$WID\" ctrl+q")]
    // Ctrl held for some frames, then the Q and Ctrl's release at once: Ctrl is down neither when the Q is read nor among that frame's presses
    [InlineData("xdotool keydown --window \"$WID\" ctrl sleep 0.1 keydown --delay 0 --window \"$WID\" q keyup --delay 0 --window \"$WID\" q ctrl")]
    public void Ctrl_Q_quits_from_a_popup_with_the_save_of_a_closed_window(string ctrlQ)
    {
        game.RunScript($$"""
            "${GAME[@]}" --data-dir "$DATA" --seed 4 --skip-tutorial --log-level debug & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            {{WaitForFirstSave}}
            sleep 1
            # the back key opens a popup over the board; a Q alone is no quit
            xdotool key --window "$WID" Escape; sleep 0.8
            xdotool key --window "$WID" q; sleep 0.5
            kill -0 $APP || { echo "a Q alone ended the game"; exit 96; }
            {{ctrlQ}}
            for i in $(seq 100); do kill -0 $APP 2>/dev/null || break; sleep 0.1; done
            if kill -0 $APP 2>/dev/null; then echo "still running 10 s after Ctrl+Q"; kill -KILL $APP; exit 97; fi
            wait $APP
            """);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("window: Ctrl+Q, quitting", game.Output);
        Assert.Contains("Tessary.SaveGame - board saved (quitting)", game.Output);
        using var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance);
        Assert.Equal(1, store.GetInt("hasInstanceData"));
        Assert.True(store.GetFloat("lv10Time") >= 1f, $"lv10Time {store.GetFloat("lv10Time")}");
        Assert.True(File.Exists(game.File("window.json")), "the window's place is remembered as when the window closes");
    }

    [Fact]
    public void Losing_the_display_saves_the_game_before_the_process_ends()
    {
        game.RunScript($$"""
            Xvfb -displayfd 3 -screen 0 1280x1440x24 3>"$DATA/display" >/dev/null 2>&1 & XV=$!
            for i in $(seq 100); do [ -s "$DATA/display" ] && break; sleep 0.05; done
            DISPLAY=":$(cat "$DATA/display")" "${GAME[@]}" --data-dir "$DATA" --seed 4 --skip-tutorial --log-level debug & APP=$!
            {{WaitForFirstSave}}
            sleep 1.5
            kill $XV
            wait $APP
            """);

        Assert.Contains("the connection to the X display was lost; saving before the process ends", game.Output);
        Assert.Contains("Tessary.SaveGame - board saved (quitting)", game.Output);
        using var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance);
        Assert.Equal(1, store.GetInt("hasInstanceData"));
        Assert.True(store.GetFloat("lv10Time") >= 1f, $"lv10Time {store.GetFloat("lv10Time")}");
    }

    [Fact]
    public void The_offline_option_makes_the_network_unreachable_to_the_game()
    {
        game.Run("--offline", "--quit-after-frames", "5");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("network NotReachable", game.Output);
    }
}
