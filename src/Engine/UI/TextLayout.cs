using System.Numerics;
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>
/// Breaks a text into lines and pieces for a rectangle, and keeps the result until the text, its
/// settings or the rectangle's size change. Measures come at the text's own font size, in the
/// text's units; buffers are reused.
/// </summary>
/// <remarks>
/// Colour tags (<see cref="ColorMarkup"/>) are taken out before anything is measured, so they
/// take no room and never wrap; pieces end where a colour does.
/// </remarks>
internal sealed class TextLayout
{
    private readonly List<TextPiece> mPieces = new();
    private readonly List<(int Start, int End)> mLines = new();
    private readonly List<ColorRun> mRuns = new();
    private readonly List<Color> mOpenColors = new();
    private int mNextRun;
    private Color? mRunColor;
    private int mSettingsRevision = -1;
    private Vector2 mRectSize;
    private IFontMetrics? mMetrics;

    /// <summary>The text the pieces index: the content without its colour tags.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The pieces of the last layout, line by line.</summary>
    public List<TextPiece> Pieces => mPieces;

    /// <summary>Lines laid out, before vertical truncation.</summary>
    public int LineCount => mLines.Count;

    /// <summary>Lines kept after vertical truncation.</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>How many times the text was laid out (it is not when nothing changed).</summary>
    public int Passes { get; private set; }

    /// <summary>Lays the text out again unless nothing it depends on changed.</summary>
    public void Update(Text text, Rect rect, int settingsRevision, IFontMetrics metrics)
    {
        if (settingsRevision == mSettingsRevision && rect.Size == mRectSize && ReferenceEquals(metrics, mMetrics))
        {
            return;
        }

        mSettingsRevision = settingsRevision;
        mRectSize = rect.Size;
        mMetrics = metrics;
        Passes++;
        mPieces.Clear();
        mLines.Clear();
        VisibleLineCount = 0;
        mNextRun = 0;
        mRunColor = null;

        mRuns.Clear();
        var content = text.Markup ? ColorMarkup.Parse(text.Content, mRuns, mOpenColors) : text.Content;
        Text = content;
        var size = text.FontSize;
        if (content.Length == 0 || size <= 0)
        {
            return;
        }

        BreakLines(content, text.Font, size, text.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, metrics);

        var lineHeight = metrics.GetLineHeight(text.Font, size);
        var advance = lineHeight * text.LineSpacing;
        var lines = mLines.Count;
        if (text.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // A line is kept when it fits whole; a small slack absorbs rounding in the sizes.
            var fit = advance > 0 ? (int)MathF.Floor(((rect.Height - lineHeight) / advance) + 1.0001f) : lines;
            lines = Math.Clamp(fit, 0, lines);
        }

        VisibleLineCount = lines;
        var blockHeight = lines == 0 ? 0 : lineHeight + ((lines - 1) * advance);
        var (across, down) = Fractions(text.Alignment);
        var top = rect.YMax - ((rect.Height - blockHeight) * down);
        for (var line = 0; line < lines; line++)
        {
            var (start, end) = mLines[line];
            var width = Measure(content, start, end, text.Font, size, metrics);
            var x = rect.XMin + ((rect.Width - width) * across);
            var bottom = top - (line * advance) - lineHeight;
            AddPieces(content, start, end, x, bottom, lineHeight, text.Font, size, metrics);
        }
    }

