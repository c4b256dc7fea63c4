using System.Numerics;

namespace Miravel.PictureGenerator.Backdrop;

/// <summary>
/// The menu backdrop's geometry, in its own units (1920 x 1080 is the menu's reference view;
/// origin at the wall's centre, y up, z toward the viewer), and where each surface sits on the
/// light map. The menu template's renderer records must give the same regions.
/// </summary>
internal static class BackdropLayout
{
    public static readonly Vector2 WallSize = new(2560, 1440);

    /// <summary>How far the frames stand out from the wall.</summary>
    public const float FrameDepth = 70;

    public static readonly Vector2 FrameSize = new(280, 360);

    public static readonly Vector2 LeftFrameCentre = new(-640, 40);

    public static readonly Vector2 RightFrameCentre = new(640, 40);

    /// <summary>The lamp: the centre of a disc parallel to the wall, in front of it above the title.</summary>
    public static readonly Vector3 Light = new(0, 520, 420);

    public const float LightRadius = 160;

    public const int MapWidth = 512;

    public const int MapHeight = 384;

    /// <summary>Texels of each region's border that carry the light just beyond it, so filtering never reads another surface.</summary>
    public const int Gutter = 2;

    /// <summary>The wall's region: texels x, y (from the lower left), width, height.</summary>
    public static readonly (int X, int Y, int Width, int Height) WallTexels = (0, 0, 512, 288);

    public static readonly (int X, int Y, int Width, int Height) LeftFrameTexels = (8, 300, 56, 72);

    public static readonly (int X, int Y, int Width, int Height) RightFrameTexels = (80, 300, 56, 72);

    /// <summary>A region as the renderer records store it: width and height, then lower-left corner, as fractions of the map.</summary>
    public static Vector4 ScaleOffset((int X, int Y, int Width, int Height) texels) =>
        new((float)texels.Width / MapWidth, (float)texels.Height / MapHeight, (float)texels.X / MapWidth, (float)texels.Y / MapHeight);
}
