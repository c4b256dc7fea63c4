using System.Text;
using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Rendering;

/// <summary>
/// Glyph measures that text layout needs, in pixels at a given font size. The rendering backend
/// supplies them from the fonts it draws with, so text is laid out as it will be drawn;
/// <see cref="HeadlessFontMetrics"/> stands in when nothing is drawn.
/// </summary>
/// <remarks>Layout assumes the measures grow in proportion to the size.</remarks>
public interface IFontMetrics
{
    /// <summary>
    /// The horizontal advance of <paramref name="rune"/> in <paramref name="font"/> (null: the
    /// default font) at <paramref name="size"/> pixels; false when the font has no glyph for it.
    /// </summary>
    bool TryGetAdvance(Font? font, Rune rune, float size, out float advance);

    /// <summary>The height of one line of <paramref name="font"/> at <paramref name="size"/> pixels, single spaced.</summary>
    float GetLineHeight(Font? font, float size);
}
