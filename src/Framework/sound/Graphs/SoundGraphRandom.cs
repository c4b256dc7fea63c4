using Zelvo.Engine.Hosting;

namespace Zelvo.Sound;

/// <summary>The draws of the sound graph nodes: the running host's random numbers (seeded in tests), else the shared generator.</summary>
internal static class SoundGraphRandom
{
    public static int Range(int minInclusive, int maxExclusive) =>
        EngineHost.CurrentOrNull is { } host ? host.Random.Range(minInclusive, maxExclusive) : Random.Shared.Next(minInclusive, maxExclusive);
}
