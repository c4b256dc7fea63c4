using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;
using Zelvo.Exceptions;

namespace Zelvo.VFSKit;

// The local asset loads of IVFS: parse the path under the rules, then load from the built-in resource
// store or from the asset's bundle (opened with its dependencies).
public sealed partial class VFSKit
{
    private const string IgnoredReason = " Asset path is ignored. ";
    private const string NotWhitelistedReason = " Asset path not in VFS whitelist. ";
    private const string UnsafePathReason = " Asset path is not a safe relative path. ";

    /// <inheritdoc />
    public T? LoadAsset<T>(string assetPath)
        where T : EngineObject => LoadAsset(assetPath, typeof(T)) as T;

    /// <inheritdoc />
    public EngineObject? LoadAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = ParseLoadPath(assetPath);
        if (EffectiveConfig.FileMode == VFSMode.Resources)
        {
            return EngineHost.Current.Resources.Load(assetPath, type);
        }

        var bundle = OpenHoldingBundle(info.ABFileNameWithExtName!) ?? throw BundleNotOpened(info);
        return bundle.LoadAsset(assetPath, type);
    }

    /// <inheritdoc />
    public async Task<T?> LoadAssetAsync<T>(string assetPath)
        where T : EngineObject => await LoadAssetAsync(assetPath, typeof(T)) as T;

    /// <inheritdoc />
    public async Task<EngineObject?> LoadAssetAsync(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var info = ParseLoadPath(assetPath);
        return await LoadParsedAsync(info, type);
    }

    /// <inheritdoc />
    public void LoadAssetAsync<T>(string assetPath, Action<T>? callback)
        where T : EngineObject
    {
        var info = ParseLoadPath(assetPath);
        DeliverAsync(info, typeof(T), asset =>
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
        var info = ParseLoadPath(assetPath);
        DeliverAsync(info, type, asset => callback?.Invoke(asset)).Forget();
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

    /// <summary>
    /// Parses <paramref name="assetPath"/> for a load. Refused paths fail here, before any file is touched:
    /// by the rules, and also when the path could leave a VFS root.
    /// </summary>
    /// <exception cref="VFSException"><see cref="VFSException.VFSErrorType.PathNotValid"/>, carrying the parse record.</exception>
    internal AssetParseInfo ParseLoadPath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var info = AssetParseHelper.Parse(assetPath, EffectiveConfig, simplify: true);
        if (!info.IsValid)
        {
            throw new VFSException("File Load Fail: " + assetPath + "  --> " + (info.Ignore ? IgnoredReason : NotWhitelistedReason), info, VFSException.VFSErrorType.PathNotValid);
        }

        if (!IsSafeRelativePath(assetPath))
        {
            throw new VFSException("File Load Fail: " + assetPath + "  --> " + UnsafePathReason, info, VFSException.VFSErrorType.PathNotValid);
        }

        return info;
    }

    /// <summary>Whether <paramref name="path"/> stays below the folder it is joined to: relative, forward slashes, no ".." element, no drive, no NUL.</summary>
    internal static bool IsSafeRelativePath(string path)
    {
        if (path.Length == 0 || path[0] == '/' || path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0 || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var element in path.AsSpan().Split('/'))
        {
            if (path.AsSpan()[element] is "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The asset of <paramref name="assetType"/> called <paramref name="name"/>, from the opened bundle <paramref name="ab"/>.</summary>
    internal static Task<EngineObject?> LoadAssetFromLoadedAssetBundle(string name, AssetBundle ab, Type assetType) => ab.LoadAssetAsync(name, assetType);

    private async Task<EngineObject?> LoadParsedAsync(AssetParseInfo info, Type type)
    {
        var assetPath = info.LoadPath!;
        if (EffectiveConfig.FileMode == VFSMode.Resources)
        {
            return await EngineHost.Current.Resources.LoadAsync(assetPath, type);
        }

        var bundle = await OpenHoldingBundleAsync(info.ABFileNameWithExtName!) ?? throw BundleNotOpened(info);
        return await LoadAssetFromLoadedAssetBundle(assetPath, bundle, type);
    }

    private async Task DeliverAsync(AssetParseInfo info, Type type, Action<EngineObject?> deliver) =>
        deliver(await LoadParsedAsync(info, type));

    // Neither PathNotValid nor FileNotExist: the bundle is there, so falling back to the web would not help.
    private static VFSException BundleNotOpened(AssetParseInfo info) =>
        new("File Load Fail: " + info.LoadPath + "  --> " + " Asset bundle " + info.ABFileNameWithExtName + " could not be opened. ", info, VFSException.VFSErrorType.AssetBundleOpenFailed);
}
