/*
 * Checks where recordings are written: never over a name that is taken, into a private new folder
 * when none is given, and beside the results of earlier runs. The tests work on the real file
 * system inside a temporary directory made for each test instance, which Dispose deletes with
 * everything in it.
 */
using Cindervale.Sim;

namespace Cindervale.Tests.Sim;

public sealed class RecordingFolderTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cindervale-recfolder-");

    public void Dispose() => dir.Delete(recursive: true);

    static Recording Small(int seed) => new() { seed = seed, level = 5, player = "test" };

    [Fact]
    public void A_name_already_taken_by_a_file_or_a_link_is_left_alone_and_the_recording_gets_a_new_name()
    {
        // Three names are taken in three ways: a plain file, a link to an existing file and a link
        // whose target is missing. The writer must pass over all of them and settle on the suffix
        // -4.
        var victim = Path.Combine(dir.FullName, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var folder = Path.Combine(dir.FullName, "records");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "greedy-seed1-level5.json"), "an older file");
        File.CreateSymbolicLink(Path.Combine(folder, "greedy-seed1-level5-2.json"), victim);
        File.CreateSymbolicLink(Path.Combine(folder, "greedy-seed1-level5-3.json"), Path.Combine(dir.FullName, "nowhere"));

        var written = new RecordingFolder(folder).Write(Small(1), "greedy-seed1-level5");

        Assert.Equal(Path.Combine(folder, "greedy-seed1-level5-4.json"), written);
        Assert.Equal(1, Recording.Load(written).seed);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("an older file", File.ReadAllText(Path.Combine(folder, "greedy-seed1-level5.json")));
        // Writing through the dangling link would have created its target, so the target's absence
        // shows that the link was not followed.
        Assert.False(File.Exists(Path.Combine(dir.FullName, "nowhere")));
    }

    [Fact]
    public void Without_a_folder_given_each_run_writes_into_a_fresh_folder_only_the_user_can_enter()
    {
        var first = new RecordingFolder(null).Write(Small(1), "random-seed1-level5");
        var second = new RecordingFolder(null).Write(Small(1), "random-seed1-level5");
        // These folders lie outside the test's own directory, so Dispose would not remove them;
        // the finally block does so even when an assertion fails.
        try
        {
            var folder = Path.GetDirectoryName(first)!;
            Assert.NotEqual(folder, Path.GetDirectoryName(second));
            Assert.StartsWith(Path.GetTempPath(), folder);
            // Owner-only access is checked as a Unix file mode, which Windows does not support.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(first)!, true);
            Directory.Delete(Path.GetDirectoryName(second)!, true);
        }
    }

    [Fact]
    public void A_second_run_into_the_same_record_folder_keeps_the_first_runs_recordings()
    {
        var folder = Path.Combine(dir.FullName, "runs");
        // The line is split at every space, so the folder path must not contain one. Two games
        // from seed 3 give seeds 3 and 4, hence one file for each seed per run.
        var args = $"--games 2 --bot random --seed 3 --max-minutes 0.2 --record-dir {folder}".Split(' ');
        Assert.Equal(0, SimCommand.Run(args, new StringWriter(), new StringWriter(), false));
        var firstRun = Directory.GetFiles(folder).Order().Select(File.ReadAllText).ToArray();
        Assert.Equal(0, SimCommand.Run(args, new StringWriter(), new StringWriter(), false));

        string[] expected = ["random-seed3-level5-2.json", "random-seed3-level5.json", "random-seed4-level5-2.json", "random-seed4-level5.json"];
        // Ordinal order compares character codes, and '-' comes before '.', so each "-2.json" name
        // stands ahead of its plain one.
        Assert.Equal(expected, Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(firstRun[0], File.ReadAllText(Path.Combine(folder, "random-seed3-level5.json")));
    }
}
