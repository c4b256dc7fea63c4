using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;
using Zelvo.Engine.Web;
using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

/// <summary>
/// The VFS service: turns project paths into assets from asset bundles (opened with their
/// dependencies from the persistent or the packaged VFS root, kept open with use counts), from the
/// built-in resource store, or from the web VFS.
/// </summary>
/// <remarks>
/// <para>
/// The service holds the asset loads of <see cref="IVFS"/> and start-up; its parts each own their state:
/// <see cref="VFSStartupRecords"/> what start-up sets (configuration, roots, records, main manifest),
/// <see cref="LoadedAssetBundleMgr"/> the opened bundles and their use counts, <see cref="LocalBundleLoader"/>
/// the local openings in flight, <see cref="WebVFSLoader"/> the web VFS and its cache. Which bundles are
/// open is the engine's to say; the registry keeps the engine's bundle per path, never its own copy.
/// </para>
/// <para>
/// Life: created by the service container, one per core; <see cref="CtorAsync"/> fills the records;
/// nothing may load before it completes. Main thread only: every await resumes there, so no table
/// needs a lock.
/// </para>
/// </remarks>
public sealed class VFSKit : IVFS, IDisposable
{
    private readonly VFSStartupRecords mRecords = new();
    private readonly LoadedAssetBundleMgr mLoadedABMgr = new();
    private readonly LocalBundleLoader mLocal;
    private readonly WebVFSLoader mWeb;
    private Task? mStartup;

    /// <summary>A service not started yet.</summary>
    public VFSKit()
    {
        mLocal = new LocalBundleLoader(mRecords, mLoadedABMgr);
        mWeb = new WebVFSLoader(mRecords, mLoadedABMgr, mLocal);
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

    /// <summary>The platform name in VFS folder and file names: the framework platform lower-cased, such as "linux64".</summary>
    internal static string PlatformFolderName => VFSStartupRecords.PlatformFolderName;

    /// <summary>The effective configuration, set by <see cref="CtorAsync"/>.</summary>
    /// <exception cref="InvalidOperationException">The VFS has not been started.</exception>
    internal VFSConfigModel EffectiveConfig => mRecords.Config;

    /// <summary>The persistent VFS root (ends with "/"); empty before start-up and in resource-store mode.</summary>
    internal string PersistentRoot => mRecords.PersistentRoot;

    /// <summary>The packaged VFS root (ends with "/"); empty before start-up and in resource-store mode.</summary>
    internal string PackagedRoot => mRecords.PackagedRoot;

    /// <summary>The main manifest, or null when there is none.</summary>
    internal AssetBundleManifest? MainManifest => mRecords.MainManifest;

    /// <summary>The file the main manifest came from, or null.</summary>
    internal string? MainManifestPath => mRecords.MainManifestPath;

    /// <summary>Where the main manifest came from.</summary>
    internal MainABManifestType MainManifestType => mRecords.MainManifestType;

    /// <summary>The local version record; null before start-up and in resource-store mode.</summary>
    internal VFSFileVersionInfoModel? VersionInfo => mRecords.VersionInfo;

    /// <summary>The file of the local version record; null before start-up and in resource-store mode.</summary>
    internal string? VersionInfoPath => mRecords.VersionInfoPath;

    /// <summary>The packaged file-hash list, or null when none was read.</summary>
    internal VFSFileHashModel? PackagedFileHash => mRecords.PackagedFileHash;

    /// <summary>The registry of opened bundles.</summary>
    internal LoadedAssetBundleMgr LoadedBundles => mLoadedABMgr;

    /// <summary>Whether the web VFS is on.</summary>
    internal bool WebVFSEnabled => mWeb.WebVFSEnabled;

    /// <summary>The web cache root (ends with "/"); empty while the web VFS was never turned on.</summary>
    internal string WebCacheRoot => mWeb.WebCacheRoot;

    /// <summary>
    /// Ends the service with its core (a soft restart): the bundles its registry opened are closed,
    /// so the next core's VFS opens them afresh and the old ones stay open nowhere.
    /// </summary>
    /// <remarks>The container disposes the VFS after the UI kit, which has given its uses back by then.</remarks>
    public void Dispose() => mLoadedABMgr.CloseAll();

    // ---- Start-up ----

    /// <inheritdoc />
    /// <remarks>
    /// Fails with <see cref="InvalidOperationException"/> when "vfs.asset" is missing, with
    /// <see cref="InvalidDataException"/> naming the file when the file-hash list or the version record
    /// is not JSON, and with a <see cref="VFSException"/> naming the file when asset-bundle mode finds no
    /// main manifest or cannot open it. A web VFS that fails to initialise goes to the init-exception
    /// listeners and start-up goes on without it. Start-up runs once per service: later calls return
    /// the first call's task, so bundles already opened are never forgotten by a second run.
    /// </remarks>
    public Task CtorAsync() => mStartup ??= StartAsync();

    /// <summary>Reads the packaged file-hash list; without one (missing, unreadable, timed out or empty) the service has none.</summary>
    /// <exception cref="InvalidDataException">The list is not valid JSON (the message names the file).</exception>
    public Task InitStreamingAssetsFileHash() => mRecords.InitStreamingAssetsFileHash();

    /// <summary>Fetches <paramref name="uri"/> with a web GET and hands the ended request to <paramref name="callback"/>.</summary>
    public async Task LoadStreamingAssetsFileHash(string uri, Action<WebRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var request = WebRequest.Get(uri);
        await request.SendAsync();
        callback(request);
    }

    // ---- Local asset loads ----

    /// <inheritdoc />
    public T? LoadAsset<T>(string assetPath)
        where T : EngineObject => LoadAsset(assetPath, typeof(T)) as T;

    /// <inheritdoc />
    public EngineObject? LoadAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = LoadPathRules.Parse(assetPath, EffectiveConfig);
        if (EffectiveConfig.FileMode == VFSMode.Resources)
        {
            return EngineHost.Current.Resources.Load(assetPath, type);
        }

        var bundle = mLocal.OpenHoldingBundle(info.ABFileNameWithExtName!) ?? throw LoadPathRules.BundleNotOpened(info);
        return bundle.LoadAsset(assetPath, type);
    }

