namespace Miravel.DevServer.Tests;

/// <summary>Real time moved by a settable offset; timers keep real time, so the matchmaker still ticks.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}
