using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Zelvo.Engine.Bundles;

/// <summary>A 128-bit content hash, written as 32 lower-case hexadecimal digits (<see cref="High"/> first).</summary>
/// <param name="High">The first 64 bits.</param>
/// <param name="Low">The last 64 bits.</param>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>Whether the hash is set: every bit zero is the "no hash" value.</summary>
    public bool IsValid => High != 0 || Low != 0;

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => $"{High:x16}{Low:x16}";

    /// <summary>Reads 32 hexadecimal digits (either case), as <see cref="ToString"/> writes them.</summary>
    /// <exception cref="FormatException">The text is not 32 hexadecimal digits.</exception>
    public static Hash128 Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length != 32
            || !ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(hex.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
        {
            throw new FormatException($"\"{hex}\" is not a 128-bit hash: expected 32 hexadecimal digits.");
        }

        return new Hash128(high, low);
    }

    /// <summary>The MD5 digest of <paramref name="data"/>, so its text is the usual MD5 hexadecimal form.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(data, digest);
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(digest), BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }
}
