/*
 * Proves crash recovery with real processes: one probe run buys packs until it is killed, and a
 * second run on the same folder reports what it holds. Between the two, Inspect reads the receipts
 * and settings files directly, so the paid count is fixed before the second run can change
 * anything. The folder outlives the rounds, so receipts and coins add up and each round checks the
 * whole history again.
 */
using System.Diagnostics;
using Cindervale.Engine;
using Cindervale.Packages.Purchasing;
using Cindervale.Tests.Engine.Settings;
using Quorvane.Store;

namespace Cindervale.Tests.Economy;

/// <summary>
/// The real thing: a process buying coin packs one after another is killed with SIGKILL at
/// random moments, and each next start must have credited every paid pack exactly once.
/// </summary>
[Collection(PurchaseKillCollection.Name)]
public sealed class PurchaseKillTests
{
    /// <summary>
    /// The balance check multiplies by this, so each pack the probe buys has to be worth 200 coins.
    /// </summary>
    const int CoinsPerPack = 200;

    static string Probe
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "cindervale-storeprobe.dll");
            Assert.True(File.Exists(path), "the store probe is not built next to the tests: " + path);
            return path;
        }
    }

    /// <summary>
    /// The pattern asks for a non-empty value, so an unset and an empty variable both fall back to
    /// the dotnet found on the path.
    /// </summary>
    static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static Process Start(string mode, string dir)
    {
        // Redirecting the output requires UseShellExecute to be false. The arguments go in one by
        // one, so a folder path with spaces needs no quoting.
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Probe, mode, dir }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>What the store had sold and the game had credited at the moment of a kill.</summary>
    public sealed record KillState(int paid, int pendingNotCredited, int pendingCredited);

    /// <summary>
    /// Splits the pending receipts by whether the settings hold their credited key. Five receipts,
    /// two of them pending and one of those credited, give KillState(5, 1, 1).
    /// </summary>
    static KillState Inspect(string dir)
    {
        var receipts = new ReceiptFile(Path.Combine(dir, ReceiptFile.FileName), new FixedWallClock(DateTime.UnixEpoch)).Load(out var aside);
        // A kill may interrupt a purchase, but it must not leave a receipts file that has to be
        // put aside as damaged.
        Assert.Null(aside);
        using var settings = SqliteSettingsStore.Open(Path.Combine(dir, "settings.db"), new FixedWallClock(DateTime.UnixEpoch));
        var pending = receipts.Where(r => r.state == ReceiptState.Pending).ToList();
        int credited = pending.Count(r => settings.GetInt(IAPHelper.CreditedKey(r.transactionId)) == 1);
        return new KillState(receipts.Count, pending.Count - credited, credited);
    }

    [Fact]
    public async Task Every_pack_paid_before_a_kill_is_credited_exactly_once_on_the_next_start()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("CINDERVALE_PURCHASE_KILLS"), out var k) ? k : 8;
        // The fixed seed repeats the same delays in each run; where the kill lands still depends
        // on process timing.
        var random = new Random(15);
        using var folder = new TempFolder();
        var states = new List<KillState>();
        for (int i = 0; i < kills; i++)
        {
            using (var buyer = Start("buy", folder.Path))
            {
                // wait for the store to be up, then let it buy for a while
                string? first;
                try
                {
                    first = await buyer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                }
                catch (TimeoutException)
                {
                    // Disposing a Process does not end it, so a silent buyer is killed here before
                    // the assertion below fails.
                    buyer.Kill();
                    first = "(nothing in 30 s)";
                }
                Assert.True(first != null && first.StartsWith("started", StringComparison.Ordinal), "the buyer did not start: " + first);
                // the buyer's lines are read as they come so that it never waits on a full pipe
                var rest = buyer.StandardOutput.ReadToEndAsync();
                await Task.Delay(random.Next(30, 400));
                buyer.Kill();
                Assert.True(buyer.WaitForExit(30_000), "the killed buyer did not go away");
            }
            states.Add(Inspect(folder.Path));

            using var check = Start("check", folder.Path);
            var reading = check.StandardOutput.ReadToEndAsync();
            Assert.True(check.WaitForExit(60_000), "the check did not finish");
            string output = await reading;
            Assert.True(check.ExitCode == 0, output + check.StandardError.ReadToEnd());
            var words = output.Trim().Split(' ');
            // The numbers are the second, fourth and sixth words of the output. With 5 packs paid,
            // coins must be 1000.
            int coins = int.Parse(words[1]), paid = int.Parse(words[3]), unconfirmed = int.Parse(words[5]);
            Assert.True(paid == states[^1].paid, $"kill {i}: the store sold {states[^1].paid} before the kill but {paid} after");
            Assert.True(coins == paid * CoinsPerPack, $"kill {i}: {paid} packs paid but {coins} coins held ({states[^1]})");
            Assert.Equal(0, unconfirmed);
        }
        Console.WriteLine($"purchase kills: {kills}, packs paid {states[^1].paid}, kills with a paid pack not yet credited {states.Count(s => s.pendingNotCredited > 0)}, "
                          + $"with a credited pack not yet confirmed {states.Count(s => s.pendingCredited > 0)}");
        // With nothing paid, the checks above would hold as 0 == 0 and prove nothing.
        Assert.True(states[^1].paid > 0, "no purchase went through before the kills");
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PurchaseKillCollection
{
    public const string Name = "Purchase kills";
}
