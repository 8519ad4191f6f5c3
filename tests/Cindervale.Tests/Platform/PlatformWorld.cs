/*
 * Builds a self-contained world for platform tests, with fakes that record calls or hold values a
 * test can change. The constructor puts the clock and the extension into the world's
 * PlatformServices and only then calls PlatformContext.Ensure, so the platform object starts on
 * the fakes. Tests afterwards move time through the host or Play and inspect the public fields.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane;
using Quorvane.Native;

namespace Cindervale.Tests.Platform;

/// <summary>An opener that records what it was given and the recover point at that moment.</summary>
public sealed class RecordingOpener : IUrlOpener
{
    /// <summary>
    /// The recover point is copied at the moment of opening, since a later resume clears it.
    /// </summary>
    public readonly List<(string url, string? recoverPoint)> opened = new();
    public bool available = true;
    public bool IsAvailable => available;

    public bool Open(string url)
    {
        opened.Add((url, Quorvane.Platform.RecoverPoint));
        // A refused address is recorded all the same.
        return available;
    }
}

public sealed class FakeNetwork : INetworkProbe
{
    public NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public NetworkReachability Reachability => reachability;
}

/// <summary>A world with a platform object, a fixed wall clock, an in-memory store and a desktop extension made of fakes.</summary>
public sealed class PlatformWorld
{
    public static readonly DateTime Start = new(2024, 5, 6, 12, 0, 0, DateTimeKind.Utc);

    public readonly ISettingsStore store;
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly FixedWallClock clock;
    public readonly RecordingOpener opener = new();
    public readonly HeadlessAlertPresenter alerts = new();
    public readonly MemoryClipboard clipboard = new();
    public readonly FakeNetwork network = new();
    public readonly DesktopExt ext;

    public PlatformWorld(ISettingsStore? store = null, DateTime? utcNow = null, string version = "1.0",
        Dictionary<string, string>? environment = null, string? dataFolder = null, INativeExt? customExt = null)
    {
        // Passing the store of an earlier world imitates a relaunch with its data.
        this.store = store ?? new MemorySettingsStore();
        world = new World(1, this.store);
        host = new HeadlessHost(world, 0.5f);
        clock = new FixedWallClock(utcNow ?? Start);
        // Variables not listed read as null, so the machine's own environment cannot sway a test.
        var env = environment ?? new Dictionary<string, string> { ["LANG"] = "fr_FR.UTF-8" };
        ext = new DesktopExt(new DesktopExtSetup
        {
            BundleVersion = version,
            BundleIdentifier = "cindervale",
            Opener = opener,
            Alerts = alerts,
            Clipboard = clipboard,
            Screen = new FixedScreenInfo(),
            Network = network,
            DataFolder = dataFolder,
            GetEnvironmentVariable = n => env.TryGetValue(n, out var v) ? v : null,
            StorePage = id => world.Service<PlatformServices>().StorePage(id),
        });
        var services = world.Service<PlatformServices>();
        services.wallClock = clock;
        services.ext = customExt ?? ext;
        // Must come last: the start already reads the clock, for the installed date.
        PlatformContext.Ensure(world);
    }

    /// <summary>Moves the engine's real time and the wall clock on together.</summary>
    public void Play(float seconds)
    {
        // The wall clock stands still while these frames run and jumps afterwards, so code inside
        // them sees the old time.
        host.RunSeconds(seconds);
        clock.Advance(TimeSpan.FromSeconds(seconds));
    }

    public static Vector2 Canvas => new(FixedScreenInfo.CanvasWidth, FixedScreenInfo.CanvasHeight);
}
