/*
 * Builds each opponent's head on a small canvas: Draw paints a two-tone disc, then lets one of the
 * face methods paint over it through a Painter. All pairs a head id with its face method and Disc
 * gives the colour behind it, so a caller walks All and passes both to Draw. Faces are painted
 * back to front, since a later shape covers an earlier one, and they share Eyes and Cheeks for the
 * common features.
 */
using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Heads;

/// <summary>
/// The computer opponents' head pictures: one round animal face each on a coloured disc, 128 x
/// 128 with a transparent corner, drawn in units of a 100-unit face from its centre.
/// </summary>
internal static class HeadArt
{
    public const int Size = 128;

    /// <summary>The opponents' head ids, each drawn by its own painter.</summary>
    public static readonly IReadOnlyList<(string Id, Action<Painter> Draw)> All =
    [
        ("npc_lumi", Cat),
        ("npc_pip", Bird),
        ("npc_momo", Bear),
        ("npc_kiko", Fox),
    ];

    public static Canvas Draw(Action<Painter> face, Rgba disc)
    {
        var canvas = new Canvas(Size, Size, Rgba.Transparent);
        var centre = new Vector2(Size / 2f, Size / 2f);
        // The darker ellipse goes first and reaches 4 pixels further than the disc, so it stays
        // visible as a rim.
        canvas.Fill(Shape.Ellipse(centre, 62, 62), disc.Darker(0.3f));
        canvas.Fill(Shape.Ellipse(centre, 58, 58), disc);
        // The face sits 6 pixels below the disc's centre to leave room for ears and crests. At a
        // scale of 0.55 the head circle's radius of 72 comes to about 40 pixels, well inside the
        // disc's 58.
        face(new Painter(canvas, centre + new Vector2(0, 6), 0.55f, mirrored: false));
        return canvas;
    }

    /// <summary>
    /// "npc_kiko" takes the last arm, as does any unknown id, so a head added to All without an arm
    /// here gets that colour and no error.
    /// </summary>
    public static Rgba Disc(string id) => id switch
    {
        "npc_lumi" => Rgba.Hex("#8fb8ff"),
        "npc_pip" => Rgba.Hex("#ffd37a"),
        "npc_momo" => Rgba.Hex("#9fe0a8"),
        _ => Rgba.Hex("#d7a8ff"),
    };

    private static void Eyes(Painter p, float y, float apart, float size)
    {
        var white = Rgba.White;
        var dark = Rgba.Hex("#2b2238");
        p.Circle(-apart, y, size, white, 2f);
        p.Circle(apart, y, size, white, 2f);
        // Pupils and glints shift the same way in both eyes rather than mirroring, so the eyes
        // look in one direction. For a size of 13 the pupil's radius is 7.15 and the glint's 2.6.
        p.Circle(-apart + 2, y + 1, size * 0.55f, dark, 0);
        p.Circle(apart + 2, y + 1, size * 0.55f, dark, 0);
        p.Circle(-apart + 4, y - 3, size * 0.2f, white, 0);
        p.Circle(apart + 4, y - 3, size * 0.2f, white, 0);
    }

    private static void Cheeks(Painter p, float y, float apart)
    {
        var blush = Rgba.Hex("#ff8fa3");
        p.Ellipse(-apart, y, 9, 6, blush, 0);
        p.Ellipse(apart, y, 9, 6, blush, 0);
    }

