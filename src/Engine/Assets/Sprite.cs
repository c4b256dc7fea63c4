using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>A rectangle of a texture to draw, in the texture's pixels (origin at the lower left).</summary>
/// <remarks>Destroying a sprite leaves its texture alone.</remarks>
public sealed class Sprite : EngineObject
{
    /// <summary>A sprite covering the whole of <paramref name="texture"/>, named after it.</summary>
    public Sprite(Texture2D texture)
        : this(texture, new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0))
    {
    }

    /// <summary>A sprite covering <paramref name="rect"/> of <paramref name="texture"/>, named after it.</summary>
    public Sprite(Texture2D texture, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Name = texture.Name;
        Texture = texture;
        Rect = rect;
    }

    /// <summary>The texture drawn from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>
    /// Widths of the edges a sliced image keeps unstretched, in pixels: left (X), bottom (Y),
    /// right (Z), top (W). Zero when the sprite has no borders.
    /// </summary>
    public Vector4 Border { get; init; }
}
