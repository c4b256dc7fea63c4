using System.Numerics;

namespace Zelvo.Engine.Input;

/// <summary>One reported pointer change: what happened and where, in window pixels from the lower-left corner.</summary>
public readonly record struct PointerChange(PointerChangeKind Kind, Vector2 Position);
