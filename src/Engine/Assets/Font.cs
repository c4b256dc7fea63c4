using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>A font as its file (TrueType or OpenType); the text renderer reads it.</summary>
public sealed class Font : EngineObject
{
    private readonly byte[] mData;

    /// <summary>Creates a font holding a copy of the font file <paramref name="data"/>.</summary>
    public Font(string name, ReadOnlySpan<byte> data)
        : this(name, data.ToArray())
    {
    }

    // Keeps data itself: for a loader whose freshly read array nothing else holds (a font file is
    // megabytes, whose copy the start would pay on the main thread).
    private Font(string name, byte[] data)
    {
        Name = name;
        mData = data;
    }

    /// <summary>A font over <paramref name="data"/>, a file's bytes that only the new font will hold (not copied).</summary>
    internal static Font Owning(string name, byte[] data) => new(name, data);

    /// <summary>The font file.</summary>
    public ReadOnlyMemory<byte> Bytes => mData;

    /// <summary>Raised once when the font is destroyed, so a backend can release what it made from it.</summary>
    public event Action<Font>? Destroyed;

    /// <inheritdoc />
    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);
}
