using System.Security.Cryptography;
using System.Text;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Serialization;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>
/// One bundler run: names the bundles, works out their dependencies, writes the bundles whose
/// inputs changed, deletes stale ones, and writes the main manifest and fileHash.json when they differ.
/// </summary>
/// <remarks>
/// Everything that can fail (configuration, names, content checks, graphs that do not load, references, cycles) is checked before the first
/// file is written, so a failed run leaves the last good build in place.
/// </remarks>
internal static class BundleBuilder
{
    /// <summary>Suffix of the state file kept beside the platform's folder ("linux64.bundler-state.json").</summary>
    public const string StateFileSuffix = ".bundler-state.json";

    private const string TempSuffix = ".tmp";

    /// <summary>Runs the build; <paramref name="progress"/> gets one line per bundle written or removed.</summary>
    /// <exception cref="BundlerException">The build cannot be made; the message is the one-line reason.</exception>
    public static BuildReport Build(BundlerOptions options, TextWriter progress)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(progress);
        var platform = AssetParseHelper.Lower(options.Platform.ToString());
        var vfsFolder = Path.Combine(Path.GetFullPath(options.OutputFolder), VFSPathConst.VFS_File);
        var root = Path.Combine(vfsFolder, platform);
        var stateFile = Path.Combine(vfsFolder, platform + StateFileSuffix);

        var config = VfsConfigFile.ReadEffective(options.ConfigFile);
        var plan = BundlePlan.Make(ContentScanner.Scan(options.ContentFolder), config);
        var (errors, contentWarnings) = ContentChecks.Check(options.ContentFolder, plan);
        if (errors.Count > 0)
        {
            throw new BundlerException(errors.Count == 1 ? "1 content error" : $"{errors.Count} content errors", errors);
        }

        var warnings = GraphChecks.Check(plan.Bundles.Values.SelectMany(static assets => assets));
        warnings.AddRange(contentWarnings);
        var inputs = new Dictionary<string, string>(StringComparer.Ordinal);
        var references = new Dictionary<string, IEnumerable<string>>(StringComparer.Ordinal);
        foreach (var (bundle, assets) in plan.Bundles)
        {
            (inputs[bundle], references[bundle]) = ReadInputs(plan, assets);
        }

        var dependencies = BundleDependencies.Resolve(references);

        var state = new BuildState { Tool = ToolFingerprint.Value, Config = ConfigFingerprint(config, platform) };
        var previous = options.Rebuild ? null : BuildState.Read(stateFile);
        if (previous is not null && (previous.Tool != state.Tool || previous.Config != state.Config))
        {
            previous = null;
        }

        Directory.CreateDirectory(root);
        var kept = plan.Bundles.Keys.ToDictionary(b => b, b => CurrentRecord(previous, b, inputs[b], root), StringComparer.Ordinal);
        var toBuild = kept.Where(k => k.Value is null).Select(k => k.Key).ToList();
        for (var i = 0; i < toBuild.Count; i++)
        {
            var bundle = toBuild[i];
            progress.WriteLine($"[{i + 1}/{toBuild.Count}] {bundle}");
            state.Bundles[bundle] = WriteBundle(root, bundle, plan.Bundles[bundle], inputs[bundle], config);
        }

        foreach (var (bundle, record) in kept)
        {
            if (record is not null)
            {
                state.Bundles[bundle] = record;
            }
        }

        var removed = RemoveStale(root, plan, progress);

        var manifest = new AssetBundleManifestWriter();
        foreach (var (bundle, record) in state.Bundles)
        {
            manifest.Add(bundle, Hash128.Parse(record.Hash), dependencies.Direct(bundle), dependencies.All(bundle));
        }

        using var manifestBytes = new MemoryStream();
        manifest.Write(manifestBytes);
        var manifestFile = manifestBytes.ToArray();
        var manifestWritten = WriteIfChanged(Path.Combine(root, platform), manifestFile);

