/*
 * Draws scene objects as vector shapes and tells how much room each one takes. SceneBuilder
 * reaches Bounds through SceneItem.Bounds while it looks for free spots, and Scene.Render calls
 * Draw once the spots are settled. Both start from the same position, size and mirroring, so the
 * table in LocalBounds has to agree with the shapes in Draw. Coordinates are local units around
 * the anchor at (0, 0), with y growing downwards, so a standing object has its body at negative y.
 * No state is kept between calls.
 */
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Scenes;

/// <summary>
/// How each kind of object looks, drawn in its own units around its anchor, and the box it stays in.
/// Objects face right; a mirrored one faces left.
/// </summary>
internal static class ItemArt
{
    /// <summary>
    /// These colours belong to parts that keep their look whatever colours the item carries, such
    /// as eyes, beaks, trunks and stems. Recolouring an item therefore leaves them as they are.
    /// </summary>
    private static readonly Rgba sInk = Rgba.Hex("#2b2233");
    private static readonly Rgba sWood = Rgba.Hex("#8a5a36");
    private static readonly Rgba sLeaf = Rgba.Hex("#4f9a3c");
    private static readonly Rgba sBeak = Rgba.Hex("#f2a22c");

    /// <summary>The box the object's pixels stay inside, outline included.</summary>
    public static Box Bounds(SceneItem item)
    {
        var local = LocalBounds(item.Kind);
        // Mirroring flips x around the anchor, so the two sides swap as well as change sign. A
        // bird spans -28 to 30 facing right and -30 to 28 facing left. Negating without swapping
        // would give a box whose left lies right of its right.
        var (left, right) = item.Mirrored ? (-local.Right, -local.Left) : (local.Left, local.Right);
        var p = item.Position;
        var s = item.Size;
        // A right-facing bird of size 2 at (100, 100) gives left 100 - 56 = 44, top 50, right 160
        // and bottom 122 before Grow. Grow comes after the scaling, so its margin stays the same
        // for small and large objects.
        return new Box(p.X + left * s, p.Y + local.Top * s, p.X + right * s, p.Y + local.Bottom * s).Grow(1);
    }

