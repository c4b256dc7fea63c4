namespace Zelvo.Engine.Mathematics;

/// <summary>A point or size of three whole numbers.</summary>
/// <remarks>The components are plain fields, so documents store it as <c>{"X": 1, "Y": 2, "Z": 3}</c>.</remarks>
public struct Vector3Int : IEquatable<Vector3Int>
{
    /// <summary>The x component.</summary>
    public int X;

    /// <summary>The y component.</summary>
    public int Y;

    /// <summary>The z component.</summary>
    public int Z;

    /// <summary>A vector from its components.</summary>
    public Vector3Int(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static bool operator ==(Vector3Int left, Vector3Int right) => left.Equals(right);

    public static bool operator !=(Vector3Int left, Vector3Int right) => !left.Equals(right);

    /// <inheritdoc />
    public readonly bool Equals(Vector3Int other) => X == other.X && Y == other.Y && Z == other.Z;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    /// <inheritdoc />
    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
