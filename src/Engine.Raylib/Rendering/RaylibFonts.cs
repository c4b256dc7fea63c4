using System.Text;
using Zelvo.Engine.Rendering;
using EngineFont = Zelvo.Engine.Assets.Font;

namespace Zelvo.Engine.Raylib.Rendering;

/// <summary>
/// The faces of the fonts texts use, made at first use and released when their font asset is
/// destroyed; and the font measures the UI lays text out with, taken from the same faces.
/// </summary>
/// <remarks>
/// A text without a font, with a destroyed font or with a file that is no font uses the default
/// face: the backend's default font, or raylib's built-in one when none was given.
/// </remarks>
internal sealed class RaylibFonts : IFontMetrics, IDisposable
{
    private readonly Dictionary<EngineFont, FontFace?> mFaces = new(ReferenceEqualityComparer.Instance);
    private readonly Action<EngineFont> mOnFontDestroyed;
    private FontFace? mBuiltIn;

    public RaylibFonts(EngineFont? defaultFont)
    {
        DefaultFont = defaultFont;
        mOnFontDestroyed = OnFontDestroyed;
    }

    /// <summary>The font of texts without a usable one; raylib's built-in font when null.</summary>
    public EngineFont? DefaultFont { get; set; }

    /// <summary>Faces held now (one per font asset used).</summary>
    public int FaceCount => mFaces.Count;

    /// <summary>The face that draws <paramref name="font"/>.</summary>
    public FontFace FaceOf(EngineFont? font)
    {
        if (!EngineFont.IsNull(font) && FileFaceOf(font) is { } face)
        {
            return face;
        }

        if (!EngineFont.IsNull(DefaultFont) && FileFaceOf(DefaultFont) is { } fallback)
        {
            return fallback;
        }

        return mBuiltIn ??= FontFace.BuiltIn();
    }

    /// <inheritdoc />
    public bool TryGetAdvance(EngineFont? font, Rune rune, float size, out float advance)
    {
        var face = FaceOf(font);
        if (!face.HasGlyph(rune.Value))
        {
            advance = 0;
            return false;
        }

        advance = face.Advance(rune.Value, size);
        return true;
    }

    /// <inheritdoc />
    public float GetLineHeight(EngineFont? font, float size) => FaceOf(font).LineHeight(size);

    /// <summary>Rasterises the characters the frame's texts asked for, once per atlas.</summary>
    public void RebuildPending()
    {
        foreach (var face in mFaces.Values)
        {
            face?.RebuildPending();
        }
    }

    /// <summary>Releases every atlas.</summary>
    public void Dispose()
    {
        foreach (var (font, face) in mFaces)
        {
            font.Destroyed -= mOnFontDestroyed;
            face?.Dispose();
        }

        mFaces.Clear();
        mBuiltIn?.Dispose();
        mBuiltIn = null;
    }

    // Null for a file that is no font (remembered, so it is reported once).
    private FontFace? FileFaceOf(EngineFont font)
    {
        if (!mFaces.TryGetValue(font, out var face))
        {
            face = FontFace.FromFile(font.Name, font.Bytes.Span);
            mFaces.Add(font, face);
            font.Destroyed += mOnFontDestroyed;
        }

        return face;
    }

    private void OnFontDestroyed(EngineFont font)
    {
        if (mFaces.Remove(font, out var face))
        {
            face?.Dispose();
        }
    }
}