    private void BreakLines(string content, Font? font, float size, float maxWidth, IFontMetrics metrics)
    {
        var lineStart = 0;
        var lineWidth = 0f;
        var breakAt = -1; // where the line may end: after a space, or around a wide character
        var widthAtBreak = 0f;
        var i = 0;
        while (i < content.Length)
        {
            var c = content[i];
            if (c is '\n' or '\r')
            {
                mLines.Add((lineStart, i));
                i += c == '\r' && i + 1 < content.Length && content[i + 1] == '\n' ? 2 : 1;
                lineStart = i;
                lineWidth = 0;
                breakAt = -1;
                continue;
            }

            Rune.DecodeFromUtf16(content.AsSpan(i), out var rune, out var units);
            var width = Advance(rune, font, size, metrics);
            var isSpace = Rune.IsWhiteSpace(rune);
            var isWide = !isSpace && HeadlessFontMetrics.WideOrNarrowAdvance(rune, 1f) >= 1f;

            // Spaces may hang past the edge: they end a line, never start a break.
            if (!isSpace && i > lineStart && lineWidth + width > maxWidth)
            {
                if (isWide || breakAt <= lineStart)
                {
                    breakAt = i;
                    widthAtBreak = lineWidth;
                }

                mLines.Add((lineStart, breakAt));
                lineWidth -= widthAtBreak;
                lineStart = breakAt;
                breakAt = -1;
            }

            if (isWide && i > lineStart)
            {
                breakAt = i;
                widthAtBreak = lineWidth;
            }

            lineWidth += width;
            i += units;
            if (isSpace || isWide)
            {
                breakAt = i;
                widthAtBreak = lineWidth;
            }
        }

        mLines.Add((lineStart, content.Length));
    }

    // Trailing spaces do not count, so a wrapped line aligns by its visible end.
    private static float Measure(string content, int start, int end, Font? font, float size, IFontMetrics metrics)
    {
        var width = 0f;
        var visible = 0f;
        for (var i = start; i < end;)
        {
            Rune.DecodeFromUtf16(content.AsSpan(i, end - i), out var rune, out var units);
            width += Advance(rune, font, size, metrics);
            if (!Rune.IsWhiteSpace(rune))
            {
                visible = width;
            }

            i += units;
        }

        return visible;
    }

    private void AddPieces(string content, int start, int end, float x, float bottom, float lineHeight, Font? font, float size, IFontMetrics metrics)
    {
        var runStart = start;
        var runX = x;
        TakeColorsUpTo(start);
        for (var i = start; i < end;)
        {
            if (mNextRun < mRuns.Count && mRuns[mNextRun].Start <= i)
            {
                if (i > runStart)
                {
                    mPieces.Add(new TextPiece(runStart, i - runStart, new Rect(runX, bottom, x - runX, lineHeight), Missing: false, mRunColor));
                    runStart = i;
                    runX = x;
                }

                TakeColorsUpTo(i);
            }

            Rune.DecodeFromUtf16(content.AsSpan(i, end - i), out var rune, out var units);
            if (metrics.TryGetAdvance(font, rune, size, out var width))
            {
                x += width;
                i += units;
                continue;
            }

            if (i > runStart)
            {
                mPieces.Add(new TextPiece(runStart, i - runStart, new Rect(runX, bottom, x - runX, lineHeight), Missing: false, mRunColor));
            }

            var box = HeadlessFontMetrics.WideOrNarrowAdvance(rune, size);
            mPieces.Add(new TextPiece(i, units, new Rect(x, bottom, box, lineHeight), Missing: true, mRunColor));
            x += box;
            i += units;
            runStart = i;
            runX = x;
        }

        if (end > runStart)
        {
            mPieces.Add(new TextPiece(runStart, end - runStart, new Rect(runX, bottom, x - runX, lineHeight), Missing: false, mRunColor));
        }
    }

    // Lines are laid out in order, so the colour in force is carried from one to the next.
    private void TakeColorsUpTo(int index)
    {
        while (mNextRun < mRuns.Count && mRuns[mNextRun].Start <= index)
        {
            mRunColor = mRuns[mNextRun++].Color;
        }
    }

    // A character the font lacks takes the room of its stand-in box.
    internal static float Advance(Rune rune, Font? font, float size, IFontMetrics metrics) =>
        metrics.TryGetAdvance(font, rune, size, out var advance) ? advance : HeadlessFontMetrics.WideOrNarrowAdvance(rune, size);

    private static (float Across, float Down) Fractions(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
