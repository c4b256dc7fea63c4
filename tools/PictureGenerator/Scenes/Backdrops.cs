/*
 * Collects the fixed background of a scene as a list of paint actions. Each public method works
 * out its random values at once, then appends one action that only replays them, so painting the
 * list on two canvases gives the same backdrop. Layers keeps the order of the calls, so what lies
 * further back has to be added first. The methods share one random source, so adding, dropping or
 * reordering a draw shifts the values that later draws receive.
 */
using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Scenes;

/// <summary>
/// The parts of a scene that never change between the two pictures. Anything random is drawn from
/// <paramref name="random"/> while the backdrop is made, so both pictures get the same one.
/// </summary>
internal sealed class Backdrops(Prng random)
{
    /// <summary>
    /// Actions may run more than once, so they must not draw from random or change what they
    /// captured.
    /// </summary>
    private readonly List<Action<Canvas>> mLayers = [];

    /// <summary>
    /// This is the live list, not a copy: layers added later show up in it too.
    /// </summary>
    public IReadOnlyList<Action<Canvas>> Layers => mLayers;

    /// <summary>
    /// The gradient runs 40 pixels past the horizon, so a layer whose upper edge dips a little
    /// below that line still has sky behind it.
    /// </summary>
    public void Sky(Rgba top, Rgba horizon, int horizonY) => mLayers.Add(c => c.FillGradient(0, horizonY + 40, top, horizon));

    /// <summary>
    /// The ground from <paramref name="top"/> down, textured with tufts that grow from the back to
    /// the front, so it reads as lying away from the viewer.
    /// </summary>
    public void Ground(int top, Rgba near, Rgba far)
    {
        // Tufts are fixed here, before the action exists. The scale rises from about 0.45 at the
        // top to 1.55 at the bottom edge: halfway down it is 0.45 + 0.55 = 1.0. The division needs
        // top to differ from Scene.Height.
        var tufts = new List<(Vector2 At, float Scale)>();
        for (var i = 0; i < 110; i++)
        {
            var y = random.Range(top + 8, Scene.Height + 6);
            tufts.Add((new Vector2(random.Range(-4, Scene.Width + 4), y), 0.45f + 1.1f * (y - top) / (Scene.Height - top)));
        }

        mLayers.Add(c =>
        {
            // The far colour goes at the top, the reverse of this method's parameter order.
            c.FillGradient(top, Scene.Height, far, near);
            foreach (var (at, scale) in tufts)
            {
                // The path returns to the root between tips, so one open stroke draws three
                // blades.
                var blade = new[] { at + new Vector2(-7, -2) * scale, at, at + new Vector2(-1, -9) * scale, at, at + new Vector2(6, -5) * scale };
                c.Fill(Shape.Stroke(blade, 1.3f * scale, closed: false), near.Darker(0.16f));
            }
        });
    }

    /// <summary>Rolling hills: wide ellipses whose tops stand along <paramref name="baseY"/>.</summary>
    public void Hills(int baseY, Rgba colour, int count, float height)
    {
        var hills = new List<Vector4>();
        for (var i = 0; i < count; i++)
        {
            // Each hill gets its own slot of Scene.Width / count and stays within the middle 80
            // percent of it, which spreads the hills without lining them up evenly.
            var x = (i + random.Range(0.1f, 0.9f)) * Scene.Width / count;
            var rx = random.Range(0.6f, 1.0f) * Scene.Width / count + 60;
            var ry = height * random.Range(0.7f, 1.2f);
            // Packed as centre x, centre y, x radius, y radius. The centre sits 0.9 of the radius
            // below baseY, so a hill with a radius of 100 peaks 10 above it.
            hills.Add(new Vector4(x, baseY + ry * 0.9f, rx, ry));
        }

        mLayers.Add(c =>
        {
            // Hills are gathered into two shapes, the edge 1.5 larger and filled first. Filling
            // all the bodies afterwards covers the outlines where hills overlap, leaving a rim
            // only along the joint skyline.
            var edge = new Shape();
            var body = new Shape();
            foreach (var h in hills)
            {
                edge.Add(Shape.EllipseContour(new Vector2(h.X, h.Y), h.Z + 1.5f, h.W + 1.5f, 0));
                body.Add(Shape.EllipseContour(new Vector2(h.X, h.Y), h.Z, h.W, 0));
            }

            // A band down past the bottom edge fills the gaps between and below the ellipses.
            edge.Add([new(-10, baseY + height * 0.6f), new(Scene.Width + 10, baseY + height * 0.6f), new(Scene.Width + 10, Scene.Height + 10), new(-10, Scene.Height + 10)]);
            body.Add([new(-10, baseY + height * 0.6f + 1.5f), new(Scene.Width + 10, baseY + height * 0.6f + 1.5f), new(Scene.Width + 10, Scene.Height + 10), new(-10, Scene.Height + 10)]);
            c.Fill(edge, colour.Darker(0.25f));
            c.Fill(body, colour);
        });
    }

