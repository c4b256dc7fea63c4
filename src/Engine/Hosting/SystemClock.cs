/*
 * Reads UTC time and elapsed seconds from separate sources, so adjusting the system time shifts
 * UtcNow but not RealtimeSeconds.
 */
using System.Diagnostics;

namespace Zelvo.Engine.Hosting;

/// <summary>The real clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Zero point of RealtimeSeconds, taken per instance at construction.
    /// </summary>
    private readonly long mStart = Stopwatch.GetTimestamp();

    /// <inheritdoc />
#pragma warning disable RS0030 // the one place that reads the machine's wall clock
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <inheritdoc />
    public double RealtimeSeconds => Stopwatch.GetElapsedTime(mStart).TotalSeconds;
}
