using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>
/// Part of a laid-out line: a run of characters of one colour the font has glyphs for, or one
/// character it lacks (drawn as a box). <see cref="Start"/> and <see cref="Length"/> index the
/// text as laid out (its colour tags taken out); <see cref="Box"/> is in the text's local space;
/// a null <see cref="Color"/> is the text's own.
/// </summary>
internal readonly record struct TextPiece(int Start, int Length, Rect Box, bool Missing, Color? Color);
