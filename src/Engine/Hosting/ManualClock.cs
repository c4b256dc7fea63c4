namespace Zelvo.Engine.Hosting;

/// <summary>A clock that moves only when told to; tests step frames with it and never sleep.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>Starts at <paramref name="start"/> (UTC), or 2026-01-01 00:00:00 UTC.</summary>
    public ManualClock(DateTime? start = null)
    {
        UtcNow = DateTime.SpecifyKind(start ?? new DateTime(2026, 1, 1, 0, 0, 0), DateTimeKind.Utc);
    }

    /// <inheritdoc />
    public DateTime UtcNow { get; private set; }

    /// <inheritdoc />
    public double RealtimeSeconds { get; private set; }

    /// <summary>Moves both the wall clock and the seconds counter forward.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RealtimeSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }

    /// <summary>Moves only the wall clock, as when the device's time is changed.</summary>
    public void SetUtcNow(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
