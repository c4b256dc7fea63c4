/*
 * Checks the engine's CRC-32 against an independent one: each random byte array goes into a zip
 * archive through System.IO.Compression, and the checksum that archive records must equal
 * Crc32.Compute.
 */
using System.IO.Compression;
using CsCheck;
using Zelvo.Engine.Bundles;

namespace Zelvo.Engine.Tests.Bundles;

public sealed class Crc32Tests
{
    [Fact]
    public void The_checksum_is_the_one_zip_writers_record()
    {
        // Lengths around the folded blocks' sizes (16 and 64 bytes) and well past them.
        Gen.Byte.Array[0, 5000].Sample(data =>
        {
            var archive = new MemoryStream();
            // The central directory is written when the writer is disposed, so this block must end
            // before the stream is reopened.
            using (var writer = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
            {
                using var entry = writer.CreateEntry("data", CompressionLevel.NoCompression).Open();
                entry.Write(data);
            }

            archive.Position = 0;
            using var reader = new ZipArchive(archive);
            Assert.Equal(reader.GetEntry("data")!.Crc32, Crc32.Compute(data));
        }, iter: 500);
    }
}
