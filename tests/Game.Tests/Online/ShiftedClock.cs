namespace Miravel.Games.Tests.Online;

/// <summary>Real time moved by a settable offset: a dev server on it issues tokens that expired in the past.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}
