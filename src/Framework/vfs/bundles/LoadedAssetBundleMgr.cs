namespace Zelvo.VFSKit;

/// <summary>The registry of opened bundles by bundle path (exact). Main thread only.</summary>
public sealed class LoadedAssetBundleMgr
{
    private readonly Dictionary<string, LoadedAssetBundle> mLoadedAssetBundleCache = new(StringComparer.Ordinal);

    /// <summary>The number of entries.</summary>
    internal int Count => mLoadedAssetBundleCache.Count;

    /// <summary>The use counts of all entries added up (leak checks).</summary>
    internal int TotalUses => mLoadedAssetBundleCache.Values.Sum(static b => b.UseNum);

    /// <summary>Whether an entry exists for <paramref name="abPath"/>.</summary>
    public bool ContainsPath(string abPath) => mLoadedAssetBundleCache.ContainsKey(abPath);

    /// <summary>The entry of <paramref name="abPath"/>.</summary>
    /// <exception cref="KeyNotFoundException">There is none: test <see cref="ContainsPath"/> first.</exception>
    public LoadedAssetBundle GetDataByPath(string abPath) =>
        mLoadedAssetBundleCache.TryGetValue(abPath, out var data)
            ? data
            : throw new KeyNotFoundException($"No opened bundle \"{abPath}\" in the registry: test ContainsPath first.");

    /// <summary>Drops the entry; a missing key does nothing.</summary>
    public void RemoveByKey(string abPath) => mLoadedAssetBundleCache.Remove(abPath);

    /// <summary>Adds the entry when the key is absent; an existing entry stays and <paramref name="data"/> is discarded.</summary>
    public void Add(string abPath, LoadedAssetBundle data)
    {
        ArgumentNullException.ThrowIfNull(data);
        mLoadedAssetBundleCache.TryAdd(abPath, data);
    }

    /// <summary>
    /// Closes every bundle whose use count is 0 or less, destroying the objects loaded from it, and
    /// drops its entry. Dependencies of a closed bundle keep their counts.
    /// </summary>
    public void GC()
    {
        var closed = new List<string>();
        foreach (var (key, data) in mLoadedAssetBundleCache)
        {
            if (data.UseNum <= 0)
            {
                data.mAssetBundle?.Unload(unloadAllLoadedObjects: true);
                closed.Add(key);
            }
        }

        foreach (var key in closed)
        {
            mLoadedAssetBundleCache.Remove(key);
        }
    }

    /// <summary>
    /// Closes every bundle and drops every entry, whatever its use count: the registry's core has
    /// ended. Objects loaded from the bundles stay for whatever still holds them.
    /// </summary>
    internal void CloseAll()
    {
        foreach (var data in mLoadedAssetBundleCache.Values)
        {
            data.mAssetBundle?.Unload(unloadAllLoadedObjects: false);
        }

        mLoadedAssetBundleCache.Clear();
    }
}
