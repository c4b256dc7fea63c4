using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>A font as its file (TrueType or OpenType); the text renderer reads it.</summary>
public sealed class Font : EngineObject
{
    private readonly byte[] mData;

    /// <summary>Creates a font holding a copy of the font file <paramref name="data"/>.</summary>
    public Font(string name, ReadOnlySpan<byte> data)
    {
        Name = name;
        mData = data.ToArray();
    }

    /// <summary>The font file.</summary>
    public ReadOnlyMemory<byte> Bytes => mData;

    /// <summary>Raised once when the font is destroyed, so a backend can release what it made from it.</summary>
    public event Action<Font>? Destroyed;

    /// <inheritdoc />
    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);
}
