/*
 * Checks that EngineRandom repeats its draws for a given seed, whether that comes from the
 * constructor, a later Seed call or the host's RandomSeed option, and that ranges keep to their
 * bounds.
 */
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Tests.Hosting;

public sealed class EngineRandomTests
{
    [Fact]
    public void A_seed_repeats_the_same_draws()
    {
        var first = Draws(new EngineRandom(7));
        var again = Draws(new EngineRandom(7));
        var reseeded = new EngineRandom(99);
        reseeded.Seed(7);

        Assert.Equal(first, again);
        Assert.Equal(first, Draws(reseeded));
        Assert.NotEqual(first, Draws(new EngineRandom(8)));
    }

    [Fact]
    public void The_hosts_random_numbers_follow_its_seed_option()
    {
        float[] drawn;
        using (var host = new EngineHost(new EngineHostOptions { RandomSeed = 7 }))
        {
            drawn = Draws(host.Random);
        }

        Assert.Equal(Draws(new EngineRandom(7)), drawn);
    }

    [Fact]
    public void Ranges_stay_within_their_bounds()
    {
        var random = new EngineRandom(3);
        for (var i = 0; i < 1000; i++)
        {
            // The integer upper bound is exclusive, hence 9998, as InRange includes both ends.
            Assert.InRange(random.Range(999, 9999), 999, 9998);
            Assert.InRange(random.Range(-1.5f, 2.5f), -1.5f, 2.5f);
        }

        Assert.Equal(5, random.Range(5, 5));
    }

    /// <summary>
    /// Alternates integer and float draws from one generator, so a change in either kind shows;
    /// integers below 1000 convert to float exactly.
    /// </summary>
    private static float[] Draws(EngineRandom random) =>
        Enumerable.Range(0, 10).Select(i => i % 2 == 0 ? random.Range(0, 1000) : random.Range(0f, 1f)).ToArray();
}
