using Zelvo.Engine.Mathematics;

namespace Zelvo.Engine.UI;

/// <summary>
/// Part of a laid-out line: a run of characters the font has glyphs for, or one character it
/// lacks (drawn as a box). <see cref="Box"/> is in the text's local space.
/// </summary>
internal readonly record struct TextPiece(int Start, int Length, Rect Box, bool Missing);
