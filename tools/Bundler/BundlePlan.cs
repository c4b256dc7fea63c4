using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>
/// Which bundle holds which source asset, decided by the VFS's own path parser, so the loaders find
/// every asset where the bundler put it.
/// </summary>
internal sealed class BundlePlan
{
    private readonly VFSConfigModel mConfig;

    // Lower-cased project path -> the asset, for references (loads ignore capitals).
    private readonly Dictionary<string, PlannedAsset> mAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<PlannedAsset, string> mBundleOf = new();

    private BundlePlan(VFSConfigModel config) => mConfig = config;

    /// <summary>Bundle path → its assets in ordinal order of their names; bundles in ordinal order.</summary>
    public SortedDictionary<string, List<PlannedAsset>> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>The assets the rules refuse, in project path order.</summary>
    public List<RefusedAsset> Refused { get; } = [];

    /// <summary>Names the bundle of every source asset by <c>AssetParseHelper.Parse</c> on the effective configuration.</summary>
    /// <exception cref="BundlerException">Two source files differ only in capitals, so they would be one asset.</exception>
    public static BundlePlan Make(IEnumerable<SourceAsset> sources, VFSConfigModel config)
    {
        var plan = new BundlePlan(config);
        foreach (var source in sources)
        {
            var info = AssetParseHelper.Parse(source.ProjectPath, config, simplify: true);
            if (!info.IsValid)
            {
                plan.Refused.Add(new RefusedAsset(source.ProjectPath, RefusalReason(info)));
                continue;
            }

            // A served path always has its names set.
            var bundle = info.ABFileNameWithExtName!;
            var asset = new PlannedAsset(source, info.PathInAB!);
            if (!plan.mAssets.TryAdd(asset.NameInBundle, asset))
            {
                var first = plan.mAssets[asset.NameInBundle].Source.ProjectPath;
                throw new BundlerException($"{first} and {source.ProjectPath} would both be the asset {asset.NameInBundle}: rename one.");
            }

            if (!plan.Bundles.TryGetValue(bundle, out var assets))
            {
                assets = [];
                plan.Bundles.Add(bundle, assets);
            }

            assets.Add(asset);
            plan.mBundleOf.Add(asset, bundle);
        }

        foreach (var assets in plan.Bundles.Values)
        {
            assets.Sort((a, b) => string.CompareOrdinal(a.NameInBundle, b.NameInBundle));
        }

        return plan;
    }

    /// <summary>The bundle that holds the asset <paramref name="referrer"/> refers to as <paramref name="reference"/>.</summary>
    /// <exception cref="BundlerException">The referred asset is not in the content folder, or the rules refuse it.</exception>
    public string BundleOfReference(PlannedAsset referrer, string reference)
    {
        var info = AssetParseHelper.Parse(reference, mConfig, simplify: true);
        if (mAssets.TryGetValue(info.LoadPathLower!, out var target))
        {
            return mBundleOf[target];
        }

        var why = info.IsValid ? "which is not in the content folder." : $"which the VFS rules refuse: {RefusalReason(info)}";
        throw new BundlerException($"{referrer.Source.ProjectPath} refers to {reference}, {why}");
    }

    /// <summary>Why <paramref name="reference"/> names no asset of the build ("does not exist", "is refused by the VFS rules: ..."), or null when it does.</summary>
    public string? Missing(string reference)
    {
        var info = AssetParseHelper.Parse(reference, mConfig, simplify: true);
        return mAssets.ContainsKey(info.LoadPathLower ?? "") ? null
            : info.IsValid ? "does not exist"
            : $"is refused by the VFS rules: {RefusalReason(info)}";
    }

    /// <summary>The bundle that holds <paramref name="asset"/>.</summary>
    public string BundleOf(PlannedAsset asset) => mBundleOf[asset];

    // The loaders' own wording (" Asset path is ignored. ", " Asset path not in VFS whitelist. "), trimmed for one line.
    private static string RefusalReason(AssetParseInfo info) =>
        info.Ignore ? "Asset path is ignored." : "Asset path not in VFS whitelist.";
}
