/*
 * Alters the bytes of the game's font and checks that the font reader either refuses them or stays
 * within the glyphs that the bytes declare. TableOf reads the table directory independently of the
 * reader, which tells the tests where to do damage and what to expect afterwards. The tests share
 * the loaded font and the list of code points, so changes are made to copies. The last test goes
 * through FontFace instead, to check the logged reason.
 */
using System.Buffers.Binary;
using CsCheck;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Raylib.Rendering;
using Zelvo.TestSupport;

namespace Zelvo.EndToEnd.Tests.Backend;

/// <summary>Damaged copies of the game's font: refused when read, or measured without faults. No window needed.</summary>
public sealed class DamagedFontTests
{
    private static readonly byte[] sFont = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "WenQuanYiMicroHei.ttf"));

    // Latin, CJK, blanks, a character the font lacks, and code points spread over all of Unicode.
    private static readonly int[] sCodepoints =
        [.. "Aiz 你好，世界找不同".EnumerateRunes().Select(r => r.Value), 0x3000, 0x00A0, 0x0E01, 0x1F600, .. Enumerable.Range(0, 64).Select(i => i * 0x4400)];

    [Fact]
    public void A_damaged_font_is_refused_or_names_only_glyphs_it_has()
    {
        // The table directory and the tables the reader uses, or a cut anywhere.
        var ranges = new List<(int, int)> { (0, 12 + (16 * BinaryPrimitives.ReadUInt16BigEndian(sFont.AsSpan(4)))) };
        // The intact font must have all four tables; a missing one throws here, before any damage
        // is tried.
        ranges.AddRange(new[] { "cmap", "hhea", "hmtx", "maxp" }.Select(tag => TableOf(sFont, tag)!.Value));
        // Counts the refused copies at 0 and the readable ones at 1. The increments are not
        // synchronised, which is why the sampling runs on one thread.
        var outcomes = new int[2];

        MutatedCopies.Within(sFont, ranges).Sample(bytes =>
        {
            var file = TrueTypeFile.TryRead(bytes, out _);
            if (file is null)
            {
                outcomes[0]++;
                return;
            }

            // Read from the damaged copy, since the damage may have changed the count itself.
            // Without a usable maxp table the count is 0.
            var glyphs = TableOf(bytes, "maxp") is { } maxp ? BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(maxp.Start + 4)) : 0;
            foreach (var codepoint in sCodepoints)
            {
                var glyph = file.GlyphIndex(codepoint);
                // With a count of 0 the upper bound would be -1; Max keeps the range at 0..0, so
                // only the missing glyph passes.
                Assert.InRange(glyph, 0, Math.Max(glyphs - 1, 0));
                // The value does not matter, only that reading it does not throw.
                _ = file.AdvanceOf(glyph);
            }

            Assert.True(file.Scale(20) > 0);
            outcomes[1]++;
        }, iter: 400, threads: 1);

        // Both outcomes must occur more than 20 times in the 400 runs, or the test would pass
        // while exercising only one path.
        Assert.All(outcomes, count => Assert.True(count > 20, $"outcomes: {string.Join(", ", outcomes)}"));
    }

    [Fact]
    public void Glyphs_past_the_fonts_glyph_count_are_missing_and_the_others_stay()
    {
        var original = TrueTypeFile.TryRead(sFont, out _)!;
        var maxp = TableOf(sFont, "maxp")!.Value.Start;
        var glyphCount = BinaryPrimitives.ReadUInt16BigEndian(sFont.AsSpan(maxp + 4));

        Gen.Int[0, glyphCount - 1].Sample(count =>
        {
            var bytes = (byte[])sFont.Clone();
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(maxp + 4), (ushort)count);
            var file = TrueTypeFile.TryRead(bytes, out _)!;

            foreach (var codepoint in sCodepoints)
            {
                var glyph = original.GlyphIndex(codepoint);
                // With a count of 100, glyph 99 is kept and glyph 100 becomes 0, the missing
                // glyph.
                Assert.Equal(glyph < count ? glyph : 0, file.GlyphIndex(codepoint));
            }
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void A_font_whose_tables_do_not_fit_the_file_is_reported_with_the_reason()
    {
        using var guard = LogGuard.Start();

        Assert.Null(FontFace.FromFile("cut", sFont.AsSpan(0, sFont.Length / 2)));

        var warning = Assert.Single(guard.Log.Messages(LogLevel.Warning));
        Assert.Matches(@"^\[Raylib\] The font cut is damaged \(its \w+ table of \d+ bytes from byte \d+ does not fit the file \(\d+ bytes\)\): its texts use the default font\.$", warning);
    }

    // Where the table with that tag lies, when the directory can be read and names it inside the file.
    private static (int Start, int Length)? TableOf(byte[] font, string tag)
    {
        // The tag is compared as one big-endian number: "cmap" becomes 0x636D6170.
        var wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        if (font.Length < 12)
        {
            return null;
        }

        // The last record of the tag counts, as for the reader.
        (uint Offset, uint Length)? found = null;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // Damage can raise the table count, so the loop also stops before a record that would run
        // past the end of the file.
        for (var i = 0; i < tables && 12 + (16 * (i + 1)) <= font.Length; i++)
        {
            var record = font.AsSpan(12 + (16 * i), 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) == wanted)
            {
                found = (BinaryPrimitives.ReadUInt32BigEndian(record[8..]), BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            }
        }

        // Added as long because two uints could wrap: 0xFFFFFFF0 + 0x20 would give 0x10 and seem
        // to fit. Once the sum fits the file, both casts to int are exact.
        return found is { } table && table.Offset + (long)table.Length <= font.Length ? ((int)table.Offset, (int)table.Length) : null;
    }
}
