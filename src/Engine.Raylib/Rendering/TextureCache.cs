using Raylib_cs;
using Zelvo.Engine.Logging;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using RaylibApi = Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// GPU textures made from texture assets: decoded and uploaded once, at first draw, and released
/// when the asset is destroyed or the cache is disposed.
/// </summary>
/// <remarks>
/// Decoding runs on the main thread at the first draw, so a picture is never missing from the
/// frame that first shows it. A picture that cannot be decoded is reported once and not drawn.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, RaylibTexture?> mTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineTexture> mOnTextureDestroyed;

    public TextureCache()
    {
        mOnTextureDestroyed = OnTextureDestroyed;
    }

    /// <summary>GPU textures held now.</summary>
    public int Count { get; private set; }

    /// <summary>Uploads made so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Releases made so far.</summary>
    public int Releases { get; private set; }

    /// <summary>The GPU texture of <paramref name="asset"/>, uploading it at the first call; null when it cannot be drawn.</summary>
    public RaylibTexture? Get(EngineTexture asset)
    {
        if (asset.IsDestroyed)
        {
            return null;
        }

        if (!mTextures.TryGetValue(asset, out var texture))
        {
            texture = Upload(asset);
            mTextures.Add(asset, texture);
            asset.Destroyed += mOnTextureDestroyed;
        }

        return texture;
    }

    /// <summary>Releases every texture.</summary>
    public void Dispose()
    {
        foreach (var (asset, texture) in mTextures)
        {
            asset.Destroyed -= mOnTextureDestroyed;
            Release(texture);
        }

        mTextures.Clear();
    }

    private RaylibTexture? Upload(EngineTexture asset)
    {
        // The type needs its dot (".png", not "png"); the decoder reads the format from the bytes.
        var bytes = asset.EncodedBytes.ToArray();
        var image = RaylibApi.LoadImageFromMemory(bytes is [0xFF, 0xD8, ..] ? ".jpg" : ".png", bytes);
        if (!RaylibApi.IsImageValid(image))
        {
            Log.Warning($"[Raylib] The texture {asset.Name} could not be decoded: it is not drawn.");
            return null;
        }

        var texture = RaylibApi.LoadTextureFromImage(image);
        RaylibApi.UnloadImage(image);
        if (!RaylibApi.IsTextureValid(texture))
        {
            Log.Warning($"[Raylib] The texture {asset.Name} ({asset.Width}x{asset.Height}) could not be uploaded: it is not drawn.");
            return null;
        }

        // Bilinear for scaled pictures; clamped so edge texels do not bleed in from the far side.
        RaylibApi.SetTextureFilter(texture, TextureFilter.Bilinear);
        RaylibApi.SetTextureWrap(texture, TextureWrap.Clamp);
        Uploads++;
        Count++;
        return texture;
    }

    private void Release(RaylibTexture? texture)
    {
        if (texture is { } uploaded)
        {
            RaylibApi.UnloadTexture(uploaded);
            Releases++;
            Count--;
        }
    }

    private void OnTextureDestroyed(EngineTexture asset)
    {
        if (mTextures.Remove(asset, out var texture))
        {
            Release(texture);
        }
    }
}
