using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using RaylibApi = Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace Zelvo.EndToEnd.Tests.Backend;

public sealed class TextureDrawingTests
{
    private static readonly Color sBackground = new(0.1f, 0.1f, 0.1f);

    [WindowFact]
    public void A_texture_is_uploaded_once_however_often_it_is_drawn_and_released_when_destroyed()
    {
        using var window = new TestWindow();
        var texture = new EngineTexture("red", Png(8, 8, new RaylibColor(255, 0, 0, 255)));
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(10, 10, 40, 40), texture, new Rect(0, 0, 1, 1), Color.White);

        for (var frame = 0; frame < 3; frame++)
        {
            window.Present(list);
        }

        var picture = window.Shoot(list);
        Assert.Equal((1, 1, 0), (window.Backend.Textures.Uploads, window.Backend.Textures.Count, window.Backend.Textures.Releases));
        Assert.Equal(new RaylibColor(255, 0, 0, 255), picture[30, TestWindow.Height - 30]);

        EngineObject.DestroyImmediate(texture);
        Assert.Equal((0, 1), (window.Backend.Textures.Count, window.Backend.Textures.Releases));

        // A destroyed texture is not drawn, and not uploaded again.
        picture = window.Shoot(list);
        Assert.Equal(1, window.Backend.Textures.Uploads);
        Assert.True(Picture.Near(picture[30, TestWindow.Height - 30], new RaylibColor(26, 26, 26, 255)));
    }

    [WindowFact]
    public void Closing_the_window_releases_every_texture()
    {
        var window = new TestWindow();
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(0, 0, 10, 10), new EngineTexture("a", Png(2, 2, RaylibColor.Blue)), new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(20, 0, 10, 10), new EngineTexture("b", Png(2, 2, RaylibColor.Green)), new Rect(0, 0, 1, 1), Color.White);
        window.Present(list);
        var textures = window.Backend.Textures;
        Assert.Equal(2, textures.Count);

        window.Dispose();

        Assert.Equal((0, 2), (textures.Count, textures.Releases));
    }

    [WindowFact]
    public void Quads_take_their_uv_rect_from_the_lower_left_tint_and_flip_to_the_window()
    {
        using var window = new TestWindow();

        // 2 x 2 texels: top row red, green; bottom row blue, white.
        var texture = new EngineTexture("quadrants", Quadrants());
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(0, 0, 100, 100), texture, new Rect(0, 0, 1, 1), Color.White);       // whole, lower left of the window
        list.AddQuad(new Rect(200, 140, 50, 50), texture, new Rect(0.5f, 0.5f, 0.5f, 0.5f), Color.White); // the upper-right texel
        list.AddQuad(new Rect(260, 140, 50, 50), texture, new Rect(0.5f, 0, 0.5f, 0.5f), new Color(1, 0, 0)); // white texel, tinted red
        list.AddQuad(new Rect(120, 200, 30, 30), null, default, new Color(1, 1, 0));              // plain fill

        var picture = window.Shoot(list);

        // Bilinear filtering mixes in a trace of the neighbouring texel near the middle of a sample.
        var bottom = TestWindow.Height - 1;
        Assert.True(Picture.Near(picture[5, bottom - 95], new RaylibColor(255, 0, 0, 255), 4));      // upper-left quadrant of the quad
        Assert.True(Picture.Near(picture[95, bottom - 5], new RaylibColor(255, 255, 255, 255), 4));  // lower right
        Assert.True(Picture.Near(picture[225, TestWindow.Height - 165], new RaylibColor(0, 255, 0, 255), 4));
        Assert.True(Picture.Near(picture[285, TestWindow.Height - 165], new RaylibColor(255, 0, 0, 255), 4));
        Assert.Equal(new RaylibColor(255, 255, 0, 255), picture[135, TestWindow.Height - 215]);
    }

    [WindowFact]
    public void Clips_cut_what_they_cover_and_popping_restores_the_outer_clip()
    {
        using var window = new TestWindow();
        var list = TestWindow.NewList(sBackground);
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(0, 0, 50, 50));
        list.AddQuad(new Rect(0, 0, 200, 200), null, default, new Color(0, 0, 1));
        list.PopClip(new Rect(0, 0, 100, 100));
        list.AddQuad(new Rect(0, 0, 200, 200), null, default, new Color(0, 1, 0, 0.5f));
        list.PopClip(new Rect(0, 0, TestWindow.Width, TestWindow.Height));
        list.AddQuad(new Rect(300, 220, 10, 10), null, default, new Color(1, 0, 0));

        var picture = window.Shoot(list);

        int Row(int y) => TestWindow.Height - 1 - y;
        Assert.True(Picture.Near(picture[25, Row(25)], new RaylibColor(0, 128, 127, 255), 3));  // blue under half green
        Assert.True(Picture.Near(picture[75, Row(75)], new RaylibColor(13, 141, 13, 255), 3)); // background under half green
        Assert.True(Picture.Near(picture[150, Row(150)], new RaylibColor(26, 26, 26, 255)));   // outside both clips
        Assert.Equal(new RaylibColor(255, 0, 0, 255), picture[305, Row(225)]);                  // no clip after the last pop
    }

    [WindowFact]
    public void A_picture_that_cannot_be_decoded_is_reported_once_and_not_drawn()
    {
        using var window = new TestWindow();

        // A valid PNG header (so the asset takes it) over a body that is no picture.
        var broken = Png(4, 4, RaylibColor.Red)[..40];
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(0, 0, 50, 50), new EngineTexture("broken", broken), new Rect(0, 0, 1, 1), Color.White);

        window.Present(list);
        var picture = window.Shoot(list);

        Assert.Equal(["[Raylib] The texture broken could not be decoded: it is not drawn."], window.Log.Messages(Engine.Logging.LogLevel.Warning).Where(m => m.StartsWith("[Raylib] The texture", StringComparison.Ordinal)));
        Assert.True(Picture.Near(picture[25, TestWindow.Height - 25], new RaylibColor(26, 26, 26, 255)));
        Assert.Equal(0, window.Backend.Textures.Count);
    }

    [WindowFact]
    public void A_list_without_area_draws_nothing_and_uploads_nothing()
    {
        using var window = new TestWindow();
        var list = new DrawList();
        list.Reset(0, 0);
        list.AddQuad(new Rect(0, 0, 10, 10), new EngineTexture("t", Png(2, 2, RaylibColor.Red)), new Rect(0, 0, 1, 1), Color.White);
        list.AddText(new Rect(0, 0, 100, 20), window.Font, 16, Color.White, "你好", 0, 2);
        list.PushClip(new Rect(0, 0, 5, 5));

        window.Present(list);

        Assert.Equal(0, window.Backend.Textures.Uploads);
        Assert.Equal(0, window.Backend.Fonts.FaceCount);
    }

    internal static unsafe byte[] Png(int width, int height, RaylibColor color)
    {
        var image = RaylibApi.GenImageColor(width, height, color);
        var bytes = Export(image);
        RaylibApi.UnloadImage(image);
        return bytes;
    }

    private static byte[] Quadrants()
    {
        var image = RaylibApi.GenImageColor(2, 2, RaylibColor.White);
        RaylibApi.ImageDrawPixel(ref image, 0, 0, new RaylibColor(255, 0, 0, 255));
        RaylibApi.ImageDrawPixel(ref image, 1, 0, new RaylibColor(0, 255, 0, 255));
        RaylibApi.ImageDrawPixel(ref image, 0, 1, new RaylibColor(0, 0, 255, 255));
        var bytes = Export(image);
        RaylibApi.UnloadImage(image);
        return bytes;
    }

    private static unsafe byte[] Export(Raylib_cs.Image image)
    {
        var size = 0;
        fixed (byte* type = ".png"u8)
        {
            var data = RaylibApi.ExportImageToMemory(image, (sbyte*)type, &size);
            var bytes = new Span<byte>(data, size).ToArray();
            RaylibApi.MemFree(data);
            return bytes;
        }
    }
}
