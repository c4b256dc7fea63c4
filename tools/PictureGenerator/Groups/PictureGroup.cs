using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Groups;

/// <summary>A finished group: its two pictures, the differences between them and how hard they are to spot.</summary>
internal sealed record PictureGroup(string Id, string Theme, Difficulty Tier, Canvas A, Canvas B, IReadOnlyList<Difference> Differences)
{
    /// <summary>
    /// Each difference's centre as the play screen places its tap area: relative to the picture's
    /// centre, y up, in whole pixels (which are UI units at the reference size).
    /// </summary>
    public IReadOnlyList<(int X, int Y)> Infos => [.. Differences
        .Select(d => d.Region.Centre)
        .Select(c => ((int)MathF.Round(c.X - A.Width / 2f), (int)MathF.Round(A.Height / 2f - c.Y)))];
}
