using Zelvo.Engine.Assets;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.UI;

/// <summary>
/// Draws a string in its rectangle: a font at a size, a colour, one of nine alignments, wrapping
/// at the right edge and truncation at the bottom, and a line spacing. Any Unicode text (Chinese
/// included); a character the font has no glyph for is drawn as a box.
/// </summary>
/// <remarks>
/// The layout is measured with the render backend's <see cref="IFontMetrics"/> and kept until the
/// string, a setting or the rectangle's size changes. Colour markup in the string
/// (<c>&lt;color=#0000FF&gt;en&lt;/color&gt;</c>, <c>&lt;color=red&gt;</c>; see
/// <see cref="ColorMarkup"/>) draws its runs in their colour, with the text's opacity; the tags
/// are not drawn and take no room.
/// </remarks>
public class Text : MaskableGraphic
{
    private readonly TextLayout mLayout = new();
    [Serialized] private string mContent = "";
    [Serialized] private Font? mFont;
    [Serialized] private float mFontSize = 14f;
    [Serialized] private TextAnchor mAlignment = TextAnchor.UpperLeft;
    [Serialized] private HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] private VerticalWrapMode mVerticalOverflow = VerticalWrapMode.Truncate;
    [Serialized] private float mLineSpacing = 1f;
    [Serialized] private bool mMarkup = true;
    private int mRevision;

    /// <summary>The string drawn; never null.</summary>
    public string Content { get => mContent; set => Change(ref mContent, value ?? ""); }

    /// <summary>The font; null uses the backend's default font.</summary>
    public Font? Font { get => mFont; set => Change(ref mFont, value); }

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get => mFontSize; set => Change(ref mFontSize, value); }

    /// <summary>Where the lines sit in the rectangle.</summary>
    public TextAnchor Alignment { get => mAlignment; set => Change(ref mAlignment, value); }

    /// <summary>Wrap at the right edge, or run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => mHorizontalOverflow; set => Change(ref mHorizontalOverflow, value); }

    /// <summary>Leave out lines below the bottom edge, or draw them past it.</summary>
    public VerticalWrapMode VerticalOverflow { get => mVerticalOverflow; set => Change(ref mVerticalOverflow, value); }

    /// <summary>Distance between lines, in line heights.</summary>
    public float LineSpacing { get => mLineSpacing; set => Change(ref mLineSpacing, value); }

    /// <summary>Whether colour markup in <see cref="Content"/> is read (on by default); off draws the string as it stands, tags included.</summary>
    public bool Markup { get => mMarkup; set => Change(ref mMarkup, value); }

    /// <summary>
    /// The width, in canvas units, that <paramref name="run"/> takes on one line in this text's font
    /// and size, measured as drawing measures it (markup is not read).
    /// </summary>
    public float MeasureWidth(string run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var metrics = HostUI?.FontMetrics ?? HeadlessFontMetrics.Instance;
        var font = IsNull(mFont) ? null : mFont;
        var width = 0f;
        foreach (var rune in run.EnumerateRunes())
        {
            width += TextLayout.Advance(rune, font, mFontSize, metrics);
        }

        return width;
    }

    /// <summary>The last layout, for tests.</summary>
    internal TextLayout Layout => mLayout;

    /// <inheritdoc />
    protected override void Draw(DrawList drawList, in GraphicGeometry geometry)
    {
        // Documents may store null; a string read that way counts as empty.
        mContent ??= "";
        mLayout.Update(this, geometry.LocalRect, mRevision, geometry.FontMetrics);
        var font = IsNull(mFont) ? null : mFont;
        var pixelSize = mFontSize * geometry.PixelsPerUnit;
        var laidOut = mLayout.Text;
        foreach (var piece in mLayout.Pieces)
        {
            var box = geometry.ToScreen(piece.Box);
            var color = piece.Color is { } own ? new Color(own.R, own.G, own.B, own.A * Color.A) : Color;
            if (piece.Missing)
            {
                drawList.AddMissingGlyph(box, color);
            }
            else
            {
                drawList.AddText(box, font, pixelSize, color, laidOut, piece.Start, piece.Length);
            }
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            SetDirty(ref field, value);
            mRevision++;
        }
    }
}
