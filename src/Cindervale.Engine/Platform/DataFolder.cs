namespace Cindervale.Engine;

/// <summary>Where the game keeps its per-user files (settings, logs, saves).</summary>
public static class DataFolder
{
    public const string AppFolderName = "cindervale";

    /// <summary>The override when given, else $XDG_DATA_HOME/cindervale, else ~/.local/share/cindervale. Creates the folder and returns its full path.</summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Same as <see cref="Resolve(string?)"/> with the environment supplied by the caller.</summary>
    public static string Resolve(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeFolder)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);

        string folder;
        if (!string.IsNullOrEmpty(overridePath))
        {
            folder = Path.GetFullPath(overridePath);
        }
        else
        {
            // The XDG rules say an empty or relative XDG_DATA_HOME is invalid and must be ignored.
            var xdg = getEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                folder = Path.Combine(xdg, AppFolderName);
            }
            else
            {
                if (string.IsNullOrEmpty(homeFolder))
                    throw new InvalidOperationException(
                        "Cannot find the user's home folder to keep game data in; set XDG_DATA_HOME or pass a data folder explicitly.");
                folder = Path.Combine(homeFolder, ".local", "share", AppFolderName);
            }
            folder = Path.GetFullPath(folder);
        }

        Directory.CreateDirectory(folder);
        return folder;
    }
}
