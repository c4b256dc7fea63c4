using System.Security.Cryptography;
using System.Text.Json;
using Zelvo.Engine.Application;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.VFSKit;

namespace Zelvo.Benchmarks;

/// <summary>
/// A game's VFS content in a temp folder, laid out as the app's build leaves it: "vfs.asset" in the
/// built-in resource store, and in the packaged VFS root the bundles (named by the VFS path rules),
/// the main manifest and "fileHash.json"; with a headless host over it. Disposing closes the host and
/// removes the folder.
/// </summary>
internal sealed class VfsBenchmarkContent : IDisposable
{
    /// <summary>
    /// The game's configuration: the shipped one's three whitelisted folders and ignore lists, with a
    /// folder packed whole and one packed by direct subfolder.
    /// </summary>
    public const string ConfigFields =
        """
        {
          "FileMode": "AssetBundle",
          "VFS_WhiteList": ["Assets/Game/", "Assets/Arts/", "Assets/UI/"],
          "FolderPackRule": [ { "FolderPath": "Assets/Game/Text/", "PackType": "whole" },
                              { "FolderPath": "Assets/Arts/Levels/", "PackType": "sub_dir" } ],
          "Ignore_ExtName": ["tmp", "bak", "orig", "swp", "xcf", "kra", "blend"],
          "Ignore_Path_Item_Keyword": [".git", ".svn", "__MACOSX", ".DS_Store", "Thumbs.db"],
          "Ignore_Path_Keyword": ["/.", "~$"]
        }
        """;

    private readonly SortedDictionary<string, AssetBundleWriter> mBundles = new(StringComparer.Ordinal);

    public VfsBenchmarkContent()
    {
        Root = Directory.CreateTempSubdirectory("zelvo-bench-vfs-").FullName;
        var config = Path.Combine(Root, "content", "Resources", Setup.Framework_Config_Path, ConfigPath.vfs);
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllText(config, $$"""{ "format": "zelvo.config", "version": 1, "type": "Zelvo.VFSKit.VFSConfigModel", "fields": {{ConfigFields}} }""");
        Host = new EngineHost(new EngineHostOptions
        {
            RandomSeed = 1,
            App = new AppFacts
            {
                ContentPath = Path.Combine(Root, "content"),
                PackagedDataPath = Path.Combine(Root, "packaged"),
                PersistentDataPath = Path.Combine(Root, "persistent"),
                Platform = RuntimePlatform.LinuxPlayer,
            },
        });
        EffectiveConfig = Config.GetZelvoConfig<VFSConfigModel>(ConfigPath.vfs)!.GetPerfect();
    }

    /// <summary>The temp folder.</summary>
    public string Root { get; }

    public EngineHost Host { get; }

    /// <summary>The configuration merged with the framework's fixed rules, as VFS start-up makes it.</summary>
    public VFSConfigModel EffectiveConfig { get; }

    /// <summary>The packaged VFS root, ending with "/".</summary>
    public string PackagedRoot => Host.App.PackagedDataPath + "/" + VFSPathConst.VFS_File + "/" + VFSKit.VFSKit.PlatformFolderName + "/";

    /// <summary>Adds an asset (its kind follows from its extension) to the bundle the VFS rules put it in; returns the bundle path.</summary>
    public string Add(string assetPath, byte[] content)
    {
        var bundle = AssetParseHelper.Parse(assetPath, EffectiveConfig, simplify: false).ABFileNameWithExtName
            ?? throw new ArgumentException($"The VFS does not serve \"{assetPath}\".", nameof(assetPath));
        if (!mBundles.TryGetValue(bundle, out var writer))
        {
            writer = new AssetBundleWriter();
            mBundles.Add(bundle, writer);
        }

        writer.Add(assetPath, Path.GetFileName(assetPath), content);
        return bundle;
    }

    /// <summary>Writes every bundle added to, the main manifest and "fileHash.json" into the packaged VFS root.</summary>
    public void WriteBundles()
    {
        var manifest = new AssetBundleManifestWriter();
        var files = new List<VFSFileHashItem>();
        foreach (var (bundle, writer) in mBundles)
        {
            var built = new MemoryStream();
            writer.Write(built);
            var bytes = built.ToArray();
            var path = PackagedRoot + bundle;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            manifest.Add(bundle, Hash128.Compute(bytes), [], []);
            files.Add(new VFSFileHashItem { Path = bundle, Hash = Convert.ToHexStringLower(MD5.HashData(bytes)) });
        }

        using (var file = File.Create(PackagedRoot + VFSKit.VFSKit.PlatformFolderName))
        {
            manifest.Write(file);
        }

        var list = new VFSFileHashModel { Files = [.. files] };
        File.WriteAllText(PackagedRoot + VFSPathConst.VFS_File_AssetBundleHash_FileName, JsonSerializer.Serialize(list, new JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>A VFS service after its start-up over the written bundles.</summary>
    public VFSKit.VFSKit StartVfs()
    {
        var vfs = new VFSKit.VFSKit();
        Host.RunUntil(vfs.CtorAsync());
        return vfs;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
