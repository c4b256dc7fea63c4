using System.Numerics;

namespace Miravel.PictureGenerator.Drawing;

/// <summary>
/// A filled area made of closed contours. Contours wound the same way add up (their union is
/// filled); a contour wound the other way cuts a hole.
/// </summary>
internal sealed class Shape
{
    private readonly List<Vector2[]> mContours = [];

    public IReadOnlyList<Vector2[]> Contours => mContours;

    /// <summary>Adds a contour, wound so that it adds to the area (or, with <paramref name="hole"/>, cuts it away).</summary>
    public Shape Add(Vector2[] contour, bool hole = false)
    {
        if (contour.Length < 3)
        {
            return this;
        }

        if (SignedArea(contour) < 0 != hole)
        {
            Array.Reverse(contour);
        }

        mContours.Add(contour);
        return this;
    }

    public static Shape Polygon(params Vector2[] points) => new Shape().Add(points);

    public static Shape Ellipse(Vector2 centre, float rx, float ry, float rotationDegrees = 0) =>
        new Shape().Add(EllipseContour(centre, rx, ry, rotationDegrees));

    /// <summary>The band between an ellipse and a smaller one inside it.</summary>
    public static Shape Ring(Vector2 centre, float outer, float inner) =>
        new Shape().Add(EllipseContour(centre, outer, outer, 0)).Add(EllipseContour(centre, inner, inner, 0), hole: true);

    /// <summary>A line of the given width with round ends through every point; closed when asked.</summary>
    public static Shape Stroke(IReadOnlyList<Vector2> points, float width, bool closed)
    {
        var shape = new Shape();
        var half = width / 2;
        var count = closed ? points.Count : points.Count - 1;
        for (var i = 0; i < count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var along = b - a;
            if (along.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * half;
            shape.Add([a + across, b + across, b - across, a - across]);
        }

        foreach (var point in points)
        {
            shape.Add(EllipseContour(point, half, half, 0));
        }

        return shape;
    }

    public static Vector2[] EllipseContour(Vector2 centre, float rx, float ry, float rotationDegrees)
    {
        // Enough segments that the polygon's flat sides stay under a tenth of a pixel deep.
        var segments = Math.Clamp((int)(MathF.Sqrt(MathF.Max(rx, ry)) * 9), 12, 160);
        var rotation = rotationDegrees * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(rotation);
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var angle = 2 * MathF.PI * i / segments;
            var x = MathF.Cos(angle) * rx;
            var y = MathF.Sin(angle) * ry;
            points[i] = centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }

        return points;
    }

    private static float SignedArea(Vector2[] contour)
    {
        var area = 0f;
        for (var i = 0; i < contour.Length; i++)
        {
            var a = contour[i];
            var b = contour[(i + 1) % contour.Length];
            area += a.X * b.Y - b.X * a.Y;
        }

        return area / 2;
    }
}
