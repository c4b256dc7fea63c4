using Zelvo.Engine.Bundles;

namespace Zelvo.VFSKit;

/// <summary>
/// The registry of opened bundles by bundle path (exact): the hash each was opened with, its dependencies
/// and its use count. Main thread only.
/// </summary>
/// <remarks>
/// Whether a bundle is open is the engine's to say: an entry holds the engine's bundle and never a
/// flag of its own, so a bundle the engine closed behind the VFS (an unload elsewhere, the host's
/// shutdown) counts as not open at the next request, which opens it again with its count.
/// </remarks>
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

    /// <summary>Takes one use of <paramref name="abPath"/>; nothing when it has no entry.</summary>
    internal void RegisterUse(string abPath)
    {
        if (mLoadedAssetBundleCache.TryGetValue(abPath, out var data))
        {
            data.Register_Use();
        }
    }

    /// <summary>
    /// Gives back what one asset load from <paramref name="abPath"/> took: the bundle's own use, and
    /// the use its opening took of each dependency (and of theirs, as the opening requested them);
    /// nothing when the bundle has no entry.
    /// </summary>
    /// <remarks>
    /// Mirrors the opener: each request of a bundle requests its dependencies first, adding one use
    /// to each that yields a bundle, so an asset given back returns those too and a bundle opened
    /// and released again and again keeps the counts it had. Dependency lists are the entries' own
    /// (the manifest they were opened with); a cycle is cut as the opener cuts it.
    /// </remarks>
    internal void ReleaseAssetUse(string abPath)
    {
        if (mLoadedAssetBundleCache.TryGetValue(abPath, out var data))
        {
            data.Remove_Use();
            ReleaseDependencies(data, [abPath]);
        }
    }

    private void ReleaseDependencies(LoadedAssetBundle parent, HashSet<string> chain)
    {
        foreach (var dependence in parent.Dependences)
        {
            if (chain.Contains(dependence) || !mLoadedAssetBundleCache.TryGetValue(dependence, out var data))
            {
                continue;
            }

            chain.Add(dependence);
            ReleaseDependencies(data, chain);
            chain.Remove(dependence);
            if (data.mAssetBundle is not null)
            {
                data.Remove_Use();
            }
        }
    }

    /// <summary>Gives back one use of <paramref name="abPath"/>; nothing when it has no entry.</summary>
    internal void RemoveUse(string abPath)
    {
        if (mLoadedAssetBundleCache.TryGetValue(abPath, out var data))
        {
            data.Remove_Use();
        }
    }

    /// <summary>Whether <see cref="TakeOpened"/> would hand out the entry of <paramref name="ab_path"/> now; changes nothing.</summary>
    internal bool IsOpenWith(string ab_path, Hash128 hash) =>
        mLoadedAssetBundleCache.TryGetValue(ab_path, out var entry)
        && entry.AssetBundleHashCode == hash
        && entry.mAssetBundle is not { IsDestroyed: true };

    /// <summary>
    /// The loaders' check before opening: the entry of <paramref name="ab_path"/> when it is open with
    /// <paramref name="hash"/>. An entry with another hash is closed (keeping the objects taken from it)
    /// and dropped, as is one whose bundle the engine has closed; its use count comes back in
    /// <paramref name="useNum"/> for the reopened entry.
    /// </summary>
    internal LoadedAssetBundle? TakeOpened(string ab_path, Hash128 hash, out int useNum)
    {
        useNum = 0;
        if (!mLoadedAssetBundleCache.TryGetValue(ab_path, out var entry))
        {
            return null;
        }

        if (IsOpenWith(ab_path, hash))
        {
            return entry;
        }

        entry.mAssetBundle?.Unload(unloadAllLoadedObjects: false);
        mLoadedAssetBundleCache.Remove(ab_path);
        useNum = entry.UseNum;
        return null;
    }

    /// <summary>
    /// Records a bundle just opened and registers one use; the entry takes over <paramref name="useNum"/>
    /// when it is above 0. When another opening of the path registered first (a synchronous load while
    /// this one ran), the bundle is surplus: it is closed and the registered one is handed out, as a request
    /// of an open bundle, registering nothing.
    /// </summary>
    internal BundleOpening AddOpened(AssetBundle? bundle, Hash128 hash, string ab_path, string fullPath, string[] dependences, int useNum)
    {
        if (mLoadedAssetBundleCache.TryGetValue(ab_path, out var registered))
        {
            if (bundle is not null && !ReferenceEquals(bundle, registered.mAssetBundle))
            {
                bundle.Unload(unloadAllLoadedObjects: true);
            }

            return new BundleOpening(registered.mAssetBundle, Registered: false);
        }

        var loaded = new LoadedAssetBundle(bundle, hash, ab_path, fullPath, dependences);
        if (useNum > 0)
        {
            loaded.Cover_UseNum(useNum);
        }

        mLoadedAssetBundleCache.Add(ab_path, loaded);
        loaded.Register_Use();
        return new BundleOpening(bundle, Registered: true);
    }

    /// <summary>
    /// The bundle of one asset load, which takes exactly one use of it: the opening registered it the
    /// first time; a bundle already open, or an opening joined in flight, takes it here.
    /// </summary>
    internal AssetBundle? TakeAssetUse(string ab_path, BundleOpening opening)
    {
        if (!opening.Registered && opening.Bundle is not null)
        {
            RegisterUse(ab_path);
        }

        return opening.Bundle;
    }

    /// <summary>The bundle of <paramref name="ab_path"/> when it has an entry; null otherwise or when it did not open.</summary>
    internal AssetBundle? BundleOf(string ab_path) =>
        mLoadedAssetBundleCache.TryGetValue(ab_path, out var entry) ? entry.mAssetBundle : null;
}
