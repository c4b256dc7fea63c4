using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// The ZIP container of a bundle, read in place: its central directory when opened, each entry's
/// bytes on request, checked against the sizes and the CRC-32 the directory declares for it.
/// </summary>
/// <remarks>
/// Only what bundles use is read: one disk, no ZIP64, entries stored or deflated, not encrypted.
/// Nothing is allocated beyond what the data can really hold: a stored entry's size must be its
/// stored bytes, and a deflated one cannot declare more than deflate can make of its bytes.
/// Not thread-safe: one read at a time.
/// </remarks>
internal sealed class BundleArchive : IDisposable
{
    private const uint EndSignature = 0x06054b50;
    private const uint DirectorySignature = 0x02014b50;
    private const uint HeaderSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int DirectoryRecordSize = 46;
    private const int HeaderSize = 30;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    // Deflate makes at most 258 bytes of 2 bits (a length-258 copy), so 1,032 bytes of each byte.
    private const long MaxDeflateRatio = 1032;

    // Entries up to this size are read with their local header in one read, through a pooled buffer.
    private const int SmallEntry = 64 * 1024;

    private readonly Stream mStream;
    private readonly long mDirectoryStart;
    private readonly Dictionary<string, Entry> mEntries;

    private BundleArchive(Stream stream, long directoryStart, Dictionary<string, Entry> entries)
    {
        mStream = stream;
        mDirectoryStart = directoryStart;
        mEntries = entries;
    }

    /// <summary>Reads the archive's directory from <paramref name="stream"/> (seekable, positioned anywhere), which the archive then owns.</summary>
    /// <exception cref="InvalidDataException">The data is not a ZIP archive of the kind bundles are; the message says why.</exception>
    public static BundleArchive Open(Stream stream)
    {
        var (directoryStart, directorySize, count) = ReadEnd(stream);
        var directory = ArrayPool<byte>.Shared.Rent(directorySize);
        try
        {
            var span = directory.AsSpan(0, directorySize);
            ReadAt(stream, directoryStart, span);
            return new BundleArchive(stream, directoryStart, ReadDirectory(span, count));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(directory);
        }
    }

    /// <summary>Whether the archive holds an entry of that name.</summary>
    public bool Contains(string entryName) => mEntries.ContainsKey(entryName);

