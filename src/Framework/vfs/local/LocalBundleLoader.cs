using System.Text;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

/// <summary>
/// Opens bundles with their dependencies from the two local VFS roots (the persistent root first, then
/// the packaged root when its file-hash list lists the bundle), or from memory, and records them in the
/// registry with their uses. Offset-encrypted files are opened in place past their prefix, never copied.
/// </summary>
/// <remarks>
/// Owns the in-flight file openings (the load plans) and the encryption signature; reads the start-up
/// records and writes the registry. Main thread only: every await resumes there.
/// </remarks>
internal sealed class LocalBundleLoader
{
    // The encryption signature skipped at the start of offset-encrypted bundles.
    private readonly byte[] mEncrySign = Encoding.UTF8.GetBytes(VFSEncryConst.EncryFileSign);
    private readonly AssetBundleLoadPlanMgr mABLoadPlanMgr = new();
    private readonly VFSStartupRecords mRecords;
    private readonly LoadedAssetBundleMgr mLoadedABMgr;

    public LocalBundleLoader(VFSStartupRecords records, LoadedAssetBundleMgr registry)
    {
        mRecords = records;
        mLoadedABMgr = registry;
    }

    /// <summary>Opens <paramref name="ab_path"/> and, first, every bundle it depends on, registering their uses.</summary>
    /// <exception cref="VFSException"><c>FileNotExist</c>: the bundle or a dependency is in neither local root; <c>PathNotValid</c>: a bundle path would leave its root.</exception>
    public BundleOpening Open(string ab_path) => OpenRecursion(ab_path, []);

    /// <summary>As <see cref="Open"/>, opening the files in the background, dependencies one after the other.</summary>
    public Task<BundleOpening> OpenAsync(string ab_path) => OpenRecursionAsync(ab_path, []);

    /// <summary>Opens the bundle holding an asset for one asset load, which takes exactly one use of it.</summary>
    public AssetBundle? OpenHoldingBundle(string ab_path) => mLoadedABMgr.TakeAssetUse(ab_path, Open(ab_path));

    /// <summary>As <see cref="OpenHoldingBundle"/>, asynchronously.</summary>
    public async Task<AssetBundle?> OpenHoldingBundleAsync(string ab_path) => mLoadedABMgr.TakeAssetUse(ab_path, await OpenAsync(ab_path));

    /// <summary>
    /// Opens the bundle file <paramref name="ab_full_path"/> as <paramref name="ab_path"/> and registers one use;
    /// the new entry takes over <paramref name="useNum"/> when it is above 0. An opening of the same file in
    /// flight is joined instead: its bundle is returned, and only its opener registers.
    /// </summary>
    public async Task<BundleOpening> OpenFileAsync(string ab_path, string ab_full_path, Hash128 hashCode, string[] dependences, int useNum)
    {
        if (mABLoadPlanMgr.ContainsPath(ab_full_path))
        {
            // The opener registers first (it resumes first) and may have handed its bundle over to an entry made meanwhile.
            var joined = await mABLoadPlanMgr.Get(ab_full_path).LoadRequest;
            return new BundleOpening(mLoadedABMgr.ContainsPath(ab_path) ? mLoadedABMgr.BundleOf(ab_path) : joined, Registered: false);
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

        return mLoadedABMgr.AddOpened(bundle, hashCode, ab_path, ab_full_path, dependences, useNum);
    }

    /// <summary>
    /// Opens <paramref name="ab_source_data"/> as the bundle <paramref name="ab_path"/> and registers one use,
    /// as <see cref="OpenFileAsync"/> does; an offset-encrypted bundle is copied once past its prefix.
    /// Concurrent memory openings are not merged here.
    /// </summary>
    public async Task<BundleOpening> OpenMemoryAsync(string ab_path, byte[] ab_source_data, Hash128 hashCode, string[] dependences, int useNum)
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

        return mLoadedABMgr.AddOpened(bundle, hashCode, ab_path, "", dependences, useNum);
    }

    /// <summary>Whether the bundle file <paramref name="ab_path"/> is in the persistent VFS root.</summary>
    public bool IsInPersistentRoot(string ab_path) => File.Exists(FullPath(ab_path, loadFromPerPath: true));

    /// <summary>Whether the packaged file-hash list lists <paramref name="abPath"/> (exact); false without a list.</summary>
    public bool IsListedInPackagedRoot(string abPath) => mRecords.PackagedFileHash?.IsFileExists(abPath) ?? false;

