namespace Zelvo.GameMeasure;

/// <summary>The VFS's open bundles with their use counts, by bundle path.</summary>
internal static class BundleUses
{
    // Every bundle the app's build packaged, by its path below the platform folder ("assets/ui/menu/menu.prefab.xab").
    private static readonly Lazy<string[]> sPackaged = new(() =>
        Directory.GetDirectories(Path.Combine(AppLocation.Packaged, "vfs_file"))
            .SelectMany(platform => Directory.EnumerateFiles(platform, "*", SearchOption.AllDirectories)
                .Select(file => Path.GetRelativePath(platform, file).Replace(Path.DirectorySeparatorChar, '/')))
            .Where(path => path.EndsWith(".xab", StringComparison.Ordinal))
            .ToArray());

    /// <summary>The open bundles, in path order.</summary>
    public static SortedDictionary<string, BundleUse> Now()
    {
        var vfs = (VFSKit.VFSKit)VFS.I;
        var registry = vfs.LoadedBundles;
        var open = sPackaged.Value.Where(registry.ContainsPath).Select(registry.GetDataByPath).ToArray();

        // By the main manifest, so a dependency counts as one when the bundles needing it are closed too.
        var dependencies = sPackaged.Value.SelectMany(vfs.GetABDependences).ToHashSet(StringComparer.Ordinal);
        var uses = new SortedDictionary<string, BundleUse>(StringComparer.Ordinal);
        foreach (var bundle in open)
        {
            uses[bundle.PureAssetBundlePath] = new BundleUse(bundle.UseNum, dependencies.Contains(bundle.PureAssetBundlePath));
        }

        return uses;
    }

    /// <summary>Closes every open bundle whose use count is 0 (the VFS's own clean-up, which the game does not call).</summary>
    public static void CloseUnused() => ((VFSKit.VFSKit)VFS.I).GC();
}
