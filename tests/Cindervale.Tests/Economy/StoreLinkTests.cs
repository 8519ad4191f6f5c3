using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Cindervale.Tests.Platform;
using Quorvane;
using Quorvane.Store;

namespace Cindervale.Tests.Economy;

/// <summary>The store's page and review page when the desktop's opener cannot be reached.</summary>
[Collection(GlobalLogCollection.Name)]
public sealed class StoreLinkTests
{
    [Theory]
    [InlineData(false, "https://cindervale.example/apps/cindervale")]
    [InlineData(true, "https://cindervale.example/apps/cindervale")]
    public void An_unreachable_opener_is_logged_and_leaves_the_wallet_and_the_recover_point_as_they_were(bool reviewPage, string url)
    {
        using var log = new LogCapture();
        var w = new PlatformWorld();
        w.opener.available = false;
        Cindervale.economy.Economy.Install(w.world, null, new EconomyServices());
        Store.SetCoin("seed", 300, false);
        Wallet.Gain("adfree", 1, "iap", 0);
        Wallet.Save();
        var stored = w.store.GetString(WalletInstance.Key);

        Pursewell.OpenStore(null, reviewPage);

        Assert.Equal(url, Assert.Single(w.opener.opened).url);
        Assert.True(log.Sink.Contains(LogLevel.Error, "the desktop's opener could not open " + url), string.Join("\n", log.Sink.Entries.Select(l => l.Message)));
        // the player stayed in the game: no recover point may make the next ordinary pause look like a store visit
        Assert.Null(Quorvane.Platform.RecoverPoint);
        Assert.Equal((300, 1), (Store.coin, Wallet.GetItemCount("adfree")));
        Assert.Equal(stored, w.store.GetString(WalletInstance.Key));
        Assert.True(Pursewell.IsRich);
    }
}