    /// <summary>
    /// Later calls paint over earlier ones, so the order within a case decides which part lies in
    /// front. Many joints rely on it: a tail, fin or trunk runs into the body, and the body then
    /// covers its end. Some kinds never read the accent colour; changing it on a moon, star, cloud
    /// or bird changes nothing in the picture.
    /// </summary>
    public static void Draw(Canvas canvas, SceneItem item)
    {
        // The painter gets the anchor, size and direction once, which lets the cases below use
        // plain local numbers and ignore mirroring.
        var p = new Painter(canvas, item.Position, item.Size, item.Mirrored);
        var c = item.Colour;
        var a = item.Accent;
        switch (item.Kind)
        {
            case ItemKind.Sun:
                // Twelve rays stand 30 degrees apart. Each is a triangle with its tip at radius
                // 60, just inside the box edge of 61, and its base at radius 44, which leaves a
                // gap around the disc of radius 38.
                for (var ray = 0; ray < 12; ray++)
                {
                    var angle = ray * MathF.PI / 6;
                    // X and Y turn a radius and a small extra turn into a point beside the current
                    // ray. They capture angle, so they must stay inside the loop.
                    float X(float r, float turn) => MathF.Cos(angle + turn) * r;
                    float Y(float r, float turn) => MathF.Sin(angle + turn) * r;
                    p.Polygon(a, 0, X(44, -0.13f), Y(44, -0.13f), X(60, 0), Y(60, 0), X(44, 0.13f), Y(44, 0.13f));
                }

                p.Circle(0, 0, 38, c);
                p.Ellipse(-12, -7, 3.5f, 5, sInk, 0);
                p.Ellipse(12, -7, 3.5f, 5, sInk, 0);
                p.Line(sInk, 3, -13, 9, -6, 15, 0, 17, 6, 15, 13, 9);
                break;
            case ItemKind.Moon:
                p.Circle(0, 0, 40, c);
                p.Circle(-13, -11, 9, c.Darker(0.12f), 0);
                p.Circle(15, 7, 7, c.Darker(0.12f), 0);
                p.Circle(-4, 19, 5, c.Darker(0.12f), 0);
                break;
            case ItemKind.Star:
                p.Star(0, 0, 16, 7, 5, c, 1.6f);
                break;
            case ItemKind.Cloud:
                // The numbers after the width come in fours: centre x, centre y, and the two radii
                // of one ellipse. The first puff, -32 with radius 26, reaches -58, and the box in
                // LocalBounds starts at -60 to leave room for the outline.
                p.Blob(c, 3.2f, -32, 2, 26, 18, -4, -12, 30, 26, 28, -2, 26, 20, 0, 8, 52, 14);
                break;
            case ItemKind.Bird:
                // The tail comes before the body and the raised wing after it, so the body hides
                // the tail's root while the wing lies on top.
                p.Polygon(c, Painter.Outline, -14, -2, -26, -9, -24, 4);
                p.Ellipse(0, 0, 16, 9, c);
                p.Circle(13, -5, 7.5f, c);
                p.Polygon(sBeak, 1.6f, 19, -7.5f, 28, -4.5f, 19, -2);
                p.Circle(15, -6.5f, 1.8f, sInk, 0);
                p.Polygon(c.Darker(0.2f), Painter.Outline, -7, -2, 8, -3, -5, -22);
                break;
            case ItemKind.Balloon:
                p.Line(sInk.Mix(Rgba.White, 0.35f), 1.6f, 0, 32, -4, 52, 4, 66, 0, 80);
                // The neck reaches up to y 28, inside the balloon, whose lower edge is at 30. The
                // ellipse drawn next hides that tip and the start of the string.
                p.Polygon(c, 1.6f, -4, 35, 4, 35, 0, 28);
                p.Ellipse(0, 0, 24, 30, c);
                p.Ellipse(-9, -12, 5, 8, c.Lighter(0.55f), 0, 20);
                break;
            case ItemKind.Kite:
                p.Line(sInk, 1.6f, 0, 40, 8, 55, -6, 68, 4, 82);
                // The bows start at (8, 55) and (-6, 68), which are bends of the string above.
                // Move the string's points and the bows must move with them.
                p.Polygon(a, 1.2f, 8, 55, 0, 50, 1, 60);
                p.Polygon(a, 1.2f, -6, 68, 2, 64, -1, 73);
                p.Polygon(c, Painter.Outline, 0, -34, 24, -4, 0, 40, -24, -4);
                // One quarter of the kite, lower left, is filled with the accent. The two spars
                // follow so that they stay visible over both colours.
                p.Polygon(a, 0, 0, -4, 0, 40, -24, -4);
                p.Line(c.Darker(), 1.6f, 0, -34, 0, 40);
                p.Line(c.Darker(), 1.6f, -24, -4, 24, -4);
                break;
            case ItemKind.House:
                p.Rect(-60, -92, 60, 0, c);
                // Clapboards on the wall and rows of tiles on the roof.
                for (var y = -78f; y < -4; y += 13)
                {
                    p.Line(c.Darker(0.1f), 1.3f, -58, y, 58, y);
                }

                // The eaves sit at y -88 while the wall goes up to -92, so the roof covers the
                // wall's top edge.
                p.Polygon(a, Painter.Outline, -72, -88, 72, -88, 0, -150);
                for (var row = 1; row < 4; row++)
                {
                    var y = -88 + row * -15f;
                    // This is half the roof's width at height y, by similar triangles: the roof is
                    // 62 high, from -88 to -150, and 72 wide on either side at the eaves. Row 1
                    // has y = -103 and half = 72 * 47 / 62, about 54.6. Taking 4 off at both ends
                    // keeps the line off the sloping outline. Changing the roof polygon means
                    // changing 72, 150 and 62 here.
                    var half = 72 * (150 + y) / 62;
                    p.Line(a.Darker(0.2f), 1.4f, -half + 4, y, half - 4, y);
                }

                break;
            case ItemKind.Barn:
                p.Rect(-80, -90, 80, 0, c);
                // The planks run the full height of the wall. The roof and the door come
                // afterwards and cover the parts that would show through them.
                for (var x = -66f; x < 80; x += 14)
                {
                    p.Line(c.Darker(0.14f), 1.4f, x, -88, x, -2);
                }

                p.Polygon(a, Painter.Outline, -90, -86, -60, -130, 60, -130, 90, -86);
                p.Rect(-26, -62, 26, 0, c.Darker(0.25f));
                p.Line(Rgba.White, 4, -24, -60, 24, -2);
                p.Line(Rgba.White, 4, 24, -60, -24, -2);
                p.Rect(-12, -116, 12, -94, Rgba.Hex("#f3dfa2"));
                break;
            case ItemKind.Window:
                p.Rect(-15, -15, 15, 15, c);
                p.Line(Rgba.White, 2.4f, 0, -14, 0, 14);
                p.Line(Rgba.White, 2.4f, -14, 0, 14, 0);
                // The sill is wider than the pane and hangs below it. As the anchor is the centre
                // of the pane, the box is not symmetrical: it goes to -16 above and 20 below.
                p.Rect(-18, 15, 18, 19, a, 1.6f);
                break;
            case ItemKind.Door:
                p.Rect(-15, -46, 15, 0, c);
                p.Circle(9, -22, 2.6f, Rgba.Hex("#f4d03f"), 1.2f);
                break;
            case ItemKind.Chimney:
                p.Rect(-10, -36, 10, 0, c);
                p.Rect(-13, -42, 13, -34, c.Darker(0.2f));
                break;
            case ItemKind.Tree:
                // The trunk goes up to -56, well into the crown, whose lower puffs reach down to
                // -36. No gap can show between them.
                p.Polygon(a, Painter.Outline, -8, 0, 8, 0, 6, -56, -6, -56);
                p.Blob(c, Painter.Outline, -26, -62, 26, 26, 26, -62, 26, 26, 0, -86, 34, 34);
                // Leaves in shade low down, catching the light high up.
                foreach (var (x, y) in new (float, float)[] { (-30, -52), (-12, -58), (20, -50), (34, -64), (8, -74) })
                {
                    p.Line(c.Darker(0.2f), 2, x - 6, y, x, y + 4, x + 6, y);
                }

                p.Circle(-10, -96, 9, c.Lighter(0.2f), 0);
                p.Circle(12, -104, 5, c.Lighter(0.25f), 0);
                p.Circle(-28, -72, 5, c.Lighter(0.15f), 0);
                break;
            case ItemKind.Pine:
                p.Rect(-6, -18, 6, 0, sWood);
                // The tiers go from bottom to top, each covering the tip of the one below: the
                // second starts at -46 and the first ends at -62.
                p.Polygon(c, Painter.Outline, -40, -16, 40, -16, 0, -62);
                p.Polygon(c, Painter.Outline, -32, -46, 32, -46, 0, -90);
                p.Polygon(c, Painter.Outline, -24, -74, 24, -74, 0, -118);
                // At y -102 the top tier is about 8.7 wide on each side (24 * 16 / 44), so a cap
                // of 8 stays within its edges.
                p.Polygon(a, 0, -8, -102, 8, -102, 0, -116);
                break;
            case ItemKind.Bush:
                p.Blob(c, Painter.Outline, -24, -18, 24, 18, 22, -18, 24, 18, 0, -30, 28, 24);
                p.Circle(-14, -26, 3.5f, a, 0);
                p.Circle(10, -38, 3.5f, a, 0);
                p.Circle(24, -16, 3.5f, a, 0);
                break;
            case ItemKind.Flower:
                p.Line(sLeaf.Darker(0.2f), 3, 0, 0, 0, -30);
                p.Ellipse(6, -12, 7, 3.5f, sLeaf, 1.4f, -30);
                for (var petal = 0; petal < 5; petal++)
                {
                    // Petals are 72 degrees apart. Subtracting a quarter turn puts the first one
                    // straight up, at (0, -46.5). The middle is painted after the loop to cover
                    // the place where they meet.
                    var angle = petal * 2 * MathF.PI / 5 - MathF.PI / 2;
                    p.Circle(MathF.Cos(angle) * 8.5f, -38 + MathF.Sin(angle) * 8.5f, 7.5f, c, 1.6f);
                }

                p.Circle(0, -38, 5, a, 1.4f);
                break;
            case ItemKind.Mushroom:
                p.Polygon(Rgba.Hex("#f5ead0"), Painter.Outline, -8, 0, 8, 0, 6, -22, -6, -22);
                // The cap spans x -24 to 24 and rises from y -20 to -40. The polygon closes itself
                // along the flat underside, which hides the top 2 units of the stem.
                p.Polygon(c, Painter.Outline, HalfEllipse(0, -20, 24, 20));
                p.Circle(-10, -28, 4, Rgba.White, 0);
                p.Circle(6, -34, 3.5f, Rgba.White, 0);
                p.Circle(12, -24, 3, Rgba.White, 0);
                break;
            case ItemKind.Fence:
                p.Rect(-60, -34, 60, -28, c);
                p.Rect(-60, -16, 60, -10, c);
                // Six pickets stand at -50, -30 and so on up to 50, each 12 wide with a gap of 8.
                // They come after the rails so that they stand in front of them.
                for (var x = -50; x <= 50; x += 20)
                {
                    p.Polygon(c, Painter.Outline, x - 6, 0, x + 6, 0, x + 6, -40, x, -48, x - 6, -40);
                }

                break;
            case ItemKind.Cat:
                // A wide dark stroke under a narrower coloured one gives the tail an outline of
                // 1.2 on both sides, (8.4 - 6) / 2. Both strokes need the same points, or the
                // outline goes uneven.
                p.Line(c.Darker(), 8.4f, -14, -8, -28, -14, -31, -34);
                p.Line(c, 6, -14, -8, -28, -14, -31, -34);
                p.Ellipse(0, -24, 19, 24, c);
                p.Ellipse(4, -18, 9, 14, a, 0);
                p.Polygon(c, Painter.Outline, -9, -63, -5, -78, 2, -66);
                p.Polygon(c, Painter.Outline, 5, -67, 13, -77, 16, -62);
                p.Circle(3, -54, 15, c);
                p.Ellipse(-2, -56, 2, 3, sInk, 0);
                p.Ellipse(9, -56, 2, 3, sInk, 0);
                p.Polygon(Rgba.Hex("#f29bb0"), 0, 2, -50, 6, -50, 4, -47);
                break;
            case ItemKind.Sheep:
                foreach (var x in new float[] { -22, -8, 8, 20 })
                {
                    p.Rect(x, -14, x + 6, 0, a, 1.4f);
                }

                // The wool is painted over the tops of the legs. Its ellipses share one call, in
                // fours as for the cloud, and the head comes later to lie in front.
                p.Blob(c, Painter.Outline, 0, -32, 32, 18, -22, -36, 13, 13, -6, -46, 14, 14, 12, -45, 13, 13, 26, -36, 12, 12,
                    -26, -26, 11, 11, 26, -26, 11, 11, 0, -20, 16, 16);
                p.Ellipse(36, -40, 10, 13, a, Painter.Outline, -20);
                p.Ellipse(29, -49, 7, 3, a, 1.4f, -20);
                p.Circle(39, -43, 2, Rgba.White, 0);
                break;
            case ItemKind.Hen:
                p.Line(sBeak, 2.4f, -4, -8, -6, 0);
                p.Line(sBeak, 2.4f, 6, -8, 8, 0);
                p.Polygon(c.Darker(0.15f), Painter.Outline, -14, -28, -28, -44, -24, -18);
                p.Ellipse(0, -22, 20, 15, c);
                // The comb goes before the head, whose circle reaches up to -49 and covers the
                // comb's lower edge.
                p.Polygon(Rgba.Hex("#e23b3b"), 1.4f, 9, -48, 12, -54, 15, -50, 19, -53, 20, -46);
                p.Circle(14, -40, 9, c);
                p.Polygon(sBeak, 1.4f, 22, -42, 28, -39, 22, -36);
                p.Circle(16, -42, 1.8f, sInk, 0);
                p.Ellipse(-3, -22, 10, 6, c.Darker(0.12f), 1.4f, -10);
                break;
            case ItemKind.Duck:
                p.Polygon(c, Painter.Outline, -20, -14, -32, -24, -22, -4);
                // The body reaches 3 below the anchor, so a duck sits slightly into the surface it
                // is placed on. Its box goes down to 4 for that reason.
                p.Ellipse(0, -10, 24, 13, c);
                p.Circle(18, -30, 10, c);
                p.Polygon(a, 1.4f, 26, -33, 38, -29, 26, -25);
                p.Circle(20, -32, 1.8f, sInk, 0);
                p.Ellipse(-3, -12, 12, 6, c.Darker(0.15f), 1.4f);
                break;
            case ItemKind.Fish:
                p.Polygon(c, Painter.Outline, -22, 0, -42, -16, -37, 0, -42, 16);
                // The fin's base at -14 lies inside the body, whose top is at -16, so the ellipse
                // that follows joins them without a seam.
                p.Polygon(c, Painter.Outline, -4, -14, 8, -14, -8, -24);
                p.Ellipse(0, 0, 28, 16, c);
                p.Ellipse(-6, 0, 4, 13, a, 0);
                p.Circle(16, -4, 4.5f, Rgba.White, 1.2f);
                p.Circle(17, -4, 2.2f, sInk, 0);
                break;
            case ItemKind.Starfish:
                p.Star(0, 0, 20, 9, 5, c);
                p.Circle(0, 0, 3, c.Lighter(0.4f), 0);
                break;
            case ItemKind.Seaweed:
                foreach (var (x, h) in new (float, float)[] { (-12, 80), (2, 98), (14, 70) })
                {
                    // The stem sways through four points. For x = -12 and h = 80 they are (-12,
                    // 0), (-6, -26.7), (-16, -53.3) and (-9, -80). The two strokes make an outline
                    // in the same way as the cat's tail.
                    p.Line(c.Darker(), 8.4f, x, 0, x + 6, -h / 3, x - 4, -h * 2 / 3, x + 3, -h);
                    p.Line(c, 6, x, 0, x + 6, -h / 3, x - 4, -h * 2 / 3, x + 3, -h);
                }

                break;
            case ItemKind.Bubble:
                // The fill is mostly see-through, so what lies behind the bubble shows. The item's
                // own colour and accent are not read here.
                p.Circle(0, 0, 7, new Rgba(255, 255, 255, 70), 1.6f);
                break;
            case ItemKind.Butterfly:
                p.Ellipse(-12, -8, 12, 10, c, Painter.Outline, -30);
                p.Ellipse(12, -8, 12, 10, c, Painter.Outline, 30);
                p.Ellipse(-9, 9, 8, 7, a, Painter.Outline, 30);
                p.Ellipse(9, 9, 8, 7, a, Painter.Outline, -30);
                p.Ellipse(0, 0, 3, 13, sInk, 0);
                p.Line(sInk, 1.4f, -1, -12, -6, -20);
                p.Line(sInk, 1.4f, 1, -12, 6, -20);
                break;
            case ItemKind.Boat:
                p.Line(sWood, 3, 0, -14, 0, -100);
                p.Polygon(Rgba.Hex("#e23b3b"), 1.2f, 0, -100, 14, -95, 0, -90);
                p.Polygon(c, Painter.Outline, 4, -88, 4, -22, 46, -22);
                p.Polygon(c.Lighter(0.3f), Painter.Outline, -4, -80, -4, -22, -32, -22);
                // The hull comes last but for its stripe, to cover the foot of the mast at -14. It
                // reaches 8 below the anchor.
                p.Polygon(a, Painter.Outline, -56, -18, 56, -18, 42, 8, -42, 8);
                p.Rect(-50, -12, 50, -8, Rgba.White, 0);
                break;
            case ItemKind.Car:
                p.Polygon(c, Painter.Outline, -56, -14, -56, -34, -30, -38, -18, -60, 26, -60, 40, -38, 56, -34, 56, -14);
                p.Polygon(Rgba.Hex("#cfeaf7"), 1.4f, -14, -55, 2, -55, 2, -40, -24, -40);
                p.Polygon(Rgba.Hex("#cfeaf7"), 1.4f, 7, -55, 22, -55, 33, -40, 7, -40);
                p.Circle(52, -28, 3.5f, Rgba.Hex("#f4d03f"), 1.2f);
                foreach (var x in new float[] { -32, 32 })
                {
                    // With centre -12 and radius 12 the wheels touch y 0, the ground line. They
                    // cover the lower edge of the body, which ends at -14.
                    p.Circle(x, -12, 12, sInk.Lighter(0.15f));
                    p.Circle(x, -12, 5, Rgba.Hex("#c9c9d1"), 1.2f);
                }

                break;
            case ItemKind.Snowman:
                // The sections of a switch share one scope, so no other case can declare a
                // variable called snow at this level. The item's colour shows in the hat band and
                // the scarf; the balls stay white.
                var snow = Rgba.Hex("#f4f8fc");
                p.Circle(0, -28, 30, snow);
                p.Circle(0, -72, 22, snow);
                p.Circle(0, -106, 16, snow);
                p.Rect(-20, -121, 20, -116, sInk.Lighter(0.1f));
                p.Rect(-13, -148, 13, -119, sInk.Lighter(0.1f));
                p.Rect(-13, -127, 13, -122, c, 0);
                p.Polygon(c, Painter.Outline, -18, -92, 18, -92, 18, -85, -18, -85);
                p.Polygon(c, Painter.Outline, 6, -88, 15, -88, 18, -66, 9, -66);
                p.Polygon(sBeak, 1.2f, 0, -109, 17, -105, 0, -102);
                p.Circle(-6, -112, 2, sInk, 0);
                p.Circle(6, -112, 2, sInk, 0);
                p.Circle(0, -74, 2.4f, sInk, 0);
                p.Circle(0, -62, 2.4f, sInk, 0);
                p.Circle(0, -36, 2.6f, sInk, 0);
                break;
            case ItemKind.Umbrella:
                p.Line(Rgba.Hex("#9a9aa5"), 3.2f, 0, 0, 0, -90);
                p.Polygon(Rgba.White, Painter.Outline, HalfEllipse(0, -88, 60, 36));
                for (var wedge = 0; wedge < 5; wedge += 2)
                {
                    // The half circle is cut into five slices of 36 degrees. Slices 0, 2 and 4 are
                    // coloured and the white dome shows between them; slice 2 runs from 252 to 288
                    // degrees, across the top.
                    var from = MathF.PI + wedge * MathF.PI / 5;
                    var to = from + MathF.PI / 5;
                    // The radii 59 and 35 are one less than the dome's 60 and 36, which keeps the
                    // fill off its outline.
                    p.Polygon(c, 0, 0, -88, MathF.Cos(from) * 59, -88 + MathF.Sin(from) * 35, MathF.Cos(to) * 59, -88 + MathF.Sin(to) * 35);
                }

                break;
            default:
                // A new kind needs a case here and an entry in LocalBounds. A missing entry there
                // shows up first, as soon as the object is placed, and a missing case here when
                // the scene is rendered.
                throw new ArgumentOutOfRangeException(nameof(item), item.Kind, "No art for this kind.");
        }
    }

