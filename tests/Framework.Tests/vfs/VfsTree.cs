using System.Text;
using System.Text.Json;
using Zelvo.Engine.Bundles;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs;

/// <summary>
/// Writes a VFS root as the bundler would: bundles named by <see cref="AssetParseHelper"/>, offset-encrypted
/// ones behind the signature and filler, the main manifest under the platform name, and "fileHash.json".
/// </summary>
internal sealed class VfsTree
{
    private readonly VFSConfigModel mConfig;
    private readonly SortedDictionary<string, Bundle> mBundles = new(StringComparer.Ordinal);

    public VfsTree(VFSConfigModel effectiveConfig)
    {
        mConfig = effectiveConfig;
    }

    /// <summary>Adds a text asset; returns its bundle path.</summary>
    public string Add(string assetPath, string text) => Add(assetPath, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds an asset whose kind follows from its extension; returns its bundle path.</summary>
    public string Add(string assetPath, byte[] content)
    {
        var bundle = BundleOf(assetPath);
        Get(bundle).Writer.Add(assetPath, Path.GetFileName(assetPath), content);
        return bundle;
    }

    /// <summary>The bundle path the VFS looks up for <paramref name="assetPath"/>.</summary>
    public string BundleOf(string assetPath) => AssetParseHelper.Parse(assetPath, mConfig, simplify: false).ABFileNameWithExtName!;

    /// <summary>Records <paramref name="dependences"/> as every dependency of <paramref name="bundle"/>, in loading order.</summary>
    public VfsTree DependsOn(string bundle, params string[] dependences)
    {
        Get(bundle).Dependences = dependences;
        return this;
    }

    /// <summary>Gives <paramref name="bundle"/> this hash in the manifest instead of its content hash.</summary>
    public VfsTree WithHash(string bundle, string hash)
    {
        Get(bundle).Hash = Hash128.Parse(hash);
        return this;
    }

    /// <summary>Writes <paramref name="bytes"/> as the bundle's file instead of the built bundle.</summary>
    public VfsTree WithFile(string bundle, byte[] bytes)
    {
        Get(bundle).File = bytes;
        return this;
    }

    /// <summary>The engine's bundle file of <paramref name="bundle"/> as built, without any prefix.</summary>
    public byte[] Built(string bundle)
    {
        var built = new MemoryStream();
        Get(bundle).Writer.Write(built);
        return built.ToArray();
    }

    /// <summary>The file bytes of <paramref name="bundle"/> as written: its prefix when offset-encrypted, then the bundle.</summary>
    public byte[] FileBytes(string bundle)
    {
        if (Get(bundle).File is { } file)
        {
            return file;
        }

        if (AssetParseHelper.ParseEncryTypeByAssetBundlePath(bundle, mConfig) != EncryptionType.Offset)
        {
            return Built(bundle);
        }

        var offset = EncryDefaultHander.GetOffsetValue(HashOf(bundle), bundle);
        return [.. Encoding.UTF8.GetBytes(VFSEncryConst.EncryFileSign), .. EncryDefaultHander.OffsetData(Built(bundle), offset)];
    }

    /// <summary>The hash the manifest gives <paramref name="bundle"/>: its content hash unless set.</summary>
    public Hash128 HashOf(string bundle) => Get(bundle).Hash ?? Hash128.Compute(Built(bundle));

    /// <summary>
    /// Writes the bundles, the main manifest and (unless <paramref name="hashList"/> is false) "fileHash.json"
    /// below <paramref name="root"/>; bundles in <paramref name="unlisted"/> are left out of the list.
    /// </summary>
    public void Write(string root, bool hashList = true, params string[] unlisted)
    {
        Directory.CreateDirectory(root);
        var manifest = new AssetBundleManifestWriter();
        var files = new List<object>();
        foreach (var bundle in mBundles.Keys)
        {
            var bytes = FileBytes(bundle);
            var path = Path.Combine(root, bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Add(bundle, HashOf(bundle), mBundles[bundle].Dependences, mBundles[bundle].Dependences);
            if (!unlisted.Contains(bundle))
            {
                files.Add(new { Path = bundle, Hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) });
            }
        }

        WriteManifest(root, manifest);
        if (hashList)
        {
            File.WriteAllText(Path.Combine(root, "fileHash.json"), JsonSerializer.Serialize(new { Files = files }));
        }
    }

    /// <summary>Writes a main manifest only, recording <paramref name="bundles"/> with no dependencies.</summary>
    public static void WriteManifestOnly(string root, params string[] bundles)
    {
        Directory.CreateDirectory(root);
        var manifest = new AssetBundleManifestWriter();
        foreach (var bundle in bundles)
        {
            manifest.Add(bundle, Hash128.Compute(Encoding.UTF8.GetBytes(bundle)), [], []);
        }

        WriteManifest(root, manifest);
    }

    private static void WriteManifest(string root, AssetBundleManifestWriter manifest)
    {
        using var file = File.Create(Path.Combine(root, VFSKit.VFSKit.PlatformFolderName));
        manifest.Write(file);
    }

    private Bundle Get(string bundle)
    {
        if (!mBundles.TryGetValue(bundle, out var entry))
        {
            entry = new Bundle();
            mBundles.Add(bundle, entry);
        }

        return entry;
    }

    private sealed class Bundle
    {
        public AssetBundleWriter Writer { get; } = new();

        public string[] Dependences { get; set; } = [];

        public Hash128? Hash { get; set; }

        public byte[]? File { get; set; }
    }
}
