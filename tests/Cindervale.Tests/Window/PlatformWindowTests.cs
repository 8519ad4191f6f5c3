/*
 * Starts the game in a window for five frames with a Brazilian locale in its environment, then
 * checks the run from outside: by its exit code, its output and the settings file it leaves
 * behind.
 */
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.Tests.Window;

[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PlatformWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheWindowRunAsksTheDesktopForItsLocaleAndKeepsTheProfile()
    {
        game.Environment["LC_ALL"] = "";
        game.Environment["LC_MESSAGES"] = "";
        // The region after the underscore is what the output must report as locale BR.
        game.Environment["LANG"] = "pt_BR.UTF-8";

        game.Run("--seed", "7", "--quit-after-frames", "5");

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("GameRoot - cindervale " + GameRoot.BundleVersion + ", locale BR, network ", game.Output);
        using var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance);
        Assert.Equal(GameRoot.BundleVersion, store.GetString(Profile.INSTALL_VERSION_KEY));
        Assert.Equal(GameRoot.BundleVersion, store.GetString(Profile.CURRENT_VERSION_KEY));
        Assert.Equal(Profile.DEFAULT_USER_LV, store.GetInt(Profile.USER_LV_KEY));
    }
}
