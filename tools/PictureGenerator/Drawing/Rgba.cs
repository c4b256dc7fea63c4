namespace Miravel.PictureGenerator.Drawing;

/// <summary>A colour with straight (not premultiplied) alpha, 8 bits a channel.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);

    /// <summary>Reads "#rrggbb".</summary>
    public static Rgba Hex(string hex) => new(
        Convert.ToByte(hex.Substring(1, 2), 16),
        Convert.ToByte(hex.Substring(3, 2), 16),
        Convert.ToByte(hex.Substring(5, 2), 16));

    /// <summary>This colour moved toward <paramref name="other"/> by <paramref name="t"/> (0..1).</summary>
    public Rgba Mix(Rgba other, float t) => new(
        Channel(R + (other.R - R) * t),
        Channel(G + (other.G - G) * t),
        Channel(B + (other.B - B) * t),
        Channel(A + (other.A - A) * t));

    /// <summary>The colour of outlines and shadows drawn on this colour.</summary>
    public Rgba Darker(float amount = 0.45f) => Mix(new Rgba(20, 16, 30, A), amount);

    public Rgba Lighter(float amount = 0.35f) => Mix(new Rgba(255, 255, 255, A), amount);

    /// <summary>The same colour with its hue turned by <paramref name="degrees"/>.</summary>
    public Rgba RotateHue(float degrees)
    {
        float r = R / 255f, g = G / 255f, b = B / 255f;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        var hue = delta == 0 ? 0 : max == r ? 60 * ((g - b) / delta % 6) : max == g ? 60 * ((b - r) / delta + 2) : 60 * ((r - g) / delta + 4);
        hue = ((hue + degrees) % 360 + 360) % 360;
        var chroma = delta;
        var x = chroma * (1 - MathF.Abs(hue / 60 % 2 - 1));
        var (r1, g1, b1) = (int)(hue / 60) switch
        {
            0 => (chroma, x, 0f),
            1 => (x, chroma, 0f),
            2 => (0f, chroma, x),
            3 => (0f, x, chroma),
            4 => (x, 0f, chroma),
            _ => (chroma, 0f, x),
        };
        return new Rgba(Channel((r1 + min) * 255), Channel((g1 + min) * 255), Channel((b1 + min) * 255), A);
    }

    /// <summary>Sum of the channel differences, 0 to 765: how far apart two opaque colours look.</summary>
    public int DistanceTo(Rgba other) => Math.Abs(R - other.R) + Math.Abs(G - other.G) + Math.Abs(B - other.B);

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
