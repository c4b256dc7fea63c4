using System.Buffers.Binary;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Assets;

/// <summary>
/// A sound as its encoded file (WAV, Ogg Vorbis or MP3). The length is read from WAV headers; other
/// formats report 0 until the audio backend decodes them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] mEncoded;

    /// <summary>Creates a clip holding a copy of the encoded sound <paramref name="encoded"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<byte> encoded)
        : this(name, encoded.ToArray())
    {
    }

    // Keeps encoded itself: for a loader whose freshly read array nothing else holds (music pieces
    // are large, and their copies cost the start's main thread).
    private AudioClip(string name, byte[] encoded)
    {
        Name = name;
        mEncoded = encoded;
        Length = WaveSeconds(mEncoded);
    }

    /// <summary>A clip over <paramref name="encoded"/>, a file's bytes that only the new clip will hold (not copied).</summary>
    internal static AudioClip Owning(string name, byte[] encoded) => new(name, encoded);

    /// <summary>Length in seconds; 0 when unknown.</summary>
    public float Length { get; }

    /// <summary>The encoded file.</summary>
    public ReadOnlyMemory<byte> Bytes => mEncoded;

    /// <summary>Raised once when the clip is destroyed, so a backend can release what it made from it.</summary>
    public event Action<AudioClip>? Destroyed;

    /// <inheritdoc />
    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);

    // A RIFF/WAVE file: the "fmt " chunk gives the bytes per second, the "data" chunk the sample bytes.
    private static float WaveSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return 0;
        }

        uint bytesPerSecond = 0;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
            {
                bytesPerSecond = BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 8)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed file may leave the size unset (all ones): count what is there.
                var available = (uint)(data.Length - body);
                var samples = Math.Min(size, available);
                return bytesPerSecond == 0 ? 0 : (float)((double)samples / bytesPerSecond);
            }

            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }

            at = (int)next;
        }

        return 0;
    }
}
