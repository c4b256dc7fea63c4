namespace Zelvo.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha from 0 to 255 (not premultiplied).</summary>
/// <remarks>The components are plain fields, so documents store it as <c>{"R": 255, "G": 0, "B": 0, "A": 255}</c>.</remarks>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red, 0 to 255.</summary>
    public byte R;

    /// <summary>Green, 0 to 255.</summary>
    public byte G;

    /// <summary>Blue, 0 to 255.</summary>
    public byte B;

    /// <summary>Alpha (opacity), 0 to 255.</summary>
    public byte A;

    /// <summary>A colour from its components.</summary>
    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    /// <summary>The colour with components from 0 to 1.</summary>
    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <inheritdoc />
    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <inheritdoc />
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
