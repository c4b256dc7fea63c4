using Zelvo.Engine.Objects;

namespace Zelvo.VFSKit;

// Placeholder for the web VFS, replaced by its own work: the web state that start-up sets, and the web
// operations of IVFS, which fail until then.
public sealed partial class VFSKit
{
    private bool mEnableWebVFS;
    private bool mWebVFSIniting;
    private Task? mWebVFSInitTask;
    private bool mWebVFSInited;
    private string mVFileWebVFSCachePath = "";
    private WebVFSConfig mCurWebVFSConfig;

    /// <inheritdoc />
    public Task<T?> LoadWebAssetAsync<T>(string assetPath, bool useCache)
        where T : EngineObject => throw WebNotReady();

    /// <inheritdoc />
    public void LoadWebAssetAsync<T>(string assetPath, Action<T?>? callback, bool useCache)
        where T : EngineObject => throw WebNotReady();

    /// <inheritdoc />
    public void LoadWebAssetAsync(string assetPath, Type type, Action<EngineObject?>? callback, bool useCache) => throw WebNotReady();

    /// <inheritdoc />
    public Task<T?> LoadAssetLocalOrWebAsync<T>(string assetPath)
        where T : EngineObject => throw WebNotReady();

    /// <summary>Initialises the web VFS: its file-hash list when asked for, and its main manifest.</summary>
    public Task InitWebVFSAsync() => throw WebNotReady();

    private NotImplementedException WebNotReady() =>
        new($"The web VFS is not written yet (on: {mEnableWebVFS}, initialising: {mWebVFSIniting}, initialised: {mWebVFSInited}).");
}
