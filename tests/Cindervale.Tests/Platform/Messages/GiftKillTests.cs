/*
 * Runs the store probe as a child process in gift mode, kills it after a random delay, then starts
 * it in giftcheck mode on the same folder to compare the coins held with the gifts marked used.
 * The six rounds share one folder, so each continues from what the last kill left on disk.
 */
using System.Diagnostics;

namespace Cindervale.Tests.Platform.Messages;

/// <summary>A process using gifts one after another is killed with SIGKILL at random moments: no gift is ever credited without its mark, or marked without its credit.</summary>
[Collection(Cindervale.Tests.Economy.PurchaseKillCollection.Name)]
public sealed class GiftKillTests
{
    static Process Start(string mode, string dir)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "cindervale-storeprobe.dll");
        Assert.True(File.Exists(probe), "the store probe is not built next to the tests: " + probe);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each value as one argument, so a folder path with spaces needs no
        // quoting.
        foreach (var a in new[] { probe, mode, dir }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task Killed_between_any_credit_and_its_mark_the_next_start_has_both_or_neither()
    {
        // The fixed seed repeats the delays, though the point where a kill lands still varies with
        // the machine.
        var random = new Random(23);
        using var folder = new Cindervale.Tests.Engine.Settings.TempFolder();
        int lastUsed = 0;
        for (int i = 0; i < 6; i++)
        {
            using (var gifts = Start("gift", folder.Path))
            {
                var errors = gifts.StandardError.ReadToEndAsync();
                string? first;
                try
                {
                    first = await gifts.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                }
                catch (TimeoutException)
                {
                    // The error stream ends only when the process does, so the kill has to come
                    // before the await.
                    gifts.Kill();
                    first = "(nothing in 30 s) " + await errors;
                }
                // Waiting for this line keeps start-up time out of the random delay.
                Assert.True(first != null && first.StartsWith("started", StringComparison.Ordinal), "the gift probe did not start: " + first);
                // its lines are read as they come so that it never waits on a full pipe
                var rest = gifts.StandardOutput.ReadToEndAsync();
                await Task.Delay(random.Next(30, 300));
                gifts.Kill();
                // The killed process must be gone before the check opens the same folder.
                Assert.True(gifts.WaitForExit(30_000));
            }
            using var check = Start("giftcheck", folder.Path);
            var output = await check.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(check.WaitForExit(60_000), "the check did not finish");
            // The check prints pairs of label and number, so the numbers are words 1 and 3.
            var words = output.Trim().Split(' ');
            int coins = int.Parse(words[1]), used = int.Parse(words[3]);
            Assert.True(coins == used * Cindervale.Tools.GiftProbe.CoinsPerGift, $"kill {i}: {used} gifts marked used but {coins} coins held");
            // A gift marked in an earlier round must still be marked after a later kill.
            Assert.True(used >= lastUsed);
            lastUsed = used;
        }
        // Zero coins for zero gifts would satisfy each round, so this keeps the test from passing
        // without any work done.
        Assert.True(lastUsed > 0, "no gift was used before the kills");
    }
}