        var fileHashes = state.Bundles.ToDictionary(b => b.Key, b => b.Value.FileHash, StringComparer.Ordinal);
        fileHashes[platform] = Md5Hex(manifestFile);
        var fileHashWritten = WriteIfChanged(Path.Combine(root, VFSPathConst.VFS_File_AssetBundleHash_FileName), FileHashList.Write(fileHashes));

        WriteIfChanged(stateFile, state.ToBytes());
        return new BuildReport(root, [.. plan.Bundles.Keys], toBuild, removed, plan.Refused, manifestWritten, fileHashWritten, warnings);
    }

    // MD5 over each asset's project path and content (capitals of the path count: they name the asset object),
    // and the bundles its documents refer to.
    private static (string Inputs, List<string> References) ReadInputs(BundlePlan plan, List<PlannedAsset> assets)
    {
        using var inputs = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var references = new List<string>();
        foreach (var asset in assets)
        {
            var content = File.ReadAllBytes(asset.Source.FullPath);
            inputs.AppendData(Encoding.UTF8.GetBytes(asset.Source.ProjectPath));
            inputs.AppendData([0]);
            inputs.AppendData(MD5.HashData(content));
            if (AssetReferences.CanRefer(asset.Source.ProjectPath))
            {
                references.AddRange(AssetReferences.Read(content, asset.Source.ProjectPath).Select(r => plan.BundleOfReference(asset, r)));
            }
        }

        return (Convert.ToHexStringLower(inputs.GetHashAndReset()), references);
    }

    // The last run's record of the bundle when its inputs are unchanged and its file is still the one written; else null.
    private static BundleRecord? CurrentRecord(BuildState? previous, string bundle, string inputs, string root)
    {
        if (previous is null || !previous.Bundles.TryGetValue(bundle, out var record) || record.Inputs != inputs)
        {
            return null;
        }

        var file = new FileInfo(Path.Combine(root, bundle));
        return file.Exists && file.Length == record.FileLength ? record : null;
    }

    private static BundleRecord WriteBundle(string root, string bundle, List<PlannedAsset> assets, string inputs, VFSConfigModel config)
    {
        var writer = new AssetBundleWriter();
        foreach (var asset in assets)
        {
            writer.Add(asset.NameInBundle, asset.Source.ProjectPath, File.ReadAllBytes(asset.Source.FullPath));
        }

        using var built = new MemoryStream();
        writer.Write(built);
        var content = built.ToArray();
        var hash = Hash128.Compute(content);
        var file = BundleFileLayout.Encode(content, hash, bundle, config);
        WriteFile(Path.Combine(root, bundle), file);
        return new BundleRecord { Inputs = inputs, Hash = hash.ToString(), FileHash = Md5Hex(file), FileLength = file.Length };
    }

    // Bundle files (and files a broken run left half written) that the build no longer holds.
    private static List<string> RemoveStale(string root, BundlePlan plan, TextWriter progress)
    {
        var removed = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var bundle = Path.GetRelativePath(root, file).Replace('\\', '/');
            var isLeftover = bundle.EndsWith(TempSuffix, StringComparison.Ordinal);
            if (isLeftover || (bundle.EndsWith(Setup.Framework_VFS_AssetBundle_Ext_Name, StringComparison.Ordinal) && !plan.Bundles.ContainsKey(bundle)))
            {
                File.Delete(file);
                if (!isLeftover)
                {
                    progress.WriteLine($"removed {bundle}");
                    removed.Add(bundle);
                }
            }
        }

        foreach (var folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }

        return removed;
    }

    private static bool WriteIfChanged(string path, byte[] content)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content))
        {
            return false;
        }

        WriteFile(path, content);
        return true;
    }

    // Written aside and moved into place, so a reader never sees half a file.
    private static void WriteFile(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + TempSuffix;
        File.WriteAllBytes(temp, content);
        File.Move(temp, path, overwrite: true);
    }

    private static string ConfigFingerprint(VFSConfigModel config, string platform) =>
        Md5Hex(Encoding.UTF8.GetBytes(ContentJson.WriteConfig(config) + "\n" + platform));

    private static string Md5Hex(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));
}
