using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>A PNG read back into RGBA pixels, row 0 at the top (as the file stores it).</summary>
internal sealed class Picture
{
    private readonly Color[] mPixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        mPixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public Color this[int x, int y] => mPixels[(y * Width) + x];

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"No picture was written to {path}.");
        var image = RaylibApi.LoadImage(path);
        Assert.True(RaylibApi.IsImageValid(image), $"{path} is not a picture raylib can read.");
        var colors = RaylibApi.LoadImageColors(image);
        var pixels = new Span<Color>(colors, image.Width * image.Height).ToArray();
        RaylibApi.UnloadImageColors(colors);
        var picture = new Picture(image.Width, image.Height, pixels);
        RaylibApi.UnloadImage(image);
        return picture;
    }

    /// <summary>How many pixels of the area (columns x0..x1, rows y0..y1 from the top, ends excluded) match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (match(this[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Whether two colours differ by at most <paramref name="tolerance"/> in each of red, green and blue.</summary>
    public static bool Near(Color a, Color b, int tolerance = 2) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
