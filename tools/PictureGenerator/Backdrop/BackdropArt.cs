using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Backdrop;

/// <summary>
/// The unlit pictures of the menu backdrop: a striped wall over panelling, and two framed
/// pictures. Light and shade come from the baked light map they are multiplied by, so these are
/// the surfaces' own colours, lighter than they will be seen.
/// </summary>
internal static class BackdropArt
{
    /// <summary>Wall pixels: two backdrop units each.</summary>
    public const int WallWidth = 1280;

    public const int WallHeight = 720;

    private static readonly Rgba sFrameWood = Rgba.Hex("#c8913f");

    public static Canvas Wall()
    {
        var wall = new Canvas(WallWidth, WallHeight, Rgba.Hex("#a29cd0"));
        var paint = new Painter(wall, Vector2.Zero, 1, mirrored: false);
        var stripe = Rgba.Hex("#aca6d8");
        for (var x = 0; x < WallWidth; x += 64)
        {
            paint.Rect(x + 20, 0, x + 44, WallHeight, stripe, outline: 0);
        }

        // Panelling below a rail, a third of the way up.
        const int Rail = 520;
        paint.Rect(0, Rail, WallWidth, WallHeight, Rgba.Hex("#7c76ac"), outline: 0);
        for (var x = 16; x < WallWidth; x += 160)
        {
            paint.Rect(x + 12, Rail + 40, x + 136, WallHeight - 40, Rgba.Hex("#857fb4"), outline: 3);
        }

        paint.Rect(0, Rail - 10, WallWidth, Rail + 8, Rgba.Hex("#d6d0f0"), outline: 0);
        paint.Rect(0, Rail + 8, WallWidth, Rail + 12, Rgba.Hex("#5e5890"), outline: 0);
        return wall;
    }

    /// <summary>A landscape: sky, sun, hills and a path.</summary>
    public static Canvas LeftFrame()
    {
        var (canvas, paint, inner) = Frame();
        canvas.FillGradient((int)inner.Y, (int)inner.W, Rgba.Hex("#7fc4f0"), Rgba.Hex("#d8f0ff"));
        paint.Circle(190, 110, 26, Rgba.Hex("#ffd95a"), outline: 0);
        paint.Ellipse(80, 290, 140, 70, Rgba.Hex("#6cc070"), outline: 0);
        paint.Ellipse(220, 300, 120, 80, Rgba.Hex("#4fa65a"), outline: 0);
        paint.Polygon(Rgba.Hex("#e9d7a6"), 0, 130, 320, 150, 320, 190, 250, 175, 250);
        return Framed(canvas, inner);
    }

    /// <summary>A still life: a vase of flowers on a table.</summary>
    public static Canvas RightFrame()
    {
        var (canvas, paint, inner) = Frame();
        canvas.FillGradient((int)inner.Y, (int)inner.W, Rgba.Hex("#f3d9c4"), Rgba.Hex("#e8b9a0"));
        paint.Rect(inner.X, 250, inner.Z, inner.W, Rgba.Hex("#a86a45"), outline: 0);
        paint.Ellipse(140, 230, 34, 48, Rgba.Hex("#4d7fc4"), outline: 2.4f);
        paint.Line(Rgba.Hex("#3d8a44"), 4, 140, 190, 120, 130);
        paint.Line(Rgba.Hex("#3d8a44"), 4, 140, 190, 160, 120);
        paint.Line(Rgba.Hex("#3d8a44"), 4, 140, 190, 140, 110);
        paint.Circle(120, 126, 16, Rgba.Hex("#f06a6a"));
        paint.Circle(162, 118, 16, Rgba.Hex("#ffd24d"));
        paint.Circle(140, 104, 16, Rgba.Hex("#f49ad0"));
        return Framed(canvas, inner);
    }

    // A frame-sized canvas, a painter in its pixels, and the picture's inner rectangle (left, top, right, bottom).
    private static (Canvas Canvas, Painter Paint, Vector4 Inner) Frame()
    {
        var size = BackdropLayout.FrameSize;
        var canvas = new Canvas((int)size.X, (int)size.Y, Rgba.Hex("#f4ead4"));
        return (canvas, new Painter(canvas, Vector2.Zero, 1, mirrored: false), new Vector4(34, 34, size.X - 34, size.Y - 34));
    }

    // The wooden moulding over the picture's edges, with a lit top-left bevel and a shaded bottom-right one.
    private static Canvas Framed(Canvas canvas, Vector4 inner)
    {
        var paint = new Painter(canvas, Vector2.Zero, 1, mirrored: false);
        float w = canvas.Width, h = canvas.Height;
        var mat = Rgba.Hex("#f4ead4");
        paint.Rect(0, 0, w, inner.Y, mat, outline: 0);
        paint.Rect(0, inner.W, w, h, mat, outline: 0);
        paint.Rect(0, 0, inner.X, h, mat, outline: 0);
        paint.Rect(inner.Z, 0, w, h, mat, outline: 0);
        const float Moulding = 22;
        canvas.Fill(Ring(w, h, 0, Moulding), sFrameWood);
        canvas.Fill(Shape.Polygon(new(0, 0), new(w, 0), new(w - Moulding, Moulding), new(Moulding, Moulding), new(Moulding, h - Moulding), new(0, h)), sFrameWood.Lighter(0.25f));
        canvas.Fill(Ring(w, h, Moulding - 3, Moulding), sFrameWood.Darker(0.4f));
        canvas.Fill(Ring(w, h, inner.X - 2, inner.X), sFrameWood.Darker(0.3f));
        return canvas;
    }

    // The band between two rectangles inset from the canvas edges.
    private static Shape Ring(float w, float h, float outer, float inner) =>
        new Shape()
            .Add([new(outer, outer), new(w - outer, outer), new(w - outer, h - outer), new(outer, h - outer)])
            .Add([new(inner, inner), new(w - inner, inner), new(w - inner, h - inner), new(inner, h - inner)], hole: true);
}
