using System.Diagnostics;
using System.Security.Cryptography;
using Cindervale.Engine;

namespace Cindervale.Tests.Window;

/// <summary>
/// The real game's first start on an older version's single data folder, killed with SIGKILL again
/// and again while it moves the files out: no file is ever lost or left half written, the moves
/// end, and the saved game, the coins and the receipts are the ones of the older version.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class FolderMoveWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly GameProcess game = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "cindervale-xdg-" + Guid.NewGuid().ToString("N"));
    readonly List<string> extra = new();

    public void Dispose()
    {
        foreach (var d in extra.Append(root))
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        game.Dispose();
    }

    static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    /// <summary>Whether the file is the one hashed, or, for a file that grows (length given), begins with it.</summary>
    static bool Starts(string file, string hash, long length)
    {
        var bytes = File.ReadAllBytes(file);
        if (length < 0) return Convert.ToHexString(SHA256.HashData(bytes)) == hash;
        return bytes.Length >= length && Convert.ToHexString(SHA256.HashData(bytes.AsSpan(0, (int)length))) == hash;
    }

    static Dictionary<string, string> Board(string settings)
    {
        using var store = SqliteSettingsStore.Open(settings, SystemWallClock.Instance);
        var cells = new Dictionary<string, string>();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 8; y++)
                cells[$"board[{x}][{y}]"] = store.GetInt($"board[{x}][{y}]", -1).ToString();
        cells["hasInstanceData"] = store.GetInt("hasInstanceData").ToString();
        return cells;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killed_in_the_middle_of_the_move_the_first_start_loses_nothing(bool stateOnAnotherDisk)
    {
        // today's version: one folder, played and quit with a game saved
        var old = Path.Combine(root, "share", "cindervale");
        Directory.CreateDirectory(old);
        using (var agreed = SqliteSettingsStore.Open(Path.Combine(old, "settings.db"), SystemWallClock.Instance))
        {
            // past the consent screen, as GameProcess's folders are
            agreed.SetString("TOS_Agreed", "yes");
            agreed.Save();
        }
        game.RunScript($$"""
            "${GAME[@]}" --data-dir '{{old}}' --seed 4 --skip-tutorial --log-level debug & APP=$!
            for i in $(seq 300); do grep -q 'SaveBoardStatus - saved' '{{old}}/cindervale.log' 2>/dev/null && break; sleep 0.1; done
            kill -TERM $APP
            wait $APP
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var boardBefore = Board(Path.Combine(old, "settings.db"));
        Assert.Equal("1", boardBefore["hasInstanceData"]);
        // many reports and a large events file, so that a kill lands while they move
        Directory.CreateDirectory(Path.Combine(old, "crash-reports"));
        for (int i = 0; i < 3000; i++)
            File.WriteAllText(Path.Combine(old, "crash-reports", $"crash-20270101-000000-{i:0000}-1.txt"), new string((char)('a' + i % 26), 2000 + i));
        File.WriteAllBytes(Path.Combine(old, "analytics.jsonl"), RandomNumberGenerator.GetBytes(3 * 1024 * 1024));
        var moving = new[] { "window.json", "cindervale.log", "analytics.jsonl" }
            .Concat(Directory.GetFiles(Path.Combine(old, "crash-reports")).Select(f => Path.Combine("crash-reports", Path.GetFileName(f))))
            .ToDictionary(n => n, n => Hash(Path.Combine(old, n)));
        // the log and the events file go on at their new place once they are there: their old lines come first
        var moved = moving.Keys.ToDictionary(n => n, n => n is "cindervale.log" or "analytics.jsonl" ? new FileInfo(Path.Combine(old, n)).Length : -1);
        var staying = new[] { "settings.db", "purchases.jsonl" }.Where(n => File.Exists(Path.Combine(old, n))).ToDictionary(n => n, n => Hash(Path.Combine(old, n)));
        Assert.Contains("settings.db", staying.Keys);

        var config = Path.Combine(root, "config");
        var state = Path.Combine(root, "state");
        if (stateOnAnotherDisk)
        {
            Assert.True(Directory.Exists("/dev/shm"), "the test needs /dev/shm, a memory disk of its own");
            state = Path.Combine("/dev/shm", "cindervale-xdg-" + Guid.NewGuid().ToString("N"));
            extra.Add(state);
        }
        else
        {
            // a reports folder already there: the reports move one by one
            Directory.CreateDirectory(Path.Combine(state, "cindervale", "crash-reports"));
        }
        string From(string name) => Path.Combine(old, name);
        string To(string name) => Path.Combine(name == "window.json" ? config : state, "cindervale", name);

        // each kill comes a little later than the last, so that the kills walk through the start and
        // then through the move, each start going on where the last one was stopped
        int killedMidway = 0, rounds = 0;
        for (int delay = 40; delay < 2000 && moving.Keys.Any(n => File.Exists(From(n))); delay += 12, rounds++)
        {
            // no display: the game moves the files, then stops at the missing display
            using var p = Start(config, state, display: "");
            Thread.Sleep(delay);
            try
            {
                p.Kill();
            }
            catch (InvalidOperationException)
            {
                // it ended by itself first
            }
            p.WaitForExit();
            bool someMoved = false, someLeft = false;
            foreach (var (name, hash) in moving)
            {
                bool atOld = File.Exists(From(name)), atNew = File.Exists(To(name));
                Assert.True(atOld || atNew, $"kill after {delay} ms: {name} is in neither folder");
                // a file at its new place is whole (a copy cut short has only its temporary name)
                if (atNew) Assert.True(Starts(To(name), hash, moved[name]), $"kill after {delay} ms: {name} at its new place is not the old one");
                if (atOld) Assert.Equal(hash, Hash(From(name)));
                someMoved |= atNew;
                someLeft |= atOld;
            }
            if (someMoved && someLeft) killedMidway++;
            foreach (var (name, hash) in staying) Assert.Equal(hash, Hash(From(name)));
        }
        Assert.True(killedMidway > 0, $"no kill of {rounds} landed in the middle of the move");
        output.WriteLine($"{rounds} kills, {killedMidway} in the middle of the move");

        // a start to its end, with a display: every file at its place, the saved game resumed
        var (code, printed) = RunToEnd(Start(config, state, display: null, "--quit-after-frames", "120"));
        Assert.True(code == 0, $"exit code {code}\n{printed}");
        foreach (var (name, hash) in moving)
        {
            Assert.False(File.Exists(From(name)), $"{name} is still in the data folder");
            Assert.True(Starts(To(name), hash, moved[name]), $"{name} at its new place is not the old one");
        }
        Assert.Empty(Directory.GetFiles(state, "*.part", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(From("crash-reports")));
        Assert.Empty(Directory.GetFiles(old, "*.damaged-*"));
        Assert.Equal(boardBefore, Board(From("settings.db")));
    }

    static (int code, string output) RunToEnd(Process p)
    {
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            p.WaitForExit();
            return (p.ExitCode, output.Result + errors.Result);
        }
    }

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    Process Start(string config, string state, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(display == null ? "xvfb-run" : Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display == null)
            foreach (var a in new[] { "-a", "-s", GameProcess.XvfbScreen, Dotnet }) psi.ArgumentList.Add(a);
        else psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { GameProcess.GameAssembly, "--seed", "4" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Path.Combine(root, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(root, "share");
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["XDG_STATE_HOME"] = state;
        var p = Process.Start(psi)!;
        if (display != null)
        {
            // nobody reads what it prints
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
        }
        return p;
    }
}
