using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Groups;

/// <summary>
/// A checking aid, not content: pictures A and B side by side with each difference's tap area
/// (120 x 120 around its info position) and a ring on its centre, to see that they sit on the changes.
/// </summary>
internal static class DebugSheet
{
    public static void Write(string folder, PictureGroup group)
    {
        Directory.CreateDirectory(folder);
        const int Gap = 20;
        var sheet = new Canvas(group.A.Width * 2 + Gap, group.A.Height, Rgba.Hex("#202020"));
        Paste(sheet, group.A, 0);
        Paste(sheet, group.B, group.A.Width + Gap);
        foreach (var (x, y) in group.Infos)
        {
            foreach (var left in new[] { 0, group.A.Width + Gap })
            {
                var centre = new Vector2(left + group.A.Width / 2f + x, group.A.Height / 2f - y);
                var corners = new[] { centre + new Vector2(-60, -60), centre + new Vector2(60, -60), centre + new Vector2(60, 60), centre + new Vector2(-60, 60) };
                sheet.Fill(Shape.Stroke(corners, 2, closed: true), Rgba.Hex("#ff00ff"));
                sheet.Fill(Shape.Ring(centre, 8, 5), Rgba.Hex("#ff00ff"));
            }
        }

        File.WriteAllBytes(Path.Combine(folder, $"group_{group.Id}.png"), PngEncoder.Encode(sheet));
    }

    private static void Paste(Canvas sheet, Canvas picture, int left)
    {
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                sheet.Set(left + x, y, picture[x, y]);
            }
        }
    }
}
