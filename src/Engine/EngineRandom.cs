namespace Zelvo.Engine;

/// <summary>The engine's uniform random numbers; seed it in tests for repeatable draws.</summary>
public sealed class EngineRandom
{
    private Random mRandom;

    /// <summary>Seeded from the system when <paramref name="seed"/> is null.</summary>
    public EngineRandom(int? seed = null)
    {
        mRandom = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Seed(int seed) => mRandom = new Random(seed);

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> - 1.</summary>
    public int Range(int minInclusive, int maxExclusive) => mRandom.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>].</summary>
    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + ((maxInclusive - minInclusive) * (float)mRandom.NextDouble());
}
