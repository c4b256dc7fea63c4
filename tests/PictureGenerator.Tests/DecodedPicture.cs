/*
 * Decodes PNG bytes with raylib and keeps the pixels in a managed array, so tests can compare what
 * raylib reads with what was drawn or committed. Decode is the only way to make an instance, and
 * it frees raylib's buffers before it returns one.
 */
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Miravel.PictureGenerator.Tests;

/// <summary>A PNG file decoded by raylib into RGBA pixels, row 0 at the top.</summary>
internal sealed class DecodedPicture
{
    private readonly Color[] mPixels;

    private DecodedPicture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        mPixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Pixels are stored row by row, so x must stay below Width: x equal to Width would land on the
    /// next row.
    /// </summary>
    public Color this[int x, int y] => mPixels[y * Width + x];

    public static unsafe DecodedPicture Decode(byte[] png)
    {
        var image = RaylibApi.LoadImageFromMemory(".png", png);
        Assert.True(RaylibApi.IsImageValid(image), "raylib could not decode the PNG.");
        var colours = RaylibApi.LoadImageColors(image);
        // The copy has to come before UnloadImageColors, which frees the memory the span points
        // at.
        var pixels = new Span<Color>(colours, image.Width * image.Height).ToArray();
        RaylibApi.UnloadImageColors(colours);
        var picture = new DecodedPicture(image.Width, image.Height, pixels);
        RaylibApi.UnloadImage(image);
        return picture;
    }

    /// <summary>Channel sum distance, as the generator counts a visible change.</summary>
    public static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