    /// <inheritdoc />
    public async Task<T?> LoadAssetAsync<T>(string assetPath)
        where T : EngineObject => await LoadAssetAsync(assetPath, typeof(T)) as T;

    /// <inheritdoc />
    public async Task<EngineObject?> LoadAssetAsync(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = LoadPathRules.Parse(assetPath, EffectiveConfig);
        return await LoadParsedAsync(info, type);
    }

    /// <inheritdoc />
    public void LoadAssetAsync<T>(string assetPath, Action<T>? callback)
        where T : EngineObject
    {
        var info = LoadPathRules.Parse(assetPath, EffectiveConfig);
        DeliverAsync(LoadParsedAsync(info, typeof(T)), asset =>
        {
            if (asset is T typed)
            {
                callback?.Invoke(typed);
            }
        }).Forget();
    }

    /// <inheritdoc />
    public void LoadAssetAsync(string assetPath, Type type, Action<EngineObject?>? callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = LoadPathRules.Parse(assetPath, EffectiveConfig);
        DeliverAsync(LoadParsedAsync(info, type), callback).Forget();
    }

    /// <inheritdoc />
    public ObjectTemplate? LoadPrefab(string assetPath) => LoadAsset<ObjectTemplate>(assetPath);

    /// <inheritdoc />
    public Task<ObjectTemplate?> LoadPrefabAsync(string assetPath) => LoadAssetAsync<ObjectTemplate>(assetPath);

    /// <inheritdoc />
    public void LoadPrefabAsync(string assetPath, Action<ObjectTemplate>? callbcak) => LoadAssetAsync(assetPath, callbcak);

    /// <summary>Completes at once and loads nothing: scenes are opened by the scene manager.</summary>
    public Task LoadScene<T>(string assetPath)
    {
        _ = assetPath;
        return Task.CompletedTask;
    }

    // ---- Web asset loads ----

