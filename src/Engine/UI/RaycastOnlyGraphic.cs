using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>Draws nothing, but catches pointer hits over its rectangle (invisible tap areas).</summary>
public class RaycastOnlyGraphic : MaskableGraphic
{
    /// <inheritdoc />
    protected override void Draw(DrawList drawList, in GraphicGeometry geometry)
    {
    }
}
