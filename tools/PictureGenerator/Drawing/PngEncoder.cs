/*
 * Turns a canvas into the bytes of a PNG file. Encode flattens the pixels to raw rows, tries five
 * filters on each row and feeds the best into one zlib stream, then wraps header and compressed
 * data in chunks. Filter produces and scores one candidate, and WriteChunk adds the length and
 * checksum that readers verify. Nothing is kept between calls except the checksum table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Miravel.PictureGenerator.Drawing;

/// <summary>
/// Writes a canvas as a PNG file: 8-bit RGB when every pixel is opaque, RGBA otherwise. Each row
/// takes the filter that leaves the smallest residues, which keeps flat-coloured art small.
/// </summary>
internal static class PngEncoder
{
    private static readonly uint[] sCrcTable = MakeCrcTable();

    public static byte[] Encode(Canvas canvas)
    {
        var pixels = canvas.Pixels;
        var opaque = true;
        foreach (var pixel in pixels)
        {
            opaque &= pixel.A == 255;
        }

        // This is also the distance in bytes from a sample to the same channel of the pixel on its
        // left, which Filter relies on.
        var channels = opaque ? 3 : 4;
        var rowBytes = canvas.Width * channels;
        var raw = new byte[rowBytes * canvas.Height];
        for (var i = 0; i < pixels.Length; i++)
        {
            var at = i * channels;
            raw[at] = pixels[i].R;
            raw[at + 1] = pixels[i].G;
            raw[at + 2] = pixels[i].B;
            if (!opaque)
            {
                raw[at + 3] = pixels[i].A;
            }
        }

        using var compressed = new MemoryStream();
        // The inner scope must end before the compressed bytes are read: disposing the zlib stream
        // flushes its tail, and leaveOpen keeps the memory stream usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // The first row has no row above it, and PNG has it predicted from zeros, which a new
            // array supplies.
            var previous = new byte[rowBytes];
            var candidate = new byte[rowBytes];
            var best = new byte[rowBytes];
            for (var y = 0; y < canvas.Height; y++)
            {
                var row = raw.AsSpan(y * rowBytes, rowBytes);
                var bestFilter = 0;
                var bestScore = long.MaxValue;
                for (var filter = 0; filter <= 4; filter++)
                {
                    var score = Filter(filter, row, previous, channels, candidate);
                    // On a tie the lower filter number stays, so a blank row keeps filter 0.
                    if (score < bestScore)
                    {
                        (bestScore, bestFilter) = (score, filter);
                        // Copied because the next filter overwrites candidate.
                        candidate.CopyTo(best, 0);
                    }
                }

                zlib.WriteByte((byte)bestFilter);
                zlib.Write(best);
                // Keeps the unfiltered row, since a decoder predicts from bytes it has already
                // restored.
                row.CopyTo(previous);
            }
        }

        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(opaque ? 2 : 6); // truecolour, with alpha when needed
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Filters one row into <paramref name="output"/> and scores it (sum of the residues as signed bytes).</summary>
    private static long Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, int channels, Span<byte> output)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= channels ? row[i - channels] : 0;
            int up = above[i];
            int upLeft = i >= channels ? above[i - channels] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                _ => Paeth(left, up, upLeft),
            };
            // Wraps modulo 256, which the decoder's addition undoes: 2 predicted as 5 is stored as
            // 253 and scores 3.
            var residue = (byte)(row[i] - predicted);
            output[i] = residue;
            // Widened to int first, because Math.Abs on an sbyte of -128 throws.
            score += Math.Abs((int)(sbyte)residue);
        }

        return score;
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to left + up - upLeft. With 10, 20 and 10 the estimate
    /// is 20, so up wins. Ties must go left, up, upLeft, or decoders would restore different bytes.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data but not the length; chaining the two calls equals one
        // pass over both.
        var crc = UpdateCrc(UpdateCrc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        file.Write(number);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var value in data)
        {
            crc = sCrcTable[(crc ^ value) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value, so UpdateCrc can take
    /// a whole byte at a time. The constant is the bit-reversed CRC-32 polynomial, which is why the
    /// shifts go right.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