    /// <summary>
    /// Boxes are for size 1, facing right, as left, top, right, bottom. They must cover the shapes
    /// in Draw with their outlines: a box that is too small lets objects touch, and one that is too
    /// large makes Scatter turn down good spots.
    /// </summary>
    private static Box LocalBounds(ItemKind kind) => kind switch
    {
        ItemKind.Sun => new Box(-61, -61, 61, 61),
        ItemKind.Moon => new Box(-42, -42, 42, 42),
        ItemKind.Star => new Box(-17, -17, 17, 17),
        ItemKind.Cloud => new Box(-60, -40, 56, 24),
        ItemKind.Bird => new Box(-28, -25, 30, 11),
        ItemKind.Balloon => new Box(-26, -32, 26, 82),
        ItemKind.Kite => new Box(-26, -36, 26, 84),
        ItemKind.House => new Box(-74, -152, 74, 2),
        ItemKind.Barn => new Box(-92, -132, 92, 2),
        ItemKind.Window => new Box(-19, -16, 19, 20),
        ItemKind.Door => new Box(-17, -48, 17, 2),
        ItemKind.Chimney => new Box(-15, -44, 15, 2),
        ItemKind.Tree => new Box(-55, -122, 55, 2),
        ItemKind.Pine => new Box(-42, -120, 42, 2),
        ItemKind.Bush => new Box(-50, -56, 48, 2),
        ItemKind.Flower => new Box(-18, -56, 18, 2),
        ItemKind.Mushroom => new Box(-26, -42, 26, 2),
        ItemKind.Fence => new Box(-62, -50, 62, 2),
        ItemKind.Cat => new Box(-36, -80, 21, 2),
        ItemKind.Sheep => new Box(-39, -62, 50, 2),
        ItemKind.Hen => new Box(-29, -56, 30, 2),
        ItemKind.Duck => new Box(-34, -42, 40, 4),
        ItemKind.Fish => new Box(-44, -26, 31, 18),
        ItemKind.Starfish => new Box(-22, -22, 22, 22),
        ItemKind.Seaweed => new Box(-22, -103, 25, 5),
        ItemKind.Bubble => new Box(-9, -9, 9, 9),
        ItemKind.Butterfly => new Box(-26, -22, 26, 18),
        ItemKind.Boat => new Box(-59, -103, 59, 10),
        ItemKind.Car => new Box(-58, -62, 58, 2),
        ItemKind.Snowman => new Box(-32, -150, 32, 2),
        ItemKind.Umbrella => new Box(-62, -126, 62, 2),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No bounds for this kind."),
    };

    /// <summary>The upper half of an ellipse, as x, y pairs from left to right.</summary>
    private static float[] HalfEllipse(float cx, float cy, float rx, float ry)
    {
        const int Steps = 24;
        var xy = new float[(Steps + 1) * 2];
        // The loop includes Steps itself, so 24 steps give 25 points and 50 numbers, with both
        // ends of the arc present.
        for (var i = 0; i <= Steps; i++)
        {
            // The angle goes from half a turn to a full turn, where the sine is negative, and
            // negative y is up. For centre (0, -20) and radii 24 and 20, the points run from (-24,
            // -20) over (0, -40) at i = 12 to (24, -20).
            var angle = MathF.PI + MathF.PI * i / Steps;
            xy[i * 2] = cx + MathF.Cos(angle) * rx;
            xy[i * 2 + 1] = cy + MathF.Sin(angle) * ry;
        }

        return xy;
    }
}
