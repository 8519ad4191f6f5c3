/*
 * Checks the order in which DataFolder.Resolve picks its folder: an explicit path is used as
 * given, then an absolute XDG_DATA_HOME with "cindervale" added, then .local/share/cindervale
 * under home. Empty strings count as unset and a relative XDG path is passed over. The environment
 * is handed in as a function, so the machine's real variables play no part.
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
        // Records each variable asked for, so a lookup of any name but XDG_DATA_HOME fails the
        // test even if its value went unused.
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

    [Fact]
    public void WithoutHomeOrXdgItRefusesRatherThanGuess()
    {
        Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, _ => null, ""));
    }

    /// <summary>
    /// Null stays null, so a row can express "not set".
    /// </summary>
    string? Expand(string? template) => template?.Replace("{root}", _temp.Path).Replace('/', Path.DirectorySeparatorChar);
}
