/*
 * Checks that the last time of play reaches the settings on pause and on quit, by handing one
 * in-memory store to successive worlds, each standing for a start of the app.
 */
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.Tests.Platform;

/// <summary>"lastPlayed": absent on the first run, written (and saved) each time the app goes to the background or quits.</summary>
public sealed class LastPlayedTests
{
    /// <summary>
    /// Reads the static context, not w, so w must be the world built last; an argument built in the
    /// call is ready before the read.
    /// </summary>
    static PlatformContext Context(PlatformWorld w) => Quorvane.Context.QVPlatform!;

    [Fact]
    public void The_first_pause_writes_lastPlayed_so_the_next_start_is_no_first_run()
    {
        var store = new MemorySettingsStore();
        var first = new PlatformWorld(store);
        Assert.True(Context(first).isFirstRun);
        Assert.Equal(PlatformWorld.Start, Context(first).lastPlayed);

        // Play first, so the pause writes 12:01:30 and not the 12:00:00 start.
        first.Play(90);
        first.world.SetApplicationPaused(true);
        Assert.False(store.HasUnsavedChanges);
        first.world.SetApplicationPaused(false);

        var next = new PlatformWorld(store, PlatformWorld.Start.AddDays(2));
        Assert.False(Context(next).isFirstRun);
        Assert.Equal(PlatformWorld.Start.AddSeconds(90), Context(next).lastPlayed);
        Assert.Equal(DateTimeKind.Utc, Context(next).lastPlayed.Kind);
    }

    [Fact]
    public void Quitting_writes_lastPlayed_and_an_unreadable_value_reads_as_now()
    {
        var store = new MemorySettingsStore();
        var w = new PlatformWorld(store);
        w.Play(30);
        w.world.Quit();
        Assert.False(store.HasUnsavedChanges);
        Assert.False(Context(new PlatformWorld(store)).isFirstRun);

        // The key exists, so this is no first run, but its text cannot be parsed and the new
        // world's clock answers: 17:00:00.
        store.SetString(PlatformContext.LAST_PLAYED_KEY, "not a date");
        var later = PlatformWorld.Start.AddHours(5);
        var odd = new PlatformWorld(store, later);
        Assert.False(Context(odd).isFirstRun);
        Assert.Equal(later, Context(odd).lastPlayed);
    }
}
