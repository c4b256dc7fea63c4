using System.Diagnostics;
using Xunit.Abstractions;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using EngineTexture = Zelvo.Engine.Assets.Texture2D;
using RaylibApi = Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace Zelvo.EndToEnd.Tests.Backend;

public sealed class TextureDrawingTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper mOutput = output;
    private static readonly Color sBackground = new(0.1f, 0.1f, 0.1f);

    // Made once: noise is slow to make, and every round may show the same pair as its own textures.
    private static readonly Lazy<(byte[] A, byte[] B)> sPicturePair = new(() => (Noise(880, 660, 1), Noise(880, 660, 2)));

    [WindowFact]
    public void A_texture_is_uploaded_once_however_often_it_is_drawn_and_released_when_destroyed()
    {
        using var window = new TestWindow();
        var texture = new EngineTexture("red", Png(8, 8, new RaylibColor(255, 0, 0, 255)));
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(10, 10, 40, 40), texture, new Rect(0, 0, 1, 1), Color.White);
        StepUntil(window, () => !texture.IsDecoding);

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

    // A destroyed picture's texture is kept and refilled by the next picture of its size, every
    // mipmap level: drawn whole and shrunk to a few pixels (a small level), it shows its own colour.
    // A small texture is not kept.
    [WindowFact]
    public void A_picture_of_a_destroyed_one_s_size_refills_its_texture_at_every_mipmap_level()
    {
        using var window = new TestWindow();
        var textures = window.Backend.Textures;
        var red = new EngineTexture("red", Png(320, 240, new RaylibColor(255, 0, 0, 255)));
        var small = new EngineTexture("small", Png(64, 64, new RaylibColor(255, 0, 0, 255)));
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(10, 10, 64, 64), red, new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(100, 100, 64, 64), small, new Rect(0, 0, 1, 1), Color.White);
        StepUntil(window, () => !red.IsDecoding && !small.IsDecoding);
        window.Present(list);
        EngineObject.DestroyImmediate(red);
        EngineObject.DestroyImmediate(small);
        Assert.Equal((0, 1), (textures.Count, textures.Spares));

        var blue = new EngineTexture("blue", Png(320, 240, new RaylibColor(0, 0, 255, 255)));
        var other = new EngineTexture("other size", Png(32, 32, new RaylibColor(0, 255, 0, 255)));
        list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(10, 10, 64, 64), blue, new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(100, 10, 4, 4), blue, new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(150, 10, 32, 32), other, new Rect(0, 0, 1, 1), Color.White);
        StepUntil(window, () => !blue.IsDecoding && !other.IsDecoding);
        var picture = window.Shoot(list);

        Assert.Equal((1, 0, 4), (textures.Refills, textures.Spares, textures.Uploads));
        Assert.Equal(new RaylibColor(0, 0, 255, 255), picture[40, TestWindow.Height - 40]);
        Assert.Equal(new RaylibColor(0, 0, 255, 255), picture[102, TestWindow.Height - 12]);
        Assert.Equal(new RaylibColor(0, 255, 0, 255), picture[165, TestWindow.Height - 25]);
    }

    // Black and white stripes two texels wide: drawn at three quarters of its size a picture samples its
    // own texels (bilinear), so some pixels fall inside a stripe and stay black or white; at a quarter
    // it is drawn from its mipmaps (trilinear), where the stripes have averaged out to grey.
    [WindowFact]
    public void A_picture_is_drawn_from_its_own_texels_at_three_quarters_of_its_size_and_from_its_mipmaps_at_a_quarter()
    {
        using var window = new TestWindow();
        var large = new EngineTexture("three quarters", Stripes(64));
        var small = new EngineTexture("a quarter", Stripes(64));
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(10, 10, 48, 48), large, new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(100, 10, 16, 16), small, new Rect(0, 0, 1, 1), Color.White);
        StepUntil(window, () => !large.IsDecoding && !small.IsDecoding);
        window.Present(list); // the first draw chooses the filter; the frames after show it

        var picture = window.Shoot(list);

        int[] Reds(int left, int size) =>
            [.. Enumerable.Range(2, size - 4).Select(x => (int)picture[left + x, TestWindow.Height - 10 - (size / 2)].R)];
        var largeReds = Reds(10, 48);
        var smallReds = Reds(100, 16);
        Assert.True(largeReds.Min() < 20 && largeReds.Max() > 235, "three quarters: " + string.Join(' ', largeReds));
        Assert.All(smallReds, red => Assert.InRange(red, 90, 165));
    }

    // A plain opaque quad over the whole window hides what was drawn before it: the picture under it
    // is neither drawn nor uploaded. A cover that lets anything through hides nothing.
    [WindowTheory]
    [InlineData("opaque", false)]
    [InlineData("translucent", true)]
    [InlineData("clipped", true)]
    [InlineData("short of the window", true)]
    public void A_picture_under_a_plain_opaque_quad_over_the_window_is_not_drawn(string cover, bool underDrawn)
    {
        // Made before the window, so nothing decodes or uploads them ahead: only a draw uploads them.
        var under = new EngineTexture("under", Png(4, 4, new RaylibColor(255, 0, 0, 255)));
        var over = new EngineTexture("over", Png(4, 4, new RaylibColor(0, 0, 255, 255)));
        using var window = new TestWindow();
        var whole = new Rect(0, 0, TestWindow.Width, TestWindow.Height);
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(10, 10, 40, 40), under, new Rect(0, 0, 1, 1), Color.White);
        if (cover == "clipped")
        {
            list.PushClip(new Rect(0, 0, 100, 100));
        }

        list.AddQuad(cover == "short of the window" ? whole with { Width = TestWindow.Width - 1 } : whole, null, default, new Color(0, 1, 0, cover == "translucent" ? 0.5f : 1f));
        if (cover == "clipped")
        {
            list.PopClip(whole);
        }

        list.AddQuad(new Rect(200, 10, 40, 40), over, new Rect(0, 0, 1, 1), Color.White);

        var picture = window.Shoot(list);

        Assert.Equal(underDrawn ? 2 : 1, window.Backend.Textures.Uploads);
        Assert.Equal(new RaylibColor(0, 0, 255, 255), picture[220, TestWindow.Height - 30]);
        if (cover == "opaque")
        {
            Assert.Equal(new RaylibColor(0, 255, 0, 255), picture[30, TestWindow.Height - 30]);
        }
    }

    [WindowFact]
    public void Closing_the_window_releases_every_texture()
    {
        var window = new TestWindow();
        var list = TestWindow.NewList(sBackground);
        var a = new EngineTexture("a", Png(2, 2, RaylibColor.Blue));
        var b = new EngineTexture("b", Png(2, 2, RaylibColor.Green));
        list.AddQuad(new Rect(0, 0, 10, 10), a, new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(20, 0, 10, 10), b, new Rect(0, 0, 1, 1), Color.White);
        StepUntil(window, () => !a.IsDecoding && !b.IsDecoding);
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
        StepUntil(window, () => !texture.IsDecoding);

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
    public void A_lit_quad_multiplies_its_texels_by_its_region_of_the_light_map()
    {
        using var window = new TestWindow();

        // The light map's 2 x 2 texels: top row red, green; bottom row blue, white.
        var lightmap = new EngineTexture("light", Quadrants());
        var grey = new EngineTexture("grey", Png(4, 4, new RaylibColor(128, 128, 128, 255)));
        var list = TestWindow.NewList(sBackground);
        list.AddLitQuad(new Rect(0, 0, 100, 100), grey, new Rect(0, 0, 1, 1), Color.White, lightmap, new Rect(0, 0, 1, 1));
        list.AddLitQuad(new Rect(200, 100, 100, 100), grey, new Rect(0, 0, 1, 1), Color.White, lightmap, new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        list.AddLitQuad(new Rect(120, 150, 40, 40), grey, new Rect(0, 0, 1, 1), new Color(1, 1, 1, 0.5f), lightmap, new Rect(0.5f, 0, 0.5f, 0.5f));
        StepUntil(window, () => !lightmap.IsDecoding && !grey.IsDecoding);

        var picture = window.Shoot(list);

        int Row(int y) => TestWindow.Height - 1 - y;
        Assert.True(Picture.Near(picture[5, Row(95)], new RaylibColor(128, 0, 0, 255), 4));    // the map's upper left over the quad's
        Assert.True(Picture.Near(picture[95, Row(95)], new RaylibColor(0, 128, 0, 255), 4));
        Assert.True(Picture.Near(picture[5, Row(5)], new RaylibColor(0, 0, 128, 255), 4));
        Assert.True(Picture.Near(picture[95, Row(5)], new RaylibColor(128, 128, 128, 255), 4));
        Assert.True(Picture.Near(picture[250, Row(150)], new RaylibColor(0, 128, 0, 255), 4));  // the upper-right texel over the whole quad
        Assert.True(Picture.Near(picture[140, Row(170)], new RaylibColor(77, 77, 77, 255), 4)); // white light, half alpha over the ground
        Assert.Empty(window.Log.Messages(Zelvo.Engine.Logging.LogLevel.Warning));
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
    public void A_picture_that_cannot_be_decoded_gives_one_error_line_naming_it_draws_nothing_and_the_frame_goes_on()
    {
        using var window = new TestWindow();

        // A valid PNG header (so the asset takes it) over a body that is no picture.
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(
            ("assets/arts/broken.png", Png(4, 4, RaylibColor.Red)[..40]),
            ("assets/arts/good.png", Png(4, 4, RaylibColor.Green))))!;
        var broken = bundle.LoadAsset<EngineTexture>("assets/arts/broken.png")!;
        var good = bundle.LoadAsset<EngineTexture>("assets/arts/good.png")!;
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(0, 0, 50, 50), broken, new Rect(0, 0, 1, 1), Color.White);
        list.AddQuad(new Rect(100, 0, 50, 50), good, new Rect(0, 0, 1, 1), Color.White);
        StepUntil(window, () => !broken.IsDecoding && !good.IsDecoding);

        window.Present(list);
        var picture = window.Shoot(list);

        Assert.Equal(["[Raylib] The texture broken (memory:assets/arts/broken.png) could not be decoded: it is not drawn."], window.Log.Messages(Engine.Logging.LogLevel.Error));
        Assert.True(Picture.Near(picture[25, TestWindow.Height - 25], new RaylibColor(26, 26, 26, 255)));
        Assert.Equal(new RaylibColor(0, 228, 48, 255), picture[125, TestWindow.Height - 25]);
        Assert.Equal(1, window.Backend.Textures.Count);
        window.Log.Clear();
        bundle.Unload(unloadAllLoadedObjects: true);
    }

    [WindowFact]
    public void A_list_without_area_draws_nothing_and_uploads_nothing()
    {
        var texture = new EngineTexture("t", Png(2, 2, RaylibColor.Red)); // made before any host: not uploaded ahead
        using var window = new TestWindow();
        var list = new DrawList();
        list.Reset(0, 0);
        list.AddQuad(new Rect(0, 0, 10, 10), texture, new Rect(0, 0, 1, 1), Color.White);
        list.AddText(new Rect(0, 0, 100, 20), window.Font, 16, Color.White, "你好", 0, 2);
        list.PushClip(new Rect(0, 0, 5, 5));

        window.Present(list);

        Assert.Equal(0, window.Backend.Textures.Uploads);
        Assert.Equal(0, window.Backend.Fonts.FaceCount);
    }

    [WindowFact]
    public void A_texture_left_for_its_background_decode_draws_with_no_decode_on_the_main_thread()
    {
        using var window = new TestWindow();
        var textures = window.Backend.Textures;
        var texture = new EngineTexture("halves", Halves(880, 660, alpha: false)); // as a photograph: widened to 4 bytes off the main thread
        StepUntil(window, () => !texture.IsDecoding);

        var picture = window.Shoot(FullWindow(texture));

        Assert.Equal((0, 1, 1), (textures.MainThreadDecodes, textures.Decoder.Decodes, textures.Uploads));
        Assert.Equal(0, textures.Decoder.Held); // released once uploaded
        AssertHalves(picture);
    }

    [WindowFact]
    public void A_picture_whose_background_decode_is_still_running_is_left_out_of_the_frame_until_its_pixels_are_ready()
    {
        var texture = new EngineTexture("halves", Halves(880, 660, alpha: true)); // made before any host: nothing decodes it yet
        using var window = new TestWindow();
        var textures = window.Backend.Textures;
        using var gated = new GatedDecoder(textures.Decoder);
        texture.Prepare(gated);

        var waiting = window.Shoot(FullWindow(texture));

        Assert.Equal((0, 0), (textures.MainThreadDecodes, textures.Uploads));
        Assert.True(textures.DeferredDraws > 0);
        Assert.False(Picture.Near(waiting[10, 10], new RaylibColor(230, 40, 40, 255)), "the picture was drawn before its pixels were ready");

        gated.Open();
        StepUntil(window, () => !texture.IsDecoding);
        var fading = window.Shoot(FullWindow(texture));

        // It fades in rather than popping in over the empty frame.
        Assert.Equal((0, 1, 0), (textures.MainThreadDecodes, textures.Uploads, textures.Decoder.Held));
        Assert.False(Picture.Near(fading[10, 10], new RaylibColor(230, 40, 40, 255)), "a picture left out of a frame popped in at once");
        StepUntil(window, () => textures.Opacity(texture) >= 1f);
        AssertHalves(window.Shoot(FullWindow(texture)));
    }

    [WindowFact]
    public void Textures_decoded_ahead_are_uploaded_ahead_one_a_frame_in_frames_that_upload_nothing_else()
    {
        var a = new EngineTexture("a", Halves(64, 48, alpha: true));
        var b = new EngineTexture("b", Halves(64, 48, alpha: true));
        var drawn = new EngineTexture("drawn", Png(8, 8, RaylibColor.Green));
        using var window = new TestWindow();
        var textures = window.Backend.Textures;
        using var gated = new GatedDecoder(textures.Decoder);
        foreach (var texture in new[] { a, b, drawn })
        {
            texture.Prepare(gated);
        }

        // As the host tells the backend of textures made while it runs; the third is only drawn.
        window.Backend.OnTextureDecoding(a);
        window.Backend.OnTextureDecoding(b);
        window.Host.Step();
        Assert.Equal(0, textures.Uploads); // still decoding

        gated.Open();
        // The hand-over, not the decoder's count: it counts the pixels before the worker hands them over.
        Assert.True(SpinWait.SpinUntil(() => !a.IsDecoding && !b.IsDecoding && !drawn.IsDecoding, TimeSpan.FromSeconds(30)), "The decodes did not end.");
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(0, 0, 10, 10), drawn, new Rect(0, 0, 1, 1), Color.White);
        var uploads = new List<(int, int)>();
        for (var frame = 0; frame < 4; frame++)
        {
            window.Present(list);
            uploads.Add((textures.Uploads, textures.UploadsAhead));
        }

        Assert.Equal([(1, 0), (2, 1), (3, 2), (3, 2)], uploads);
        Assert.Equal((0, 0), (textures.MainThreadDecodes, textures.Decoder.Held));
        var picture = window.Shoot(FullWindow(a));
        Assert.Equal(3, textures.Uploads);
        AssertHalves(picture);
    }

    // Making a large texture's storage costs a software renderer milliseconds: the first frame makes
    // all it draws (the window opens whole), later frames one each, the others waiting a frame and
    // fading in; a picture that refills a spare, or a small one, does not wait.
    [WindowFact]
    public void After_the_first_frame_a_frame_makes_one_large_texture_and_the_next_picture_waits_a_frame()
    {
        // Made before any host, and decoded here, so that none is uploaded ahead of its draw.
        var first = new[] { Png(320, 240, RaylibColor.Red), Png(320, 240, RaylibColor.Blue) }.Select((png, i) => new EngineTexture($"first {i}", png)).ToArray();
        var later = new[] { Png(320, 240, RaylibColor.Green), Png(240, 320, RaylibColor.Green), Png(240, 320, RaylibColor.Green), Png(64, 64, RaylibColor.Green) }.Select((png, i) => new EngineTexture($"later {i}", png)).ToArray();
        using var window = new TestWindow();
        var textures = window.Backend.Textures;
        foreach (var texture in first.Concat(later))
        {
            texture.Prepare(textures.Decoder);
        }

        Assert.True(SpinWait.SpinUntil(() => first.Concat(later).All(t => !t.IsDecoding), TimeSpan.FromSeconds(30)), "The decodes did not end.");
        window.Present(SideBySide(first));
        Assert.Equal((2, 0), (textures.Uploads, textures.DeferredDraws));

        EngineObject.DestroyImmediate(first[0]); // its texture is kept, and later[0] refills it
        var (uploads, deferred) = (textures.Uploads, textures.DeferredDraws);
        var list = SideBySide([.. later, first[1]]);
        window.Present(list);
        Assert.Equal((3, 1, 1), (textures.Uploads - uploads, textures.Refills, textures.DeferredDraws - deferred)); // the refill, one new large texture and the small one; the other large one waits

        window.Present(list);
        Assert.Equal((4, 1), (textures.Uploads - uploads, textures.DeferredDraws - deferred));
        StepUntil(window, () => textures.Opacity(later[2]) >= 1f);
        Assert.Equal(RaylibColor.Green, window.Shoot(list)[10 + (2 * 70) + 32, TestWindow.Height - 42]);
    }

    private static DrawList SideBySide(EngineTexture[] pictures)
    {
        var list = TestWindow.NewList(sBackground);
        for (var i = 0; i < pictures.Length; i++)
        {
            list.AddQuad(new Rect(10 + (i * 70), 10, 64, 64), pictures[i], new Rect(0, 0, 1, 1), Color.White);
        }

        return list;
    }

    [WindowFact]
    public void A_texture_destroyed_before_it_is_drawn_releases_its_decoded_pixels_whether_or_not_the_decode_had_finished()
    {
        // Both made before any host and prepared by hand, so neither is uploaded ahead.
        var running = new EngineTexture("running", Halves(64, 48, alpha: true));
        var finished = new EngineTexture("finished", Halves(64, 48, alpha: true));
        using var window = new TestWindow();
        var decoder = window.Backend.Textures.Decoder;
        finished.Prepare(decoder);
        // Not "Held == 1": the decoder counts the pixels before the worker hands them over.
        StepUntil(window, () => !finished.IsDecoding);
        Assert.Equal(1, decoder.Held);
        EngineObject.DestroyImmediate(finished);
        Assert.Equal(0, decoder.Held);

        using var gated = new GatedDecoder(decoder);
        running.Prepare(gated);
        EngineObject.DestroyImmediate(running);
        gated.Open();
        StepUntil(window, () => decoder.Decodes == 2 && decoder.Held == 0);
        Assert.Equal(0, window.Backend.Textures.Uploads);
    }

    [WindowFact]
    public void Twenty_games_of_picture_pairs_preloaded_during_the_round_before_leave_no_pixels_or_textures_behind()
    {
        using var window = new TestWindow();
        var textures = window.Backend.Textures;
        const int Rounds = 20;
        var shown = OpenRound(0);
        StepUntil(window, () => textures.UploadsAhead == 2); // the first pair is loaded before the game starts
        var firstDraws = new List<double>();
        var laterDraws = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            // The game preloads the next pair as soon as a round is shown, then plays for a while.
            (AssetBundle Bundle, Sprite A, Sprite B)? next = round + 1 < Rounds ? OpenRound(round + 1) : null;
            var list = TestWindow.NewList(sBackground);
            list.AddQuad(new Rect(0, 0, TestWindow.Width / 2, TestWindow.Height), shown.A.Texture, new Rect(0, 0, 1, 1), Color.White);
            list.AddQuad(new Rect(TestWindow.Width / 2, 0, TestWindow.Width / 2, TestWindow.Height), shown.B.Texture, new Rect(0, 0, 1, 1), Color.White);
            var started = Stopwatch.GetTimestamp();
            window.Present(list);
            firstDraws.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            started = Stopwatch.GetTimestamp();
            window.Present(list);
            laterDraws.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            var uploadedAhead = 2 * (round + (next is null ? 1 : 2));
            StepUntil(window, () => textures.UploadsAhead == uploadedAhead);

            shown.Bundle.Unload(unloadAllLoadedObjects: true);
            if (next is { } preloaded)
            {
                shown = preloaded;
            }
        }

        // Every pair was uploaded in the frames of the round before it, so no frame showing it uploaded.
        Assert.Equal((0, 2 * Rounds, 2 * Rounds, 2 * Rounds), (textures.MainThreadDecodes, textures.Uploads, textures.UploadsAhead, textures.Releases));
        Assert.Equal((0, 0), (textures.Count, textures.Decoder.Held));
        mOutput.WriteLine($"Frames drawing a pair ({Rounds} rounds, Xvfb): the first {firstDraws.Average():F2} ms on average, {firstDraws.Max():F2} ms at most; the next {laterDraws.Average():F2} ms, {laterDraws.Max():F2} ms.");
    }

    internal static unsafe byte[] Png(int width, int height, RaylibColor color)
    {
        var image = RaylibApi.GenImageColor(width, height, color);
        var bytes = Export(image);
        RaylibApi.UnloadImage(image);
        return bytes;
    }

    private static byte[] Stripes(int size)
    {
        var image = RaylibApi.GenImageColor(size, size, RaylibColor.White);
        for (var x = 0; x < size; x += 4)
        {
            RaylibApi.ImageDrawRectangle(ref image, x, 0, 2, size, RaylibColor.Black);
        }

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

    /// <summary>Steps the window's host, as a game's frames go on, until <paramref name="done"/> holds.</summary>
    private static void StepUntil(TestWindow window, Func<bool> done)
    {
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < 100_000, "The background decode did not end within 100,000 frames.");
            window.Host.Step();
        }
    }

    /// <summary>A list drawing <paramref name="texture"/> over the whole window.</summary>
    private static DrawList FullWindow(EngineTexture texture)
    {
        var list = TestWindow.NewList(sBackground);
        list.AddQuad(new Rect(0, 0, TestWindow.Width, TestWindow.Height), texture, new Rect(0, 0, 1, 1), Color.White);
        return list;
    }

    /// <summary>A PNG whose left half is red and right half blue, with or without an alpha channel.</summary>
    private static byte[] Halves(int width, int height, bool alpha)
    {
        var image = RaylibApi.GenImageColor(width, height, new RaylibColor(255, 0, 0, 255));
        RaylibApi.ImageDrawRectangle(ref image, width / 2, 0, width - (width / 2), height, new RaylibColor(0, 0, 255, 255));
        if (!alpha)
        {
            RaylibApi.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        }

        var bytes = Export(image);
        RaylibApi.UnloadImage(image);
        return bytes;
    }

    private static void AssertHalves(Picture picture)
    {
        Assert.Equal(new RaylibColor(255, 0, 0, 255), picture[TestWindow.Width / 4, TestWindow.Height / 2]);
        Assert.Equal(new RaylibColor(0, 0, 255, 255), picture[TestWindow.Width * 3 / 4, TestWindow.Height / 2]);
    }

    /// <summary>A bundle in memory of the given pictures (project path, bytes).</summary>
    private static byte[] SampleBundle(params (string Name, byte[] Content)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var (name, content) in assets)
        {
            writer.Add(name, Path.GetFileName(name), content);
        }

        using var output = new MemoryStream();
        writer.Write(output);
        return output.ToArray();
    }

    /// <summary>The real decoder, held back until <see cref="Open"/>: a decode still running when the test wants it to be.</summary>
    private sealed class GatedDecoder(IPictureDecoder inner) : IPictureDecoder, IDisposable
    {
        private readonly ManualResetEventSlim mGate = new();

        public void Open() => mGate.Set();

        public DecodedPicture? Decode(ReadOnlySpan<byte> encoded)
        {
            Assert.True(mGate.Wait(TimeSpan.FromSeconds(30)), "The gate was never opened.");
            return inner.Decode(encoded);
        }

        // Only opens: a pool thread may still be inside Wait, so the event is left to the collector.
        public void Dispose() => mGate.Set();
    }

    /// <summary>A round's bundle holding its two 880 x 660 pictures, opened and both loaded as sprites.</summary>
    private static (AssetBundle Bundle, Sprite A, Sprite B) OpenRound(int round)
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(
            ($"assets/arts/gameimages/{round}/a.png", sPicturePair.Value.A),
            ($"assets/arts/gameimages/{round}/b.png", sPicturePair.Value.B)))!;
        return (bundle, bundle.LoadAsset<Sprite>($"assets/arts/gameimages/{round}/a.png")!, bundle.LoadAsset<Sprite>($"assets/arts/gameimages/{round}/b.png")!);
    }

    /// <summary>A picture of smooth noise, which compresses and decodes about as a photograph does.</summary>
    private static byte[] Noise(int width, int height, int seed)
    {
        var image = RaylibApi.GenImagePerlinNoise(width, height, seed * 97, seed * 31, 4f);
        var bytes = Export(image);
        RaylibApi.UnloadImage(image);
        return bytes;
    }
}
