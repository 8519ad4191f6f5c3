namespace Cindervale.Engine;

/// <summary>
/// The three folders of the game's per-user files, as a desktop expects them: <see cref="Data"/>
/// for what the player owns (the saves, the store's receipts), <see cref="Config"/> for the
/// window's place and other preferences, <see cref="State"/> for the log, the events file, crash
/// reports and bug bundles. A data folder given on the command line holds all three
/// (<see cref="Single"/>).
/// </summary>
public sealed record GameFolders(string Data, string Config, string State)
{
    public bool Single => Data == Config && Data == State;

    /// <summary>One folder for everything (--data-dir, tests).</summary>
    public static GameFolders InOne(string folder) => new(folder, folder, folder);

    /// <summary>
    /// The override when given, for all three; else $XDG_DATA_HOME, $XDG_CONFIG_HOME and
    /// $XDG_STATE_HOME (each /cindervale), falling back to ~/.local/share, ~/.config and
    /// ~/.local/state. Creates the folders and returns their full paths.
    /// </summary>
    public static GameFolders Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>Same as <see cref="Resolve(string?)"/> with the environment supplied by the caller.</summary>
    public static GameFolders Resolve(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeFolder)
    {
        var data = DataFolder.Resolve(overridePath, getEnvironmentVariable, homeFolder);
        if (!string.IsNullOrEmpty(overridePath)) return InOne(data);
        var config = DataFolder.Xdg("XDG_CONFIG_HOME", [".config"], getEnvironmentVariable, homeFolder);
        var state = DataFolder.Xdg("XDG_STATE_HOME", [".local", "state"], getEnvironmentVariable, homeFolder);
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(state);
        return new GameFolders(data, config, state);
    }
}

/// <summary>Where the game keeps what the player owns (settings, saves); see <see cref="GameFolders"/> for the rest.</summary>
public static class DataFolder
{
    public const string AppFolderName = "cindervale";

    /// <summary>The override when given, else $XDG_DATA_HOME/cindervale, else ~/.local/share/cindervale. Creates the folder and returns its full path.</summary>
    public static string Resolve(string? overridePath) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>Same as <see cref="Resolve(string?)"/> with the environment supplied by the caller.</summary>
    public static string Resolve(string? overridePath, Func<string, string?> getEnvironmentVariable, string? homeFolder)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);

        string folder = !string.IsNullOrEmpty(overridePath)
            ? Path.GetFullPath(overridePath)
            : Xdg("XDG_DATA_HOME", [".local", "share"], getEnvironmentVariable, homeFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>$<paramref name="variable"/>/cindervale, or the folder under the home folder the XDG rules give when it is unset.</summary>
    internal static string Xdg(string variable, string[] underHome, Func<string, string?> getEnvironmentVariable, string? homeFolder)
    {
        // the XDG rules say an empty or relative value is invalid and must be ignored
        var xdg = getEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, AppFolderName));
        if (string.IsNullOrEmpty(homeFolder))
            throw new InvalidOperationException(
                $"Cannot find the user's home folder to keep game files in; set {variable} or pass a data folder explicitly.");
        return Path.GetFullPath(Path.Combine([homeFolder, .. underHome, AppFolderName]));
    }
}
