using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>
/// The sprites of pictures asked for as sprites, by the key their texture is kept under: one per
/// texture, covering all of it, made on first request and made again when it was destroyed or its
/// texture was made anew.
/// </summary>
/// <remarks>A sprite is not destroyed with its texture; its owner destroys it (<see cref="DestroyAll"/>).</remarks>
internal sealed class SpriteCache
{
    private readonly Dictionary<string, Sprite> mSprites = new(StringComparer.Ordinal);

    /// <summary>The sprite of <paramref name="texture"/>, kept under <paramref name="key"/>.</summary>
    public Sprite Of(string key, Texture2D texture)
    {
        if (!mSprites.TryGetValue(key, out var sprite) || EngineObject.IsNull(sprite) || sprite.Texture != texture)
        {
            sprite = new Sprite(texture);
            mSprites[key] = sprite;
        }

        return sprite;
    }

    /// <summary>The key of <paramref name="asset"/> when it is a sprite held here.</summary>
    public string? KeyOf(EngineObject asset)
    {
        foreach (var (key, sprite) in mSprites)
        {
            if (ReferenceEquals(sprite, asset))
            {
                return key;
            }
        }

        return null;
    }

    /// <summary>Destroys the sprites held and forgets them.</summary>
    public void DestroyAll()
    {
        foreach (var sprite in mSprites.Values)
        {
            EngineObject.DestroyImmediate(sprite);
        }

        mSprites.Clear();
    }

    /// <summary>Forgets the sprites held, leaving them usable.</summary>
    public void Clear() => mSprites.Clear();
}
