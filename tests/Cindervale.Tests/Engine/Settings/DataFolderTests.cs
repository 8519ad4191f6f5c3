/*
 * Checks how the game's folders are chosen from an explicit path, the XDG variables and the home
 * folder, and that the chosen folders exist afterwards. The environment is passed in as a
 * function, so the tests never touch the real variables. Templates containing {root} are expanded
 * into a temporary folder, which Dispose releases; xUnit creates a new instance per test case, so
 * cases do not share it.
 */
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Settings;

public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // "{root}" stands for a fresh temp folder; home is always {root}/home.
    [Theory]
    [InlineData("{root}/custom/data", null, "{root}/custom/data")]
    [InlineData("{root}/custom", "{root}/xdg", "{root}/custom")]
    [InlineData(null, "{root}/xdg", "{root}/xdg/cindervale")]
    [InlineData(null, null, "{root}/home/.local/share/cindervale")]
    [InlineData(null, "", "{root}/home/.local/share/cindervale")]
    [InlineData(null, "relative/xdg", "{root}/home/.local/share/cindervale")]
    [InlineData("", "{root}/xdg", "{root}/xdg/cindervale")]
    public void ResolvesAndCreatesTheFolder(string? overridePath, string? xdgDataHome, string expected)
    {
        // Records each variable asked for. Any name other than XDG_DATA_HOME gets a path that
        // would spoil the result, and the last assertion rejects the lookup itself. That assertion
        // also passes when nothing was looked up.
        var lookups = new List<string>();
        string? Env(string name)
        {
            lookups.Add(name);
            return name == "XDG_DATA_HOME" ? Expand(xdgDataHome) : "/should/not/be/used";
        }

        var folder = DataFolder.Resolve(Expand(overridePath), Env, _temp.File("home"));

        Assert.Equal(Path.GetFullPath(Expand(expected)!), folder);
        Assert.True(Directory.Exists(folder));
        Assert.All(lookups, name => Assert.Equal("XDG_DATA_HOME", name));
    }

    /// <summary>
    /// With no path, no variable and a blank home there is nothing to build on, so Resolve must
    /// throw.
    /// </summary>
    [Fact]
    public void WithoutHomeOrXdgItRefusesRatherThanGuess()
    {
        Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, _ => null, ""));
    }

    // data, config, state: "-" leaves the variable unset
    [Theory]
    [InlineData(null, "{root}/d", "{root}/c", "{root}/s", "{root}/d/cindervale", "{root}/c/cindervale", "{root}/s/cindervale")]
    [InlineData(null, "-", "-", "-", "{root}/home/.local/share/cindervale", "{root}/home/.config/cindervale", "{root}/home/.local/state/cindervale")]
    [InlineData(null, "{root}/d", "relative", "", "{root}/d/cindervale", "{root}/home/.config/cindervale", "{root}/home/.local/state/cindervale")]
    // a data folder given keeps everything in it
    [InlineData("{root}/one", "{root}/d", "{root}/c", "{root}/s", "{root}/one", "{root}/one", "{root}/one")]
    public void The_three_folders_follow_the_XDG_variables_and_a_data_folder_given_holds_all_three(
        string? overridePath, string data, string config, string state, string expectData, string expectConfig, string expectState)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Expand(data), ["XDG_CONFIG_HOME"] = Expand(config), ["XDG_STATE_HOME"] = Expand(state) };
        // The marker "-" becomes null here, while a blank value is passed on as it is, so unset
        // and blank variables are tested separately. Both fall back to the home folder, as does a
        // relative path.
        var f = GameFolders.Resolve(Expand(overridePath), n => env.GetValueOrDefault(n) is { } v && v != "-" ? v : null, _temp.File("home"));
        Assert.Equal((Full(expectData), Full(expectConfig), Full(expectState)), (f.Data, f.Config, f.State));
        // Single is true only when a data folder was given, the case in which the three paths are
        // the same.
        Assert.Equal(overridePath != null, f.Single);
        Assert.All(new[] { f.Data, f.Config, f.State }, d => Assert.True(Directory.Exists(d), d));
    }

    string Full(string template) => Path.GetFullPath(Expand(template)!);

    /// <summary>
    /// Null stays null so that a missing override reaches Resolve as missing. Separators are
    /// converted so expected paths match on each platform.
    /// </summary>
    string? Expand(string? template) => template?.Replace("{root}", _temp.Path).Replace('/', Path.DirectorySeparatorChar);
}