    /// <inheritdoc />
    /// <remarks>Fails (through the task) with <see cref="VFSException.VFSErrorType.WebVFS_NotEnable"/> while the web VFS is off, before the path is looked at.</remarks>
    public Task<T?> LoadWebAssetAsync<T>(string assetPath, bool useCache)
        where T : EngineObject => mWeb.LoadWebAssetAsync<T>(assetPath, useCache);

    /// <inheritdoc />
    public void LoadWebAssetAsync<T>(string assetPath, Action<T?>? callback, bool useCache)
        where T : EngineObject => DeliverAsync(mWeb.LoadWebAssetAsync<T>(assetPath, useCache), callback).Forget();

    /// <inheritdoc />
    public void LoadWebAssetAsync(string assetPath, Type type, Action<EngineObject?>? callback, bool useCache) =>
        DeliverAsync(mWeb.LoadWebAssetAsyncWithType(assetPath, type, useCache), callback).Forget();

    /// <summary>As <see cref="LoadWebAssetAsync{T}(string, bool)"/> with a run-time type; a <see cref="VFSException"/> of the load carries the parse record.</summary>
    public Task<EngineObject?> LoadWebAssetAsyncWithType(string assetPath, Type type, bool useCache) =>
        mWeb.LoadWebAssetAsyncWithType(assetPath, type, useCache);

    /// <inheritdoc />
    /// <remarks>Only <see cref="VFSException.VFSErrorType.PathNotValid"/> and <see cref="VFSException.VFSErrorType.FileNotExist"/> send the load to the web; every other failure is raised.</remarks>
    public async Task<T?> LoadAssetLocalOrWebAsync<T>(string assetPath)
        where T : EngineObject
    {
        try
        {
            return await LoadAssetAsync<T>(assetPath);
        }
        catch (VFSException e) when (e.ErrorType is VFSException.VFSErrorType.PathNotValid or VFSException.VFSErrorType.FileNotExist)
        {
            // Not to be had locally: the web may have it.
        }

        return await LoadWebAssetAsync<T>(assetPath, useCache: true);
    }

    /// <summary>
    /// The asset <paramref name="path"/> (as the caller wrote it) from its bundle: with <paramref name="useCache"/>
    /// a copy in the persistent VFS root is opened locally; otherwise the bundle comes from the web.
    /// </summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.AssetBundleOpenFailed"/>: the bundle did not open.</exception>
    public Task<EngineObject?> LoadAssetFromWebAsync(string path, AssetParseInfo parse_info, Type type, bool useCache) =>
        mWeb.LoadAssetFromWebAsync(path, parse_info, type, useCache);

    /// <summary>As <see cref="LoadAssetFromWebAsync(string, AssetParseInfo, Type, bool)"/>; null when the asset is not a <typeparamref name="T"/>.</summary>
    public Task<T?> LoadAssetFromWebAsync<T>(string path, AssetParseInfo parse_info, bool useCache)
        where T : EngineObject => mWeb.LoadAssetFromWebAsync<T>(path, parse_info, useCache);

    /// <inheritdoc cref="WebVFSLoader.LoadAssetBundleAndDependencesRecursionFromWebAsync"/>
    public Task<AssetBundle?> LoadAssetBundleAndDependencesRecursionFromWebAsync(string ab_path, bool useCache) =>
        mWeb.LoadAssetBundleAndDependencesRecursionFromWebAsync(ab_path, useCache);

    /// <inheritdoc cref="WebVFSLoader.InitWebVFSAsync"/>
    public Task InitWebVFSAsync() => mWeb.InitWebVFSAsync();

    /// <inheritdoc cref="WebVFSLoader.InitWebVFS"/>
    public Task InitWebVFS() => mWeb.InitWebVFS();

    /// <inheritdoc cref="WebVFSLoader.WaitIfWebVFSIniting"/>
    public Task WaitIfWebVFSIniting() => mWeb.WaitIfWebVFSIniting();

    /// <inheritdoc cref="WebVFSLoader.InitMainAssetBundleManifestByWebVFS"/>
    public Task<AssetBundleManifest?> InitMainAssetBundleManifestByWebVFS(int timeout) => mWeb.InitMainAssetBundleManifestByWebVFS(timeout);

