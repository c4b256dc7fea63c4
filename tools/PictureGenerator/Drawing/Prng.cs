namespace Miravel.PictureGenerator.Drawing;

/// <summary>
/// A small seeded random source (SplitMix64) of our own, so a seed gives the same pictures on
/// every runtime version.
/// </summary>
internal sealed class Prng(ulong seed)
{
    private ulong mState = seed;

    public ulong NextULong()
    {
        var z = mState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public int Range(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(float probability) => NextFloat() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