    /// <summary>The persistent (when <paramref name="loadFromPerPath"/>) or the packaged VFS root followed by <paramref name="ab_path"/>.</summary>
    public string FullPath(string ab_path, bool loadFromPerPath) =>
        (loadFromPerPath ? mRecords.PersistentRoot : mRecords.PackagedRoot) + ab_path;

    /// <summary>The byte at which the engine's bundle starts in a file of <paramref name="ab_path"/>; null for encryptions the VFS does not open.</summary>
    internal ulong? StartOffset(string ab_path, Hash128 hash) =>
        AssetParseHelper.ParseEncryTypeByAssetBundlePath(ab_path, mRecords.Config) switch
        {
            EncryptionType.None => 0,
            EncryptionType.Offset => OffsetOf(ab_path, hash) + (ulong)mEncrySign.Length,
            _ => null,
        };

    private ulong OffsetOf(string ab_path, Hash128 hash) =>
        mRecords.Config.Encry_OffsetHandleType == EncryOffsetType.Default ? EncryDefaultHander.GetOffsetValue(hash, ab_path) : 0;

    // `chain` holds the bundles being opened above this one: a dependency cycle in the manifest is cut there.
    private BundleOpening OpenRecursion(string ab_path, HashSet<string> chain)
    {
        LoadPathRules.EnsureSafeBundlePath(ab_path);
        var fromPersistent = LocateLocal(ab_path);
        var dependences = mRecords.Manifest.GetAllDependencies(ab_path);
        chain.Add(ab_path);
        foreach (var dependence in dependences)
        {
            if (!chain.Contains(dependence) && OpenRecursion(dependence, chain).Bundle is not null)
            {
                mLoadedABMgr.RegisterUse(dependence);
            }
        }

        chain.Remove(ab_path);
        var hash = mRecords.Manifest.GetAssetBundleHash(ab_path);
        if (mLoadedABMgr.TakeOpened(ab_path, hash, out var useNum) is { } opened)
        {
            return new BundleOpening(opened.mAssetBundle, Registered: false);
        }

        var fullPath = FullPath(ab_path, fromPersistent ?? IsInPersistentRoot(ab_path));
        AssetBundle? bundle = null;
        switch (AssetParseHelper.ParseEncryTypeByAssetBundlePath(ab_path, mRecords.Config))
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

        return mLoadedABMgr.AddOpened(bundle, hash, ab_path, fullPath, dependences, useNum);
    }

    private async Task<BundleOpening> OpenRecursionAsync(string ab_path, HashSet<string> chain)
    {
        LoadPathRules.EnsureSafeBundlePath(ab_path);
        var fromPersistent = LocateLocal(ab_path);
        var dependences = mRecords.Manifest.GetAllDependencies(ab_path);
        chain.Add(ab_path);
        foreach (var dependence in dependences)
        {
            if (!chain.Contains(dependence) && (await OpenRecursionAsync(dependence, chain)).Bundle is not null)
            {
                mLoadedABMgr.RegisterUse(dependence);
            }
        }

        chain.Remove(ab_path);
        var hash = mRecords.Manifest.GetAssetBundleHash(ab_path);
        if (mLoadedABMgr.TakeOpened(ab_path, hash, out var useNum) is { } opened)
        {
            return new BundleOpening(opened.mAssetBundle, Registered: false);
        }

        return await OpenFileAsync(ab_path, FullPath(ab_path, fromPersistent ?? IsInPersistentRoot(ab_path)), hash, dependences, useNum);
    }

    // True for the persistent root, false for the packaged one. Null when the disk need not be asked:
    // the bundle is open with the manifest's hash, so the root only matters if it must be reopened,
    // and the packaged list names it, so it cannot be missing from both roots. The caller then probes
    // only when it opens after all (an async load whose entry changed while its dependencies opened).
    private bool? LocateLocal(string ab_path)
    {
        if (IsListedInPackagedRoot(ab_path) && mLoadedABMgr.IsOpenWith(ab_path, mRecords.Manifest.GetAssetBundleHash(ab_path)))
        {
            return null;
        }

        if (IsInPersistentRoot(ab_path))
        {
            return true;
        }

        if (IsListedInPackagedRoot(ab_path))
        {
            return false;
        }

        throw new VFSException("File not exists in local :" + ab_path, VFSException.VFSErrorType.FileNotExist);
    }
}
