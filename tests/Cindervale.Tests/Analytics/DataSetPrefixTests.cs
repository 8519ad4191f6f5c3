/*
 * Starts a game on in-memory analytics, then switches the shared data set postfix to "Alt" and on
 * to none, checking both places where it shows. AnalyticsHelper.prefix follows SetPostfix
 * immediately, while the user properties "v" and "iv" are read only after another frame has run.
 * The postfix is static, so a field saves it before the test body and Dispose puts it back, even
 * when an assertion fails.
 */
using Cindervale.gamedata;
using Cindervale.Packages.Analytics;
using Cindervale.Tests.GameData;
using Cindervale.Tests.Screens;
using Data;
using Quorvane;

namespace Cindervale.Tests.Analytics;

/// <summary>A change of data set after the start reaches the analytics prefix and the versions given as user properties.</summary>
[Collection(GameDataStateCollection.Name)]
public sealed class DataSetPrefixTests : IDisposable
{
    readonly string savedPostfix = DataContainer<Root>.GetPostfix();

    public void Dispose() => DataContainer<Root>.SetPostfix(savedPostfix);

    [Fact]
    public void Switching_the_data_set_in_a_running_game_changes_the_prefix_at_once_and_the_versions_with_it()
    {
        var analytics = new MemoryAnalytics();
        var game = new StartFixture(StartFixture.Returning(), services: p => p.analytics = analytics).Started();
        game.host.Frame(2);
        string version = NativeInterface.GetBundleVersion();
        Assert.Equal(".Default", AnalyticsHelper.prefix);
        Assert.Equal(version + ".Default", analytics.userProperties["v"]);

        // what the developer panel does to switch sets
        Assert.True(DataContainer<Root>.SetPostfix("Alt"));
        Assert.Equal(".Alt", AnalyticsHelper.prefix);
        game.host.Frame();
        Assert.Equal(version + ".Alt", analytics.userProperties["v"]);
        Assert.Equal(Profile.InstallVersion + ".Alt", analytics.userProperties["iv"]);

        // An empty postfix leaves no dot behind: the prefix is "" and "v" is the bare bundle
        // version.
        DataContainer<Root>.SetPostfix("");
        Assert.Equal("", AnalyticsHelper.prefix);
        game.host.Frame();
        Assert.Equal(version, analytics.userProperties["v"]);
    }
}