    /// <summary>Jagged mountains with snowy peaks.</summary>
    public void Mountains(int baseY, Rgba rock, Rgba snow)
    {
        var peaks = new List<Vector2>();
        // Starting and ending beyond the sides keeps the range from stopping short at the
        // picture's edge. Peaks are at most 230 apart and each is at least 143 wide to either
        // side, so neighbours overlap at the base.
        for (var x = -60f; x < Scene.Width + 60; x += random.Range(150, 230))
        {
            peaks.Add(new Vector2(x, baseY - random.Range(130, 230)));
        }

        mLayers.Add(c =>
        {
            foreach (var peak in peaks)
            {
                var half = (baseY - peak.Y) * 1.1f;
                var outline = new[] { new Vector2(peak.X - half, baseY + 2), peak, new Vector2(peak.X + half, baseY + 2) };
                c.Fill(Shape.Polygon(outline), rock);
                c.Fill(Shape.Stroke(outline, 2.5f, closed: false), rock.Darker(0.3f));
                // The cap uses the same 1.1 slope as the rock, so its outer corners follow the
                // sides: a peak 200 high has a cap 60 deep and 66 wide each way. The inner points
                // at 0.8 and 1.05 of that depth make the lower edge ragged.
                var cap = (baseY - peak.Y) * 0.3f;
                c.Fill(Shape.Polygon(peak, new Vector2(peak.X + cap * 1.1f, peak.Y + cap), new Vector2(peak.X + cap * 0.3f, peak.Y + cap * 0.8f),
                    new Vector2(peak.X - cap * 0.3f, peak.Y + cap * 1.05f), new Vector2(peak.X - cap * 1.1f, peak.Y + cap)), snow);
            }
        });
    }

    /// <summary>Water from <paramref name="top"/> to <paramref name="bottom"/>, with a few wave marks.</summary>
    public void Water(int top, int bottom, Rgba far, Rgba near)
    {
        var waves = new List<Vector2>();
        for (var i = 0; i < 14; i++)
        {
            // The margins keep marks off the shores, so the band must be more than 20 tall. A mark
            // runs 30 to the right of its point and may cross the right edge.
            waves.Add(new Vector2(random.Range(20, Scene.Width - 20), random.Range(top + 12, bottom - 8)));
        }

        mLayers.Add(c =>
        {
            c.FillGradient(top, bottom, far, near);
            foreach (var wave in waves)
            {
                c.Fill(Shape.Stroke([wave, wave + new Vector2(10, -4), wave + new Vector2(20, 0), wave + new Vector2(30, -4)], 2.2f, closed: false), near.Lighter(0.45f));
            }
        });
    }

    /// <summary>An oval lake lying on the ground.</summary>
    public void Lake(Vector2 centre, float rx, float ry, Rgba water)
    {
        mLayers.Add(c =>
        {
            // The sandy shore is a larger ellipse underneath, showing 4 pixels around the water.
            c.Fill(Shape.Ellipse(centre, rx + 4, ry + 4), Rgba.Hex("#d9c58f"));
            c.Fill(Shape.Ellipse(centre, rx, ry), water);
            c.Fill(Shape.Ellipse(centre + new Vector2(-rx * 0.3f, -ry * 0.35f), rx * 0.35f, ry * 0.12f), water.Lighter(0.25f));
        });
    }

    public void Road(int top, int bottom)
    {
        mLayers.Add(c =>
        {
            // The verge is filled first, 6 pixels beyond the road on both sides, and the road's
            // gradient then covers its middle.
            c.Fill(Shape.Polygon(new(0, top - 6), new(Scene.Width, top - 6), new(Scene.Width, bottom + 6), new(0, bottom + 6)), Rgba.Hex("#c8c2b4"));
            c.FillGradient(top, bottom, Rgba.Hex("#5d5f6b"), Rgba.Hex("#4a4c57"));
            var middle = (top + bottom) / 2f;
            // Dashes are 44 long and repeat every 80, which leaves gaps of 36.
            for (var x = 10f; x < Scene.Width; x += 80)
            {
                c.Fill(Shape.Polygon(new(x, middle - 3), new(x + 44, middle - 3), new(x + 44, middle + 3), new(x, middle + 3)), Rgba.Hex("#f1e9c8"));
            }
        });
    }

