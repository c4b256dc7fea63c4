using Raylib_cs;
using Zelvo.Engine.Assets;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// Decodes PNG and JPEG pictures, with their mipmap chains, with raylib's image functions, which
/// need no window and keep no state between calls, so they run on any thread.
/// </summary>
internal sealed class RaylibPictureDecoder : IPictureDecoder
{
    private int mHeld;
    private int mDecodes;

    /// <summary>Decoded pictures whose pixels are not yet released.</summary>
    public int Held => Volatile.Read(ref mHeld);

    /// <summary>Decodes that made pixels, on any thread.</summary>
    public int Decodes => Volatile.Read(ref mDecodes);

    /// <inheritdoc />
    public DecodedPicture? Decode(ReadOnlySpan<byte> encoded) => DecodeRaylib(encoded);

    /// <summary>As <see cref="Decode"/>, typed.</summary>
    public unsafe RaylibPicture? DecodeRaylib(ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty)
        {
            return null;
        }

        // The type needs its dot (".png", not "png"); the decoder reads the format from the bytes.
        var type = encoded is [0xFF, 0xD8, ..] ? ".jpg"u8 : ".png"u8;
        Image image;
        fixed (byte* typeName = type)
        fixed (byte* data = encoded)
        {
            image = RaylibApi.LoadImageFromMemory((sbyte*)typeName, data, encoded.Length);
        }

        if (!RaylibApi.IsImageValid(image))
        {
            RaylibApi.UnloadImage(image); // frees what a partial decode may have left; null is fine
            return null;
        }

        if (image.Format == PixelFormat.UncompressedR8G8B8)
        {
            image = WithAlpha(image);
        }

        // The mipmap chain is made here too, on the CPU, and uploaded with the picture: made by the
        // driver at upload it is on the main thread, where a software renderer takes a quarter of a
        // second for the menu's pictures alone, on its first frame.
        RaylibApi.ImageMipmaps(ref image);

        Interlocked.Increment(ref mHeld);
        Interlocked.Increment(ref mDecodes);
        return new RaylibPicture(this, image);
    }

    // Pictures without alpha (most photographs) come out as 3 bytes a pixel, which the driver has
    // to widen itself at upload, on the main thread: several times the cost of a 4-byte upload.
    // Widening them here, off the main thread, keeps the upload a plain copy.
    private static unsafe Image WithAlpha(Image image)
    {
        var pixels = image.Width * image.Height;
        var rgba = (byte*)RaylibApi.MemAlloc((uint)pixels * 4);
        var rgb = (byte*)image.Data;
        for (var i = 0; i < pixels; i++)
        {
            rgba[(i * 4) + 0] = rgb[(i * 3) + 0];
            rgba[(i * 4) + 1] = rgb[(i * 3) + 1];
            rgba[(i * 4) + 2] = rgb[(i * 3) + 2];
            rgba[(i * 4) + 3] = 255;
        }

        RaylibApi.MemFree(image.Data);
        image.Data = rgba;
        image.Format = PixelFormat.UncompressedR8G8B8A8;
        return image;
    }

    /// <summary>Counts a picture's pixels released.</summary>
    internal void OnReleased() => Interlocked.Decrement(ref mHeld);
}
