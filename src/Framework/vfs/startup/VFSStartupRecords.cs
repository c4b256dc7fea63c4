using System.Text;
using System.Text.Json;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Web;
using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

/// <summary>
/// What VFS start-up sets and every load reads: the effective configuration, the two local VFS roots,
/// the local version record, the packaged file-hash list and the main manifest (which the web VFS may
/// also store, once).
/// </summary>
/// <remarks>Owned by one VFS service; filled once by its start-up. Main thread only.</remarks>
internal sealed class VFSStartupRecords
{
    // The packaged list is read through a web request, so it has a web request's time limit.
    private const int FileHashRequestTimeoutSeconds = 3;

    private VFSConfigModel? mConfig;
    private string mVFilePersistentDataPath = "";
    private string mVFileStreamingAssetsPath = "";
    private VFSFileHashModel? mStreamingAsset_FileHash;
    private string? mVFileVersionInfoPath;
    private VFSFileVersionInfoModel? mVFileVersionInfo;
    private AssetBundleManifest? mMainAssetBundleManifest;
    private string? mMainAssetBundleManifestPath;
    private VFSKit.MainABManifestType mMainAssetBundleManifestType;

    /// <summary>The platform name in VFS folder and file names: the framework platform lower-cased, such as "linux64".</summary>
    public static string PlatformFolderName => AssetParseHelper.Lower(Platform.GetPlatformName(EngineHost.Current.App.Platform));

    /// <summary>The effective configuration.</summary>
    /// <exception cref="InvalidOperationException">The VFS has not been started.</exception>
    public VFSConfigModel Config =>
        mConfig ?? throw new InvalidOperationException("The VFS is not started: await VFS.I.CtorAsync() (the framework core does) before loading through it.");

    /// <summary>The persistent VFS root (ends with "/"); empty before start-up and in resource-store mode.</summary>
    public string PersistentRoot => mVFilePersistentDataPath;

    /// <summary>The packaged VFS root (ends with "/"); empty before start-up and in resource-store mode.</summary>
    public string PackagedRoot => mVFileStreamingAssetsPath;

    /// <summary>The packaged file-hash list, or null when none was read.</summary>
    public VFSFileHashModel? PackagedFileHash => mStreamingAsset_FileHash;

    /// <summary>The local version record; null before start-up and in resource-store mode.</summary>
    public VFSFileVersionInfoModel? VersionInfo => mVFileVersionInfo;

    /// <summary>The file of the local version record; null before start-up and in resource-store mode.</summary>
    public string? VersionInfoPath => mVFileVersionInfoPath;

    /// <summary>The main manifest, or null when there is none.</summary>
    public AssetBundleManifest? MainManifest => mMainAssetBundleManifest;

    /// <summary>The file the main manifest came from, or null.</summary>
    public string? MainManifestPath => mMainAssetBundleManifestPath;

    /// <summary>Where the main manifest came from.</summary>
    public VFSKit.MainABManifestType MainManifestType => mMainAssetBundleManifestType;

    /// <summary>The main manifest, for opening bundles.</summary>
    /// <exception cref="InvalidOperationException">There is none.</exception>
    public AssetBundleManifest Manifest =>
        mMainAssetBundleManifest ?? throw new InvalidOperationException("The VFS has no main manifest: bundles cannot be opened before start-up has loaded one.");

    private bool HasMainManifest => mMainAssetBundleManifest is not null && mMainAssetBundleManifestType != VFSKit.MainABManifestType.None;

    /// <summary>Sets the effective configuration, made once at start-up.</summary>
    public void UseConfig(VFSConfigModel effective) => mConfig = effective;

    /// <summary>Keeps <paramref name="manifest"/> as the main manifest, from <paramref name="path"/>.</summary>
    public void StoreMainManifest(AssetBundleManifest manifest, string path, VFSKit.MainABManifestType type)
    {
        mMainAssetBundleManifest = manifest;
        mMainAssetBundleManifestPath = path;
        mMainAssetBundleManifestType = type;
    }

