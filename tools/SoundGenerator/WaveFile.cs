/*
 * Lays out a clip as a 44-byte RIFF header followed by its samples, building the whole file in
 * memory for the caller to write out.
 */
using System.Buffers.Binary;

namespace Miravel.SoundGenerator;

/// <summary>Writes clips as 16-bit PCM mono WAV files.</summary>
internal static class WaveFile
{
    public static byte[] Encode(Clip clip)
    {
        var samples = clip.Samples;
        var bytes = new byte[44 + (2 * samples.Length)];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the tag and this field, so 100 samples give 244 bytes and store
        // 236.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), clip.Rate);
        // Bytes per second: one channel of two-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 2 * clip.Rate);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), 2 * samples.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast from wrapping; 1 becomes 32767 and -1 becomes -32767.
            var value = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + (2 * i)), (short)value);
        }

        return bytes;
    }
}
