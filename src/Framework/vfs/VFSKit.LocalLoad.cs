using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

// Opening bundles with their dependencies from the two local VFS roots: the persistent root first, then
// the packaged root (when its file-hash list lists the bundle). Offset-encrypted files are opened in place
// past their prefix, never copied.
public sealed partial class VFSKit
{
    /// <summary>
    /// Opens <paramref name="ab_path"/> and, first, every bundle it depends on; registers one use of each.
    /// An opened bundle with an unchanged hash is handed out again.
    /// </summary>
    /// <returns>The bundle; null when it could not be opened (the registry still records it).</returns>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.FileNotExist"/>: the bundle or a dependency is in neither local root.</exception>
    public AssetBundle? LoadAssetBundleAndDependencesRecursion(string ab_path) => LoadRecursion(ab_path, []).Bundle;

    /// <summary>As <see cref="LoadAssetBundleAndDependencesRecursion"/>, opening the files in the background, dependencies one after the other.</summary>
    public async Task<AssetBundle?> LoadAssetBundleAndDependencesRecursionAsync(string ab_path) => (await LoadRecursionAsync(ab_path, [])).Bundle;

    /// <summary>
    /// Opens the bundle file <paramref name="ab_full_path"/> as <paramref name="ab_path"/> and registers one use;
    /// the new entry takes over <paramref name="UseNum"/> when it is above 0. An opening of the same file in
    /// flight is joined instead: its bundle is returned, and only its opener registers.
    /// </summary>
    public async Task<AssetBundle?> LoadSingleAssetBundleFromLocalAsync(string ab_path, string ab_full_path, Hash128 hashCode, string[] dependences, int UseNum) =>
        (await OpenLocalFileAsync(ab_path, ab_full_path, hashCode, dependences, UseNum)).Bundle;

    // The opening above, also telling whether this call registered the use (a joined opening does not).
    private async Task<Opening> OpenLocalFileAsync(string ab_path, string ab_full_path, Hash128 hashCode, string[] dependences, int UseNum)
    {
        if (mABLoadPlanMgr.ContainsPath(ab_full_path))
        {
            // The opener registers first (it resumes first) and may have handed its bundle over to an entry made meanwhile.
            var joined = await mABLoadPlanMgr.Get(ab_full_path).LoadRequest;
            return new Opening(mLoadedABMgr.ContainsPath(ab_path) ? mLoadedABMgr.GetDataByPath(ab_path).mAssetBundle : joined, Registered: false);
        }

        AssetBundle? bundle = null;
        if (StartOffset(ab_path, hashCode) is { } offset)
        {
            var request = AssetBundle.LoadFromFileAsync(ab_full_path, offset);
            mABLoadPlanMgr.Add(ab_full_path, new AssetBundleLoadPlan(ab_full_path, request));
            try
            {
                bundle = await request;
            }
            finally
            {
                mABLoadPlanMgr.Remove(ab_full_path);
            }
        }
        else
        {
            await EngineHost.Current.Frames.NextFrame();
        }

        return AddOpened(bundle, hashCode, ab_path, ab_full_path, dependences, UseNum);
    }

    /// <summary>
    /// Opens <paramref name="ab_source_data"/> as the bundle <paramref name="ab_path"/> and registers one use,
    /// as <see cref="LoadSingleAssetBundleFromLocalAsync"/> does; an offset-encrypted bundle is copied once past
    /// its prefix. Concurrent memory openings are not merged.
    /// </summary>
    public async Task<AssetBundle?> LoadSingleAssetBundleFromMemoryAsync(string ab_path, byte[] ab_source_data, Hash128 hashCode, string[] dependences, int UseNum) =>
        (await OpenMemoryAsync(ab_path, ab_source_data, hashCode, dependences, UseNum)).Bundle;

    // The opening above, also telling whether this call registered the use.
    private async Task<Opening> OpenMemoryAsync(string ab_path, byte[] ab_source_data, Hash128 hashCode, string[] dependences, int UseNum)
    {
        ArgumentNullException.ThrowIfNull(ab_source_data);
        AssetBundle? bundle = null;
        if (StartOffset(ab_path, hashCode) is { } offset)
        {
            // Data shorter than the prefix opens as an empty array, which the engine reports as not a bundle.
            var data = offset == 0 ? ab_source_data : (ulong)ab_source_data.LongLength > offset ? ab_source_data[(int)offset..] : [];
            bundle = await AssetBundle.LoadFromMemoryAsync(data);
        }
        else
        {
            await EngineHost.Current.Frames.NextFrame();
        }

        return AddOpened(bundle, hashCode, ab_path, "", dependences, UseNum);
    }

