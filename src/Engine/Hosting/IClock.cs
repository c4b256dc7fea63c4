namespace Zelvo.Engine.Hosting;

/// <summary>The host's source of time: wall-clock UTC and a monotonic seconds counter.</summary>
public interface IClock
{
    /// <summary>Current wall-clock time in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>Seconds since the clock started; never goes backwards.</summary>
    double RealtimeSeconds { get; }
}
