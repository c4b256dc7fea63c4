namespace Miravel.Games;

/// <summary>
/// The content of a picture group's "info.json": its differences in index order, for example
/// <c>{"Infos":[{"x":-120,"y":85},{"x":40,"y":-10}]}</c>.
/// </summary>
public sealed class GameImageItemModel
{
    /// <summary>The differences; a missing or null array counts as empty.</summary>
    public Vector2Struct[]? Infos;
}