    /// <inheritdoc cref="WebVFSLoader.GetWebVFSAssetBundleHashCodeAsync"/>
    public Task<Hash128> GetWebVFSAssetBundleHashCodeAsync(string ab_path) => mWeb.GetWebVFSAssetBundleHashCodeAsync(ab_path);

    /// <inheritdoc cref="WebVFSLoader.GetWebVFS_FileMD5"/>
    public Task<string?> GetWebVFS_FileMD5(string vfsPath) => mWeb.GetWebVFS_FileMD5(vfsPath);

    /// <inheritdoc cref="WebVFSLoader.GetWebVFS_FileHashList"/>
    public Task<VFSFileHashModel?> GetWebVFS_FileHashList() => mWeb.GetWebVFS_FileHashList();

    /// <inheritdoc cref="WebVFSLoader.DownloadFileFromWebOnce"/>
    public Task<byte[]> DownloadFileFromWebOnce(Uri uri, int timeout) => mWeb.DownloadFileFromWebOnce(uri, timeout);

    /// <inheritdoc cref="WebVFSLoader.GetTextFromWebOnce"/>
    public Task<string> GetTextFromWebOnce(Uri uri, int timeout) => mWeb.GetTextFromWebOnce(uri, timeout);

    /// <inheritdoc cref="WebVFSLoader.DownloadFileToLocal"/>
    public Task DownloadFileToLocal(Uri uri, string local_path, int timeout) => mWeb.DownloadFileToLocal(uri, local_path, timeout);

    // ---- Bundles and use counts ----

    /// <summary>
    /// Opens <paramref name="ab_path"/> and, first, every bundle it depends on; registers one use of each.
    /// An opened bundle with an unchanged hash is handed out again.
    /// </summary>
    /// <returns>The bundle; null when it could not be opened (the registry still records it).</returns>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.FileNotExist"/>: the bundle or a dependency is in neither local root.</exception>
    public AssetBundle? LoadAssetBundleAndDependencesRecursion(string ab_path) => mLocal.Open(ab_path).Bundle;

    /// <summary>As <see cref="LoadAssetBundleAndDependencesRecursion"/>, opening the files in the background, dependencies one after the other.</summary>
    public async Task<AssetBundle?> LoadAssetBundleAndDependencesRecursionAsync(string ab_path) => (await mLocal.OpenAsync(ab_path)).Bundle;

    /// <summary>
    /// Opens the bundle file <paramref name="ab_full_path"/> as <paramref name="ab_path"/> and registers one use;
    /// the new entry takes over <paramref name="UseNum"/> when it is above 0. An opening of the same file in
    /// flight is joined instead: its bundle is returned, and only its opener registers.
    /// </summary>
    public async Task<AssetBundle?> LoadSingleAssetBundleFromLocalAsync(string ab_path, string ab_full_path, Hash128 hashCode, string[] dependences, int UseNum) =>
        (await mLocal.OpenFileAsync(ab_path, ab_full_path, hashCode, dependences, UseNum)).Bundle;

    /// <summary>
    /// Opens <paramref name="ab_source_data"/> as the bundle <paramref name="ab_path"/> and registers one use,
    /// as <see cref="LoadSingleAssetBundleFromLocalAsync"/> does; an offset-encrypted bundle is copied once past
    /// its prefix. Concurrent memory openings are not merged.
    /// </summary>
    public async Task<AssetBundle?> LoadSingleAssetBundleFromMemoryAsync(string ab_path, byte[] ab_source_data, Hash128 hashCode, string[] dependences, int UseNum) =>
        (await mLocal.OpenMemoryAsync(ab_path, ab_source_data, hashCode, dependences, UseNum)).Bundle;

    /// <summary>Whether the bundle file <paramref name="ab_path"/> is in the persistent VFS root.</summary>
    public bool IsAssetBundleFileExistInPersistenDataPath(string ab_path) => mLocal.IsInPersistentRoot(ab_path);

    /// <summary>Whether the packaged file-hash list lists <paramref name="abPath"/> (exact); false without a list.</summary>
    public bool IsFileExistsInSteamingAssets(string abPath) => mLocal.IsListedInPackagedRoot(abPath);

