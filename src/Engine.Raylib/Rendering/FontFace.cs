using Zelvo.Engine.Logging;
using RaylibApi = Raylib_cs.Raylib;
using RaylibFont = Raylib_cs.Font;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// One font as the renderer uses it: its measures, and glyph atlases rasterised at a few sizes
/// (each with only the characters the texts have needed so far).
/// </summary>
/// <remarks>
/// The measures come from the font file (or from raylib's built-in font when there is no file),
/// never from an atlas, so a text measures the same at every size bucket, before and after an
/// atlas is rebuilt with more characters.
/// </remarks>
internal sealed class FontFace : IDisposable
{
    // Atlases are rasterised at the first of these at or above the drawn size (in device pixels),
    // and scaled down to it, so a UI with many text sizes keeps few atlases.
    private static readonly int[] sBuckets = [10, 12, 14, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];

    private readonly string mName;
    private readonly TrueTypeFile? mFile;
    private readonly Dictionary<int, GlyphAtlas> mAtlases = new();
    private readonly Dictionary<int, int> mBuiltInGlyphs = new();
    private readonly RaylibFont mBuiltIn;

    private FontFace(string name, TrueTypeFile? file, RaylibFont builtIn)
    {
        mName = name;
        mFile = file;
        mBuiltIn = builtIn;
        if (file is null)
        {
            IndexBuiltIn();
        }
    }

    /// <summary>Atlases made since the face was created (a rebuild with more characters counts).</summary>
    public int AtlasLoads { get; private set; }

    /// <summary>A face over a font file; null when the bytes are not a usable font (that is logged).</summary>
    public static FontFace? FromFile(string name, ReadOnlySpan<byte> bytes)
    {
        var file = TrueTypeFile.TryRead(bytes, out var damage);
        if (file is null)
        {
            Log.Warning(damage is null
                ? $"[Raylib] The font {name} is not a TrueType or OpenType font: its texts use the default font."
                : $"[Raylib] The font {name} is damaged ({damage}): its texts use the default font.");
            return null;
        }

        return new FontFace(name, file, default);
    }

    /// <summary>A face over raylib's built-in font (ASCII and Latin-1 only); needs the window.</summary>
    public static FontFace BuiltIn() => new("raylib default", null, RaylibApi.GetFontDefault());

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) =>
        mFile is null ? mBuiltInGlyphs.ContainsKey(codepoint) : mFile.GlyphIndex(codepoint) != 0;

    /// <summary>How far <paramref name="codepoint"/> advances at <paramref name="size"/> pixels (0 when it has no glyph).</summary>
    public unsafe float Advance(int codepoint, float size)
    {
        if (mFile is not null)
        {
            var glyph = mFile.GlyphIndex(codepoint);
            return glyph == 0 ? 0 : mFile.AdvanceOf(glyph) * mFile.Scale(size);
        }

        if (!mBuiltInGlyphs.TryGetValue(codepoint, out var index))
        {
            return 0;
        }

        // As raylib lays out its built-in font: the glyph's advance (or width) plus a tenth of the size.
        var info = mBuiltIn.Glyphs[index];
        var units = info.AdvanceX > 0 ? info.AdvanceX : mBuiltIn.Recs[index].Width;
        return (units * size / mBuiltIn.BaseSize) + (size / 10f);
    }

    /// <summary>The height of one line at <paramref name="size"/> pixels, single spaced.</summary>
    public float LineHeight(float size) =>
        mFile is null ? size : (mFile.Ascent - mFile.Descent + Math.Max(0, mFile.LineGap)) * mFile.Scale(size);

    /// <summary>The atlas that draws text of <paramref name="pixelSize"/> device pixels.</summary>
    public GlyphAtlas AtlasFor(float pixelSize)
    {
        var bucket = mFile is null ? 0 : BucketOf(pixelSize);
        if (!mAtlases.TryGetValue(bucket, out var atlas))
        {
            atlas = mFile is null ? GlyphAtlas.Over(mBuiltIn, mBuiltInGlyphs) : new GlyphAtlas(bucket);
            mAtlases.Add(bucket, atlas);
        }

        return atlas;
    }

    /// <summary>Rasterises again every atlas that was asked for characters it lacks.</summary>
    public void RebuildPending()
    {
        if (mFile is null)
        {
            return;
        }

        foreach (var atlas in mAtlases.Values)
        {
            if (atlas.HasPending)
            {
                AtlasLoads++;
                atlas.Rebuild(mName, mFile.SingleFontData);
            }
        }
    }

    /// <summary>Releases every atlas.</summary>
    public void Dispose()
    {
        foreach (var atlas in mAtlases.Values)
        {
            atlas.Dispose();
        }

        mAtlases.Clear();
    }

    private static int BucketOf(float pixelSize)
    {
        foreach (var bucket in sBuckets)
        {
            if (bucket >= pixelSize)
            {
                return bucket;
            }
        }

        return sBuckets[^1];
    }

    private unsafe void IndexBuiltIn()
    {
        for (var i = 0; i < mBuiltIn.GlyphCount; i++)
        {
            mBuiltInGlyphs.TryAdd(mBuiltIn.Glyphs[i].Value, i);
        }
    }
}
