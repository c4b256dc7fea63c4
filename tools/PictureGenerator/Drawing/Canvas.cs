/*
 * Holds pixels in one row-major array that painting changes in place and PngEncoder reads through
 * Pixels. Fill has the rasterizer call Blend for each covered pixel, so paint order matters: later
 * shapes composite over earlier ones. The rasterizer reuses its work buffer, so one canvas must
 * not be filled from two threads at once.
 */
namespace Miravel.PictureGenerator.Drawing;

/// <summary>A picture in memory, origin top-left, y down, that shapes are painted onto.</summary>
internal sealed class Canvas
{
    private readonly Rgba[] mPixels;
    private readonly CoverageRasterizer mRasterizer = new();

    public Canvas(int width, int height, Rgba background)
    {
        Width = width;
        Height = height;
        mPixels = new Rgba[width * height];
        Array.Fill(mPixels, background);
    }

    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<Rgba> Pixels => mPixels;

    public Rgba this[int x, int y] => mPixels[y * Width + x];

    public void Set(int x, int y, Rgba colour) => mPixels[y * Width + x] = colour;

    /// <summary>Paints <paramref name="shape"/> in <paramref name="colour"/>, edges blended by coverage.</summary>
    public void Fill(Shape shape, Rgba colour) =>
        mRasterizer.Rasterize(shape, Width, Height, (x, y, coverage) => Blend(x, y, colour, coverage));

    /// <summary>Paints rows <paramref name="top"/> to <paramref name="bottom"/> with a vertical gradient.</summary>
    public void FillGradient(int top, int bottom, Rgba from, Rgba to)
    {
        for (var y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
        {
            // The position counts from the unclipped top, so clipping keeps the slope. Rows 0 to 5
            // (5 excluded) give 0, 0.25, 0.5, 0.75, 1; a one-row band takes the first colour and
            // avoids dividing by zero.
            var colour = from.Mix(to, bottom - top <= 1 ? 0 : (float)(y - top) / (bottom - top - 1));
            Array.Fill(mPixels, colour, y * Width, Width);
        }
    }

    /// <summary>Source-over compositing with straight alpha.</summary>
    private void Blend(int x, int y, Rgba colour, float coverage)
    {
        ref var pixel = ref mPixels[y * Width + x];
        var source = colour.A / 255f * coverage;
        var below = pixel.A / 255f * (1 - source);
        var alpha = source + below;
        // Transparent over transparent leaves nothing to divide by below.
        if (alpha <= 0)
        {
            return;
        }

        // Opaque white at coverage 0.5 over opaque black gives 127.5, stored as 128, with alpha
        // 255.
        pixel = new Rgba(
            Channel((colour.R * source + pixel.R * below) / alpha),
            Channel((colour.G * source + pixel.G * below) / alpha),
            Channel((colour.B * source + pixel.B * below) / alpha),
            Channel(alpha * 255));
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
