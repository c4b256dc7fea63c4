/*
 * Gives AssetBundle damaged bundles and checks that they fail with a precise error and bounded
 * allocation. One test mutates a small bundle at random and accepts either a refusal or the
 * content exactly as written; the other overwrites chosen fields of one central directory record
 * and expects a given reason. Both build their bundles with SampleFiles.Bundle and use the
 * ContentHost for its folder, and the random test also reads the errors it collected.
 */
using System.Buffers.Binary;
using CsCheck;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Assets;
using Zelvo.TestSupport;
using static Zelvo.Engine.Tests.Bundles.SampleFiles;

namespace Zelvo.Engine.Tests.Bundles;

/// <summary>Damaged copies of a bundle the writer made: refused with the reader's own errors, or read back as written.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    // Small, so the archive's headers and directory are a good share of the bytes a mutation hits.
    private static readonly (string Name, byte[] Content)[] sAssets =
    [
        ("assets/texts/notes.txt", Utf8("the lamp moved left of the window 找不同的地方 the lamp moved left")),
        ("assets/data/hotspots.bytes", [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))]),
        ("assets/arts/bg.png", Png(3, 2)),
        ("assets/sounds/hit.wav", Wav(0.01)),
    ];

    /// <summary>
    /// xUnit creates the class anew for each test case, so each theory row has its own host,
    /// disposed after it.
    /// </summary>
    private readonly ContentHost mContent = new();

    public void Dispose() => mContent.Dispose();

    [Fact]
    public void A_damaged_or_truncated_bundle_is_refused_with_its_own_error_or_reads_back_as_written()
    {
        var original = Bundle(sAssets);
        var path = Path.Combine(mContent.Folder, "damaged.xab");
        // Slot 0 counts whole copies, slots 1 and 2 count single assets, up to four per copy. The
        // plain increments, the one shared file path and the per-thread allocation counter all
        // depend on the threads: 1 argument below.
        var outcomes = new int[3];
        Gen.Select(MutatedCopies.Of(original), Gen.Bool).Sample((bytes, fromFile) =>
        {
            if (fromFile)
            {
                File.WriteAllBytes(path, bytes);
            }

            var label = fromFile ? path : "memory";
            var bundle = fromFile ? AssetBundle.LoadFromFile(path) : AssetBundle.LoadFromMemory(bytes);
            if (bundle is null)
            {
                var source = fromFile ? path : $"from memory ({bytes.Length} bytes)";
                // Single demands exactly one error for this copy, so a silent refusal, a second
                // message or one left over from an earlier copy fails here.
                Assert.StartsWith($"Cannot open the asset bundle {source}: ", Assert.Single(mContent.TakeErrors()));
                outcomes[0]++;
                return;
            }

            try
            {
                foreach (var (name, written) in sAssets)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        // Arrays are compared by content. A missing asset or one of another type
                        // gives null from BytesOf and fails, and an exception other than
                        // ContentFormatException ends the sample as a failure.
                        Assert.Equal(written, BytesOf(bundle.LoadAsset<EngineObject>(name)));
                        outcomes[1]++;
                    }
                    catch (ContentFormatException e)
                    {
                        Assert.StartsWith($"{label}:{name}: ", e.Message);
                        outcomes[2]++;
                    }

                    // What an entry may ask for is bounded by what its stored bytes can hold.
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    // The factor 1100 lies above deflate's greatest expansion, about 1032 to 1,
                    // and the extra 1 MiB covers fixed costs. A 1000-byte bundle may thus use
                    // under 1,100,000 + 1,048,576 = 2,148,576 bytes per asset. The L suffix keeps
                    // the product in 64 bits.
                    Assert.True(allocated < (1100L * bytes.Length) + (1 << 20), $"{allocated} bytes allocated to load from a {bytes.Length}-byte bundle");
                }
            }
            finally
            {
                // Runs after a failed assert too, so a copy's bundle and assets do not carry over
                // to the next copy, which may reuse the path.
                bundle.Unload(unloadAllLoadedObjects: true);
            }
        }, iter: 3000, threads: 1);

        // The copies exercise every outcome: refused at opening, loaded intact, refused at loading.
        Assert.All(outcomes, count => Assert.True(count > 20, $"outcomes: {string.Join(", ", outcomes)}"));
    }

    /// <summary>
    /// Reasons are matched as the start of the text, so two of them stop just before a number that
    /// depends on the stored length. The entry really holds 2000 bytes: declaring 3 is too few, and
    /// 1 &lt;&lt; 30 is out of proportion to what is stored. Raising both sizes removes that
    /// disproportion, and the stored range itself then overruns the archive.
    /// </summary>
    public static TheoryData<string, int, string> DirectoryDamage => new()
    {
        // (field of the text entry's central directory record, new value, the reason given)
        { "CRC-32", 0x12345678, "its bytes do not match its CRC-32 checksum" },
        { "compressed size", 2, "it holds only " },
        { "size", 3, "it holds more than the 3 bytes it declares" },
        { "size", 1 << 30, "it declares 1073741824 bytes, more than its " },
        { "both sizes", 1 << 30, "its 1073741824 stored bytes run past the end of the entries" },
    };

    [Theory]
    [MemberData(nameof(DirectoryDamage))]
    public void A_damaged_entry_is_refused_naming_the_file_the_asset_and_the_entry(string field, int value, string reason)
    {
        var bytes = Bundle(("assets/texts/notes.txt", Utf8(new string('a', 2000))));
        var record = DirectoryRecordOf(bytes, "data/assets/texts/notes.txt");
        // Offsets within a zip central directory record: CRC-32 at 16, compressed size at 20,
        // uncompressed size at 24, each a little-endian 32-bit field. "both sizes" starts at 20
        // here and gets its second write at 24 below.
        var at = field switch { "CRC-32" => 16, "compressed size" or "both sizes" => 20, _ => 24 };
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(record + at), value);
        if (field == "both sizes")
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(record + 24), value);
        }

        var path = Path.Combine(mContent.Folder, "damaged.xab");
        File.WriteAllBytes(path, bytes);
        // Opening has to succeed despite the damage, because the refusal is expected from
        // LoadAsset.
        var bundle = AssetBundle.LoadFromFile(path)!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<ContentFormatException>(() => bundle.LoadAsset<TextAsset>("assets/texts/notes.txt"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.StartsWith($"{path}:assets/texts/notes.txt: the bundle entry \"data/assets/texts/notes.txt\" cannot be read ({reason}", error.Message);
        // A buffer of the declared 1 GiB would break this limit, so the declared size has to be
        // checked before memory is reserved for it.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated");
        bundle.Unload(unloadAllLoadedObjects: true);
    }

    private static byte[]? BytesOf(EngineObject? asset) => asset switch
    {
        TextAsset text => text.Bytes.ToArray(),
        Texture2D texture => texture.EncodedBytes.ToArray(),
        AudioClip clip => clip.Bytes.ToArray(),
        _ => null,
    };

    // The offset of the entry's record in the archive's central directory.
    private static int DirectoryRecordOf(byte[] bundle, string entry)
    {
        var name = Utf8(entry);
        // Starts at the last offset where the 46 fixed bytes and the name still fit, and goes
        // backwards because the directory follows the entries. The signature tells the record from
        // the entry's local header, which holds the same name.
        for (var at = bundle.Length - 46 - name.Length; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(at)) == 0x02014b50 && bundle.AsSpan(at + 46, name.Length).SequenceEqual(name))
            {
                return at;
            }
        }

        throw new InvalidOperationException($"No directory record for {entry}.");
    }
}
