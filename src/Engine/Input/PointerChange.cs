using System.Numerics;

namespace Zelvo.Engine.Input;

/// <summary>One reported pointer change: what happened and where, in window pixels from the lower-left corner; a scroll's notches in <paramref name="Scroll"/>.</summary>
public readonly record struct PointerChange(PointerChangeKind Kind, Vector2 Position, float Scroll = 0);
