/*
 * Builds a command-line verb that prints the reminders stored in one file of the data folder.
 * Create declares the folder option and, when the verb is invoked, passes its value and the
 * invocation's two writers to Run. Run resolves the folder, reads the file and returns the exit
 * code: 0 with text on the output writer, or 1 with a message on the error writer.
 */
using System.CommandLine;
using Cindervale.Engine;
using Cindervale.Packages.Notifications;
using Cindervale.Sim;

namespace Cindervale.Desktop.Cli;

/// <summary>
/// `cindervale reminders [--data-dir DIR]`: the reminders the game left scheduled in the data
/// folder when it last went to the background or quit (due time, key, title and text), soonest first.
/// </summary>
public static class RemindersCommand
{
    public const string Verb = "reminders";

    public static Command Create()
    {
        var dataDir = CliRules.Option("--data-dir", "DIR", "the data folder to read (default: $XDG_DATA_HOME/cindervale or ~/.local/share/cindervale)",
            CliRules.NonEmpty("--data-dir", "a folder"));
        var command = new Command(Verb, "List the reminders the game has scheduled (they are withdrawn while the game is in front).") { dataDir };
        command.SetAction(p => Run(p.GetValue(dataDir), p.InvocationConfiguration.Output, p.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string? dataDir, TextWriter output, TextWriter errors)
    {
        string folder;
        try
        {
            folder = DataFolder.Resolve(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Only these three exception types become a message and exit code 1; others pass to
            // the caller.
            errors.WriteLine("cindervale reminders: cannot use the data folder: " + e.Message);
            return 1;
        }
        var file = Path.Combine(folder, ReminderFile.FileName);
        var reminders = ReminderFile.Read(file, out var problem);
        // Checked before the count, so a failed read is reported as an error and not as an empty
        // list.
        if (problem != null)
        {
            errors.WriteLine("cindervale reminders: " + problem);
            return 1;
        }
        if (reminders.Count == 0)
        {
            output.WriteLine("no reminders scheduled (" + file + ")");
            return 0;
        }
        output.Write(ReminderFile.Format(reminders, TimeZoneInfo.Local));
        return 0;
    }
}
