/*
 * Paints three backdrop pictures, bakes the light map from the seed, and saves each as a PNG under
 * the content root, overwriting files of the same name.
 */
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Backdrop;

/// <summary>Writes the menu backdrop's pictures and its baked light map beside the menu template.</summary>
internal static class BackdropWriter
{
    public const string Folder = "Assets/UI/Menu";

    public static readonly string[] Files = ["backdrop_wall.png", "backdrop_frame_left.png", "backdrop_frame_right.png", "backdrop_lightmap.png"];

    public static void Write(string contentRoot, int seed)
    {
        var folder = Path.Combine(contentRoot, Folder);
        Directory.CreateDirectory(folder);
        Canvas[] pictures = [BackdropArt.Wall(), BackdropArt.LeftFrame(), BackdropArt.RightFrame(), BackdropBaker.Bake(seed)];
        // Names and pictures are paired by index, so both lists must keep the same order and
        // length.
        for (var i = 0; i < Files.Length; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, Files[i]), PngEncoder.Encode(pictures[i]));
        }
    }
}
