/*
 * Builds one encrypted and one plain bundle for each offset type, then checks the encrypted file's
 * layout byte by byte and opens both through AssetBundle.
 */
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.VFSKit;

namespace Zelvo.Bundler.Tests;

public sealed class OffsetBundleTests : IDisposable
{
    private const string Secret = "assets/game/secret/note.txt.xab";

    private readonly BundlerWorkspace mSpace = new();

    public void Dispose() => mSpace.Dispose();

    [Theory]
    [InlineData("Default")]
    [InlineData("FixedValue")]
    [InlineData("CustomFunction")]
    public void An_offset_bundle_is_the_signature_then_the_filler_then_the_bundle_and_opens_at_byte_n_plus_5(string offsetType)
    {
        mSpace.WriteConfig($$"""
            {
              "VFS_WhiteList": ["Assets/Game/"],
              "VFS_EncryFolder": [ { "FolderPath": "Assets/Game/Secret", "EncryType": "Offset" } ],
              "Encry_OffsetHandleType": "{{offsetType}}"
            }
            """);
        mSpace.WriteAsset("Assets/Game/Secret/note.txt", "secret");
        mSpace.WriteAsset("Assets/Game/plain.txt", "plain");

        mSpace.Build();

        var hash = mSpace.Manifest().GetAssetBundleHash(Secret);
        // The default offset is computed from the bundle's hash and name, so the test repeats that
        // calculation. The other two types give 0 under this configuration, which leaves only the
        // signature in front.
        var n = offsetType == "Default" ? (int)EncryDefaultHander.GetOffsetValue(hash, Secret) : 0;
        var file = File.ReadAllBytes(mSpace.BundleFile(Secret));
        Assert.Equal("Zelvo"u8.ToArray(), file[..5]);
        Assert.All(Encoding.UTF8.GetString(file, 5, n), c => Assert.Contains(c, StringHelper.constant));
        // The manifest's hash covers the bundle alone, without signature and filler. With n = 12,
        // the filler would fill bytes 5 to 16 and the bundle would start at 17.
        Assert.Equal(hash, Hash128.Compute(file.AsSpan(5 + n)));

        var bundle = AssetBundle.LoadFromFile(mSpace.BundleFile(Secret), (ulong)(n + 5));
        Assert.NotNull(bundle);
        Assert.Equal("secret", bundle.LoadAsset<TextAsset>("assets/game/secret/note.txt")?.Text);
        // Outside the encrypted folder nothing is put in front, so this bundle opens without an
        // offset.
        var plain = AssetBundle.LoadFromFile(mSpace.BundleFile("assets/game/plain.txt.xab"));
        Assert.Equal("plain", plain?.LoadAsset<TextAsset>("assets/game/plain.txt")?.Text);
    }
}
