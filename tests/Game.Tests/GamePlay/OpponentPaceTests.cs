/*
 * Draws opponent waits from a seeded Random and holds them to a band of 0.6 to 1.4 times the mean
 * for their level.
 */
namespace Miravel.Games.Tests.GamePlay;

public sealed class OpponentPaceTests
{
    [Fact]
    public void Higher_levels_find_faster_each_wait_varies_around_its_mean_and_none_is_too_short_to_see()
    {
        var means = new[] { -3, 0, 3, 5, 8, 12, 40 }.Select(OpponentPace.MeanSeconds).ToArray();
        Assert.Equal(means[0], means[1]);
        Assert.All(means.Skip(1).Zip(means.Skip(2)), pair => Assert.True(pair.Second < pair.First));

        var random = new Random(1);
        foreach (var level in new[] { 0, 3, 12, 40 })
        {
            var waits = Enumerable.Range(0, 500).Select(_ => OpponentPace.NextSeconds(level, random)).ToArray();
            var mean = OpponentPace.MeanSeconds(level);
            // MinSeconds replaces either end of the band that falls below it, so a level with 1.4
            // * mean under MinSeconds must wait exactly MinSeconds.
            Assert.All(waits, w => Assert.InRange(w, Math.Max(OpponentPace.MinSeconds, 0.6 * mean), Math.Max(OpponentPace.MinSeconds, 1.4 * mean)));
            Assert.True(waits.Distinct().Count() > 1 || mean * 1.4 <= OpponentPace.MinSeconds, $"level {level} waits the same every time");
        }
    }
}
