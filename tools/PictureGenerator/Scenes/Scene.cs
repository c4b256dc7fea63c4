using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Scenes;

/// <summary>
/// A composed picture before any difference: its backdrop (sky, land, water; never changed), its
/// objects, and spare objects that fit the scene and may be added to one of the two pictures.
/// </summary>
internal sealed class Scene(string theme, IReadOnlyList<Action<Canvas>> backdrop, IReadOnlyList<SceneItem> items, IReadOnlyList<SceneItem> spares)
{
    public const int Width = 880;
    public const int Height = 660;

    public string Theme { get; } = theme;

    public IReadOnlyList<SceneItem> Items { get; } = items;

    public IReadOnlyList<SceneItem> Spares { get; } = spares;

    /// <summary>Draws the backdrop and then <paramref name="items"/> by layer and order.</summary>
    public Canvas Render(IEnumerable<SceneItem> items)
    {
        var canvas = new Canvas(Width, Height, Rgba.White);
        foreach (var draw in backdrop)
        {
            draw(canvas);
        }

        foreach (var item in items.OrderBy(item => item.Layer).ThenBy(item => item.Order))
        {
            ItemArt.Draw(canvas, item);
        }

        return canvas;
    }
}
