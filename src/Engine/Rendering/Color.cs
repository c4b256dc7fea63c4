namespace Zelvo.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha from 0 to 1 (not premultiplied).</summary>
/// <remarks>
/// The components are plain fields so documents store a colour as <c>{"R": 1, "G": 1, "B": 1, "A": 1}</c>;
/// a colour the document leaves out is opaque white.
/// </remarks>
public struct Color : IEquatable<Color>
{
    /// <summary>Red, 0 to 1.</summary>
    public float R = 1f;

    /// <summary>Green, 0 to 1.</summary>
    public float G = 1f;

    /// <summary>Blue, 0 to 1.</summary>
    public float B = 1f;

    /// <summary>Alpha (opacity), 0 to 1.</summary>
    public float A = 1f;

    /// <summary>Opaque white.</summary>
    public Color()
    {
    }

    /// <summary>A colour from its components.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    /// <summary>Component-wise product, as tints combine.</summary>
    public static Color operator *(Color left, Color right) =>
        new(left.R * right.R, left.G * right.G, left.B * right.B, left.A * right.A);

    /// <inheritdoc />
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <inheritdoc />
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
