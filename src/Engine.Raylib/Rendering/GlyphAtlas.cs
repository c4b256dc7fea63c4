using Raylib_cs;
using Zelvo.Engine.Logging;
using RaylibApi = Raylib_cs.Raylib;
using RaylibFont = Raylib_cs.Font;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// One font rasterised at one size into a texture, holding the 95 printable ASCII characters and
/// every other character asked for so far.
/// </summary>
/// <remarks>
/// Asking for a character it lacks marks the atlas pending; <see cref="Rebuild"/> then rasterises
/// the union in one go (once per frame at most, not once per character). The ASCII set is always
/// in, since raylib packs sets of a few characters into too small a texture and drops glyphs.
/// </remarks>
internal sealed class GlyphAtlas : IDisposable
{
    private readonly HashSet<int> mCodepoints = new();
    private readonly Dictionary<int, int> mGlyphs;
    private readonly bool mOwnsFont;
    private RaylibFont mFont;

    /// <summary>An empty atlas of the given size, filled at its first <see cref="Rebuild"/>.</summary>
    public GlyphAtlas(int size)
    {
        Size = size;
        mGlyphs = new Dictionary<int, int>();
        mOwnsFont = true;
        for (var c = 32; c < 127; c++)
        {
            mCodepoints.Add(c);
        }

        HasPending = true;
    }

    private GlyphAtlas(RaylibFont font, Dictionary<int, int> glyphs)
    {
        mFont = font;
        mGlyphs = glyphs;
        Size = font.BaseSize;
    }

    /// <summary>The size the glyphs were rasterised at, in pixels.</summary>
    public int Size { get; }

    /// <summary>Whether characters were asked for that are not rasterised yet.</summary>
    public bool HasPending { get; private set; }

    /// <summary>The loaded raylib font (its texture and glyph rectangles).</summary>
    public RaylibFont Font => mFont;

    /// <summary>An atlas over a font raylib owns (its built-in font): it is never rebuilt or unloaded.</summary>
    public static GlyphAtlas Over(RaylibFont font, Dictionary<int, int> glyphs) => new(font, glyphs);

    /// <summary>Asks for <paramref name="codepoint"/>; it is drawn from the next rebuild on.</summary>
    public void Require(int codepoint)
    {
        if (mOwnsFont && mCodepoints.Add(codepoint))
        {
            HasPending = true;
        }
    }

    /// <summary>The index of the glyph of <paramref name="codepoint"/> in <see cref="Font"/>, or -1 when it is not rasterised.</summary>
    public int GlyphOf(int codepoint) => mGlyphs.TryGetValue(codepoint, out var index) ? index : -1;

    /// <summary>Rasterises every character asked for so far from <paramref name="fontFile"/>, replacing the old texture.</summary>
    public unsafe void Rebuild(string fontName, byte[] fontFile)
    {
        HasPending = false;
        var codepoints = new int[mCodepoints.Count];
        mCodepoints.CopyTo(codepoints);
        var font = RaylibApi.LoadFontFromMemory(".ttf", fontFile, Size, codepoints, codepoints.Length);

        // A file raylib cannot read comes back as its built-in font, or with no glyphs.
        var fellBack = font.Texture.Id == RaylibApi.GetFontDefault().Texture.Id;
        if (fellBack || font.GlyphCount == 0 || !RaylibApi.IsTextureValid(font.Texture))
        {
            Log.Warning($"[Raylib] The font {fontName} could not be rasterised at {Size} px: its texts are not drawn.");
            if (!fellBack)
            {
                RaylibApi.UnloadFont(font);
            }

            return;
        }

        Unload();
        mFont = font;
        RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var dropped = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            mGlyphs[font.Glyphs[i].Value] = i;
            if (font.Glyphs[i].AdvanceX > 0 && font.Recs[i].Width == 0)
            {
                dropped++;
            }
        }

        if (dropped > 0)
        {
            Log.Warning($"[Raylib] {dropped} glyph(s) of the font {fontName} did not fit its {Size} px atlas and are not drawn.");
        }
    }

    /// <summary>Releases the texture.</summary>
    public void Dispose() => Unload();

    private void Unload()
    {
        if (!mOwnsFont)
        {
            return;
        }

        if (mFont.GlyphCount > 0)
        {
            RaylibApi.UnloadFont(mFont);
        }

        mFont = default;
        mGlyphs.Clear();
    }
}
