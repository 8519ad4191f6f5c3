namespace Cindervale.Engine;

/// <summary>A clock that only moves when told to. Local time is UTC plus a fixed offset, independent of the machine's zone.</summary>
public sealed class FixedWallClock : IWallClock
{
    readonly object _gate = new();
    DateTime _utcNow;
    TimeSpan _utcOffset;

    public FixedWallClock(DateTime utcNow, TimeSpan utcOffset = default)
    {
        _utcNow = AsUtc(utcNow);
        _utcOffset = utcOffset;
    }

    public DateTime UtcNow
    {
        get { lock (_gate) return _utcNow; }
        set { lock (_gate) _utcNow = AsUtc(value); }
    }

    public TimeSpan UtcOffset
    {
        get { lock (_gate) return _utcOffset; }
        set { lock (_gate) _utcOffset = value; }
    }

    public DateTime LocalNow
    {
        get { lock (_gate) return DateTime.SpecifyKind(_utcNow + _utcOffset, DateTimeKind.Local); }
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _utcNow += by;
    }

    // Unspecified is taken as already UTC: tests write literals and mean them literally.
    static DateTime AsUtc(DateTime value) => value.Kind switch
    {
        DateTimeKind.Utc => value,
        DateTimeKind.Local => value.ToUniversalTime(),
        _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
    };
}
