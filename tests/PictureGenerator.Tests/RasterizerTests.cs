/*
 * Fills shapes on small canvases and checks the resulting pixels against areas worked out by hand.
 * White is painted on black, so a pixel's red value divided by 255 is the share of it that is
 * covered. The last test sends canvases through PngEncoder and back through raylib's decoder,
 * which shares no code with the encoder.
 */
using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Tests;

/// <summary>Coverage is by area: a shape's painted amount adds up to its area, with any position and winding.</summary>
public sealed class RasterizerTests
{
    /// <summary>
    /// Each area is what should remain inside a 100 x 100 canvas. The triangle has a base of 58.5 -
    /// 41.2 = 17.3 and a height of 85; the two 50 x 50 squares overlap by 20 x 20, so their union
    /// is 5000 - 400 = 4600; and of the 70 x 50 rectangle past the edges only 40 x 30 is visible.
    /// </summary>
    private static readonly Dictionary<string, (Shape Shape, double Area)> sCases = new()
    {
        ["rectangle on fractional edges"] = (Shape.Polygon(new(10.3f, 20.6f), new(70.8f, 20.6f), new(70.8f, 45.1f), new(10.3f, 45.1f)), 60.5 * 24.5),
        ["steep triangle wound the other way"] = (Shape.Polygon(new(50, 5), new(58.5f, 90), new(41.2f, 90)), 0.5 * 17.3 * 85),
        ["shallow sliver"] = (Shape.Polygon(new(3, 50), new(97, 53), new(3, 54)), 0.5 * 94 * 4),
        ["circle"] = (Shape.Ellipse(new(50, 50), 30, 30), Math.PI * 900),
        ["ring (a hole cut out)"] = (Shape.Ring(new(50, 50), 40, 25), Math.PI * (1600 - 625)),
        ["overlapping contours fill their union"] = (Shape.Polygon(new(10, 10), new(60, 10), new(60, 60), new(10, 60)).Add([new(40, 40), new(90, 40), new(90, 90), new(40, 90)]), 2 * 2500 - 400),
        ["hanging past the left and top edges"] = (Shape.Polygon(new(-30, -20), new(40, -20), new(40, 30), new(-30, 30)), 40 * 30),
    };

    public static TheoryData<string> CaseNames => [.. sCases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Painted_amount_is_the_area_inside_the_picture(string name)
    {
        var (shape, area) = sCases[name];
        var canvas = new Canvas(100, 100, new Rgba(0, 0, 0));

        canvas.Fill(shape, Rgba.White);

        // The sum may be off by half a percent of the area plus one pixel: about 1.9 for the
        // sliver of 188, and about 15 for the circle of 2827.
        var painted = 0.0;
        foreach (var pixel in canvas.Pixels)
        {
            painted += pixel.R / 255.0;
        }

        // Within half a percent: the circle's polygon and 8-bit rounding account for the rest.
        Assert.True(Math.Abs(painted - area) <= area * 0.005 + 1, $"{name}: painted {painted:0.0} for an area of {area:0.0}.");
    }

    [Fact]
    public void Inside_is_solid_outside_untouched_and_the_edge_partly_covered()
    {
        var canvas = new Canvas(20, 20, new Rgba(0, 0, 0));

        // The right edge at 12.5 covers half of column 12, and half of 255 rounds to 128. Column
        // 13 and row 3 lie wholly outside and must stay black.
        canvas.Fill(Shape.Polygon(new(4, 4), new(12.5f, 4), new(12.5f, 12), new(4, 12)), Rgba.White);

        Assert.Equal(255, canvas[8, 8].R);
        Assert.Equal(0, canvas[13, 8].R);
        Assert.Equal(0, canvas[8, 3].R);
        Assert.Equal(128, canvas[12, 8].R);
    }

    [Fact]
    public void Encoded_pictures_decode_to_the_same_pixels_with_and_without_alpha()
    {
        // Width and height differ, so a mix-up of rows and columns would show.
        var opaque = new Canvas(37, 23, Rgba.Hex("#336699"));
        opaque.Fill(Shape.Ellipse(new Vector2(18, 11), 14, 9), Rgba.Hex("#f1c40f"));
        // A half-transparent ring on a clear canvas gives alpha values between 0 and 180, which
        // the opaque canvas does not exercise.
        var clear = new Canvas(37, 23, Rgba.Transparent);
        clear.Fill(Shape.Ring(new Vector2(18, 11), 10, 6), new Rgba(200, 40, 40, 180));

        foreach (var canvas in new[] { opaque, clear })
        {
            var decoded = DecodedPicture.Decode(PngEncoder.Encode(canvas));
            for (var y = 0; y < canvas.Height; y++)
            {
                for (var x = 0; x < canvas.Width; x++)
                {
                    var (expected, actual) = (canvas[x, y], decoded[x, y]);
                    // PNG is lossless, so all four channels must match exactly.
                    Assert.Equal((expected.R, expected.G, expected.B, expected.A), (actual.R, actual.G, actual.B, actual.A));
                }
            }
        }
    }
}
