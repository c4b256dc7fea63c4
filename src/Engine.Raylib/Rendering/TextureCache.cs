using Raylib_cs;
using Zelvo.Engine.Logging;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using RaylibApi = Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// GPU textures made from texture assets: uploaded once, ahead of their first draw or at it, and
/// released when the asset is destroyed or the cache is disposed.
/// </summary>
/// <remarks>
/// A texture asset starts decoding on the thread pool when it is made (<see cref="Decoder"/>), so
/// the first draw only uploads its pixels. While that decode is still running the picture is left
/// out of the frame (a frame or two when a picture is shown the moment it is loaded), so decoding
/// never stalls the main thread; a texture nothing decodes ahead is decoded at its first draw. A
/// texture decoded ahead is also uploaded ahead (<see cref="UploadAhead"/>), one a frame and only in
/// a frame that uploaded nothing else: a game that loads its next pictures during play then shows
/// them with no upload in that frame. The pixels are released as soon as they are uploaded. A
/// picture that cannot be decoded is reported once, at its first draw, as an error, and not drawn.
/// A picture that was left out of a frame fades in over <see cref="FadeInSeconds"/> once it can be
/// drawn, rather than popping in over an empty panel. The GPU textures of destroyed assets are kept
/// as spares, up to <see cref="SpareBudgetBytes"/>, and a later picture of the same size takes one
/// over (<see cref="TextureRefill"/>): a game's pictures all have one size, and making a texture's
/// storage is most of what an upload costs a software renderer. So after the first frame (which
/// takes every picture it draws, and the window opens whole) a frame makes at most one large
/// texture's storage: a second large picture with no spare of its size waits a frame and fades in.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, RaylibTexture?> mTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineTexture> mOnTextureDestroyed;

    // Textures decoding ahead, in the order they were made, until uploaded, destroyed or drawn.
    private readonly Queue<EngineTexture> mDecodingAhead = new();

    // Textures left out of a frame while decoding, and when those drawn since began to show.
    private readonly HashSet<EngineTexture> mDeferred = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, double> mFadeStarts = new(ReferenceEqualityComparer.Instance);
    private int mUploadsSeen;

    // Whether this frame has made a large texture's storage; after the first frame, a second waits for the next.
    private bool mStorageMade;
    private bool mFirstFrameDone;

    // Mipmapped textures whose filter is bilinear now (drawn at BilinearFromScale or more); the rest are trilinear.
    private readonly HashSet<EngineTexture> mBilinear = new(ReferenceEqualityComparer.Instance);

    // GPU textures of destroyed assets, oldest first, kept to be refilled, and their bytes.
    private readonly List<RaylibTexture> mSpares = [];
    private long mSpareBytes;

    /// <summary>How long a picture that had to be left out of a frame takes to fade in.</summary>
    public const double FadeInSeconds = 0.25;

    /// <summary>The most GPU memory kept in spare textures: six pictures of 880 x 660 with their mipmaps (a game's three groups).</summary>
    public const long SpareBudgetBytes = 18L << 20;

    /// <summary>
    /// The scale from which a mipmapped texture is drawn from its own pixels (bilinear) rather than
    /// from its mipmaps too (trilinear): shrunk by less than this, bilinear still takes every pixel's
    /// neighbours into account and stays sharp, and under software GL it costs a fifth less of the
    /// rasterizer's time than trilinear, which is kept for pictures drawn smaller (a small window).
    /// </summary>
    public const float BilinearFromScale = 0.6f;

    /// <summary>The least a texture kept as a spare holds: a small one is quick to make, and must not push a picture's out.</summary>
    public const long SpareMinimumBytes = 256L << 10;

    public TextureCache()
    {
        mOnTextureDestroyed = OnTextureDestroyed;
    }

    /// <summary>The decoder texture assets start with, and the first draw falls back to.</summary>
    public RaylibPictureDecoder Decoder { get; } = new();

    /// <summary>GPU textures held now.</summary>
    public int Count { get; private set; }

    /// <summary>Uploads made so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Releases made so far.</summary>
    public int Releases { get; private set; }

    /// <summary>First draws that had to decode on the main thread, because no decoded pixels were ready.</summary>
    public int MainThreadDecodes { get; private set; }

    /// <summary>Draws that left a picture out because its background decode was still running.</summary>
    public int DeferredDraws { get; private set; }

    /// <summary>Uploads made ahead of the texture's first draw.</summary>
    public int UploadsAhead { get; private set; }

    /// <summary>Uploads that refilled a spare texture instead of making one.</summary>
    public int Refills { get; private set; }

    /// <summary>Spare textures held now.</summary>
    public int Spares => mSpares.Count;

    /// <summary>Takes <paramref name="asset"/>, which has started decoding on the thread pool, for an upload ahead of its first draw.</summary>
    public void Expect(EngineTexture asset) => mDecodingAhead.Enqueue(asset);

    /// <summary>
    /// Uploads the first expected texture whose decode has finished, unless this frame has uploaded
    /// one already: an upload costs the main thread a copy of every pixel (several milliseconds for
    /// a large picture on a software renderer), so frames take at most one each. Once a frame,
    /// after drawing. A decode that failed is left to the first draw, which reports it.
    /// </summary>
    public void UploadAhead()
    {
        var uploaded = Uploads != mUploadsSeen;
        while (mDecodingAhead.TryPeek(out var asset))
        {
            if (asset.IsDestroyed || mTextures.ContainsKey(asset))
            {
                mDecodingAhead.Dequeue();
                continue;
            }

            if (uploaded || asset.IsDecoding)
            {
                break;
            }

            mDecodingAhead.Dequeue();
            var ready = asset.TakeDecoded();
            if (ready is RaylibPicture picture)
            {
                Add(asset, Upload(asset, picture));
                UploadsAhead++;
                uploaded = true;
            }
            else
            {
                ready?.Dispose();
            }
        }

        mUploadsSeen = Uploads;
        mStorageMade = false;
        mFirstFrameDone = true;
    }

    // A large picture with no spare of its size, in a frame that has made a large texture's storage
    // already (a few milliseconds each on a software renderer): left out of this frame, to fade in
    // from the next, as a picture still decoding is. The first frame takes all of its pictures, so
    // the window opens whole.
    private bool WaitsForStorage(EngineTexture asset) =>
        mStorageMade && mFirstFrameDone && IsLarge(asset.Width, asset.Height) && !HasSpare(asset.Width, asset.Height);

    private static bool IsLarge(int width, int height) => (long)width * height * 4 >= SpareMinimumBytes;

    private bool HasSpare(int width, int height)
    {
        foreach (var spare in mSpares)
        {
            if (spare.Width == width && spare.Height == height)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The GPU texture of <paramref name="asset"/>, uploading it at the first call; null when it
    /// cannot be drawn, or not yet (its decode is still running).
    /// </summary>
    public RaylibTexture? Get(EngineTexture asset)
    {
        if (asset.IsDestroyed)
        {
            return null;
        }

        if (!mTextures.TryGetValue(asset, out var texture))
        {
            if (asset.IsDecoding || WaitsForStorage(asset))
            {
                DeferredDraws++;
                mDeferred.Add(asset);
                return null;
            }

            texture = Upload(asset, Decoded(asset));
            Add(asset, texture);
        }

        return texture;
    }

    /// <summary>
    /// How opaque <paramref name="asset"/> is drawn now, 0 to 1: below 1 only while a picture that
    /// was left out of a frame fades in, from its first draw on.
    /// </summary>
    public float Opacity(EngineTexture asset)
    {
        if (mDeferred.Count == 0 || !mDeferred.Contains(asset))
        {
            return 1f;
        }

        var now = RaylibApi.GetTime();
        if (!mFadeStarts.TryGetValue(asset, out var start))
        {
            mFadeStarts[asset] = start = now;
        }

        var shown = (now - start) / FadeInSeconds;
        if (shown < 1)
        {
            return (float)Math.Max(0, shown);
        }

        mDeferred.Remove(asset);
        mFadeStarts.Remove(asset);
        return 1f;
    }

    /// <summary>
    /// Sets the filter of <paramref name="asset"/>'s mipmapped <paramref name="texture"/> for a draw
    /// at <paramref name="scale"/> (screen pixels per texel): bilinear from <see cref="BilinearFromScale"/>,
    /// trilinear below it. Changes the texture only when the choice changes.
    /// </summary>
    public void FitFilter(EngineTexture asset, RaylibTexture texture, float scale)
    {
        var bilinear = scale >= BilinearFromScale;
        if (texture.Mipmaps <= 1 || bilinear == mBilinear.Contains(asset))
        {
            return;
        }

        RaylibApi.SetTextureFilter(texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        if (bilinear)
        {
            mBilinear.Add(asset);
        }
        else
        {
            mBilinear.Remove(asset);
        }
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
        foreach (var spare in mSpares)
        {
            RaylibApi.UnloadTexture(spare);
        }

        mSpares.Clear();
        mSpareBytes = 0;
        mDecodingAhead.Clear();
        mDeferred.Clear();
        mFadeStarts.Clear();
        mBilinear.Clear();
    }

    private void Add(EngineTexture asset, RaylibTexture? texture)
    {
        mTextures.Add(asset, texture);
        asset.Destroyed += mOnTextureDestroyed;
    }

    // Uploads and releases the pixels.
    private RaylibTexture? Upload(EngineTexture asset, RaylibPicture? decoded)
    {
        using var picture = decoded;
        if (picture is null)
        {
            Log.Error($"[Raylib] The texture {Describe(asset)} could not be decoded: it is not drawn.");
            return null;
        }

        if (TakeSpare(picture.Image) is { } spare)
        {
            if (TextureRefill.Refill(spare, picture.Image))
            {
                // Its last picture may have left it bilinear: a new texture starts trilinear.
                RaylibApi.SetTextureFilter(spare, TextureFilter.Trilinear);
                Refills++;
                Uploads++;
                Count++;
                return spare;
            }

            RaylibApi.UnloadTexture(spare);
        }

        var texture = RaylibApi.LoadTextureFromImage(picture.Image);
        if (!RaylibApi.IsTextureValid(texture))
        {
            Log.Warning($"[Raylib] The texture {Describe(asset)} ({asset.Width}x{asset.Height}) could not be uploaded: it is not drawn.");
            return null;
        }

        // Mipmapped (the decoder made the chain) and trilinear until a draw shows it large enough
        // for bilinear (FitFilter): a picture drawn much smaller than its pixels (a small window)
        // stays sharp instead of aliasing; clamped so edge texels do not bleed in from the far side.
        RaylibApi.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RaylibApi.SetTextureWrap(texture, TextureWrap.Clamp);
        mStorageMade |= IsLarge(texture.Width, texture.Height);
        Uploads++;
        Count++;
        return texture;
    }

    // The pixels decoded ahead when they are ready, else decoded now.
    private RaylibPicture? Decoded(EngineTexture asset)
    {
        var ready = asset.TakeDecoded();
        if (ready is RaylibPicture picture)
        {
            return picture;
        }

        ready?.Dispose(); // another decoder's pixels: this renderer cannot upload them
        MainThreadDecodes++;
        return Decoder.DecodeRaylib(asset.EncodedBytes.Span);
    }

    private static string Describe(EngineTexture asset) => asset.Source is { } source ? $"{asset.Name} ({source})" : asset.Name;

    private void Release(RaylibTexture? texture, bool keepSpare = false)
    {
        if (texture is { } uploaded)
        {
            if (!keepSpare || !KeepSpare(uploaded))
            {
                RaylibApi.UnloadTexture(uploaded);
            }

            Releases++;
            Count--;
        }
    }

    // Keeps a large texture of pictures as they are decoded (4 bytes a pixel) to be refilled, making room
    // by dropping the oldest spares; false when it is not kept.
    private bool KeepSpare(RaylibTexture texture)
    {
        var bytes = Bytes(texture);
        if (!TextureRefill.IsAvailable || texture.Format != PixelFormat.UncompressedR8G8B8A8 || bytes < SpareMinimumBytes || bytes > SpareBudgetBytes)
        {
            return false;
        }

        while (mSpareBytes + bytes > SpareBudgetBytes)
        {
            RaylibApi.UnloadTexture(mSpares[0]);
            mSpareBytes -= Bytes(mSpares[0]);
            mSpares.RemoveAt(0);
        }

        mSpares.Add(texture);
        mSpareBytes += bytes;
        return true;
    }

    private RaylibTexture? TakeSpare(Image image)
    {
        if (!TextureRefill.IsAvailable)
        {
            return null;
        }

        for (var i = mSpares.Count - 1; i >= 0; i--)
        {
            var spare = mSpares[i];
            if (TextureRefill.Fits(spare, image))
            {
                mSpares.RemoveAt(i);
                mSpareBytes -= Bytes(spare);
                return spare;
            }
        }

        return null;
    }

    // The bytes of a texture with its whole mipmap chain (a third more than its first level).
    private static long Bytes(RaylibTexture texture) =>
        (long)RaylibApi.GetPixelDataSize(texture.Width, texture.Height, texture.Format) * (texture.Mipmaps > 1 ? 4 : 3) / 3;

    private void OnTextureDestroyed(EngineTexture asset)
    {
        mDeferred.Remove(asset);
        mFadeStarts.Remove(asset);
        mBilinear.Remove(asset);
        if (mTextures.Remove(asset, out var texture))
        {
            Release(texture, keepSpare: true);
        }
    }
}
