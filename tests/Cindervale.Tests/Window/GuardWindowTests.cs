using System.Diagnostics;

namespace Cindervale.Tests.Window;

/// <summary>A test that needs a private mount namespace to put the data folder on a tiny tmpfs; skipped where it cannot mount.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    static readonly Lazy<bool> CanMount = new(() =>
    {
        try
        {
            var dir = Directory.CreateTempSubdirectory("cindervale-mountprobe-");
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-rm", "sh", "-c", $"mount -t tmpfs -o size=64k tmpfs '{dir.FullName}'"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            p.WaitForExit(10_000);
            bool ok = p.HasExited && p.ExitCode == 0;
            dir.Delete();
            return ok;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    });

    public TmpfsFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!CanMount.Value) Skip = "cannot mount a tmpfs in a private namespace here (unshare -rm)";
    }
}

[Collection(WindowCollection.Name)]
public sealed class GuardWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    // the data folder becomes a tmpfs of SIZE inside a private mount namespace; the body sees it as
    // $D and the game command as "$@", and never runs unless the mount is in place. The script's own
    // exit code is printed: xvfb-run sometimes fails to clean up after a namespaced child and then
    // answers 5 for itself, which says nothing about the game
    static string OnTmpfs(string size, string body) =>
        $"unshare -rm bash -c 'set -u; D=$1; shift; mount -t tmpfs -o size={size} tmpfs \"$D\" && mountpoint -q \"$D\" || exit 92; {body}' _ \"$DATA\" \"${{GAME[@]}}\"; rc=$?; echo \"script-exit=$rc\"; exit $rc";

    static void AssertScriptExit(GameProcess game, int code) =>
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(game.Output, $@"^script-exit={code}\r?$", System.Text.RegularExpressions.RegexOptions.Multiline), $"exit code {game.ExitCode}\n{game.Output}");

    [TmpfsFact]
    public void AFullDiskWithAFreshDataFolderEndsCleanlyAndSaysTheProgressWasNotSaved()
    {
        game.RunScript(OnTmpfs("256k", "dd if=/dev/zero of=\"$D/fill\" bs=4k count=4096 2>/dev/null; \"$@\" --data-dir \"$D\" --quit-after-frames 20"));

        AssertScriptExit(game, 1);
        Assert.DoesNotContain("Unhandled exception", game.Output);
        Assert.Contains("the progress of this session could not be saved", game.Output);
    }

    [TmpfsFact]
    public void ASaveThatFailsAtQuitSaysSoPlainlyAndExitsNonZero()
    {
        // a first run makes the settings file; then the disk fills and the second run's save at quit fails
        game.RunScript(OnTmpfs("600k",
            "\"$@\" --data-dir \"$D\" --quit-after-frames 10 >/dev/null 2>&1 || exit 91; "
            + "dd if=/dev/zero of=\"$D/fill\" bs=4k count=4096 2>/dev/null; \"$@\" --data-dir \"$D\" --quit-after-frames 120"));

        AssertScriptExit(game, 1);
        Assert.Contains("The progress of this session could not be saved.", game.Output);
        Assert.Contains("cindervale: the progress of this session could not be saved", game.Output);
        // saves during play may fail too and say they will be retried; the one at quit has no next save
        var lastFailure = game.Output.Split('\n').Last(l => l.Contains("Could not save settings"));
        Assert.DoesNotContain("next save", lastFailure);
        Assert.DoesNotContain("Unhandled exception", game.Output);
    }

    [Fact]
    public void ASecondWindowOnTheSameDataFolderSaysSoAndExits()
    {
        game.RunScript("""
            "${GAME[@]}" --data-dir "$DATA" --quit-after-frames 600 >/dev/null 2>&1 & FIRST=$!
            for i in $(seq 100); do [ -e "$DATA/cindervale.log" ] && break; sleep 0.1; done
            # the second says so in a window of its own too: Return closes it
            "${GAME[@]}" --data-dir "$DATA" --quit-after-frames 10 & SECONDPID=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $SECONDPID | head -1)
            [ -n "$WID" ] && { sleep 0.5; echo "message: $(xdotool getwindowgeometry "$WID" | tr '\n' ' ')"; import -window "$WID" png24:"$DATA/message.png"; xdotool key --window "$WID" Return; }
            wait $SECONDPID; SECOND=$?
            kill -TERM $FIRST 2>/dev/null; wait $FIRST
            "${GAME[@]}" --data-dir "$DATA" --quit-after-frames 10 >/dev/null 2>&1; THIRD=$?
            echo "second=$SECOND third=$THIRD"
            """);

        Assert.Contains("second=1 third=0", game.Output);
        Assert.Contains("is in use by another Cindervale window", game.Output);
        Assert.Contains("message: ", game.Output);
        Assert.Contains("window: showing the message in a window", game.Output);
        // the message is drawn: light text on the dark ground, and the OK button
        var shot = PngDecoder.Decode(File.ReadAllBytes(game.File("message.png")));
        Assert.Equal((Cindervale.Desktop.Hosting.MessageWindow.Width, Cindervale.Desktop.Hosting.MessageWindow.Height), (shot.Width, shot.Height));
        Assert.True(shot.Count(238, 234, 255, 40) > 300, "no text in the message window");
        Assert.True(shot.Count(92, 150, 255, 30) > 2000, "no OK button in the message window");
    }

    [Fact]
    public void A_crash_tells_the_player_in_a_window_where_its_report_is()
    {
        game.Environment["CINDERVALE_FAIL_AFTER_FRAMES"] = "240";
        game.RunScript("""
            "${GAME[@]}" --data-dir "$DATA" --seed 4 --skip-tutorial & APP=$!
            for i in $(seq 200); do grep -q 'showing the message in a window' "$DATA/cindervale.log" 2>/dev/null && break; sleep 0.1; done
            WID=$(timeout 10 xdotool search --sync --onlyvisible --pid $APP | head -1)
            [ -n "$WID" ] && { sleep 0.5; import -window "$WID" png24:"$DATA/message.png"; xdotool key --window "$WID" Return; }
            wait $APP; echo "script-exit=$?"
            """);

        // the game's own exit code: xvfb-run's may be its own when its clean-up fails
        AssertScriptExit(game, 1);
        Assert.Contains("cindervale stopped on an unexpected error", game.Output);
        var m = System.Text.RegularExpressions.Regex.Match(game.Output, @"cindervale: A report of it is in (\S+\.txt)");
        Assert.True(m.Success, game.Output);
        Assert.Contains("CINDERVALE_FAIL_AFTER_FRAMES=240", File.ReadAllText(m.Groups[1].Value));
        Assert.StartsWith(game.File("crash-reports"), m.Groups[1].Value);
        var shot = PngDecoder.Decode(File.ReadAllBytes(game.File("message.png")));
        Assert.True(shot.Count(238, 234, 255, 40) > 300, "no text in the message window");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("large")]
    [InlineData("device")]
    [InlineData("folder")]
    public void BoardRefusesAnythingButARegularFileOfSaneSize(string kind)
    {
        string path = kind switch
        {
            "fifo" => game.File("board.fifo"),
            "large" => game.File("board-large.txt"),
            "device" => "/dev/zero",
            _ => game.DataDir,
        };
        if (kind == "fifo") Process.Start("mkfifo", [path])!.WaitForExit();
        if (kind == "large") File.WriteAllText(path, new string('1', 1_000_000));
        var clock = Stopwatch.StartNew();
        game.Run("--board", path, "--quit-after-frames", "1");

        Assert.True(game.ExitCode == 2, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("--board:", game.Output);
        Assert.True(game.Output.Length < 4000, "the file's content went into the output");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "reading the board waited");
    }

    [Fact]
    public void F12SavesIntoTheScreenshotsFolderOnlyAndNeverOverTheWorkingDirectorysFiles()
    {
        var cwd = Directory.CreateTempSubdirectory("cindervale-cwd-");
        try
        {
            var kept = Path.Combine(cwd.FullName, "screenshot000.png");
            File.WriteAllText(kept, "a file of the player's");
            game.WorkingDirectory = cwd.FullName;
            // held for a few frames, as a person presses it: raylib only sees a key down across a frame
            game.RunDriven("""
                xdotool keydown F12; sleep 0.15; xdotool keyup F12; sleep 0.5
                xdotool keydown F12; sleep 0.15; xdotool keyup F12; sleep 0.5
                quit_game
                """);

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
            Assert.Equal("a file of the player's", File.ReadAllText(kept));
            Assert.Equal([kept], Directory.GetFileSystemEntries(cwd.FullName));
            Assert.Equal(2, Directory.GetFiles(game.File("screenshots"), "cindervale-*.png").Length);
            Assert.DoesNotContain("[WARNING] raylib", game.Output);
        }
        finally
        {
            cwd.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("1280x1440x24 -extension GLX")]
    // an 8-bit screen: Xvfb offers no GLX on it
    [InlineData("1280x1440x8")]
    public void ADisplayThatCannotGiveAnOpenGLWindowIsRefusedWithTheNoDisplayMessage(string screen)
    {
        // a display that opens but has no GLX: raylib's window set-up would crash in native code. The
        // game's own exit code is printed inside, since xvfb-run may answer 5 for its own clean-up
        game.RunScript($$"""
            xvfb-run -a -s "-screen 0 {{screen}}" bash -c '"$@"; echo "code=$?"' _ "${GAME[@]}" --data-dir "$DATA" --quit-after-frames 5
            """);

        Assert.Contains("code=1", game.Output);
        Assert.Contains("no X display to open a window on (the display has no GLX (OpenGL) extension)", game.Output);
        Assert.Contains("xvfb-run", game.Output);
    }
}
