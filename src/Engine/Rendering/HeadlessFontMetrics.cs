using System.Globalization;
using System.Text;
using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// Font measures without a font file, so layout is testable and the same on every machine: every
/// font has a glyph for each assigned character of the Basic Multilingual Plane (controls and
/// private-use characters excepted); a wide (East Asian) character advances one size, any other
/// half a size; a line is 1.2 sizes high.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    /// <summary>The one instance.</summary>
    public static HeadlessFontMetrics Instance { get; } = new();

    private HeadlessFontMetrics()
    {
    }

    /// <inheritdoc />
    public bool TryGetAdvance(Font? font, Rune rune, float size, out float advance)
    {
        if (!rune.IsBmp || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
        {
            advance = 0;
            return false;
        }

        advance = WideOrNarrowAdvance(rune, size);
        return true;
    }

    /// <inheritdoc />
    public float GetLineHeight(Font? font, float size) => 1.2f * size;

    /// <summary>One size for a wide character, half a size for any other.</summary>
    internal static float WideOrNarrowAdvance(Rune rune, float size) => IsWide(rune.Value) ? size : 0.5f * size;

    // The East Asian wide and full-width blocks, and the pictographs drawn as wide.
    private static bool IsWide(int c) =>
        c is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
            or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x1F300 and <= 0x1FAFF) or (>= 0x20000 and <= 0x3FFFD);
}
