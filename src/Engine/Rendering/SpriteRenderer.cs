using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering.Lighting;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world: stretched over <see cref="Size"/> world units centred on its
/// object, through every camera that shows its object's layer, optionally lit by a baked light map.
/// </summary>
/// <remarks>
/// <para>
/// A camera draws its world sprites right after its clear and before its canvases, so they lie
/// behind the UI it shows: in ascending <see cref="SortingOrder"/>, then the farthest from the
/// camera first, then in the order they were enabled. The drawn rectangle follows the object's
/// position and scale (rotation widens it to its bounds, as for UI graphics).
/// </para>
/// <para>
/// With a <see cref="LightmapIndex"/> that names an entry of the host's
/// <see cref="Scenes.SceneSystem.Lightmaps"/> with a colour map, each pixel of the sprite is
/// multiplied by the light map at the same place of the sprite's region of the map,
/// <see cref="LightmapScaleOffset"/>. Any other index (-1, the default, included) draws it unlit.
/// </para>
/// </remarks>
public sealed class SpriteRenderer : Behaviour
{
    [Serialized] private Sprite? mSprite;
    [Serialized] private Color mColor = Color.White;
    [Serialized] private Vector2 mSize = Vector2.One;
    [Serialized] private int mSortingOrder;
    [Serialized] private int mLightmapIndex = -1;
    [Serialized] private Vector4 mLightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>The sprite drawn; nothing is drawn without one.</summary>
    public Sprite? Sprite { get => mSprite; set => Set(ref mSprite, value); }

    /// <summary>The tint.</summary>
    public Color Color { get => mColor; set => Set(ref mColor, value); }

    /// <summary>Width and height in the object's own units, before its scale.</summary>
    public Vector2 Size { get => mSize; set => Set(ref mSize, value); }

    /// <summary>Drawing order among the world sprites of a camera: higher orders draw later, on top.</summary>
    public int SortingOrder { get => mSortingOrder; set => Set(ref mSortingOrder, value); }

    /// <summary>The entry of the host's light map table the sprite is lit by; -1 for none.</summary>
    public int LightmapIndex { get => mLightmapIndex; set => Set(ref mLightmapIndex, value); }

    /// <summary>
    /// Where the sprite sits on its light map, as fractions of the map's size with (0, 0) at its
    /// lower-left corner: the region's width and height (X, Y) and its lower-left corner (Z, W).
    /// </summary>
    public Vector4 LightmapScaleOffset { get => mLightmapScaleOffset; set => Set(ref mLightmapScaleOffset, value); }

    /// <summary>The light map region as a rectangle of the map (origin at the lower left).</summary>
    internal Mathematics.Rect LightmapRegion => new(mLightmapScaleOffset.Z, mLightmapScaleOffset.W, mLightmapScaleOffset.X, mLightmapScaleOffset.Y);

    /// <summary>The colour map the sprite is lit by now, or null when it draws unlit.</summary>
    internal Texture2D? LightmapIn(LightmapTable table) =>
        table.EntryAt(mLightmapIndex)?.ColorMap;

    /// <inheritdoc />
    protected internal override void OnEnable() => GameObject.Host.UI.AddSprite(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => GameObject.Host.UI.RemoveSprite(this);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            if (IsActiveAndEnabled)
            {
                HostUI?.OnWorldChanged();
            }
        }
    }
}
