namespace Miravel.PictureGenerator.Groups;

/// <summary>
/// How hard a group's differences are to spot. The game plays one group of each tier, in this
/// order, so that a game starts easier and ends harder.
/// </summary>
internal enum Difficulty
{
    /// <summary>Objects missing or added, bold recolours, big changes of size.</summary>
    Obvious = 1,

    /// <summary>Every kind of change at full strength.</summary>
    Fair = 2,

    /// <summary>Small recolours, short moves, slight changes of size and small objects missing.</summary>
    Subtle = 3,
}
