using System.Security.Cryptography;
using System.Text;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Web;
using Zelvo.Exceptions;
using Zelvo.IO;

namespace Zelvo.VFSKit;

/// <summary>
/// The web VFS: bundles, the main manifest and MD5s from a web server. Bundles come straight into memory
/// or through the web cache; the main manifest always goes through the cache. Concurrent requests for one
/// address share one web request (the download plans).
/// </summary>
/// <remarks>
/// Owns the web state (on, initialising, initialised), the current platform's entry, the web cache root,
/// the remote file-hash list and the requests in flight. Opens bundles through the local loader, so they
/// enter the one registry; stores the web main manifest in the start-up records. Main thread only.
/// </remarks>
internal sealed class WebVFSLoader
{
    // Limits in seconds on connecting and on a stalled transfer (no byte for that long), never on the
    // whole transfer: a bundle bigger than a few seconds of the link still downloads while it moves.
    private const int FileHashListTimeoutSeconds = 3;
    private const int InitManifestTimeoutSeconds = 3;
    private const int ManifestTimeoutSeconds = 5;
    private const int BundleTimeoutSeconds = 5;

    // The MD5 service gets a stall limit too: without one, a service that never answers would hold start-up forever.
    private const int Md5TimeoutSeconds = 5;

    // Beside each cached bundle: the bundle hash it was fetched for.
    private const string CachedHashExtension = ".hash";

    private readonly FileDownloadPlanMgr mDownloadPlanMgr = new();
    private readonly VFSStartupRecords mRecords;
    private readonly LoadedAssetBundleMgr mLoadedABMgr;
    private readonly LocalBundleLoader mLocal;

    // Web bundles being opened from memory, by bundle path: loads that shared one download share the opening
    // too, so no second copy of the bundle is opened outside the registry.
    private readonly Dictionary<string, Task<AssetBundle?>> mWebMemoryOpenings = new(StringComparer.Ordinal);

    private bool mEnableWebVFS;
    private bool mWebVFSIniting;
    private Task? mWebVFSInitTask;
    private bool mWebVFSInited;
    private string mVFileWebVFSCachePath = "";
    private WebVFSConfig mCurWebVFSConfig;
    private VFSFileHashModel? mWebVFS_FileHash;

    public WebVFSLoader(VFSStartupRecords records, LoadedAssetBundleMgr registry, LocalBundleLoader local)
    {
        mRecords = records;
        mLoadedABMgr = registry;
        mLocal = local;
    }

    /// <summary>Whether the web VFS is on.</summary>
    public bool WebVFSEnabled => mEnableWebVFS;

    /// <summary>The web cache root (ends with "/"); empty while the web VFS was never turned on.</summary>
    public string WebCacheRoot => mVFileWebVFSCachePath;

    /// <summary>
    /// The web part of start-up: turns the web VFS on when the configuration has an entry for this platform,
    /// and initialises it when asked; a <see cref="VFSException"/> of that goes to the init-exception listeners.
    /// </summary>
    public async Task StartAsync()
    {
        var platform = Platform.GetPlatform(EngineHost.Current.App.Platform);
        var config = mRecords.Config;
        var entries = Array.FindAll(config.ConfigWebVFS ?? [], c => c.Platform == platform);
        if (entries.Length == 0)
        {
            return;
        }

        mVFileWebVFSCachePath = XCore.I.LocalStorage_Zelvo + "/" + VFSPathConst.VFS_Web_Cache + "/" + VFSStartupRecords.PlatformFolderName + "/";
        Directory.CreateDirectory(mVFileWebVFSCachePath);
        var web = entries[0];
        web.Url = VFSConfHelper.WithTrailingSlash(web.Url);
        web.GetMD5Url = VFSConfHelper.WithTrailingSlash(web.GetMD5Url);
        if (string.IsNullOrEmpty(web.GetMD5ListUrl))
        {
            web.GetMD5ListUrl = web.Url + VFSPathConst.VFS_File_AssetBundleHash_FileName;
        }

        mCurWebVFSConfig = web;
        mEnableWebVFS = true;
        if (!config.InitWebVFSOnFrameworkStart)
        {
            return;
        }

        mWebVFSIniting = true;
        mWebVFSInitTask = InitWebVFSAsync();
        try
        {
            await mWebVFSInitTask;
            mWebVFSIniting = false;
            mWebVFSInited = true;
        }
        catch (VFSException e)
        {
            mWebVFSInited = false;
            mEnableWebVFS = false;
            mWebVFSIniting = false;
            VFSException.CallInitException(new VFSException("Web VFS Init Failed: " + e.Message, VFSException.VFSErrorType.WebVFS_InitFailed, e));
        }
    }

