/*
 * Checks how group numbers map to tiers, then generates each group in memory from the default seed
 * and measures its differences. The first test needs only TierOf; the second compares each
 * difference's object in picture A with the one in picture B and holds the change to the limits of
 * the group's tier.
 */
using System.Numerics;
using Miravel.PictureGenerator.Groups;
using Miravel.PictureGenerator.Scenes;

namespace Miravel.PictureGenerator.Tests;

/// <summary>
/// The three tiers of the committed seed: groups take them in turn, every theme comes in each, and
/// each tier's changes keep to its kinds and strengths (obvious ones move nothing; subtle ones only
/// shade colours, nudge, slightly resize, or remove and add small things).
/// </summary>
public sealed class DifficultyTierTests
{
    public static TheoryData<int> GroupNumbers => [.. Enumerable.Range(1, GeneratorCommand.DefaultGroups)];

    [Fact]
    public void Tiers_take_turns_and_every_theme_comes_in_each()
    {
        var numbers = Enumerable.Range(1, GeneratorCommand.DefaultGroups).ToList();

        Assert.Equal([Difficulty.Obvious, Difficulty.Fair, Difficulty.Subtle, Difficulty.Obvious], numbers.Take(4).Select(GroupGenerator.TierOf));
        // This also needs a group count divisible by three: with 31 groups the division gives 10,
        // but the first tier would come up 11 times.
        Assert.All(Enum.GetValues<Difficulty>(), tier => Assert.Equal(GeneratorCommand.DefaultGroups / 3, numbers.Count(n => GroupGenerator.TierOf(n) == tier)));
        // Groups whose numbers are a multiple of the theme count apart share a theme. Their sorted
        // tiers must equal the enum's values, so each theme has exactly three groups, one in each
        // tier.
        Assert.All(numbers.GroupBy(n => (n - 1) % Themes.All.Count), theme =>
            Assert.Equal(Enum.GetValues<Difficulty>(), theme.Select(GroupGenerator.TierOf).Order()));
    }

    [Theory]
    [MemberData(nameof(GroupNumbers))]
    public void Each_difference_keeps_to_its_tier(int number)
    {
        var group = GroupGenerator.Generate(number, GeneratorCommand.DefaultSeed);

        Assert.Equal(GroupGenerator.TierOf(number), group.Tier);
        Assert.All(group.Differences, difference =>
        {
            // One side is null when the object is in only one picture; moved, resized and
            // recoloured objects are in both.
            var (a, b) = (difference.InA, difference.InB);
            var what = $"group {number} ({group.Tier}): {difference.Change} {difference.Source.Kind}";
            switch (difference.Change)
            {
                case ChangeKind.Moved:
                    Assert.True(group.Tier != Difficulty.Obvious, what);
                    var shift = Vector2.Distance(a!.Position, b!.Position);
                    // Subtle moves are 24 to 38 pixels and Fair ones at least 48, so a move of 40
                    // fits no tier.
                    Assert.True(group.Tier == Difficulty.Subtle ? shift is >= 24 and <= 38 : shift >= 48, $"{what} moves {shift:0.0} px");
                    break;
                case ChangeKind.Resized:
                    var factor = b!.Size / a!.Size;
                    // The ranges leave a gap between tiers: growing from 40 to 50 is a factor of
                    // 1.25, too much for Subtle and too little for the others.
                    Assert.True(group.Tier == Difficulty.Subtle ? factor is > 0.79f and < 1.23f : factor is < 0.63f or > 1.39f, $"{what} by {factor:0.00}");
                    break;
                case ChangeKind.Recoloured:
                    var distance = a!.Colour.DistanceTo(b!.Colour);
                    // Colour changes share one lower limit across the tiers, the subtle one.
                    Assert.True(distance >= DifferencePicker.SubtleColourDistance, $"{what} by only {distance}");
                    break;
                default:
                    // What remains are objects present in one picture only, so whichever side
                    // exists is measured. Only the Subtle tier limits them, by their longer side.
                    var shown = a ?? b!;
                    Assert.True(group.Tier != Difficulty.Subtle || MathF.Max(shown.Bounds.Width, shown.Bounds.Height) <= DifferencePicker.SmallObject,
                        $"{what} is {shown.Bounds.Width:0} x {shown.Bounds.Height:0}");
                    break;
            }
        });
    }
}