    /// <summary>Every dependency of <paramref name="ab_path"/>, direct and indirect, from the main manifest.</summary>
    /// <exception cref="InvalidOperationException">There is no main manifest.</exception>
    public string[] GetABDependences(string ab_path) => mRecords.Manifest.GetAllDependencies(ab_path);

    /// <summary>The hash the main manifest gives <paramref name="ab_path"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no main manifest.</exception>
    public Hash128 GetABHashCode(string ab_path) => mRecords.Manifest.GetAssetBundleHash(ab_path);

    /// <summary>The persistent (when <paramref name="loadFromPerPath"/>) or the packaged VFS root followed by <paramref name="ab_path"/>.</summary>
    public string GetABFullPath(string ab_path, bool loadFromPerPath) => mLocal.FullPath(ab_path, loadFromPerPath);

    /// <summary>Takes one use of the opened bundle <paramref name="abPath"/>; nothing when it is not open.</summary>
    public void RegisterAssetBundleUseNum(string abPath) => mLoadedABMgr.RegisterUse(abPath);

    /// <summary>Gives back one use of the opened bundle <paramref name="abPath"/>; nothing when it is not open.</summary>
    public void RemoveAssetBundleUseNum(string abPath) => mLoadedABMgr.RemoveUse(abPath);

    /// <inheritdoc />
    /// <remarks>A path the VFS refuses, and any path in resource-store mode, changes nothing.</remarks>
    public void RemoveUse(string load_path)
    {
        ArgumentNullException.ThrowIfNull(load_path);
        var config = EffectiveConfig;
        var info = AssetParseHelper.Parse(load_path, config, simplify: true);
        if (info.IsValid && config.FileMode == VFSMode.AssetBundle)
        {
            mLoadedABMgr.ReleaseAssetUse(info.ABFileNameWithExtName!);
        }
    }

    /// <summary>
    /// Closes every opened bundle whose use count is 0 or less, destroying the objects loaded from it.
    /// Nothing calls it on its own: a game calls it where unused bundles may go, such as after a scene change.
    /// </summary>
    /// <remarks>
    /// Every asset load takes one use of its bundle and of its dependencies, and every
    /// <see cref="RemoveUse"/> gives them back, so a bundle at 0 or below has nothing loaded from it
    /// still held. A dependency keeps the one use of its own first opening.
    /// </remarks>
    public void GC() => mLoadedABMgr.GC();

    /// <summary>The asset of <paramref name="assetType"/> called <paramref name="name"/>, from the opened bundle <paramref name="ab"/>.</summary>
    internal static Task<EngineObject?> LoadAssetFromLoadedAssetBundle(string name, AssetBundle ab, Type assetType) => ab.LoadAssetAsync(name, assetType);

    private static async Task DeliverAsync<T>(Task<T> load, Action<T>? callback)
    {
        var result = await load;
        callback?.Invoke(result);
    }

    private async Task StartAsync()
    {
        XLog.Print("VFS初始化");
        var userConfig = Config.GetZelvoConfig<VFSConfigModel>(ConfigPath.vfs)
            ?? throw new InvalidOperationException(
                "The VFS configuration \"" + ConfigPath.vfs + "\" was not found in the built-in resource store (" + Setup.Framework_Config_Path + "/).");
        mRecords.UseConfig(userConfig.GetPerfect());

        if (EffectiveConfig.EnableWebVFS)
        {
            await mWeb.StartAsync();
        }

        XLog.Print("VFS初始化2");
        if (EffectiveConfig.FileMode == VFSMode.AssetBundle)
        {
            await mRecords.ReadLocalAsync();
        }
    }

    private async Task<EngineObject?> LoadParsedAsync(AssetParseInfo info, Type type)
    {
        var assetPath = info.LoadPath!;
        if (EffectiveConfig.FileMode == VFSMode.Resources)
        {
            return await EngineHost.Current.Resources.LoadAsync(assetPath, type);
        }

        var bundle = await mLocal.OpenHoldingBundleAsync(info.ABFileNameWithExtName!) ?? throw LoadPathRules.BundleNotOpened(info);
        return await LoadAssetFromLoadedAssetBundle(assetPath, bundle, type);
    }
}
