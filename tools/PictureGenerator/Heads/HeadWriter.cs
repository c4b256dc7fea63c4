using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Heads;

/// <summary>
/// Writes the opponents' head pictures (Assets/Arts/Heads/&lt;id&gt;.png, the folder the play
/// screen looks a head id up in) and the play screen's white ring, which it tints for hints and
/// the tap lock.
/// </summary>
internal static class HeadWriter
{
    public const string HeadsFolder = "Assets/Arts/Heads";
    public const string WhiteRingFile = "Assets/UI/Gameplay/ring_white.png";

    /// <summary>Every file <see cref="Write(string)"/> makes, relative to the content folder.</summary>
    public static IEnumerable<string> Files =>
        HeadArt.All.Select(head => $"{HeadsFolder}/{head.Id}.png").Append(WhiteRingFile);

    public static void Write(string contentRoot)
    {
        foreach (var (id, draw) in HeadArt.All)
        {
            Write(contentRoot, $"{HeadsFolder}/{id}.png", PngEncoder.Encode(HeadArt.Draw(draw, HeadArt.Disc(id))));
        }

        Write(contentRoot, WhiteRingFile, PngEncoder.Encode(WhiteRing()));
    }

    /// <summary>A 128 x 128 white ring with a soft grey rim, transparent inside and out.</summary>
    public static Canvas WhiteRing()
    {
        var ring = new Canvas(128, 128, Rgba.Transparent);
        var centre = new Vector2(64, 64);
        ring.Fill(Shape.Ring(centre, 62, 45), new Rgba(200, 200, 200));
        ring.Fill(Shape.Ring(centre, 59, 48), Rgba.White);
        return ring;
    }

    private static void Write(string contentRoot, string relative, byte[] bytes)
    {
        var path = Path.Combine(contentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
