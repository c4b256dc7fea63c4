using System.Text;
using Zelvo.Engine.Bundles;

namespace Zelvo.VFSKit;

/// <summary>
/// The VFS service: turns project paths into assets from asset bundles (opened with their
/// dependencies from the persistent or the packaged VFS root, kept open with use counts), from the
/// built-in resource store, or from the web VFS.
/// </summary>
/// <remarks>
/// <para>
/// Split by concern: this file holds the state; <c>Registry</c> the use counts, <c>LocalLoad</c> the
/// bundle openers, <c>Startup</c> <see cref="CtorAsync"/>, <c>Assets</c> the asset loads of
/// <see cref="IVFS"/>, <c>Web</c> the web VFS.
/// </para>
/// <para>
/// Life: created by the service container; <see cref="CtorAsync"/> fills the configuration, the
/// roots, the file-hash list and the main manifest; nothing may load before it completes. Main
/// thread only: every await resumes there, so no table needs a lock.
/// </para>
/// </remarks>
public sealed partial class VFSKit : IVFS, IDisposable
{
    // The encryption signature skipped at the start of offset-encrypted bundles.
    private readonly byte[] mEncrySign;

    private string mVFilePersistentDataPath = "";
    private string mVFileStreamingAssetsPath = "";
    private VFSConfigModel? mConfig;
    private VFSFileHashModel? mStreamingAsset_FileHash;
    private AssetBundleManifest? mMainAssetBundleManifest;
    private string? mMainAssetBundleManifestPath;
    private MainABManifestType mMainAssetBundleManifestType;
    private string? mVFileVersionInfoPath;
    private VFSFileVersionInfoModel? mVFileVersionInfo;
    private LoadedAssetBundleMgr mLoadedABMgr = new();
    private AssetBundleLoadPlanMgr mABLoadPlanMgr = new();
    private Task? mStartup;

    /// <summary>A service not started yet: only the signature bytes are set.</summary>
    public VFSKit()
    {
        mEncrySign = Encoding.UTF8.GetBytes(VFSEncryConst.EncryFileSign);
    }

    /// <summary>Where the main manifest came from.</summary>
    public enum MainABManifestType
    {
        /// <summary>No main manifest.</summary>
        None = 0,

        /// <summary>The packaged VFS root.</summary>
        StreamingAssets = 1,

        /// <summary>The persistent VFS root.</summary>
        Persistentdatapath = 2,

        /// <summary>The web cache.</summary>
        WebVFS = 3,
    }

    /// <summary>The effective configuration, set by <see cref="CtorAsync"/>.</summary>
    /// <exception cref="InvalidOperationException">The VFS has not been started.</exception>
    internal VFSConfigModel EffectiveConfig => mConfig ?? throw NotStarted();

    /// <summary>The persistent VFS root (ends with "/"); empty before start-up and in resource-store mode.</summary>
    internal string PersistentRoot => mVFilePersistentDataPath;

    /// <summary>The packaged VFS root (ends with "/"); empty before start-up and in resource-store mode.</summary>
    internal string PackagedRoot => mVFileStreamingAssetsPath;

    /// <summary>The main manifest, or null when there is none.</summary>
    internal AssetBundleManifest? MainManifest => mMainAssetBundleManifest;

    /// <summary>The file the main manifest came from, or null.</summary>
    internal string? MainManifestPath => mMainAssetBundleManifestPath;

    /// <summary>Where the main manifest came from.</summary>
    internal MainABManifestType MainManifestType => mMainAssetBundleManifestType;

    /// <summary>The local version record; null before start-up and in resource-store mode.</summary>
    internal VFSFileVersionInfoModel? VersionInfo => mVFileVersionInfo;

    /// <summary>The file of the local version record; null before start-up and in resource-store mode.</summary>
    internal string? VersionInfoPath => mVFileVersionInfoPath;

    /// <summary>The packaged file-hash list, or null when none was read.</summary>
    internal VFSFileHashModel? PackagedFileHash => mStreamingAsset_FileHash;

    /// <summary>The registry of opened bundles.</summary>
    internal LoadedAssetBundleMgr LoadedBundles => mLoadedABMgr;

    /// <summary>
    /// Ends the service with its core (a soft restart): the bundles its registry opened are closed,
    /// so the next core's VFS opens them afresh and the old ones stay open nowhere.
    /// </summary>
    /// <remarks>The container disposes the VFS after the UI kit, which has given its uses back by then.</remarks>
    public void Dispose() => mLoadedABMgr.CloseAll();

    private static InvalidOperationException NotStarted() =>
        new("The VFS is not started: await VFS.I.CtorAsync() (the framework core does) before loading through it.");
}
