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
/// <para>
/// A font whose tables lie outside the file, or are too short for what they declare, is refused
/// when read. A character map that names a glyph the font does not have (an index past its glyph
/// count, or a glyph array entry outside the map) counts as no glyph for that character, as the
/// rasteriser draws nothing for it: the rest of the font stays usable.
/// </para>
/// </remarks>
internal sealed class TrueTypeFile
{
    private readonly byte[] mData;
    private readonly Subtable mCmap;
    private readonly int mHmtx;
    private readonly int mMetricCount;
    private readonly int mGlyphCount;

    private TrueTypeFile(byte[] data, Subtable cmap, int hmtx, int metricCount, int glyphCount, int ascent, int descent, int lineGap)
    {
        mData = data;
        mCmap = cmap;
        mHmtx = hmtx;
        mMetricCount = metricCount;
        mGlyphCount = glyphCount;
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

    /// <summary>
    /// Reads a font file; null when it is not a font (<paramref name="damage"/> null) or when its
    /// tables cannot be read (<paramref name="damage"/> says how).
    /// </summary>
    public static TrueTypeFile? TryRead(ReadOnlySpan<byte> file, out string? damage)
    {
        damage = null;
        if (file.Length < 4 || !(file.StartsWith("ttcf"u8) || BinaryPrimitives.ReadUInt32BigEndian(file) is 0x00010000 or 0x4F54544F or 0x74727565))
        {
            return null; // 1.0, "OTTO", "true", or a collection
        }

        try
        {
            return Read(SingleFont(file));
        }
        catch (InvalidDataException e)
        {
            damage = e.Message;
            return null;
        }
        catch (ArgumentOutOfRangeException)
        {
            damage = "a table or record runs past the end of the file";
            return null;
        }
    }

    /// <summary>The glyph index of <paramref name="codepoint"/>; 0 when the font has no glyph for it.</summary>
    public int GlyphIndex(int codepoint)
    {
        var glyph = mCmap.Format == 12 ? Format12(codepoint) : Format4(codepoint);
        return glyph < mGlyphCount ? (int)glyph : 0;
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

    private static TrueTypeFile Read(byte[] data)
    {
        var span = (ReadOnlySpan<byte>)data;
        if (BinaryPrimitives.ReadUInt32BigEndian(span) is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new InvalidDataException("its collection holds no TrueType or OpenType font first");
        }

        Table cmap = default, hhea = default, hmtx = default, maxp = default;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = span.Slice(12 + (16 * i), 16);
            switch (BinaryPrimitives.ReadUInt32BigEndian(record))
            {
                case 0x636D6170: cmap = Within(data, record, "cmap", 4); break;
                case 0x68686561: hhea = Within(data, record, "hhea", 36); break;
                case 0x686D7478: hmtx = Within(data, record, "hmtx", 4); break;
                case 0x6D617870: maxp = Within(data, record, "maxp", 6); break;
            }
        }

        if (cmap.Length == 0 || hhea.Length == 0 || hmtx.Length == 0 || maxp.Length == 0)
        {
            throw new InvalidDataException("it lacks one of the cmap, hhea, hmtx and maxp tables");
        }

        var subtable = UnicodeSubtable(span, cmap);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea.Offset + 4)..]);
        var descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea.Offset + 6)..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea.Offset + 8)..]);
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea.Offset + 34)..]);
        var glyphCount = BinaryPrimitives.ReadUInt16BigEndian(span[(maxp.Offset + 4)..]);
        if (ascent - descent <= 0)
        {
            throw new InvalidDataException($"its ascent {ascent} and descent {descent} leave no line height");
        }

        if (metricCount == 0 || 4 * metricCount > hmtx.Length)
        {
            throw new InvalidDataException($"its hmtx table of {hmtx.Length} bytes cannot hold {metricCount} advances");
        }

        return new TrueTypeFile(data, subtable, hmtx.Offset, metricCount, glyphCount, ascent, descent, lineGap);
    }

    // The table a directory record names, which must lie in the file and be at least minLength long.
    private static Table Within(byte[] data, ReadOnlySpan<byte> record, string name, int minLength)
    {
        var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
        if (offset + (long)length > data.Length)
        {
            throw new InvalidDataException($"its {name} table of {length} bytes from byte {offset} does not fit the file ({data.Length} bytes)");
        }

        if (length < minLength)
        {
            throw new InvalidDataException($"its {name} table of {length} bytes is too short");
        }

        return new Table((int)offset, (int)length);
    }

    // The full-repertoire Unicode map (format 12) when there is one, else the BMP map (format 4).
    private static Subtable UnicodeSubtable(ReadOnlySpan<byte> data, Table cmap)
    {
        Subtable? best = null;
        var count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap.Offset + 2)..]);
        if (4 + (8 * count) > cmap.Length)
        {
            throw new InvalidDataException($"its cmap table of {cmap.Length} bytes cannot hold {count} encoding records");
        }

        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(cmap.Offset + 4 + (8 * i), 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            if (!unicode || offset > cmap.Length - 8)
            {
                continue;
            }

            var at = cmap.Offset + (int)offset;
            var format = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (format == 12 && SubtableOf(data, cmap, at, 12, BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..])) is { } full)
            {
                return full;
            }

            // A format 4 map's 16-bit length overflows in large fonts: it is taken to run to the cmap table's end.
            if (format == 4 && best is null)
            {
                best = SubtableOf(data, cmap, at, 4, (uint)(cmap.Offset + cmap.Length - at));
            }
        }

        return best ?? throw new InvalidDataException("its cmap table has no readable Unicode map");
    }

    // A map whose header and fixed arrays fit its declared length, and that length the cmap table; else null.
    private static Subtable? SubtableOf(ReadOnlySpan<byte> data, Table cmap, int at, int format, uint length)
    {
        if (length > cmap.Offset + (long)cmap.Length - at)
        {
            return null;
        }

        var fixedLength = format == 12
            ? (length < 16 ? long.MaxValue : 16 + (12L * BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..])))
            : (length < 14 ? long.MaxValue : 16 + (8L * (BinaryPrimitives.ReadUInt16BigEndian(data[(at + 6)..]) / 2)));
        return fixedLength <= length ? new Subtable(at, (int)length, format) : null;
    }

    private uint Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(mCmap.Offset + 6) / 2;
        if (segments == 0)
        {
            return 0;
        }

        var ends = mCmap.Offset + 14;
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
            return (uint)((codepoint + delta) & 0xFFFF);
        }

        // The glyph array follows the range offsets to the map's end; an entry outside it is no glyph.
        var entry = rangeOffsets + (2 * low) + rangeOffset + (2 * (codepoint - start));
        if (entry + 2 > mCmap.Offset + mCmap.Length)
        {
            return 0;
        }

        var glyph = U16(entry);
        return glyph == 0 ? 0 : (uint)((glyph + delta) & 0xFFFF);
    }

    private uint Format12(int codepoint)
    {
        var groups = (int)U32(mCmap.Offset + 12);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var middle = low + ((high - low) / 2);
            var group = mCmap.Offset + 16 + (12 * middle);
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
                return U32(group + 8) + ((uint)codepoint - U32(group));
            }
        }

        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(mData.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at));

    /// <summary>A table of the font, inside the file.</summary>
    private readonly record struct Table(int Offset, int Length);

    /// <summary>The character map read: where it starts, its length and its format (4 or 12).</summary>
    private readonly record struct Subtable(int Offset, int Length, int Format);
}
