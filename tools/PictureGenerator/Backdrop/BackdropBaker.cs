using System.Numerics;
using Miravel.PictureGenerator.Drawing;

namespace Miravel.PictureGenerator.Backdrop;

/// <summary>
/// Bakes the light of the menu backdrop: a warm lamp in front of a wall with two picture frames
/// standing out from it, over a cool ambient light that fades toward the corners. The lamp is a
/// disc, sampled at fixed seeded points, so the frames' shadows on the wall have soft edges.
/// The map holds, per texel, the colour the surface's picture is multiplied by.
/// </summary>
internal static class BackdropBaker
{
    private const int Samples = 64;

    private static readonly Vector3 sLampColour = new(1.10f, 0.69f, 0.25f);
    private static readonly Vector3 sAmbient = new(0.22f, 0.24f, 0.40f);

    public static Canvas Bake(int seed)
    {
        var lamp = LampSamples(seed);
        var map = new Canvas(BackdropLayout.MapWidth, BackdropLayout.MapHeight, new Rgba(0, 0, 0));
        var wallSize = BackdropLayout.WallSize;
        Fill(map, BackdropLayout.WallTexels, -wallSize / 2, wallSize, 0, lamp);
        var frame = BackdropLayout.FrameSize;
        Fill(map, BackdropLayout.LeftFrameTexels, BackdropLayout.LeftFrameCentre - frame / 2, frame, BackdropLayout.FrameDepth, lamp);
        Fill(map, BackdropLayout.RightFrameTexels, BackdropLayout.RightFrameCentre - frame / 2, frame, BackdropLayout.FrameDepth, lamp);
        return map;
    }

    // Stratified over the disc (rings by area, a seeded turn and jitter in each cell), so every
    // texel sees the same points and the light has no per-texel noise.
    private static Vector3[] LampSamples(int seed)
    {
        var random = new Prng((ulong)seed * 0x5851F42D4C957F2DUL + 0xB7);
        var points = new Vector3[Samples];
        const int Rings = 8;
        const int PerRing = Samples / Rings;
        for (var ring = 0; ring < Rings; ring++)
        {
            var turn = random.NextFloat();
            for (var k = 0; k < PerRing; k++)
            {
                var radius = BackdropLayout.LightRadius * MathF.Sqrt((ring + random.NextFloat()) / Rings);
                var angle = 2 * MathF.PI * (k + turn + (0.5f * random.NextFloat())) / PerRing;
                points[ring * PerRing + k] = BackdropLayout.Light + new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), 0);
            }
        }

        return points;
    }

    // The texels of one region and its gutter: each texel centre maps to a point of the surface
    // (the gutter's just beyond its edges), lit at the surface's height z.
    private static void Fill(Canvas map, (int X, int Y, int Width, int Height) texels, Vector2 lowerLeft, Vector2 size, float z, Vector3[] lamp)
    {
        var gutter = BackdropLayout.Gutter;
        for (var j = -gutter; j < texels.Height + gutter; j++)
        {
            var row = texels.Y + j;
            if (row < 0 || row >= map.Height)
            {
                continue;
            }

            for (var i = -gutter; i < texels.Width + gutter; i++)
            {
                var column = texels.X + i;
                if (column < 0 || column >= map.Width)
                {
                    continue;
                }

                var point = new Vector3(lowerLeft.X + ((i + 0.5f) * size.X / texels.Width), lowerLeft.Y + ((j + 0.5f) * size.Y / texels.Height), z);
                map.Set(column, map.Height - 1 - row, ToRgba(LightAt(point, lamp)));
            }
        }
    }

    private static Vector3 LightAt(Vector3 point, Vector3[] lamp)
    {
        // Under the lamp's centre the wall gets the lamp's full colour; the light falls off with the
        // square of the angle's cosine, a broad lamp rather than a bare bulb.
        var height = BackdropLayout.Light.Z;
        var direct = 0f;
        foreach (var sample in lamp)
        {
            var toLamp = sample - point;
            if (point.Z < BackdropLayout.FrameDepth && IsShadowed(point, toLamp))
            {
                continue;
            }

            var distance = toLamp.Length();
            direct += height * toLamp.Z / (distance * distance);
        }

        direct /= lamp.Length;
        var half = BackdropLayout.WallSize / 2;
        var edge = Math.Clamp(((point.X / half.X) * (point.X / half.X)) + ((point.Y / half.Y) * (point.Y / half.Y)), 0f, 1f);
        var ambient = sAmbient * (1 - (0.5f * edge));
        return Vector3.Min(Vector3.One, ambient + (sLampColour * direct));
    }

    // Whether the way from a wall point to a lamp point passes through a frame, at the frames' depth.
    private static bool IsShadowed(Vector3 point, Vector3 toLamp)
    {
        var t = (BackdropLayout.FrameDepth - point.Z) / toLamp.Z;
        var crossing = new Vector2(point.X + (toLamp.X * t), point.Y + (toLamp.Y * t));
        return Inside(crossing, BackdropLayout.LeftFrameCentre) || Inside(crossing, BackdropLayout.RightFrameCentre);
    }

    private static bool Inside(Vector2 point, Vector2 centre)
    {
        var offset = Vector2.Abs(point - centre);
        return offset.X <= BackdropLayout.FrameSize.X / 2 && offset.Y <= BackdropLayout.FrameSize.Y / 2;
    }

    private static Rgba ToRgba(Vector3 light) => new(Channel(light.X), Channel(light.Y), Channel(light.Z));

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