    /// <summary>Small dots scattered over an area: stars, snowflakes, fallen leaves, bubbles.</summary>
    public void Speckles(int count, Box area, float minRadius, float maxRadius, params Rgba[] colours)
    {
        var dots = new List<(Vector2 At, float Radius, Rgba Colour)>();
        for (var i = 0; i < count; i++)
        {
            // Needs at least one colour whenever count is above zero, since each dot picks one by
            // index.
            dots.Add((new Vector2(random.Range(area.Left, area.Right), random.Range(area.Top, area.Bottom)),
                random.Range(minRadius, maxRadius), colours[random.Range(0, colours.Length)]));
        }

        mLayers.Add(c =>
        {
            foreach (var (at, radius, colour) in dots)
            {
                c.Fill(Shape.Ellipse(at, radius, radius), colour);
            }
        });
    }

    /// <summary>Strings of little flags hanging between the top corners and the middle.</summary>
    public void Bunting(int y, params Rgba[] colours)
    {
        mLayers.Add(c =>
        {
            for (var side = 0; side < 2; side++)
            {
                // Each string runs 10 past its half at both ends: the first from -10 to the middle
                // plus 10, the second from the middle minus 10 to beyond the right edge.
                var from = new Vector2(side * Scene.Width / 2f - 10, y);
                var to = new Vector2(from.X + Scene.Width / 2f + 20, y);
                var sag = 40f;
                // 4t(1 - t) is 0 at both ends and 1 in the middle, so the string hangs by the full
                // sag of 40 at its centre.
                Vector2 At(float t) => Vector2.Lerp(from, to, t) + new Vector2(0, sag * 4 * t * (1 - t));
                var line = Enumerable.Range(0, 21).Select(i => At(i / 20f)).ToArray();
                c.Fill(Shape.Stroke(line, 2, closed: false), Rgba.Hex("#5b4a3a"));
                for (var i = 0; i < 10; i++)
                {
                    // A flag takes 70 percent of its tenth of the string, and both upper corners
                    // lie on the curve, so it tilts with the string.
                    var a = At((i + 0.15f) / 10);
                    var b = At((i + 0.85f) / 10);
                    var tip = (a + b) / 2 + new Vector2(0, 28);
                    // Adding side starts the second string one colour later. An empty colour list
                    // fails here, when the layer is painted, not when Bunting is called.
                    var colour = colours[(i + side) % colours.Length];
                    c.Fill(Shape.Polygon(a, b, tip), colour);
                    c.Fill(Shape.Stroke([a, b, tip], 1.6f, closed: true), colour.Darker());
                }
            }
        });
    }

    /// <summary>Soft slanting beams of light under water.</summary>
    public void LightRays(int count)
    {
        var rays = new List<float>();
        for (var i = 0; i < count; i++)
        {
            rays.Add(random.Range(0, Scene.Width));
        }

        mLayers.Add(c =>
        {
            foreach (var x in rays)
            {
                // A beam widens from 50 at the top to 80 at the bottom while slanting right. Its
                // alpha of 22 out of 255 is about 9 percent.
                c.Fill(Shape.Polygon(new(x, -5), new(x + 50, -5), new(x + 170, Scene.Height), new(x + 90, Scene.Height)), new Rgba(255, 255, 255, 22));
            }
        });
    }

    /// <summary>A wavy band of sand along the bottom.</summary>
    public void SeaFloor(int top, Rgba sand)
    {
        mLayers.Add(c =>
        {
            // The outline starts and ends at corners outside the picture, with the wavy top
            // between them swinging 10 above and below top.
            var points = new List<Vector2> { new(-10, Scene.Height + 10) };
            for (var x = -10f; x <= Scene.Width + 10; x += 20)
            {
                points.Add(new Vector2(x, top + 10 * MathF.Sin(x / 70)));
            }

            points.Add(new Vector2(Scene.Width + 10, Scene.Height + 10));
            c.Fill(Shape.Polygon([.. points]), sand);
            // Dropping the two corner points leaves just the wavy top to be lined.
            c.Fill(Shape.Stroke(points.Skip(1).SkipLast(1).ToArray(), 2.4f, closed: false), sand.Darker(0.3f));
        });
    }
}