    /// <summary>The asset <paramref name="assetPath"/> from the web VFS.</summary>
    /// <remarks>Fails (through the task) with <see cref="VFSException.VFSErrorType.WebVFS_NotEnable"/> while the web VFS is off, before the path is looked at.</remarks>
    public async Task<T?> LoadWebAssetAsync<T>(string assetPath, bool useCache)
        where T : EngineObject
    {
        var info = await PrepareWebLoadAsync(assetPath);
        return await LoadAssetFromWebAsync<T>(assetPath, info, useCache);
    }

    /// <summary>As <see cref="LoadWebAssetAsync{T}(string, bool)"/> with a run-time type; a <see cref="VFSException"/> of the load carries the parse record.</summary>
    public async Task<EngineObject?> LoadWebAssetAsyncWithType(string assetPath, Type type, bool useCache)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = await PrepareWebLoadAsync(assetPath);
        try
        {
            return await LoadAssetFromWebAsync(assetPath, info, type, useCache);
        }
        catch (VFSException e)
        {
            e.SetParseInfo(info);
            throw;
        }
    }

    /// <summary>
    /// The asset <paramref name="path"/> (as the caller wrote it) from its bundle: with <paramref name="useCache"/>
    /// a copy in the persistent VFS root is opened locally; otherwise the bundle comes from the web.
    /// </summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.AssetBundleOpenFailed"/>: the bundle did not open.</exception>
    public async Task<EngineObject?> LoadAssetFromWebAsync(string path, AssetParseInfo parse_info, Type type, bool useCache)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var abPath = parse_info.ABFileNameWithExtName!;

        // Without a persistent root (resource-store mode) there is no local copy to prefer.
        // Every asset load takes one use of its bundle, as the local loads do, also when it was open already.
        var bundle = useCache && mRecords.PersistentRoot.Length > 0 && mLocal.IsInPersistentRoot(abPath)
            ? await mLocal.OpenHoldingBundleAsync(abPath)
            : mLoadedABMgr.TakeAssetUse(abPath, await LoadFromWebRecursionAsync(abPath, useCache, []));
        return await (bundle ?? throw LoadPathRules.BundleNotOpened(parse_info)).LoadAssetAsync(path, type);
    }

    /// <summary>As <see cref="LoadAssetFromWebAsync(string, AssetParseInfo, Type, bool)"/>; null when the asset is not a <typeparamref name="T"/>.</summary>
    public async Task<T?> LoadAssetFromWebAsync<T>(string path, AssetParseInfo parse_info, bool useCache)
        where T : EngineObject => await LoadAssetFromWebAsync(path, parse_info, typeof(T), useCache) as T;

    /// <summary>
    /// Opens the web bundle <paramref name="ab_path"/> with every bundle it depends on (from the web main
    /// manifest), dependencies first; registers one use of each, as the local opener does.
    /// </summary>
    /// <remarks>
    /// With <paramref name="useCache"/> the file goes through the web cache: a copy there is used while the
    /// main manifest gives the bundle the hash it was fetched for; a new one enters it only complete and, with
    /// <c>VerifyFileHash</c>, only once its MD5 matched. Without, the bytes are opened from memory and never written.
    /// </remarks>
    /// <exception cref="VFSException">The download failed (<c>HttpError</c>, <c>NetworkError</c>), the bundle's MD5 differs (<c>HashMismatch</c>), or there is no web main manifest.</exception>
    public async Task<AssetBundle?> LoadAssetBundleAndDependencesRecursionFromWebAsync(string ab_path, bool useCache) =>
        (await LoadFromWebRecursionAsync(ab_path, useCache, [])).Bundle;

    /// <summary>
    /// Initialises the web VFS: the remote file-hash list (when downloads are checked against it), then the
    /// main manifest. A <see cref="VFSException"/> turns the web VFS off and is raised again.
    /// </summary>
    /// <remarks>
    /// An MD5 service that fails (<see cref="XWebException"/>) or a remote file-hash list that is not JSON
    /// counts as a web VFS failure too: it turns the web VFS off and is raised as a <see cref="VFSException"/>
    /// holding the cause, so a server problem at start-up never stops the app.
    /// </remarks>
    public async Task InitWebVFSAsync()
    {
        try
        {
            if (mCurWebVFSConfig.VerifyFileHash && mCurWebVFSConfig.WebLoadVerifyType == WebLoadVerifyHashType.GetFileMD5ListFromServer)
            {
                await GetWebVFS_FileHashList();
            }

            await InitMainAssetBundleManifestByWebVFS(InitManifestTimeoutSeconds);
        }
        catch (VFSException)
        {
            mEnableWebVFS = false;
            throw;
        }
        catch (Exception e) when (e is XWebException or InvalidDataException)
        {
            mEnableWebVFS = false;
            var kind = e is XWebException { ErrType: XWebException.ErrorType.HttpError } ? VFSException.VFSErrorType.HttpError : VFSException.VFSErrorType.NetworkError;
            throw new VFSException(e.Message, kind, e);
        }
    }

    /// <summary>Initialises the web VFS unless that succeeded before; nothing in the framework calls it.</summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.WebVFS_NotEnable"/>: the web VFS is off; or the initialisation failed.</exception>
    public async Task InitWebVFS()
    {
        if (mWebVFSInited)
        {
            return;
        }

        if (!mEnableWebVFS)
        {
            throw new VFSException("web vfs not enable, init web vfs failed", VFSException.VFSErrorType.WebVFS_NotEnable);
        }

        await InitWebVFSAsync();
        mWebVFSInited = true;
    }

    /// <summary>Waits for the start-up initialisation of the web VFS while it runs (its failure is raised here); otherwise completes at once.</summary>
    public async Task WaitIfWebVFSIniting()
    {
        if (!mWebVFSInited && mWebVFSIniting && mWebVFSInitTask is not null)
        {
            await mWebVFSInitTask;
        }
    }

    /// <summary>
    /// The main manifest the service holds; without one, the web's, through the web cache (checked
    /// against the MD5 the server gives, when it gives one). Null when the cached file does not open.
    /// </summary>
    /// <exception cref="VFSException">
    /// <c>NetworkError</c> "download failed: " when the file is still missing after its download;
    /// <c>HashMismatch</c> when the downloaded file differs from the server's MD5 (whatever <c>VerifyFileHash</c> says).
    /// </exception>
    public async Task<AssetBundleManifest?> InitMainAssetBundleManifestByWebVFS(int timeout)
    {
        if (mRecords.MainManifest is { } held)
        {
            return held;
        }

        var platform = VFSStartupRecords.PlatformFolderName;
        var local = mVFileWebVFSCachePath + platform;
        var md5 = await GetWebVFS_FileMD5(platform);
        var fetch = !File.Exists(local);
        if (!fetch && mCurWebVFSConfig.VerifyFileHash && !string.IsNullOrEmpty(md5) && !SameMd5(md5, XFile.GetMD5(local)))
        {
            fetch = true;
        }

        if (fetch)
        {
            // The old copy stays until the new one is downloaded and checked: a failure leaves it as it was.
            var bytes = await DownloadFileFromWebOnce(new Uri(mCurWebVFSConfig.Url + platform), timeout);
            if (!string.IsNullOrEmpty(md5) && !SameMd5(md5, Convert.ToHexStringLower(MD5.HashData(bytes))))
            {
                throw new VFSException("download webvfs AssetBundleManifest failed : hash error", VFSException.VFSErrorType.HashMismatch);
            }

            await VerifyManifestSignatureAsync(platform, bytes, timeout);

            await WriteDownloadAsync(local, bytes, replace: true);
            if (!File.Exists(local))
            {
                throw new VFSException("download failed: ", VFSException.VFSErrorType.NetworkError);
            }
        }

        if (mRecords.MainManifest is { } meanwhile)
        {
            return meanwhile;
        }

        var manifest = await OpenWebManifestAsync(local);
        if (manifest is null || mRecords.MainManifest is not null)
        {
            return mRecords.MainManifest;
        }

        // Every await above resumes on the main thread, so this check-and-store needs no lock.
        mRecords.StoreMainManifest(manifest, local, VFSKit.MainABManifestType.WebVFS);
        return manifest;
    }

    /// <summary>The bundle hash the web main manifest gives <paramref name="ab_path"/>.</summary>
    /// <exception cref="VFSException">The web main manifest could not be had (see <see cref="InitMainAssetBundleManifestByWebVFS"/>).</exception>
    public async Task<Hash128> GetWebVFSAssetBundleHashCodeAsync(string ab_path) =>
        (await RequireWebManifestAsync()).GetAssetBundleHash(ab_path);

    /// <summary>
    /// The MD5 the server gives the file <paramref name="vfsPath"/> (the platform name for the main manifest):
    /// from the MD5 service, or from the remote file-hash list (empty when it does not list the file). Null
    /// with <c>UseLocalMD5List</c>, when no list came back, or when no MD5 service address is configured.
    /// </summary>
    /// <exception cref="XWebException">The MD5 service failed or took longer than 5 seconds.</exception>
    public async Task<string?> GetWebVFS_FileMD5(string vfsPath)
    {
        switch (mCurWebVFSConfig.WebLoadVerifyType)
        {
            case WebLoadVerifyHashType.GetMD5FromServer:
                // Start-up makes an unset address "/": then there is no service to ask.
                return mCurWebVFSConfig.GetMD5Url is null or "" or "/" ? null : await XWeb.GetText(new Uri(mCurWebVFSConfig.GetMD5Url + EscapePath(vfsPath)), Md5TimeoutSeconds);
            case WebLoadVerifyHashType.GetFileMD5ListFromServer:
                return (await GetWebVFS_FileHashList())?.GetMD5ByPath(vfsPath);
            default:
                return null;
        }
    }

    /// <summary>The remote file-hash list, fetched once successfully; null when the answer holds no list (the next call asks again).</summary>
    /// <exception cref="VFSException">The request failed.</exception>
    /// <exception cref="InvalidDataException">The answer is not JSON.</exception>
    public async Task<VFSFileHashModel?> GetWebVFS_FileHashList()
    {
        if (mWebVFS_FileHash is not null)
        {
            return mWebVFS_FileHash;
        }

        var uri = new Uri(mCurWebVFSConfig.GetMD5ListUrl!);
        var list = VFSStartupRecords.ReadRecord<VFSFileHashModel>(await GetTextFromWebOnce(uri, FileHashListTimeoutSeconds), uri.ToString());
        if (list is null)
        {
            return null;
        }

        list.Init();
        mWebVFS_FileHash ??= list;
        return mWebVFS_FileHash;
    }

    /// <summary>The body of <paramref name="uri"/>, sharing a request in flight for the same address.</summary>
    /// <exception cref="VFSException"><c>HttpError</c> on an error status; <c>NetworkError</c> without a usable answer (time limit included).</exception>
    public async Task<byte[]> DownloadFileFromWebOnce(Uri uri, int timeout)
    {
        var (request, sender) = await SendOnceAsync(uri, timeout);
        if (request.Result != WebRequestResult.Success)
        {
            if (sender)
            {
                XLog.PrintE("异常：Download fail, Http Error, uri:" + uri + CauseOf(request));
            }

            throw WebFailure(request, uri, "Download fail, Http Error, uri:");
        }

        return request.Bytes;
    }

    /// <summary>As <see cref="DownloadFileFromWebOnce"/>, giving the body as text.</summary>
    /// <exception cref="VFSException"><c>HttpError</c> on an error status; <c>NetworkError</c> "Download fail, uri:" without a usable answer.</exception>
    public async Task<string> GetTextFromWebOnce(Uri uri, int timeout)
    {
        var (request, _) = await SendOnceAsync(uri, timeout);
        if (request.Result != WebRequestResult.Success)
        {
            throw WebFailure(request, uri, "Download fail, uri:");
        }

        return request.Text;
    }

    /// <summary>
    /// Downloads <paramref name="uri"/> to <paramref name="local_path"/> (creating its folder) unless a file is
    /// there. The file appears only once written in full. A failure to write is logged, not raised.
    /// </summary>
    /// <exception cref="VFSException">The download failed.</exception>
    public async Task DownloadFileToLocal(Uri uri, string local_path, int timeout)
    {
        if (File.Exists(local_path))
        {
            return;
        }

        await WriteDownloadAsync(local_path, await DownloadFileFromWebOnce(uri, timeout), replace: false);
    }

    /// <summary>
    /// The address of a file below a web base address: each element of <paramref name="vfsPath"/> escaped, so
    /// names with a space, "#", "?", "%", "+" or letters outside ASCII reach the file they name.
    /// </summary>
    internal static string EscapePath(string vfsPath) => string.Join('/', vfsPath.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Whether two MD5 texts name the same digest: surrounding white space and letter case do not count.</summary>
    internal static bool SameMd5(string listed, string actual) =>
        string.Equals(listed.Trim(), actual.Trim(), StringComparison.OrdinalIgnoreCase);

    private static async Task<AssetBundle?> BundleOf(Task<BundleOpening> opening) => (await opening).Bundle;

    // A failure below HTTP has no status; its cause (a stall, a refusal, a reset) goes into the message.
    private static VFSException WebFailure(WebRequest request, Uri uri, string networkErrorText) =>
        request.Result == WebRequestResult.ProtocolError
            ? new VFSException("Download fail, Http Error, uri:" + uri, VFSException.VFSErrorType.HttpError, (int)request.ResponseCode)
            : new VFSException(networkErrorText + uri + CauseOf(request), VFSException.VFSErrorType.NetworkError, 0);

    private static string CauseOf(WebRequest request) =>
        request.Result == WebRequestResult.ConnectionError && !string.IsNullOrEmpty(request.Error) ? " (" + request.Error + ")" : "";

    private static async Task<WebRequest> SendAsync(WebRequest request)
    {
        await request.SendAsync();
        return request;
    }

    // Writes a downloaded file, replacing one there or (without `replace`) leaving one that appeared
    // meanwhile; the file shows up only complete.
    private static async Task WriteDownloadAsync(string local_path, byte[] bytes, bool replace)
    {
        try
        {
            if (replace || !File.Exists(local_path))
            {
                XDirectory.CreateIfNotExists(Path.GetDirectoryName(Path.GetFullPath(local_path))!);
                await (replace ? XFile.WriteReplacingFileAsync(local_path, bytes) : XFile.WriteNewFileAsync(local_path, bytes));
            }
        }
        catch (Exception e)
        {
            XLog.PrintE("Download file to local error:" + e.Message);
        }
    }

    private async Task<AssetParseInfo> PrepareWebLoadAsync(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!mEnableWebVFS)
        {
            throw new VFSException("web vfs not enable, load web asset failed: " + assetPath, VFSException.VFSErrorType.WebVFS_NotEnable);
        }

        await WaitIfWebVFSIniting();
        return LoadPathRules.Parse(assetPath, mRecords.Config);
    }

    // The first request for an address sends it; later ones join it while it runs. Sender is true for the first.
    private async Task<(WebRequest Request, bool Sender)> SendOnceAsync(Uri uri, int timeout)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (mDownloadPlanMgr.ContainsUri(uri))
        {
            return (await mDownloadPlanMgr.Get(uri).AsyncOperation, false);
        }

        var request = WebRequest.Get(uri.AbsoluteUri);
        request.StallTimeoutSeconds = timeout;
        var operation = SendAsync(request);
        mDownloadPlanMgr.Add(uri, new FileDownloadPlan(uri, operation));
        try
        {
            return (await operation, true);
        }
        finally
        {
            mDownloadPlanMgr.Remove(uri);
        }
    }

    // `chain` holds the bundles being opened above this one: a dependency cycle in the manifest is cut there.
    private async Task<BundleOpening> LoadFromWebRecursionAsync(string ab_path, bool useCache, HashSet<string> chain)
    {
        // Bundle paths from the web manifest become cache file names: none may leave the cache root.
        LoadPathRules.EnsureSafeBundlePath(ab_path);
        var dependences = (await RequireWebManifestAsync()).GetAllDependencies(ab_path);
        chain.Add(ab_path);
        foreach (var dependence in dependences)
        {
            if (!chain.Contains(dependence) && (await LoadFromWebRecursionAsync(dependence, useCache, chain)).Bundle is not null)
            {
                mLoadedABMgr.RegisterUse(dependence);
            }
        }

        chain.Remove(ab_path);
        var hash = await GetWebVFSAssetBundleHashCodeAsync(ab_path);
        if (mLoadedABMgr.TakeOpened(ab_path, hash, out var useNum) is { } opened)
        {
            return new BundleOpening(opened.mAssetBundle, Registered: false);
        }

        var address = new Uri(mCurWebVFSConfig.Url + EscapePath(ab_path));
        if (!useCache)
        {
            var bytes = await DownloadVerifiedBundleAsync(ab_path, address, hash);
            if (mWebMemoryOpenings.TryGetValue(ab_path, out var opening))
            {
                return new BundleOpening(await opening, Registered: false);
            }

            if (mLoadedABMgr.TakeOpened(ab_path, hash, out var laterUseNum) is { } meanwhile)
            {
                return new BundleOpening(meanwhile.mAssetBundle, Registered: false);
            }

            var memory = mLocal.OpenMemoryAsync(ab_path, bytes, hash, dependences, Math.Max(useNum, laterUseNum));
            opening = BundleOf(memory);
            mWebMemoryOpenings.Add(ab_path, opening);
            try
            {
                return await memory;
            }
            finally
            {
                mWebMemoryOpenings.Remove(ab_path);
            }
        }

        var local = mVFileWebVFSCachePath + ab_path;
        await CacheWebBundleAsync(ab_path, address, local, hash);

        // A load that shared the download may have opened the file meanwhile.
        if (mLoadedABMgr.TakeOpened(ab_path, hash, out var reopenedUseNum) is { } loaded)
        {
            return new BundleOpening(loaded.mAssetBundle, Registered: false);
        }

        var cached = await mLocal.OpenFileAsync(ab_path, local, hash, dependences, Math.Max(useNum, reopenedUseNum));
        if (cached.Bundle is null && cached.Registered)
        {
            // A cached copy that does not open would fail every later load and start: it goes, and its
            // entry with it, so the next load fetches the bundle again.
            mLoadedABMgr.RemoveByKey(ab_path);
            File.Delete(local);
            File.Delete(local + CachedHashExtension);
        }

        return cached;
    }

    // The cache trusts a copy only for the bundle hash it was fetched for, recorded beside it: once the web
    // main manifest gives the bundle another hash (the server's bundle changed), the copy is fetched again.
    // A copy without its record (an interrupted write) counts as stale.
    // A copy is replaced only by a verified download: until then the old one stays as it was.
    private async Task CacheWebBundleAsync(string ab_path, Uri address, string local, Hash128 hash)
    {
        var record = local + CachedHashExtension;
        var hashText = hash.ToString();
        if (await IsCachedForAsync(local, record, hashText))
        {
            return;
        }

        // Checked before it is written: a bad copy never enters the cache.
        var bytes = await DownloadVerifiedBundleAsync(ab_path, address, hash);
        if (await IsCachedForAsync(local, record, hashText))
        {
            return; // a load that shared the download wrote it meanwhile
        }

        // The record goes first: a copy without its record is never trusted, so a stop between the two
        // writes costs a download, not a wrong bundle.
        if (File.Exists(record))
        {
            File.Delete(record);
        }

        await WriteDownloadAsync(local, bytes, replace: true);
        await WriteDownloadAsync(record, Encoding.UTF8.GetBytes(hashText), replace: true);
    }

    private static async Task<bool> IsCachedForAsync(string local, string record, string hashText) =>
        File.Exists(local) && File.Exists(record) && await File.ReadAllTextAsync(record) == hashText;

    // Every downloaded bundle must be the one the main manifest names: its content hash (the MD5 of the
    // bundle past any encryption prefix) is the manifest's bundle hash, which costs no request. A soft-404
    // page, a damaged file or an old bundle under a new manifest all fail here. With VerifyFileHash the
    // MD5 the source lists is compared as well.
    private async Task<byte[]> DownloadVerifiedBundleAsync(string ab_path, Uri address, Hash128 hash)
    {
        var bytes = await DownloadFileFromWebOnce(address, BundleTimeoutSeconds);
        if (hash.IsValid && mLocal.StartOffset(ab_path, hash) is { } start)
        {
            var actual = (ulong)bytes.LongLength >= start ? Hash128.Compute(bytes.AsSpan((int)start)) : default;
            if (actual != hash)
            {
                var error = new VFSException(
                    "download webvfs AssetBundle failed : hash error, bundle: " + ab_path + " (bundle hash " + actual + ", manifest " + hash + ")",
                    VFSException.VFSErrorType.HashMismatch);
                XLog.PrintE(error.Message);
                throw error;
            }
        }

        await VerifyBundleAsync(ab_path, bytes);
        return bytes;
    }

    // The main manifest names every bundle's hash, and bundles carry Lua code: with a release key built
    // into the app, a manifest from the web is taken only under the key's signature ("<platform>.sig",
    // base64 ECDSA P-256 over SHA-256 of the manifest file), so a host that was taken over cannot make
    // players run its code. Without a key (content updates off) the manifest is checked as configured.
    private async Task VerifyManifestSignatureAsync(string platform, byte[] manifest, int timeout)
    {
        if (Config.GetZelvoConfig<UpgradeConfig>(ConfigPath.upgrade)?.Release_Public_Key is not { Length: > 0 } key)
        {
            return;
        }

        var address = new Uri(mCurWebVFSConfig.Url + platform + ManifestSignature.Extension);
        string text;
        try
        {
            text = await GetTextFromWebOnce(address, timeout);
        }
        catch (VFSException e) when (e.ErrorType == VFSException.VFSErrorType.HttpError)
        {
            throw new VFSException("download webvfs AssetBundleManifest failed : unsigned (" + e.Message + ")", VFSException.VFSErrorType.HashMismatch, e);
        }

        if (!ManifestSignature.Verify(manifest, text, key))
        {
            throw new VFSException("download webvfs AssetBundleManifest failed : signature error", VFSException.VFSErrorType.HashMismatch);
        }
    }

    // With VerifyFileHash, a downloaded bundle must match the MD5 its source lists: the server (its MD5
    // service or file-hash list) or, with UseLocalMD5List, the packaged file-hash list. A bundle the source
    // gives no MD5 for is used unchecked, as the main manifest is.
    private async Task VerifyBundleAsync(string ab_path, byte[] bytes)
    {
        if (!mCurWebVFSConfig.VerifyFileHash)
        {
            return;
        }

        var expected = mCurWebVFSConfig.WebLoadVerifyType == WebLoadVerifyHashType.UseLocalMD5List
            ? mRecords.PackagedFileHash?.GetMD5ByPath(ab_path)
            : await GetWebVFS_FileMD5(ab_path);
        if (string.IsNullOrEmpty(expected))
        {
            return;
        }

        var actual = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (!SameMd5(expected, actual))
        {
            throw new VFSException(
                "download webvfs AssetBundle failed : hash error, bundle: " + ab_path + " (md5 " + actual + ", listed " + expected + ")",
                VFSException.VFSErrorType.HashMismatch);
        }
    }

    private async Task<AssetBundleManifest> RequireWebManifestAsync() =>
        await InitMainAssetBundleManifestByWebVFS(ManifestTimeoutSeconds)
        ?? throw new VFSException(
            "web vfs AssetBundleManifest cannot be opened: " + mVFileWebVFSCachePath + VFSStartupRecords.PlatformFolderName,
            VFSException.VFSErrorType.AssetBundleOpenFailed);

    // Opens the cached main manifest bundle and keeps it open; a file that is not one is deleted, so the
    // next call fetches it again instead of trusting it.
    private async Task<AssetBundleManifest?> OpenWebManifestAsync(string local)
    {
        var bundle = await AssetBundle.LoadFromFileAsync(local);
        AssetBundleManifest? manifest = null;
        if (bundle is not null)
        {
            try
            {
                manifest = await bundle.LoadAssetAsync<AssetBundleManifest>(AssetBundleManifestWriter.AssetName);
            }
            catch (ContentFormatException e)
            {
                XLog.PrintE(e.Message);
            }

            if (manifest is null || mRecords.MainManifest is not null)
            {
                bundle.Unload(unloadAllLoadedObjects: true);
            }
        }

        if (manifest is null)
        {
            File.Delete(local);
        }

        return manifest;
    }
}
