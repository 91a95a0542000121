namespace Torvane.Engine;

/// <summary>
/// Wall-clock time in UTC: the one place game code reads the date and time (contest deadlines, "time ago"
/// texts). Simulation time comes from <see cref="Time"/>. Tests fix the clock and move it by hand.
/// </summary>
public static class Clock
{
    private static readonly Lock _gate = new();
    private static DateTime? _fixed;

    /// <summary>Now, in UTC (kind Utc).</summary>
    public static DateTime UtcNow
    {
        get
        {
            lock (_gate)
            {
                return _fixed ?? DateTime.UtcNow;
            }
        }
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long UnixTimeMilliseconds => new DateTimeOffset(UtcNow).ToUnixTimeMilliseconds();

    public static bool IsFixed
    {
        get
        {
            lock (_gate)
            {
                return _fixed is not null;
            }
        }
    }

    /// <summary>Stops the clock at <paramref name="utc"/> (a local or unspecified time is taken as UTC).</summary>
    public static void SetFixed(DateTime utc)
    {
        lock (_gate)
        {
            _fixed = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        }
    }

    /// <summary>Moves a fixed clock forward (or back for a negative span); does nothing to the system clock.</summary>
    public static void Advance(TimeSpan by)
    {
        lock (_gate)
        {
            if (_fixed is { } t)
            {
                _fixed = t + by;
            }
        }
    }

    public static void UseSystemClock()
    {
        lock (_gate)
        {
            _fixed = null;
        }
    }
}
