using System.Buffers.Binary;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// The few tables of a TrueType or OpenType font that text layout needs: which characters have a
/// glyph (cmap) and how far each glyph advances (hhea, hmtx).
/// </summary>
/// <remarks>
/// Raylib reports no advance for blank glyphs other than the ASCII space (the ideographic space
/// U+3000, the no-break space), and cannot tell a glyph the font lacks from a blank one, so the
/// measures come from the file itself. Sizes follow raylib's rasteriser: a font of size s is scaled
/// so that ascent minus descent is s pixels.
/// </remarks>
internal sealed class TrueTypeFile
{
    private readonly byte[] mData;
    private readonly int mCmap;
    private readonly int mCmapFormat;
    private readonly int mHmtx;
    private readonly int mMetricCount;

    private TrueTypeFile(byte[] data, int cmap, int cmapFormat, int hmtx, int metricCount, int ascent, int descent, int lineGap)
    {
        mData = data;
        mCmap = cmap;
        mCmapFormat = cmapFormat;
        mHmtx = hmtx;
        mMetricCount = metricCount;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    /// <summary>The file raylib can load: a collection is rewritten to its first font.</summary>
    public byte[] SingleFontData => mData;

    /// <summary>Ascent in font units (above the baseline, positive).</summary>
    public int Ascent { get; }

    /// <summary>Descent in font units (below the baseline, negative).</summary>
    public int Descent { get; }

    /// <summary>Extra space between lines, in font units.</summary>
    public int LineGap { get; }

    /// <summary>Pixels per font unit at font size <paramref name="size"/>.</summary>
    public float Scale(float size) => size / (Ascent - Descent);

    /// <summary>Reads a font file; null when it is not a font with the tables needed.</summary>
    public static TrueTypeFile? TryRead(ReadOnlySpan<byte> file)
    {
        try
        {
            return Read(SingleFont(file));
        }
        catch (ArgumentOutOfRangeException)
        {
            return null; // an offset past the end: a truncated or broken file
        }
    }

    /// <summary>The glyph index of <paramref name="codepoint"/>; 0 when the font has no glyph for it.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return mCmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // a broken map points past the end of the file: no glyph
        }
    }

    /// <summary>The advance of glyph <paramref name="glyph"/>, in font units.</summary>
    public int AdvanceOf(int glyph)
    {
        var metric = Math.Min(glyph, mMetricCount - 1);
        return U16(mHmtx + (4 * metric));
    }

    // A collection's tables sit at offsets from the start of the file: a copy whose header is the
    // first font's table directory is a valid single font.
    private static byte[] SingleFont(ReadOnlySpan<byte> file)
    {
        var copy = file.ToArray();
        if (!file.StartsWith("ttcf"u8))
        {
            return copy;
        }

        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
        var length = 12 + (16 * BinaryPrimitives.ReadUInt16BigEndian(file[(directory + 4)..]));
        file.Slice(directory, length).CopyTo(copy);
        return copy;
    }

    private static TrueTypeFile? Read(byte[] data)
    {
        var span = (ReadOnlySpan<byte>)data;
        var tag = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, "OTTO", "true"
        {
            return null;
        }

        int cmap = -1, hhea = -1, hmtx = -1;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = span.Slice(12 + (16 * i), 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            switch (BinaryPrimitives.ReadUInt32BigEndian(record))
            {
                case 0x636D6170: cmap = offset; break; // "cmap"
                case 0x68686561: hhea = offset; break; // "hhea"
                case 0x686D7478: hmtx = offset; break; // "hmtx"
            }
        }

        if (cmap < 0 || hhea < 0 || hmtx < 0)
        {
            return null;
        }

        var (subtable, format) = UnicodeSubtable(span, cmap);
        if (subtable < 0)
        {
            return null;
        }

        var ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        if (ascent - descent <= 0 || metricCount == 0 || hmtx + (4 * metricCount) > data.Length)
        {
            return null;
        }

        return new TrueTypeFile(data, subtable, format, hmtx, metricCount, ascent, descent, lineGap);
    }

    // The full-repertoire Unicode map (format 12) when there is one, else the BMP map (format 4).
    private static (int Offset, int Format) UnicodeSubtable(ReadOnlySpan<byte> data, int cmap)
    {
        var best = (Offset: -1, Format: 0);
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(cmap + 4 + (8 * i), 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && format == 12)
            {
                return (offset, 12);
            }

            if (unicode && format == 4 && best.Offset < 0)
            {
                best = (offset, 4);
            }
        }

        return best;
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(mCmap + 6) / 2;
        var ends = mCmap + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);

        // Segments are sorted by end code: find the first that ends at or after the code point.
        int low = 0, high = segments - 1;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (U16(ends + (2 * middle)) < codepoint)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        var start = U16(starts + (2 * low));
        if (codepoint < start || codepoint > U16(ends + (2 * low)))
        {
            return 0;
        }

        var delta = U16(deltas + (2 * low));
        var rangeOffset = U16(rangeOffsets + (2 * low));
        if (rangeOffset == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }

        var glyph = U16(rangeOffsets + (2 * low) + rangeOffset + (2 * (codepoint - start)));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format12(int codepoint)
    {
        var groups = (int)U32(mCmap + 12);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            var group = mCmap + 16 + (12 * middle);
            if (codepoint < U32(group))
            {
                high = middle - 1;
            }
            else if (codepoint > U32(group + 4))
            {
                low = middle + 1;
            }
            else
            {
                return (int)(U32(group + 8) + (codepoint - U32(group)));
            }
        }

        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(mData.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at));
}