    /// <summary>The bytes of the entry <paramref name="entryName"/>, which the archive holds.</summary>
    /// <exception cref="InvalidDataException">The entry is damaged or of a kind bundles do not use; the message says how.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public byte[] Read(string entryName)
    {
        var entry = mEntries[entryName];
        if (entry.HeaderOffset > mDirectoryStart - HeaderSize)
        {
            throw new InvalidDataException("its local header lies past the end of the entries");
        }

        // Checked before anything is allocated: the bytes must fit between the header and the directory.
        if (entry.CompressedSize > mDirectoryStart - entry.HeaderOffset - HeaderSize)
        {
            throw new InvalidDataException($"its {entry.CompressedSize} stored bytes run past the end of the entries");
        }

        if ((entry.Flags & 1) != 0)
        {
            throw new InvalidDataException("it is encrypted");
        }

        if (entry.Method is not (Stored or Deflated))
        {
            throw new InvalidDataException($"it uses the compression method {entry.Method}, which bundles do not");
        }

        var bound = entry.Method == Stored ? entry.CompressedSize : entry.CompressedSize * MaxDeflateRatio;
        if (entry.Size > bound)
        {
            throw new InvalidDataException(entry.Method == Stored
                ? $"it declares {entry.Size} bytes but stores {entry.CompressedSize}"
                : $"it declares {entry.Size} bytes, more than its {entry.CompressedSize} compressed bytes can hold");
        }

        if (entry.Size > Array.MaxLength)
        {
            throw new InvalidDataException($"{entry.Size} bytes is too large for one asset");
        }

        var bytes = new byte[entry.Size];
        var buffer = entry.CompressedSize <= SmallEntry ? ArrayPool<byte>.Shared.Rent(SmallEntry + HeaderSize + entry.NameLength) : null;
        try
        {
            using var data = OpenData(entry, buffer);
            if (entry.Method == Stored)
            {
                Fill(data, bytes, entry);
            }
            else
            {
                using var inflated = new DeflateStream(data, CompressionMode.Decompress);
                Fill(inflated, bytes, entry);
            }
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        if (Crc32.Compute(bytes) != entry.Crc)
        {
            throw new InvalidDataException("its bytes do not match its CRC-32 checksum");
        }

        return bytes;
    }

    /// <summary>Closes the stream under the archive.</summary>
    public void Dispose() => mStream.Dispose();

    // The end of central directory record: where the directory starts, its size and its entry count.
    private static (long Start, int Size, int Count) ReadEnd(Stream stream)
    {
        var length = stream.Length;
        if (length < EndSize)
        {
            throw new InvalidDataException($"{length} bytes is too short for a ZIP archive");
        }

        // Bundles carry no archive comment, so the record is normally the last 22 bytes.
        Span<byte> last = stackalloc byte[EndSize];
        ReadAt(stream, length - EndSize, last);
        if (U32(last) == EndSignature && U16(last[20..]) == 0)
        {
            return EndOf(last, length - EndSize);
        }

        var tailLength = (int)Math.Min(length, EndSize + ushort.MaxValue);
        var tail = ArrayPool<byte>.Shared.Rent(tailLength);
        try
        {
            var span = tail.AsSpan(0, tailLength);
            ReadAt(stream, length - tailLength, span);
            for (var at = tailLength - EndSize; at >= 0; at--)
            {
                if (U32(span[at..]) == EndSignature && at + EndSize + U16(span[(at + 20)..]) <= tailLength)
                {
                    return EndOf(span.Slice(at, EndSize), length - tailLength + at);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }

        throw new InvalidDataException("it has no end of central directory record");
    }

    private static (long Start, int Size, int Count) EndOf(ReadOnlySpan<byte> record, long position)
    {
        if (U16(record[4..]) != 0 || U16(record[6..]) != 0 || U16(record[8..]) != U16(record[10..]))
        {
            throw new InvalidDataException("it spans several disks");
        }

        var count = U16(record[10..]);
        var size = U32(record[12..]);
        var start = U32(record[16..]);
        if (count == ushort.MaxValue || size == uint.MaxValue || start == uint.MaxValue)
        {
            throw new InvalidDataException("ZIP64 archives are not read");
        }

        if (start + size > position)
        {
            throw new InvalidDataException("its central directory lies outside the archive");
        }

        return (start, (int)size, count);
    }

    private static Dictionary<string, Entry> ReadDirectory(ReadOnlySpan<byte> directory, int count)
    {
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (directory.Length < DirectoryRecordSize || U32(directory) != DirectorySignature)
            {
                throw new InvalidDataException($"its central directory is damaged at entry {i + 1} of {count}");
            }

            var nameLength = U16(directory[28..]);
            var recordLength = DirectoryRecordSize + nameLength + U16(directory[30..]) + U16(directory[32..]);
            if (directory.Length < recordLength)
            {
                throw new InvalidDataException($"its central directory is damaged at entry {i + 1} of {count}");
            }

            // Names are UTF-8 whether or not the record says so, as our writer and the BCL's reader have it.
            var name = Encoding.UTF8.GetString(directory.Slice(DirectoryRecordSize, nameLength));
            var entry = new Entry(
                NameLength: nameLength,
                Flags: U16(directory[8..]),
                Method: U16(directory[10..]),
                Crc: U32(directory[16..]),
                CompressedSize: U32(directory[20..]),
                Size: U32(directory[24..]),
                HeaderOffset: U32(directory[42..]));
            if (entry.CompressedSize == uint.MaxValue || entry.Size == uint.MaxValue || entry.HeaderOffset == uint.MaxValue)
            {
                throw new InvalidDataException($"its entry \"{name}\" has ZIP64 sizes, which are not read");
            }

            if (!entries.TryAdd(name, entry))
            {
                throw new InvalidDataException($"it holds the entry \"{name}\" twice");
            }

            directory = directory[recordLength..];
        }

        return entries;
    }

    // The entry's stored bytes, after its local header. With a buffer, the header and (when the
    // header is no longer than the directory's record suggests) the bytes come in one read.
    private Stream OpenData(Entry entry, byte[]? buffer)
    {
        var available = mDirectoryStart - entry.HeaderOffset;
        var read = buffer is null ? HeaderSize : (int)Math.Min(available, HeaderSize + entry.NameLength + entry.CompressedSize);
        var span = (buffer ?? new byte[HeaderSize]).AsSpan(0, read);
        ReadAt(mStream, entry.HeaderOffset, span);
        if (U32(span) != HeaderSignature)
        {
            throw new InvalidDataException("its local header is damaged");
        }

        var dataOffset = HeaderSize + U16(span[26..]) + U16(span[28..]);
        if (entry.CompressedSize > available - dataOffset)
        {
            throw new InvalidDataException($"its {entry.CompressedSize} stored bytes run past the end of the entries");
        }

        return buffer is not null && dataOffset + entry.CompressedSize <= read
            ? new MemoryStream(buffer, dataOffset, (int)entry.CompressedSize, writable: false)
            : new StreamSlice(mStream, entry.HeaderOffset + dataOffset, entry.CompressedSize, leaveOpen: true);
    }

    // Exactly the declared bytes: a stream that ends sooner, or goes on after them, is damaged.
    private static void Fill(Stream data, byte[] bytes, Entry entry)
    {
        var read = data.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read < bytes.Length)
        {
            throw new InvalidDataException($"it holds only {read} of the {entry.Size} bytes it declares");
        }

        Span<byte> more = stackalloc byte[1];
        if (data.Read(more) > 0)
        {
            throw new InvalidDataException($"it holds more than the {entry.Size} bytes it declares");
        }
    }

    private static void ReadAt(Stream stream, long position, Span<byte> buffer)
    {
        stream.Position = position;
        stream.ReadExactly(buffer);
    }

    private static ushort U16(ReadOnlySpan<byte> at) => BinaryPrimitives.ReadUInt16LittleEndian(at);

    private static uint U32(ReadOnlySpan<byte> at) => BinaryPrimitives.ReadUInt32LittleEndian(at);

    /// <summary>What the central directory says of one entry.</summary>
    private readonly record struct Entry(int NameLength, ushort Flags, ushort Method, uint Crc, long CompressedSize, long Size, long HeaderOffset);
}
