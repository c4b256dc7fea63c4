/*
 * Draws text in a real window and judges the pixels read back from it. A test opens its own
 * TestWindow, fills a draw list, has it shown with Present or read back with Shoot, and counts the
 * pixels that Lit accepts in chosen regions. Lists measure y from the bottom of the window and
 * pictures from the top, so a box at y 200 with height 24 is found in rows Height - 224 to Height
 * - 200. Measure takes expected widths from the backend's own metrics.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using RaylibColor = Raylib_cs.Color;

namespace Zelvo.EndToEnd.Tests.Backend;

/// <summary>
/// The pixel counts for glyphs are low floors that only prove something was drawn; exact counts are
/// used just where the shape is known, or where nothing may appear.
/// </summary>
public sealed class TextDrawingTests
{
    /// <summary>
    /// Black, so that a pixel counted by Lit can only come from what the test drew.
    /// </summary>
    private static readonly Color sBackground = Color.Black;

    [WindowFact]
    public void Chinese_and_latin_text_draws_glyph_pixels_inside_its_measured_box()
    {
        using var window = new TestWindow();
        const string text = "你好，世界 Hello";
        // The same width sizes the box and bounds the count below, so metrics narrower than the
        // drawn glyphs would show up as pixels outside.
        var width = Measure(window, window.Font, text, 32);
        var list = TestWindow.NewList(sBackground);
        list.AddText(new Rect(10, 100, width, 32), window.Font, 32, Color.White, text, 0, text.Length);

        var picture = window.Shoot(list);

        // Rows 108..140 from the top hold the line box; glyphs light pixels inside it and nowhere else.
        int top = TestWindow.Height - 132, bottom = TestWindow.Height - 100;
        // One more column takes in the last pixel when the width has a fraction that the cast
        // drops.
        var inside = picture.Count(10, top, 10 + (int)width + 1, bottom, Lit);
        var outside = picture.Count(0, 0, TestWindow.Width, TestWindow.Height, Lit) - inside;
        Assert.True(inside > 500, $"only {inside} lit pixels in the text box");
        Assert.Equal(0, outside);

        // Each half of the text (the Chinese and the Latin part) drew something.
        var chineseEnd = 10 + (int)Measure(window, window.Font, "你好，世界", 32);
        Assert.True(picture.Count(10, top, chineseEnd, bottom, Lit) > 300);
        Assert.True(picture.Count(chineseEnd, top, 10 + (int)width + 1, bottom, Lit) > 150);
    }

    [WindowFact]
    public void New_characters_rebuild_the_atlas_once_per_frame_with_the_union()
    {
        using var window = new TestWindow();
        var list = TestWindow.NewList(sBackground);
        list.AddText(new Rect(0, 200, 100, 24), window.Font, 24, Color.White, "你好", 0, 2);
        list.AddText(new Rect(0, 150, 100, 24), window.Font, 24, Color.White, "世界", 0, 2);
        window.Present(list);
        var face = window.Backend.Fonts.FaceOf(window.Font);
        // The two texts share no character, yet one load serves both: the atlas is built for the
        // whole frame and not text by text.
        Assert.Equal(1, face.AtlasLoads);

        // The same characters again, another size in the same bucket, and ASCII: no rebuild.
        list = TestWindow.NewList(sBackground);
        const string again = "世界你好 OK";
        list.AddText(new Rect(0, 200, 100, 23), window.Font, 23, Color.White, again, 0, again.Length);
        window.Present(list);
        Assert.Equal(1, face.AtlasLoads);

        // One new character: one rebuild, after which the old ones still draw.
        list = TestWindow.NewList(sBackground);
        list.AddText(new Rect(0, 200, 100, 24), window.Font, 24, Color.White, "你游", 0, 2);
        var picture = window.Shoot(list);
        // The counter runs on from the first load, so 2 means one rebuild.
        Assert.Equal(2, face.AtlasLoads);
        Assert.True(picture.Count(0, TestWindow.Height - 224, 24, TestWindow.Height - 200, Lit) > 50, "你 is no longer drawn");
        // At size 24 each of these characters takes about 24 columns, so the second one is looked
        // for in columns 24 to 48.
        Assert.True(picture.Count(24, TestWindow.Height - 224, 48, TestWindow.Height - 200, Lit) > 50, "游 is not drawn");
    }

    [WindowFact]
    public void The_metrics_know_which_characters_the_font_lacks_and_measure_blank_ones()
    {
        using var window = new TestWindow();
        var metrics = window.Backend.FontMetrics;

        Assert.True(metrics.TryGetAdvance(window.Font, new Rune('你'), 32, out var wide));
        Assert.True(metrics.TryGetAdvance(window.Font, new Rune(0x3000), 32, out var ideographicSpace));
        Assert.True(metrics.TryGetAdvance(window.Font, new Rune('i'), 32, out var narrow));
        Assert.False(metrics.TryGetAdvance(window.Font, new Rune(0x0E01), 32, out _)); // Thai: not in the font
        Assert.False(metrics.TryGetAdvance(window.Font, new Rune(0x1F600), 32, out _)); // an emoji, beyond the BMP

        Assert.InRange(wide, 24, 32);
        // An ideographic space has no pixels but must still be as wide as a Chinese character, or
        // blanks would shift the text after them.
        Assert.Equal(wide, ideographicSpace, 0.5f);
        Assert.InRange(narrow, 4, 16);
        // Advances grow in proportion to the size. If the lookup failed, the 0 would fail the
        // comparison instead of an unset value being used.
        Assert.Equal(2 * wide, metrics.TryGetAdvance(window.Font, new Rune('你'), 64, out var twice) ? twice : 0, 0.01f);
        Assert.InRange(metrics.GetLineHeight(window.Font, 32), 32, 40);
    }

    [WindowFact]
    public void A_text_component_is_laid_out_with_the_measures_it_is_drawn_with()
    {
        using var window = new TestWindow();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var gameObject = new GameObject("Text");
        var rect = gameObject.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Anchors at the two corners and no extra size stretch the text over the whole canvas, so
        // its first line starts at the picture's top left, where the checks below look.
        rect.SizeDelta = Vector2.Zero;
        var text = gameObject.AddComponent<Text>();
        text.Font = window.Font;
        text.FontSize = 40;
        text.Color = Color.White;
        text.Content = "WW\u0E01WW"; // Thai ko kai: not in the font

        var picture = window.ShootFrame();

        // The layout puts the stand-in box after two W advances: half a size wide, a line high.
        var left = (int)MathF.Round(2 * Measure(window, window.Font, "W", 40));
        var lineHeight = (int)window.Backend.FontMetrics.GetLineHeight(window.Font, 40);
        Assert.True(Lit(picture[left, lineHeight / 2]), "no left edge of the box");
        // At size 40 the box is 20 wide and covers columns left to left + 19.
        Assert.True(Lit(picture[left + 19, lineHeight / 2]), "no right edge of the box");
        Assert.False(Lit(picture[left + 10, lineHeight / 2]), "the box is filled");

        // The glyphs on each side stay out of the box, and are drawn.
        Assert.Equal(0, picture.Count(left + 2, 2, left + 18, lineHeight - 2, Lit));
        Assert.True(picture.Count(0, 0, left - 1, lineHeight, Lit) > 200, "no W before the box");
        // The box ends at left + 20, and two more W are again left wide; the region starts one
        // column later to keep clear of the edge.
        Assert.True(picture.Count(left + 21, 0, 2 * left + 21, lineHeight, Lit) > 200, "no W after the box");
    }

    [WindowFact]
    public void A_missing_glyph_box_is_an_outline()
    {
        using var window = new TestWindow();
        var list = TestWindow.NewList(sBackground);
        list.AddMissingGlyph(new Rect(100, 100, 20, 30), Color.White);

        var picture = window.Shoot(list);

        // Here bottom is the last row of the box itself, 30 rows from Height - 130 to Height -
        // 101, because single pixels are read from it.
        int top = TestWindow.Height - 130, bottom = TestWindow.Height - 101;
        Assert.True(Lit(picture[100, top + 15]), "left edge");
        Assert.True(Lit(picture[119, top + 15]), "right edge");
        Assert.True(Lit(picture[110, top]), "top edge");
        Assert.True(Lit(picture[110, bottom]), "bottom edge");
        Assert.False(Lit(picture[110, top + 15]), "the box is filled");
        // An outline one pixel thick around 20 by 30 has 2 * 50 pixels less the 4 corners counted
        // twice, 96 in all. The region reaches 5 pixels past the box on each side, so anything
        // drawn just outside would be counted too.
        Assert.Equal(2 * (20 + 30) - 4, picture.Count(95, top - 5, 125, bottom + 6, Lit));
    }

    [WindowFact]
    public void Text_without_a_font_uses_the_default_and_a_destroyed_font_is_released_and_skipped()
    {
        using var window = new TestWindow();
        // The same bytes in another Font object get a face of their own, so the count below is 2
        // and destroying this one leaves the default alone.
        var other = new Font("other", window.Font.Bytes.Span);
        var list = TestWindow.NewList(sBackground);
        list.AddText(new Rect(0, 200, 200, 24), null, 24, Color.White, "默认", 0, 2);
        list.AddText(new Rect(0, 150, 200, 24), other, 24, Color.White, "其他", 0, 2);
        var picture = window.Shoot(list);
        Assert.Equal(2, window.Backend.Fonts.FaceCount);
        Assert.True(picture.Count(0, TestWindow.Height - 224, 60, TestWindow.Height - 200, Lit) > 50);
        Assert.True(picture.Count(0, TestWindow.Height - 174, 60, TestWindow.Height - 150, Lit) > 50);

        EngineObject.DestroyImmediate(other);
        // Checked before another frame is drawn: the face goes when the font is destroyed, not at
        // its next use.
        Assert.Equal(1, window.Backend.Fonts.FaceCount);

        // A list built before the font was destroyed skips its runs; the others still draw.
        picture = window.Shoot(list);
        Assert.Equal(0, picture.Count(0, TestWindow.Height - 174, 60, TestWindow.Height - 150, Lit));
        Assert.True(picture.Count(0, TestWindow.Height - 224, 60, TestWindow.Height - 200, Lit) > 50);
        // Drawing the old list must not load a face for the destroyed font again.
        Assert.Equal(1, window.Backend.Fonts.FaceCount);
    }

    [WindowFact]
    public void Bytes_that_are_no_font_are_reported_once_and_drawn_with_the_default()
    {
        using var window = new TestWindow();
        var broken = new Font("broken", "not a font"u8);
        // Measuring comes first and already falls back to the default font; drawing then uses the
        // broken font again, and the single warning has to cover both.
        Assert.True(window.Backend.FontMetrics.TryGetAdvance(broken, new Rune('你'), 20, out _));
        var list = TestWindow.NewList(sBackground);
        list.AddText(new Rect(0, 200, 200, 24), broken, 24, Color.White, "你", 0, 1);
        var picture = window.Shoot(list);

        Assert.Equal(
            ["[Raylib] The font broken is not a TrueType or OpenType font: its texts use the default font."],
            window.Log.Messages(Engine.Logging.LogLevel.Warning).Where(m => m.Contains("broken", StringComparison.Ordinal)));
        Assert.True(picture.Count(0, TestWindow.Height - 224, 30, TestWindow.Height - 200, Lit) > 30);
    }

    [WindowFact]
    public void A_font_collection_draws_with_its_first_font()
    {
        using var window = new TestWindow();
        var collection = new Font("collection", Collection(window.Font.Bytes.Span));
        Assert.True(window.Backend.FontMetrics.TryGetAdvance(collection, new Rune('你'), 24, out var advance));
        Assert.True(window.Backend.FontMetrics.TryGetAdvance(window.Font, new Rune('你'), 24, out var expected));
        // Exact equality is right here, because both advances are read from the same font data at
        // the same size.
        Assert.Equal(expected, advance);

        var list = TestWindow.NewList(sBackground);
        list.AddText(new Rect(0, 200, 200, 24), collection, 24, Color.White, "集合", 0, 2);
        var picture = window.Shoot(list);

        Assert.True(picture.Count(0, TestWindow.Height - 224, 50, TestWindow.Height - 200, Lit) > 50);
        // A fallback would have been reported with a warning naming the font, so its absence shows
        // that the collection itself was read.
        Assert.DoesNotContain(window.Log.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("collection", StringComparison.Ordinal));
    }

    // A one-font collection around a font file: a 16-byte collection header, then the font with
    // its table offsets moved by those 16 bytes (a collection's offsets count from the file's start).
    private static byte[] Collection(ReadOnlySpan<byte> font)
    {
        var bytes = new byte[16 + font.Length];
        "ttcf"u8.CopyTo(bytes);
        // The rest of the header, big-endian like the whole format: version 1.0, one font, and
        // that font's directory at byte 16.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), 16);
        font.CopyTo(bytes.AsSpan(16));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            // Skips the collection header, the font's 12-byte header, the earlier 16-byte records
            // and the tag and checksum of this one. The first offset therefore lies at byte 36.
            var offset = bytes.AsSpan(16 + 12 + (16 * i) + 8);
            // Read and written through the same span, in place: a table at 300 in the plain font
            // is at 316 here.
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + 16);
        }

        return bytes;
    }

    /// <summary>
    /// Adds up the advances rune by rune, so a surrogate pair counts as one character and an empty
    /// text is 0 wide. A character that the font lacks fails the test, because its width would not
    /// be that of a drawn glyph.
    /// </summary>
    private static float Measure(TestWindow window, Font font, string text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            Assert.True(window.Backend.FontMetrics.TryGetAdvance(font, rune, size, out var advance), $"no glyph for {rune}");
            width += advance;
        }

        return width;
    }

    /// <summary>
    /// True when the three channels average above 60: a grey of 60 sums to 180 and is dark, 61 sums
    /// to 183 and is lit. Faint smoothed edges thus count as background, and alpha is ignored.
    /// </summary>
    private static bool Lit(RaylibColor c) => c.R + c.G + c.B > 3 * 60;
}
