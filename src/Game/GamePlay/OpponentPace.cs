namespace Miravel.Games;

/// <summary>
/// How fast a computer opponent finds differences: one at a time, the wait before each drawn
/// afresh around a mean that shortens with the level.
/// </summary>
public static class OpponentPace
{
    /// <summary>The mean wait at level 0, in seconds.</summary>
    public const double BaseSeconds = 9.0;

    /// <summary>How much each level speeds the opponent up.</summary>
    public const double SpeedPerLevel = 0.12;

    /// <summary>The shortest wait between two finds, so no opponent finds several at once.</summary>
    public const double MinSeconds = 1.2;

    /// <summary>The mean wait before a find at <paramref name="level"/>; negative levels count as 0.</summary>
    public static double MeanSeconds(int level) => BaseSeconds / (1 + (SpeedPerLevel * Math.Max(0, level)));

    /// <summary>A wait before the next find: the mean, times 0.6 to 1.4 at random, never under <see cref="MinSeconds"/>.</summary>
    public static double NextSeconds(int level, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Math.Max(MinSeconds, MeanSeconds(level) * (0.6 + (0.8 * random.NextDouble())));
    }
}