    /// <summary>Whether the bundle file <paramref name="ab_path"/> is in the persistent VFS root.</summary>
    public bool IsAssetBundleFileExistInPersistenDataPath(string ab_path) => File.Exists(GetABFullPath(ab_path, loadFromPerPath: true));

    /// <summary>Whether the packaged file-hash list lists <paramref name="abPath"/> (exact); false without a list.</summary>
    public bool IsFileExistsInSteamingAssets(string abPath) => mStreamingAsset_FileHash?.IsFileExists(abPath) ?? false;

    /// <summary>Every dependency of <paramref name="ab_path"/>, direct and indirect, from the main manifest.</summary>
    /// <exception cref="InvalidOperationException">There is no main manifest.</exception>
    public string[] GetABDependences(string ab_path) => Manifest.GetAllDependencies(ab_path);

    /// <summary>The hash the main manifest gives <paramref name="ab_path"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no main manifest.</exception>
    public Hash128 GetABHashCode(string ab_path) => Manifest.GetAssetBundleHash(ab_path);

    /// <summary>The persistent (when <paramref name="loadFromPerPath"/>) or the packaged VFS root followed by <paramref name="ab_path"/>.</summary>
    public string GetABFullPath(string ab_path, bool loadFromPerPath) =>
        (loadFromPerPath ? mVFilePersistentDataPath : mVFileStreamingAssetsPath) + ab_path;

    /// <summary>
    /// Refuses a bundle path that would leave its VFS root: a ".." element, a rooted or drive-qualified
    /// form, a backslash or NUL. Asset paths are checked when parsed; this guards names from a main manifest.
    /// </summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.PathNotValid"/>.</exception>
    internal static void EnsureSafeBundlePath(string ab_path)
    {
        if (!IsSafeRelativePath(ab_path))
        {
            throw new VFSException("File Load Fail: " + ab_path + "  --> " + UnsafePathReason, VFSException.VFSErrorType.PathNotValid);
        }
    }

    private AssetBundleManifest Manifest =>
        mMainAssetBundleManifest ?? throw new InvalidOperationException("The VFS has no main manifest: bundles cannot be opened before start-up has loaded one.");

    // The byte at which the engine's bundle starts in a file of this bundle path; null for encryptions the VFS does not open.
    private ulong? StartOffset(string ab_path, Hash128 hash) =>
        AssetParseHelper.ParseEncryTypeByAssetBundlePath(ab_path, EffectiveConfig) switch
        {
            EncryptionType.None => 0,
            EncryptionType.Offset => OffsetOf(ab_path, hash) + (ulong)mEncrySign.Length,
            _ => null,
        };

    private ulong OffsetOf(string ab_path, Hash128 hash) =>
        EffectiveConfig.Encry_OffsetHandleType == EncryOffsetType.Default ? EncryDefaultHander.GetOffsetValue(hash, ab_path) : 0;

    // `chain` holds the bundles being opened above this one: a dependency cycle in the manifest is cut there.
    private Opening LoadRecursion(string ab_path, HashSet<string> chain)
    {
        EnsureSafeBundlePath(ab_path);
        var fromPersistent = LocateLocal(ab_path);
        var dependences = GetABDependences(ab_path);
        chain.Add(ab_path);
        foreach (var dependence in dependences)
        {
            if (!chain.Contains(dependence) && LoadRecursion(dependence, chain).Bundle is not null)
            {
                RegisterAssetBundleUseNum(dependence);
            }
        }

        chain.Remove(ab_path);
        var hash = GetABHashCode(ab_path);
        if (TakeOpened(ab_path, hash, out var useNum) is { } opened)
        {
            return new Opening(opened.mAssetBundle, Registered: false);
        }

        var fullPath = GetABFullPath(ab_path, fromPersistent);
        AssetBundle? bundle = null;
        switch (AssetParseHelper.ParseEncryTypeByAssetBundlePath(ab_path, EffectiveConfig))
        {
            case EncryptionType.None:
                bundle = AssetBundle.LoadFromFile(fullPath);
                break;
            case EncryptionType.Offset:
                var offset = OffsetOf(ab_path, hash);
                Log.Info("offset:" + offset + mEncrySign.Length);
                bundle = AssetBundle.LoadFromFile(fullPath, offset + (ulong)mEncrySign.Length);
                break;
        }

        return AddOpened(bundle, hash, ab_path, fullPath, dependences, useNum);
    }

