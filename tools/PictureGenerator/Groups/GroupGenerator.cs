using Miravel.PictureGenerator.Drawing;
using Miravel.PictureGenerator.Scenes;

namespace Miravel.PictureGenerator.Groups;

/// <summary>Makes group <c>n</c> (1-based) of a seed: its theme comes from the list in turn, its layout from the seed.</summary>
internal static class GroupGenerator
{
    public static PictureGroup Generate(int number, int seed)
    {
        var random = new Prng(((ulong)(uint)seed << 32) | (uint)number);
        var (_, compose) = Themes.All[(number - 1) % Themes.All.Count];
        return DifferencePicker.Pick(number.ToString(System.Globalization.CultureInfo.InvariantCulture), compose(random), random);
    }
}
