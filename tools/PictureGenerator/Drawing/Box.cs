/*
 * Stores a rectangle as four edges and derives the rest from them; edges are never sorted, so Left
 * must not exceed Right nor Top exceed Bottom.
 */
using System.Numerics;

namespace Miravel.PictureGenerator.Drawing;

/// <summary>An axis-aligned rectangle in picture pixels (origin top-left, y down).</summary>
internal readonly record struct Box(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;

    public float Height => Bottom - Top;

    public Vector2 Centre => new((Left + Right) / 2, (Top + Bottom) / 2);

    public Box Union(Box other) => new(
        MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    public Box Grow(float by) => new(Left - by, Top - by, Right + by, Bottom + by);

    /// <summary>
    /// Strict comparisons: boxes that only share an edge do not intersect.
    /// </summary>
    public bool Intersects(Box other) => Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    /// <summary>
    /// Half-open, so a point on the edge between two adjoining boxes belongs to just one.
    /// </summary>
    public bool Contains(float x, float y) => x >= Left && x < Right && y >= Top && y < Bottom;
}
