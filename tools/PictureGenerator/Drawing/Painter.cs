using System.Numerics;

namespace Miravel.PictureGenerator.Drawing;

/// <summary>
/// Draws outlined cartoon shapes onto a canvas in an object's own units: positions are relative to
/// its anchor, scaled by its size and mirrored when it faces left.
/// </summary>
internal sealed class Painter(Canvas canvas, Vector2 anchor, float scale, bool mirrored)
{
    /// <summary>Outline width in the object's units.</summary>
    public const float Outline = 2.4f;

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba fill, float outline = Outline, float rotation = 0)
    {
        var centre = At(cx, cy);
        var turn = mirrored ? -rotation : rotation;
        canvas.Fill(Shape.Ellipse(centre, rx * scale, ry * scale, turn), fill);
        if (outline > 0)
        {
            var half = outline * scale / 2;
            var band = new Shape()
                .Add(Shape.EllipseContour(centre, rx * scale + half, ry * scale + half, turn))
                .Add(Shape.EllipseContour(centre, MathF.Max(0.1f, rx * scale - half), MathF.Max(0.1f, ry * scale - half), turn), hole: true);
            canvas.Fill(band, fill.Darker());
        }
    }

    public void Circle(float cx, float cy, float r, Rgba fill, float outline = Outline) => Ellipse(cx, cy, r, r, fill, outline);

    /// <summary>
    /// Overlapping ellipses (cx, cy, rx, ry each) filled as one soft shape with an outline around
    /// the whole, not between the lobes.
    /// </summary>
    public void Blob(Rgba fill, float outline, params float[] lobes)
    {
        var edge = new Shape();
        var body = new Shape();
        var grow = outline / 2;
        for (var i = 0; i < lobes.Length; i += 4)
        {
            var centre = At(lobes[i], lobes[i + 1]);
            edge.Add(Shape.EllipseContour(centre, (lobes[i + 2] + grow) * scale, (lobes[i + 3] + grow) * scale, 0));
            body.Add(Shape.EllipseContour(centre, (lobes[i + 2] - grow) * scale, (lobes[i + 3] - grow) * scale, 0));
        }

        canvas.Fill(edge, fill.Darker());
        canvas.Fill(body, fill);
    }

    /// <summary>A filled polygon through the points given as x, y pairs.</summary>
    public void Polygon(Rgba fill, float outline, params float[] xy)
    {
        var points = Points(xy);
        canvas.Fill(Shape.Polygon(points), fill);
        if (outline > 0)
        {
            canvas.Fill(Shape.Stroke(points, outline * scale, closed: true), fill.Darker());
        }
    }

    public void Rect(float left, float top, float right, float bottom, Rgba fill, float outline = Outline) =>
        Polygon(fill, outline, left, top, right, top, right, bottom, left, bottom);

    /// <summary>An open line with round ends through the points given as x, y pairs.</summary>
    public void Line(Rgba colour, float width, params float[] xy) =>
        canvas.Fill(Shape.Stroke(Points(xy), width * scale, closed: false), colour);

    /// <summary>A star of <paramref name="points"/> points.</summary>
    public void Star(float cx, float cy, float outer, float inner, int points, Rgba fill, float outline = Outline, float rotation = -90)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            var angle = (rotation + 180f * i / points) * MathF.PI / 180;
            var radius = i % 2 == 0 ? outer : inner;
            xy[i * 2] = cx + MathF.Cos(angle) * radius;
            xy[i * 2 + 1] = cy + MathF.Sin(angle) * radius;
        }

        Polygon(fill, outline, xy);
    }

    private Vector2 At(float x, float y) => anchor + new Vector2(mirrored ? -x : x, y) * scale;

    private Vector2[] Points(float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = At(xy[i * 2], xy[i * 2 + 1]);
        }

        return points;
    }
}
