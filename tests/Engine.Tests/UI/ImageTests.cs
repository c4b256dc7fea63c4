/*
 * Checks what an Image hands to the renderer: a single quad when simple, up to nine when sliced,
 * with matching texture coordinates. The tests build a canvas in a UIFixture, step a frame so that
 * layout and drawing run, then read the recorded quads from the backend. Positions have y pointing
 * up, so the first row of a sliced image is its lowest.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class ImageTests
{
    [Fact]
    public void A_sliced_image_draws_nine_quads_with_corners_at_their_size()
    {
        using var ui = new UIFixture();
        var texture = Texture(100, 50);
        var sprite = new Sprite(texture, new Rect(10, 10, 30, 30)) { Border = new Vector4(10, 5, 10, 5) };
        var image = Sliced(ui, sprite, 200, 100);
        ui.Step();

        var quads = ui.Backend.CommandsOf(DrawCommandKind.Quad);
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(texture, q.Texture));
        // Corners keep their 10 x 5 units and the middle takes the rest: 200 - 2 * 10 = 180 wide
        // and 100 - 2 * 5 = 90 high.
        float[] xs = [100, 110, 290, 300];
        float[] ys = [100, 105, 195, 200];
        // Fractions of the whole texture, not of the sprite: the left border ends at (10 + 10) /
        // 100 = 0.2, the lower one at (10 + 5) / 50 = 0.3.
        float[] us = [0.1f, 0.2f, 0.3f, 0.4f];
        float[] vs = [0.2f, 0.3f, 0.7f, 0.8f];
        for (var i = 0; i < 9; i++)
        {
            var (row, column) = (i / 3, i % 3);
            Assert.Equal(Rect.FromMinMax(new(xs[column], ys[row]), new(xs[column + 1], ys[row + 1])), quads[i].Rect);
            CanvasScalerTests.AssertClose(Rect.FromMinMax(new(us[column], vs[row]), new(us[column + 1], vs[row + 1])), quads[i].Uv);
        }

        // Too small for its borders: they shrink in proportion and the stretched parts vanish.
        image.RectTransform.SizeDelta = new Vector2(10, 100);
        ui.Step();

        var narrow = ui.QuadRects();
        // Borders of 10 + 10 in a width of 10 are halved to 5 each, so the middle column has no
        // width and 3 rows of 2 quads remain. The height has room, so those borders stay 5.
        Assert.Equal(6, narrow.Count);
        Assert.Equal([new(100, 100, 5, 5), new(105, 100, 5, 5)], narrow[..2]);
    }

    [Fact]
    public void Simple_images_stretch_or_keep_the_sprite_aspect_and_no_sprite_fills_with_the_colour()
    {
        using var ui = new UIFixture();
        var sprite = new Sprite(Texture(64, 32)) { Border = new Vector4(4) };
        var canvas = ui.Canvas();
        var stretched = UIFixture.Box(canvas, "stretched", 0, 0, 100, 100).GameObject.AddComponent<Image>();
        stretched.Sprite = sprite;
        var kept = UIFixture.Box(canvas, "kept", 200, 0, 100, 100).GameObject.AddComponent<Image>();
        kept.Sprite = sprite;
        kept.PreserveAspect = true;
        // The anchored position stays (200, 0), so the box now spans 150..250 by -50..50. The 2:1
        // sprite fills its width and sits centred, 50 high from -25.
        kept.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var plain = UIFixture.Image(canvas, "plain", 40, 400, 0, 10, 10);
        ui.Step();

        var quads = ui.Backend.CommandsOf(DrawCommandKind.Quad);
        Assert.Equal((new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1)), (quads[0].Rect, quads[0].Uv));
        Assert.Equal(new Rect(150, -25, 100, 50), quads[1].Rect);
        Assert.Equal((new Rect(400, 0, 10, 10), null, plain.Color), (quads[2].Rect, quads[2].Texture, quads[2].Color));
    }

    /// <summary>A texture of that size: the engine reads only the PNG header.</summary>
    internal static Texture2D Texture(int width, int height)
    {
        // Signature 8, chunk length 4, type 4, header data 13 and checksum 4 make 33 bytes; those
        // not written below stay zero.
        var png = new byte[33];
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(png, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return new Texture2D("picture", png);
    }

    private static Image Sliced(UIFixture ui, Sprite sprite, float width, float height)
    {
        var image = UIFixture.Box(ui.Canvas(), "sliced", 100, 100, width, height).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        return image;
    }
}
