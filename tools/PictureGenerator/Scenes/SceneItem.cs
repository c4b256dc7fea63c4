using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Scenes;

/// <summary>
/// One object of a scene: what it is, where its anchor sits (bottom centre for things that stand,
/// centre for things that float), its size (1 = its natural size), its main and second colours,
/// its layer (drawn after every lower layer), its order within the layer (rising; things lower on
/// the picture come in front) and whether it faces left.
/// </summary>
internal sealed record SceneItem(
    ItemKind Kind, Vector2 Position, float Size, Rgba Colour, Rgba Accent, int Layer, float Order, bool Mirrored = false)
{
    public Box Bounds => ItemArt.Bounds(this);
}
