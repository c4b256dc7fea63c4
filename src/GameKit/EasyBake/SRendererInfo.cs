using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelvo.Engine.Rendering;

namespace ZelvoGameKit.EasyBake;

/// <summary>How one renderer of a baked template sits on the template's own light maps.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
public struct SRendererInfo
{
    /// <summary>The renderer to set up, inside the template.</summary>
    public SpriteRenderer? renderer;

    /// <summary>Index into the template's <see cref="XBakedPrefab.Lightmaps"/>.</summary>
    public int lightmapIndex;

    /// <summary>The renderer's scale (X, Y) and offset (Z, W) on its light map, in fractions of the map.</summary>
    public Vector4 lightmapOffsetScale;
}
