/*
 * Reads the system clock afresh on each access and holds no state, so one instance can be shared
 * between threads.
 */
namespace Cindervale.Engine;

/// <summary>The machine's real clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static SystemWallClock Instance { get; } = new();

#pragma warning disable RS0030 // the one sanctioned read of the machine clock; everything else goes through IWallClock
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}
