using System.Numerics;

namespace Miravel.PictureGenerator.Drawing;

/// <summary>
/// Works out how much of each pixel a shape covers, exactly (by area, not by samples), so edges
/// come out anti-aliased. Each edge adds its signed area to the cells it crosses; a running sum
/// along each row then gives the coverage.
/// </summary>
internal sealed class CoverageRasterizer
{
    private float[] mCells = [];

    /// <summary>
    /// Calls <paramref name="paint"/> for every pixel of a <paramref name="width"/> x
    /// <paramref name="height"/> picture that <paramref name="shape"/> covers, with its coverage (0..1].
    /// </summary>
    public void Rasterize(Shape shape, int width, int height, Action<int, int, float> paint)
    {
        if (!TryGetBounds(shape, out var min, out var max))
        {
            return;
        }

        var left = (int)MathF.Floor(min.X);
        var top = Math.Max(0, (int)MathF.Floor(min.Y));
        var bottom = Math.Min(height, (int)MathF.Ceiling(max.Y));
        if (bottom <= top || max.X < 0 || min.X >= width)
        {
            return;
        }

        // Two spare cells a row: an edge ending on the last pixel writes one cell past it.
        var stride = (int)MathF.Ceiling(max.X) - left + 2;
        var rows = bottom - top;
        if (mCells.Length < stride * rows)
        {
            mCells = new float[stride * rows];
        }

        Array.Clear(mCells, 0, stride * rows);
        var origin = new Vector2(left, top);
        foreach (var contour in shape.Contours)
        {
            for (var i = 0; i < contour.Length; i++)
            {
                AddEdge(contour[i] - origin, contour[(i + 1) % contour.Length] - origin, stride, rows);
            }
        }

        for (var row = 0; row < rows; row++)
        {
            var sum = 0f;
            var start = row * stride;
            for (var cell = 0; cell < stride; cell++)
            {
                sum += mCells[start + cell];
                var coverage = MathF.Min(1, MathF.Abs(sum));
                var x = left + cell;
                if (coverage > 1f / 512 && x >= 0 && x < width)
                {
                    paint(x, top + row, coverage);
                }
            }
        }
    }

    private void AddEdge(Vector2 p0, Vector2 p1, int stride, int rows)
    {
        if (MathF.Abs(p0.Y - p1.Y) <= float.Epsilon)
        {
            return;
        }

        var direction = 1f;
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            direction = -1f;
        }

        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        if (p0.Y < 0)
        {
            x -= p0.Y * dxdy;
        }

        var firstRow = Math.Max(0, (int)p0.Y);
        var endRow = Math.Min(rows, (int)MathF.Ceiling(p1.Y));
        for (var row = firstRow; row < endRow; row++)
        {
            var line = row * stride;
            var dy = MathF.Min(row + 1, p1.Y) - MathF.Max(row, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * direction;
            var (x0, x1) = x < xNext ? (x, xNext) : (xNext, x);
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // The edge stays inside one cell in this row.
                var middle = 0.5f * (x + xNext) - x0Floor;
                mCells[line + x0i] += d - d * middle;
                mCells[line + x0i + 1] += d * middle;
            }
            else
            {
                var s = 1 / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                var x1f = x1 - x1Ceil + 1;
                var am = 0.5f * s * x1f * x1f;
                mCells[line + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    mCells[line + x0i + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    mCells[line + x0i + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++)
                    {
                        mCells[line + xi] += d * s;
                    }

                    var a2 = a1 + (x1i - x0i - 3) * s;
                    mCells[line + x1i - 1] += d * (1 - a2 - am);
                }

                mCells[line + x1i] += d * am;
            }

            x = xNext;
        }
    }

    private static bool TryGetBounds(Shape shape, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var contour in shape.Contours)
        {
            foreach (var point in contour)
            {
                min = Vector2.Min(min, point);
                max = Vector2.Max(max, point);
            }
        }

        return min.X <= max.X;
    }
}
