/*
 * Runs the real launcher script as a child process inside a throwaway tree and judges it by the
 * files it leaves. The constructor builds the tree and the fake dotnet; each Launch then compares
 * the publish log before and after the run and reads the arguments the game recorded. The tests
 * share this pattern: a first launch sets the baseline, the tree is changed, and another launch
 * shows whether the script published again. What one launch leaves in the tree carries over to the
 * next, so the order of launches within a test matters.
 */
using System.Diagnostics;

namespace Cindervale.Tests.Desktop;

/// <summary>
/// The repository's ./cindervale launcher, run from a small copy of the tree with a stand-in for
/// dotnet on PATH that counts its publishes and leaves a "game" that records the arguments it got.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LauncherScriptTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case gets its own tree and its
    /// publish count starts at zero.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), $"cindervale-launcher-{Guid.NewGuid():N}");
    string Log => Path.Combine(root, "publishes.log");
    string Args => Path.Combine(root, "game-args.txt");
    /// <summary>
    /// Only the existence of this file matters: while it is there, the fake dotnet fails.
    /// </summary>
    string Fail => Path.Combine(root, "publish-fails");

    /// <summary>
    /// The call is logged before the failure check, so a failed publish counts too. The quoted
    /// 'EOF' keeps "$@" and the variable unexpanded until the game itself runs. printf puts each
    /// argument on its own line in brackets; with no arguments it still prints one "[]".
    /// </summary>
    const string FakeDotnet =
        """
        #!/bin/sh
        echo "$*" >>"$LAUNCHER_TEST_LOG"
        if [ -e "$LAUNCHER_TEST_FAIL" ]; then echo "error CS1513: } expected" >&2; exit 1; fi
        while [ $# -gt 0 ]; do [ "$1" = -o ] && out=$2; shift; done
        mkdir -p "$out"
        cat >"$out/cindervale" <<'EOF'
        #!/bin/sh
        printf '[%s]\n' "$@" >"$LAUNCHER_TEST_ARGS"
        EOF
        chmod +x "$out/cindervale"
        """;

    /// <summary>
    /// Besides sources and project files, the tree gets obj, bin and tests content, so that the
    /// cases that must not publish have something to change.
    /// </summary>
    public LauncherScriptTests()
    {
        Directory.CreateDirectory(root);
        string script = Path.Combine(root, "cindervale");
        File.Copy(RepoFile("cindervale"), script);
        File.SetUnixFileMode(script, File.GetUnixFileMode(RepoFile("cindervale")));
        Write("fake-bin/dotnet", FakeDotnet);
        // WriteAllText creates a file without the execute bit, and the shell could not run it as a
        // command.
        File.SetUnixFileMode(Path.Combine(root, "fake-bin/dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Write("Directory.Build.props", "<Project />");
        Write("src/Cindervale.Desktop/Program.cs", "class P {}");
        Write("src/Cindervale.Desktop/Cindervale.Desktop.csproj", "<Project />");
        Write("src/Cindervale/Resources/Data.Root.Default.bin", "data");
        Write("src/Cindervale/obj/project.assets.json", "{}");
        Write("src/Cindervale/bin/Release/Cindervale.dll", "dll");
        Write("tests/SomeTests.cs", "class T {}");
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException does not fail the test; other
        // exceptions still do.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static string RepoFile(string name)
    {
        // Climbs from the folder of the test binaries to the nearest parent that holds the
        // solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cindervale.sln")))
                return Path.Combine(dir.FullName, name);
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    void Write(string path, string text)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Scripts need plain "\n": with "\r\n" the first line would name an interpreter ending in
        // "\r", which does not exist.
        File.WriteAllText(full, text.ReplaceLineEndings("\n") + "\n");
    }

    /// <summary>
    /// The fake dotnet appends one line per call; no log yet means no call yet.
    /// </summary>
    int Publishes => File.Exists(Log) ? File.ReadAllLines(Log).Length : 0;

    /// <summary>Runs the launcher; returns its exit code, whether it published, and the arguments the game got (null: not started).</summary>
    (int code, bool published, string? gameArgs, string errors) Launch(params string[] args)
    {
        // Removes the record of the previous run, so that a missing file afterwards means this run
        // started no game.
        if (File.Exists(Args)) File.Delete(Args);
        int before = Publishes;
        var start = new ProcessStartInfo(Path.Combine(root, "cindervale")) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["PATH"] = Path.Combine(root, "fake-bin") + ":/usr/bin:/bin";
        start.Environment["LAUNCHER_TEST_LOG"] = Log;
        start.Environment["LAUNCHER_TEST_ARGS"] = Args;
        start.Environment["LAUNCHER_TEST_FAIL"] = Fail;
        using var p = Process.Start(start)!;
        string errors = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The middle value tells that a publish was attempted, not that it succeeded.
        return (p.ExitCode, Publishes > before, File.Exists(Args) ? File.ReadAllText(Args) : null, errors);
    }

    /// <summary>The file system's clock is coarse: a change right after a publish must still be later than it.</summary>
    static void LetTheClockMove() => Thread.Sleep(30);

    [Fact]
    public void TheFirstRunPublishesThenStartsTheGameWithTheArgumentsUnchanged()
    {
        // A script that passed its arguments on unquoted would split "two words", drop the empty
        // one and expand "*".
        var (code, published, gameArgs, errors) = Launch("--seed", "5", "two words", "", "*", "$HOME", "--window=540x960");
        Assert.Equal(0, code);
        Assert.True(published);
        Assert.Contains("publishing the game", errors);
        Assert.Contains("publish", File.ReadAllText(Log));
        Assert.Contains("src/Cindervale.Desktop", File.ReadAllText(Log));
        Assert.Equal("[--seed]\n[5]\n[two words]\n[]\n[*]\n[$HOME]\n[--window=540x960]\n", gameArgs);

        var again = Launch("--seed", "6");
        // The empty last value also demands that a run without a publish writes nothing to the
        // error stream.
        Assert.Equal((0, false, "[--seed]\n[6]\n", ""), again);
    }

    /// <summary>
    /// Each row holds a name for messages, a change made to the tree under the given root, and
    /// whether the next launch must publish. The source dated a day back and the deleted file are
    /// there because looking for files newer than the last publish would miss both.
    /// </summary>
    public static TheoryData<string, Action<string>, bool> Changes => new()
    {
        { "nothing", _ => { }, false },
        { "a source edited", r => File.AppendAllText(Path.Combine(r, "src/Cindervale.Desktop/Program.cs"), "// edit\n"), true },
        { "a packaged resource replaced", r => File.WriteAllText(Path.Combine(r, "src/Cindervale/Resources/Data.Root.Default.bin"), "new data"), true },
        { "a project file touched", r => File.SetLastWriteTimeUtc(Path.Combine(r, "src/Cindervale.Desktop/Cindervale.Desktop.csproj"), DateTime.UtcNow), true },
        { "Directory.Build.props touched", r => File.SetLastWriteTimeUtc(Path.Combine(r, "Directory.Build.props"), DateTime.UtcNow), true },
        { "a Directory.Build.targets added", r => File.WriteAllText(Path.Combine(r, "Directory.Build.targets"), "<Project />"), true },
        { "a source added with an old time", r => { var f = Path.Combine(r, "src/Cindervale/New.cs"); File.WriteAllText(f, "class N {}"); File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-1)); }, true },
        { "a source deleted", r => File.Delete(Path.Combine(r, "src/Cindervale/Resources/Data.Root.Default.bin")), true },
        { "the build's own output written", r => { File.AppendAllText(Path.Combine(r, "src/Cindervale/obj/project.assets.json"), " "); File.WriteAllText(Path.Combine(r, "src/Cindervale/bin/Release/x.dll"), ""); }, false },
        { "an editor's swap file", r => File.WriteAllText(Path.Combine(r, "src/Cindervale.Desktop/.Program.cs.swp"), "swap"), false },
        { "a test edited", r => File.AppendAllText(Path.Combine(r, "tests/SomeTests.cs"), "// edit\n"), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ItPublishesAgainExactlyWhenWhatTheGameIsBuiltFromChanged(string change, Action<string> make, bool publishes)
    {
        // The baseline: without an earlier publish, the later launch would publish whatever the
        // change was.
        Assert.True(Launch().published);
        LetTheClockMove();
        make(root);
        var (code, published, gameArgs, _) = Launch("--fps", "30");
        Assert.Equal(0, code);
        Assert.True(published == publishes, $"{change}: {(publishes ? "no publish" : "published")}");
        Assert.Equal("[--fps]\n[30]\n", gameArgs);
        // and once published, the next run starts straight away
        Assert.False(Launch().published, change);
    }

    [Fact]
    public void AFailedPublishStartsNothingAndIsTriedAgainNextTime()
    {
        Assert.True(Launch().published);
        LetTheClockMove();
        File.AppendAllText(Path.Combine(root, "src/Cindervale.Desktop/Program.cs"), "class Broken {\n");
        File.WriteAllText(Fail, "");

        var (code, published, gameArgs, errors) = Launch();
        Assert.NotEqual(0, code);
        // True although the publish failed, since the fake dotnet logs the call before it exits
        // with 1.
        Assert.True(published);
        Assert.Null(gameArgs);
        Assert.Contains("error CS1513", errors);
        Assert.Contains("the publish failed", errors);
        // the earlier publish is still there, but it is not taken for one of the changed sources
        Assert.Equal((1, true, (string?)null), Drop(Launch()));

        File.Delete(Fail);
        // Removing the failure marker is enough: the same sources are published now, and the
        // launch after this one finds them current.
        Assert.Equal((0, true, "[--seed]\n[1]\n"), Drop(Launch("--seed", "1")));
        Assert.Equal((0, false, "[]\n"), Drop(Launch("")));
        // Neither the failed nor the successful publishes may leave a folder matching this pattern
        // in "out".
        Assert.Empty(Directory.GetDirectories(Path.Combine(root, "out"), ".cindervale.*"));
    }

    /// <summary>
    /// Leaves out the error text, so that the other three values can be compared as one tuple.
    /// </summary>
    static (int, bool, string?) Drop((int code, bool published, string? gameArgs, string _) r) => (r.code, r.published, r.gameArgs);
}
