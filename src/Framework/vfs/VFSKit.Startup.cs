using System.Text;
using System.Text.Json;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Web;
using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

// Start-up: the effective configuration, the web VFS switch, the local roots, the version record, the
// packaged file-hash list and the main manifest (persistent root first, then packaged).
public sealed partial class VFSKit
{
    // The packaged list is read through a web request, so it has a web request's time limit.
    private const int FileHashRequestTimeoutSeconds = 3;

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

    private async Task StartAsync()
    {
        XLog.Print("VFS初始化");
        var userConfig = Config.GetZelvoConfig<VFSConfigModel>(ConfigPath.vfs)
            ?? throw new InvalidOperationException(
                "The VFS configuration \"" + ConfigPath.vfs + "\" was not found in the built-in resource store (" + Setup.Framework_Config_Path + "/).");
        mConfig = userConfig.GetPerfect();
        mLoadedABMgr = new LoadedAssetBundleMgr();
        mABLoadPlanMgr = new AssetBundleLoadPlanMgr();

        if (mConfig.EnableWebVFS)
        {
            await StartWebVFSAsync();
        }

        XLog.Print("VFS初始化2");
        if (mConfig.FileMode != VFSMode.AssetBundle)
        {
            return;
        }

        XLog.Print("VFS初始化3");
        var platform = PlatformFolderName;
        mVFilePersistentDataPath = XCore.I.LocalStorage_Zelvo + "/" + VFSPathConst.VFS_File + "/" + platform + "/";
        mVFileStreamingAssetsPath = EngineHost.Current.App.PackagedDataPath + "/" + VFSPathConst.VFS_File + "/" + platform + "/";
        Directory.CreateDirectory(mVFilePersistentDataPath);
        XLog.Print("VFS初始化4");

        ReadVersionInfo();

        XLog.Print("VFS初始化5");
        var persistentManifest = mVFilePersistentDataPath + platform;
        if (File.Exists(persistentManifest) && !HasMainManifest)
        {
            LoadMainManifest(persistentManifest, MainABManifestType.Persistentdatapath);
        }

        XLog.Print("VFS初始化6");
        XLog.Print("VFS初始化7");
        await InitStreamingAssetsFileHash();
        XLog.Print("VFS初始化8");

        if (!HasMainManifest)
        {
            XLog.Print("VFS初始化9");
            LoadMainManifest(mVFileStreamingAssetsPath + platform, MainABManifestType.StreamingAssets);
        }
    }

    // Turns the web VFS on when the configuration has an entry for this platform, and initialises it when asked.
    private async Task StartWebVFSAsync()
    {
        var platform = Platform.GetPlatform(EngineHost.Current.App.Platform);
        var entries = Array.FindAll(mConfig!.ConfigWebVFS ?? [], c => c.Platform == platform);
        if (entries.Length == 0)
        {
            return;
        }

        mVFileWebVFSCachePath = XCore.I.LocalStorage_Zelvo + "/" + VFSPathConst.VFS_Web_Cache + "/" + PlatformFolderName + "/";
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
        if (!mConfig.InitWebVFSOnFrameworkStart)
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

    /// <summary>Reads the packaged file-hash list; without one (missing, unreadable, timed out or empty) the service has none.</summary>
    /// <exception cref="InvalidDataException">The list is not valid JSON (the message names the file).</exception>
    public async Task InitStreamingAssetsFileHash()
    {
        var path = Path.GetFullPath(mVFileStreamingAssetsPath + VFSPathConst.VFS_File_AssetBundleHash_FileName);
        var request = WebRequest.Get(path);
        request.TimeoutSeconds = FileHashRequestTimeoutSeconds;
        await request.SendAsync();
        if (request.Result == WebRequestResult.Success && request.Text.Length > 0)
        {
            mStreamingAsset_FileHash = ReadRecord<VFSFileHashModel>(request.Text, path);
        }
    }

    /// <summary>Fetches <paramref name="uri"/> with a web GET and hands the ended request to <paramref name="callback"/>.</summary>
    public async Task LoadStreamingAssetsFileHash(string uri, Action<WebRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var request = WebRequest.Get(uri);
        await request.SendAsync();
        callback(request);
    }

    /// <summary>The platform name in VFS folder and file names: the framework platform lower-cased, such as "linux64".</summary>
    internal static string PlatformFolderName => AssetParseHelper.Lower(Platform.GetPlatformName(EngineHost.Current.App.Platform));

    private bool HasMainManifest => mMainAssetBundleManifest is not null && mMainAssetBundleManifestType != MainABManifestType.None;

    // A record that exists is used; an empty one ("null" or no text) gives way to the default, which is never written.
    private void ReadVersionInfo()
    {
        mVFileVersionInfoPath = Path.Combine(mVFilePersistentDataPath, VFSPathConst.VFS_Data, VFSPathConst.VFS_File_VersionInfo_FileName);
        var record = File.Exists(mVFileVersionInfoPath)
            ? ReadRecord<VFSFileVersionInfoModel>(File.ReadAllText(mVFileVersionInfoPath, Encoding.UTF8), mVFileVersionInfoPath)
            : null;
        if (record is not null || mVFileVersionInfo is null)
        {
            mVFileVersionInfo = record ?? new VFSFileVersionInfoModel
            {
                BaseVersion = Config.GetZelvoConfig<MainConfig>(ConfigPath.main)?.Version_Code ?? 0,
                PatchVersion = -1,
            };
        }
    }

    // Opens the main manifest bundle, keeps its manifest and closes the file.
    private void LoadMainManifest(string path, MainABManifestType type)
    {
        if (!File.Exists(path))
        {
            throw new VFSException(
                "No main manifest: the file " + path + " does not exist (asset bundles must be built into the packaged VFS root).",
                VFSException.VFSErrorType.FileNotExist);
        }

        var bundle = AssetBundle.LoadFromFile(path)
            ?? throw new VFSException("The main manifest " + path + " cannot be opened: it is not an asset bundle.", VFSException.VFSErrorType.AssetBundleOpenFailed);
        try
        {
            mMainAssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifestWriter.AssetName)
                ?? throw new VFSException(
                    "The main manifest " + path + " holds no asset \"" + AssetBundleManifestWriter.AssetName + "\".",
                    VFSException.VFSErrorType.AssetBundleOpenFailed);
        }
        catch (ContentFormatException e)
        {
            throw new VFSException("The main manifest " + path + " cannot be read: " + e.Message, VFSException.VFSErrorType.AssetBundleOpenFailed, e);
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: false);
        }

        mMainAssetBundleManifestPath = path;
        mMainAssetBundleManifestType = type;
    }

    private static T? ReadRecord<T>(string text, string path)
        where T : class
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0 || trimmed == "null")
        {
            return null;
        }

        try
        {
            return JsonUtility.FromJson<T>(text);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The VFS file " + path + " is not a valid " + typeof(T).Name + ": " + e.Message, e);
        }
    }
}
