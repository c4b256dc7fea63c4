using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Rendering.Lighting;

/// <summary>One entry of a <see cref="LightmapTable"/>: the baked maps one or more renderers sample.</summary>
/// <remarks>
/// Entries are compared by reference; two entries may hold the same texture. An entry lets go of
/// its map when the map is destroyed (its bundle was closed, say), so an entry left in the table
/// keeps no picture alive; it lights nothing from then on.
/// </remarks>
public sealed class LightmapEntry
{
    private Texture2D? mColorMap;

    /// <summary>An entry whose colour map is <paramref name="colorMap"/>.</summary>
    public LightmapEntry(Texture2D? colorMap = null)
    {
        if (colorMap is { IsDestroyed: false })
        {
            mColorMap = colorMap;
            colorMap.Destroyed += OnColorMapDestroyed;
        }
    }

    /// <summary>
    /// The light that falls on the surfaces, as a colour each renderer's picture is multiplied by
    /// (white leaves it as it is, black makes it black); null lights nothing.
    /// </summary>
    public Texture2D? ColorMap => mColorMap;

    private void OnColorMapDestroyed(Texture2D map) => mColorMap = null;
}
