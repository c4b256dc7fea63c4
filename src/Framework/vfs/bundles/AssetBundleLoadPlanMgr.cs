namespace Zelvo.VFSKit;

/// <summary>The in-flight bundle file openings by full file path (exact). Main thread only.</summary>
public sealed class AssetBundleLoadPlanMgr
{
    private readonly Dictionary<string, AssetBundleLoadPlan> mLoadPlan = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="path"/> is being opened.</summary>
    public bool ContainsPath(string path) => mLoadPlan.ContainsKey(path);

    /// <summary>The plan of <paramref name="path"/>.</summary>
    /// <exception cref="KeyNotFoundException">There is none: test <see cref="ContainsPath"/> first.</exception>
    public AssetBundleLoadPlan Get(string path) =>
        mLoadPlan.TryGetValue(path, out var plan)
            ? plan
            : throw new KeyNotFoundException($"No bundle opening of \"{path}\" in flight: test ContainsPath first.");

    /// <summary>Adds the plan; ignored when the path is present (the first plan stays).</summary>
    public void Add(string path, AssetBundleLoadPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        mLoadPlan.TryAdd(path, plan);
    }

    /// <summary>Drops the plan; a missing path does nothing.</summary>
    public void Remove(string path) => mLoadPlan.Remove(path);
}