    private async Task<Opening> LoadRecursionAsync(string ab_path, HashSet<string> chain)
    {
        EnsureSafeBundlePath(ab_path);
        var fromPersistent = LocateLocal(ab_path);
        var dependences = GetABDependences(ab_path);
        chain.Add(ab_path);
        foreach (var dependence in dependences)
        {
            if (!chain.Contains(dependence) && (await LoadRecursionAsync(dependence, chain)).Bundle is not null)
            {
                RegisterAssetBundleUseNum(dependence);
            }
        }

        chain.Remove(ab_path);
        var hash = GetABHashCode(ab_path);
        if (TakeOpened(ab_path, hash, out var useNum) is { } opened)
        {
            return new Opening(opened.mAssetBundle, Registered: false);
        }

        return await OpenLocalFileAsync(ab_path, GetABFullPath(ab_path, fromPersistent), hash, dependences, useNum);
    }

    // True for the persistent root, false for the packaged one.
    private bool LocateLocal(string ab_path)
    {
        if (IsAssetBundleFileExistInPersistenDataPath(ab_path))
        {
            return true;
        }

        if (IsFileExistsInSteamingAssets(ab_path))
        {
            return false;
        }

        throw new VFSException("File not exists in local :" + ab_path, VFSException.VFSErrorType.FileNotExist);
    }

    /// <summary>
    /// The registry entry of <paramref name="ab_path"/> when it was opened with <paramref name="hash"/>. An entry
    /// with another hash is closed (keeping the objects taken from it) and dropped; its use count comes back
    /// in <paramref name="useNum"/> for the reopened entry.
    /// </summary>
    private LoadedAssetBundle? TakeOpened(string ab_path, Hash128 hash, out int useNum)
    {
        useNum = 0;
        if (!mLoadedABMgr.ContainsPath(ab_path))
        {
            return null;
        }

        var entry = mLoadedABMgr.GetDataByPath(ab_path);
        if (entry.AssetBundleHashCode == hash)
        {
            return entry;
        }

        entry.mAssetBundle?.Unload(unloadAllLoadedObjects: false);
        mLoadedABMgr.RemoveByKey(ab_path);
        useNum = entry.UseNum;
        return null;
    }

    // A bundle opened while another opening of the same path registered first (a synchronous load meanwhile)
    // is surplus: it is closed, and the registered one is handed out as a request of an open bundle.
    private Opening AddOpened(AssetBundle? bundle, Hash128 hash, string ab_path, string fullPath, string[] dependences, int useNum)
    {
        if (mLoadedABMgr.ContainsPath(ab_path))
        {
            var registered = mLoadedABMgr.GetDataByPath(ab_path).mAssetBundle;
            if (bundle is not null && !ReferenceEquals(bundle, registered))
            {
                bundle.Unload(unloadAllLoadedObjects: true);
            }

            return new Opening(registered, Registered: false);
        }

        var loaded = new LoadedAssetBundle(bundle, hash, ab_path, fullPath, dependences);
        if (useNum > 0)
        {
            loaded.Cover_UseNum(useNum);
        }

        mLoadedABMgr.Add(ab_path, loaded);
        RegisterAssetBundleUseNum(ab_path);
        return new Opening(bundle, Registered: true);
    }

    /// <summary>
    /// Opens the bundle holding an asset for one asset load, which takes exactly one use of it (given
    /// back by <see cref="RemoveUse"/>): the opening registers it the first time, and a bundle already
    /// open, or an opening joined in flight, takes it here.
    /// </summary>
    private AssetBundle? OpenHoldingBundle(string ab_path) => TakeAssetUse(ab_path, LoadRecursion(ab_path, []));

    private async Task<AssetBundle?> OpenHoldingBundleAsync(string ab_path) => TakeAssetUse(ab_path, await LoadRecursionAsync(ab_path, []));

    private AssetBundle? TakeAssetUse(string ab_path, Opening opening)
    {
        if (!opening.Registered && opening.Bundle is not null)
        {
            RegisterAssetBundleUseNum(ab_path);
        }

        return opening.Bundle;
    }

    /// <summary>An opened bundle (null when it could not be opened) and whether the opening registered a use of it.</summary>
    private readonly record struct Opening(AssetBundle? Bundle, bool Registered);
}
