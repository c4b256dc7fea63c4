using Miravel.PictureGenerator.Drawing;
using Miravel.PictureGenerator.Scenes;

namespace Miravel.PictureGenerator.Groups;

/// <summary>
/// Makes group <c>n</c> (1-based) of a seed: its theme comes from the list in turn, its tier from
/// the tiers in turn (shifted on each pass over the themes, so every theme comes in every tier),
/// its layout from the seed.
/// </summary>
internal static class GroupGenerator
{
    public static Difficulty TierOf(int number) => (Difficulty)((number - 1 + (number - 1) / Themes.All.Count) % 3 + 1);

    public static PictureGroup Generate(int number, int seed)
    {
        var random = new Prng(((ulong)(uint)seed << 32) | (uint)number);
        var (theme, compose) = Themes.All[(number - 1) % Themes.All.Count];
        var id = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var tier = TierOf(number);

        // A layout with too few objects for the tier's changes is laid out afresh.
        for (var layout = 0; layout < 8; layout++)
        {
            if (DifferencePicker.Pick(id, compose(random), tier, random) is { } group)
            {
                return group;
            }
        }

        throw new InvalidOperationException($"Group {id} ({theme}, {tier.ToString().ToLowerInvariant()}): no layout has {DifferencePicker.MinDifferences} differences of its tier.");
    }
}