    /// <summary>
    /// The asset-bundle part of start-up: the roots, the version record, the main manifest of the
    /// persistent root, the packaged file-hash list, and else the main manifest of the packaged root.
    /// A main manifest the web VFS stored stays.
    /// </summary>
    public async Task ReadLocalAsync()
    {
        XLog.Print("VFS初始化3");
        var platform = PlatformFolderName;
        mVFilePersistentDataPath = XCore.I.LocalStorage_Zelvo + "/" + VFSPathConst.VFS_File + "/" + platform + "/";
        mVFileStreamingAssetsPath = EngineHost.Current.App.PackagedDataPath + "/" + VFSPathConst.VFS_File + "/" + platform + "/";
        PersistentRootSwitch.CleanAtStart(mVFilePersistentDataPath, Zelvo.Config.GetZelvoConfig<MainConfig>(ConfigPath.main)?.Version_Code ?? 0);
        Directory.CreateDirectory(mVFilePersistentDataPath);
        XLog.Print("VFS初始化4");

        ReadVersionInfo();

        XLog.Print("VFS初始化5");
        var persistentManifest = mVFilePersistentDataPath + platform;
        if (File.Exists(persistentManifest) && !HasMainManifest)
        {
            LoadMainManifest(persistentManifest, VFSKit.MainABManifestType.Persistentdatapath);
        }

        XLog.Print("VFS初始化6");
        XLog.Print("VFS初始化7");
        await InitStreamingAssetsFileHash();
        XLog.Print("VFS初始化8");

        if (!HasMainManifest)
        {
            XLog.Print("VFS初始化9");
            LoadMainManifest(mVFileStreamingAssetsPath + platform, VFSKit.MainABManifestType.StreamingAssets);
        }
    }

    /// <summary>Reads the packaged file-hash list; without one (missing, unreadable, timed out or empty) there is none.</summary>
    /// <exception cref="InvalidDataException">The list is not valid JSON (the message names the file).</exception>
    public async Task InitStreamingAssetsFileHash()
    {
        var path = Path.GetFullPath(mVFileStreamingAssetsPath + VFSPathConst.VFS_File_AssetBundleHash_FileName);
        var request = WebRequest.Get(path);
        request.StallTimeoutSeconds = FileHashRequestTimeoutSeconds;
        await request.SendAsync();
        if (request.Result == WebRequestResult.Success && request.Text.Length > 0)
        {
            mStreamingAsset_FileHash = ReadRecord<VFSFileHashModel>(request.Text, path);
        }
    }

    /// <summary>A JSON record of the VFS read from <paramref name="text"/>; null for no text or "null".</summary>
    /// <exception cref="InvalidDataException">The text is not JSON of the record (the message names <paramref name="path"/>).</exception>
    public static T? ReadRecord<T>(string text, string path)
        where T : class
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0 || trimmed == "null")
        {
            return null;
        }

        try
        {
            return JsonUtility.FromJson<T>(text, VFSRecordsJson.Default);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The VFS file " + path + " is not a valid " + typeof(T).Name + ": " + e.Message, e);
        }
    }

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
                BaseVersion = Zelvo.Config.GetZelvoConfig<MainConfig>(ConfigPath.main)?.Version_Code ?? 0,
                PatchVersion = -1,
            };
        }
    }

    // Opens the main manifest bundle, keeps its manifest and closes the file.
    private void LoadMainManifest(string path, VFSKit.MainABManifestType type)
    {
        if (!File.Exists(path))
        {
            throw new VFSException(
                "No main manifest: the file " + path + " does not exist (asset bundles must be built into the packaged VFS root).",
                VFSException.VFSErrorType.FileNotExist);
        }

        var bundle = AssetBundle.LoadFromFile(path)
            ?? throw new VFSException("The main manifest " + path + " cannot be opened: it is not an asset bundle.", VFSException.VFSErrorType.AssetBundleOpenFailed);
        AssetBundleManifest manifest;
        try
        {
            manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifestWriter.AssetName)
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

        StoreMainManifest(manifest, path, type);
    }
}
