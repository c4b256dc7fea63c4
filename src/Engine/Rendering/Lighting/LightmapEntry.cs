using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Rendering.Lighting;

/// <summary>One entry of a <see cref="LightmapTable"/>: the baked maps one or more renderers sample.</summary>
/// <remarks>Entries are compared by reference; two entries may hold the same texture.</remarks>
public sealed class LightmapEntry
{
    /// <summary>An entry whose colour map is <paramref name="colorMap"/>.</summary>
    public LightmapEntry(Texture2D? colorMap = null)
    {
        ColorMap = colorMap;
    }

    /// <summary>
    /// The light that falls on the surfaces, as a colour each renderer's picture is multiplied by
    /// (white leaves it as it is, black makes it black); null lights nothing.
    /// </summary>
    public Texture2D? ColorMap { get; }
}
