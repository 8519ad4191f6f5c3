namespace Cindervale.Engine;

/// <summary>Calendar time of the machine. Engine code reads dates through this so tests and replays can pin them.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }
}
