using System.Text;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>A file's bytes as an asset, with their UTF-8 text (a leading byte-order mark is not part of it).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] mBytes;
    private string? mText;

    /// <summary>Creates a text asset holding a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(string name, ReadOnlySpan<byte> bytes)
        : this(name, bytes.ToArray())
    {
    }

    /// <summary>Takes <paramref name="bytes"/> as they are (the caller hands them over, as a bundle or file read does).</summary>
    internal TextAsset(string name, byte[] bytes)
    {
        Name = name;
        mBytes = bytes;
    }

    /// <summary>Creates a text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        mBytes = Encoding.UTF8.GetBytes(text);
        mText = text;
    }

    /// <summary>The raw bytes.</summary>
    public ReadOnlyMemory<byte> Bytes => mBytes;

    /// <summary>The bytes decoded as UTF-8.</summary>
    public string Text => mText ??= Decode(mBytes);

    /// <summary>UTF-8 text without a leading byte-order mark.</summary>
    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        var bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[bom.Length..] : bytes);
    }
}
