namespace Turnuva.Engine;

/// <summary>
/// The world's calendar clock: the device's date and time, which tests set to exact instants. Game
/// time (<see cref="TimeState"/>) stays apart: it advances by frames, this one by the calendar.
/// </summary>
public sealed class WallClock
{
    private readonly Lock _gate = new();
    private DateTimeOffset? _fixedUtc;
    private TimeZoneInfo _zone = TimeZoneInfo.Local;

    /// <summary>UTC now: the system's, or the instant a test set.</summary>
    public DateTimeOffset UtcNow
    {
        get { lock (_gate) return _fixedUtc ?? DateTimeOffset.UtcNow; }
    }

    /// <summary>The device's time zone; tests may give another to play a player elsewhere.</summary>
    public TimeZoneInfo Zone
    {
        get { lock (_gate) return _zone; }
        set { lock (_gate) _zone = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>UTC now converted to the device's zone: a wall-clock date and time with no zone.</summary>
    public DateTime LocalNow
    {
        get
        {
            lock (_gate)
                return DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(_fixedUtc ?? DateTimeOffset.UtcNow, _zone).DateTime, DateTimeKind.Unspecified);
        }
    }

    /// <summary>Stops the clock at <paramref name="utc"/>; it moves only by <see cref="Advance"/> from then on.</summary>
    public void Set(DateTimeOffset utc)
    {
        lock (_gate) _fixedUtc = utc;
    }

    /// <summary>Sets the clock so that the device's local time reads <paramref name="local"/>.</summary>
    public void SetLocal(DateTime local)
    {
        lock (_gate) _fixedUtc = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), _zone.GetUtcOffset(local));
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _fixedUtc = (_fixedUtc ?? DateTimeOffset.UtcNow) + by;
    }

    /// <summary>Back to the system's clock.</summary>
    public void UseSystemClock()
    {
        lock (_gate) _fixedUtc = null;
    }
}