    private static void Cat(Painter p)
    {
        var fur = Rgba.Hex("#f4c542");
        // Ears and their pink insides come before the head circle, which then covers their lower
        // inner corners and makes them grow from behind the head.
        p.Polygon(fur, 3, -70, -30, -58, -95, -20, -58);
        p.Polygon(fur, 3, 70, -30, 58, -95, 20, -58);
        p.Polygon(Rgba.Hex("#ff9fb0"), 0, -60, -44, -56, -80, -34, -58);
        p.Polygon(Rgba.Hex("#ff9fb0"), 0, 60, -44, 56, -80, 34, -58);
        p.Circle(0, 0, 72, fur, 3);
        p.Line(fur.Darker(), 5, -20, -70, -14, -48);
        p.Line(fur.Darker(), 5, 0, -72, 0, -50);
        p.Line(fur.Darker(), 5, 20, -70, 14, -48);
        Eyes(p, -6, 26, 13);
        p.Polygon(Rgba.Hex("#e86a7a"), 0, -7, 16, 7, 16, 0, 24);
        p.Line(Rgba.Hex("#2b2238"), 3, -12, 32, 0, 26, 12, 32);
        // The whiskers end at 78, past the head's radius of 72, so they stick out over the disc.
        p.Line(Rgba.Hex("#2b2238"), 2.5f, -40, 18, -78, 10);
        p.Line(Rgba.Hex("#2b2238"), 2.5f, 40, 18, 78, 10);
        Cheeks(p, 22, 44);
    }

    private static void Bird(Painter p)
    {
        var feathers = Rgba.Hex("#4aa3e8");
        // The crest is painted before the head so that the circle hides its lower end.
        p.Blob(feathers, 3, -6, -78, 10, 22, 10, -82, 9, 20);
        p.Circle(0, 0, 72, feathers, 3);
        p.Ellipse(0, 26, 46, 38, Rgba.Hex("#d8efff"), 0);
        Eyes(p, -12, 28, 15);
        p.Polygon(Rgba.Hex("#ffb02e"), 2.5f, -16, 14, 16, 14, 0, 38);
        Cheeks(p, 16, 48);
    }

    private static void Bear(Painter p)
    {
        var fur = Rgba.Hex("#a8703f");
        // Each ear's centre lies about 78 from the face's centre, so with a radius of 24 it starts
        // at about 54 and the head circle, painted later, hides the part up to 72.
        p.Circle(-56, -54, 24, fur, 3);
        p.Circle(56, -54, 24, fur, 3);
        p.Circle(-56, -54, 12, fur.Lighter(0.4f), 0);
        p.Circle(56, -54, 12, fur.Lighter(0.4f), 0);
        p.Circle(0, 0, 72, fur, 3);
        p.Ellipse(0, 28, 34, 26, fur.Lighter(0.5f), 2.5f);
        Eyes(p, -12, 26, 12);
        p.Ellipse(0, 18, 11, 8, Rgba.Hex("#2b2238"), 0);
        p.Line(Rgba.Hex("#2b2238"), 3, 0, 24, 0, 34);
        p.Line(Rgba.Hex("#2b2238"), 3, -10, 38, 0, 34, 10, 38);
        Cheeks(p, 24, 48);
    }

    private static void Fox(Painter p)
    {
        var fur = Rgba.Hex("#f07b2e");
        p.Polygon(fur, 3, -72, -16, -62, -98, -16, -60);
        p.Polygon(fur, 3, 72, -16, 62, -98, 16, -60);
        p.Polygon(Rgba.Hex("#3a2a2a"), 0, -64, -76, -62, -96, -50, -80);
        p.Polygon(Rgba.Hex("#3a2a2a"), 0, 64, -76, 62, -96, 50, -80);
        p.Circle(0, 0, 72, fur, 3);
        // Each corner lies within the head's radius of 72, so the pale mask stays on the face. The
        // notch down to (0, 62) leaves a wedge of fur for the nose and mouth.
        p.Polygon(Rgba.Hex("#fff4e6"), 0, -66, 14, -10, 12, 0, 62, 10, 12, 66, 14, 30, 56, 0, 70, -30, 56);
        Eyes(p, -10, 28, 13);
        p.Circle(0, 28, 8, Rgba.Hex("#2b2238"), 0);
        p.Line(Rgba.Hex("#2b2238"), 3, -12, 44, 0, 38, 12, 44);
    }
}
