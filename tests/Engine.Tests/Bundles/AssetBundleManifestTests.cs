/*
 * Checks the manifest that lists bundles with their dependencies and hashes, and the 128-bit hash
 * type it stores. The main test writes a manifest with AssetBundleManifestWriter, opens the output
 * as an ordinary bundle from memory and queries the manifest asset inside. The hash tests need no
 * host, while opening a bundle does, so that test makes a ContentHost first.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Tests.Assets;

namespace Zelvo.Engine.Tests.Bundles;

public sealed class AssetBundleManifestTests
{
    [Fact]
    public void The_main_manifest_bundle_gives_back_every_bundle_with_its_dependencies_and_hash()
    {
        using var content = new ContentHost();
        var uiHash = Hash128.Compute("ui"u8);
        var writer = new AssetBundleManifestWriter();
        // The first list holds the direct dependencies, the second the full set. Fonts is in the
        // second alone, since it is reached through common.
        writer.Add("assets/ui/main.xab", uiHash, ["assets/arts/common.xab"], ["assets/arts/common.xab", "assets/fonts.xab"]);
        writer.Add("assets/fonts.xab", Hash128.Compute("fonts"u8), [], []);
        writer.Add("assets/arts/common.xab", Hash128.Compute("arts"u8), ["assets/fonts.xab"], ["assets/fonts.xab"]);
        var output = new MemoryStream();
        writer.Write(output);

        var bundle = AssetBundle.LoadFromMemory(output.ToArray())!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;

        Assert.Equal(["assetbundlemanifest"], bundle.GetAllAssetNames());
        // The manifest has its own asset kind and can't be read as text.
        Assert.Null(bundle.LoadAsset<TextAsset>("AssetBundleManifest"));
        Assert.Equal("AssetBundleManifest", manifest.Name);
        // The bundles were added as ui, fonts, arts and come back sorted by name.
        Assert.Equal(["assets/arts/common.xab", "assets/fonts.xab", "assets/ui/main.xab"], manifest.GetAllAssetBundles());
        Assert.Equal(["assets/arts/common.xab"], manifest.GetDirectDependencies("assets/ui/main.xab"));
        Assert.Equal(["assets/arts/common.xab", "assets/fonts.xab"], manifest.GetAllDependencies("assets/ui/main.xab"));
        Assert.Empty(manifest.GetAllDependencies("assets/fonts.xab"));
        Assert.Equal(uiHash, manifest.GetAssetBundleHash("assets/ui/main.xab"));

        // Names are exact: an unknown (or differently written) bundle has nothing.
        Assert.Empty(manifest.GetAllDependencies("Assets/UI/main.xab"));
        Assert.Empty(manifest.GetDirectDependencies("assets/none.xab"));
        Assert.Equal(default, manifest.GetAssetBundleHash("assets/none.xab"));
        Assert.False(manifest.GetAssetBundleHash("assets/none.xab").IsValid);

        // Callers get copies.
        manifest.GetAllDependencies("assets/ui/main.xab")[0] = "changed";
        Assert.Equal("assets/arts/common.xab", manifest.GetAllDependencies("assets/ui/main.xab")[0]);

        bundle.Unload(false);
        // Unload(false) closes the bundle but leaves the objects loaded from it alive, so the
        // manifest stays usable.
        Assert.False(manifest.IsDestroyed);
    }

    [Fact]
    public void A_bundle_is_recorded_once()
    {
        var writer = new AssetBundleManifestWriter();
        writer.Add("a.xab", default, [], []);

        // The second call repeats the first exactly, so the name alone is enough for a refusal.
        Assert.Throws<ArgumentException>(() => writer.Add("a.xab", default, [], []));
    }

    [Fact]
    public void Hashes_are_the_md5_digest_written_as_32_lower_case_hex_digits()
    {
        var hash = Hash128.Compute("abc"u8);

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", hash.ToString());
        // The first argument is the high half, that is the first 16 digits of the text.
        Assert.Equal(new Hash128(0x900150983cd24fb0, 0xd6963f7d28e17f72), hash);
        Assert.Equal(hash, Hash128.Parse("900150983CD24FB0D6963F7D28E17F72"));
        // Small values are padded with leading zeros to the full 32 digits.
        Assert.Equal("00000000000000000000000000000001", new Hash128(0, 1).ToString());
        Assert.True(hash.IsValid);
        Assert.False(default(Hash128).IsValid);
    }

    /// <summary>
    /// The texts are empty, 31 digits, 33 digits, 32 characters ending in letters that aren't hex,
    /// and 32 characters with a leading sign, which a number parser might let through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("900150983cd24fb0d6963f7d28e17f7")]
    [InlineData("900150983cd24fb0d6963f7d28e17f722")]
    [InlineData("900150983cd24fb0d6963f7d28e17fzz")]
    [InlineData("+00150983cd24fb0d6963f7d28e17f72")]
    public void Parse_refuses_anything_but_32_hex_digits(string text)
    {
        Assert.Throws<FormatException>(() => Hash128.Parse(text));
    }
}
