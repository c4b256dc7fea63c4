using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;

namespace Zelvo.VFSKit;

/// <summary>
/// The virtual file system service: loads assets by project path (such as Assets/Game/UI/Main.prefab)
/// from asset bundles, the built-in resource store or a web server, under the VFS path rules.
/// </summary>
/// <remarks>
/// <para>
/// Every failure is a <see cref="Exceptions.VFSException"/>. A refused path fails before any file is
/// touched: raised during the call by the synchronous and callback forms, through the task by the
/// task forms. Later failures are raised (synchronous forms), end the task (task forms), or go to
/// the log as unhandled task errors without a callback call (callback forms).
/// </para>
/// <para>
/// Every load from a bundle takes one use of it; give it back with <see cref="RemoveUse"/> and the
/// same path. Main thread only; tasks resume on the main thread; a null callback is allowed.
/// Nothing may load before <see cref="CtorAsync"/> has completed.
/// </para>
/// </remarks>
public interface IVFS
{
    /// <summary>The asset at <paramref name="assetPath"/> as a <typeparamref name="T"/>, or null when there is none of that type.</summary>
    T? LoadAsset<T>(string assetPath)
        where T : EngineObject;

    /// <summary>The asset at <paramref name="assetPath"/> of <paramref name="type"/>, or null when there is none.</summary>
    EngineObject? LoadAsset(string assetPath, Type type);

    /// <summary>As <see cref="LoadAsset{T}(string)"/>, opening bundles and reading the asset in the background.</summary>
    Task<T?> LoadAssetAsync<T>(string assetPath)
        where T : EngineObject;

    /// <summary>As <see cref="LoadAsset(string, Type)"/>, opening bundles and reading the asset in the background.</summary>
    Task<EngineObject?> LoadAssetAsync(string assetPath, Type type);

    /// <summary>Loads in the background and calls <paramref name="callback"/> once, only when the result is a <typeparamref name="T"/>.</summary>
    void LoadAssetAsync<T>(string assetPath, Action<T>? callback)
        where T : EngineObject;

    /// <summary>Loads in the background and calls <paramref name="callback"/> once with the result, also when it is null.</summary>
    void LoadAssetAsync(string assetPath, Type type, Action<EngineObject?>? callback);

    /// <summary>The asset from the web VFS; with <paramref name="useCache"/> bundles go through the local web cache.</summary>
    Task<T?> LoadWebAssetAsync<T>(string assetPath, bool useCache)
        where T : EngineObject;

    /// <summary>Loads from the web VFS and calls <paramref name="callback"/> once with the result, also when it is null.</summary>
    void LoadWebAssetAsync<T>(string assetPath, Action<T?>? callback, bool useCache)
        where T : EngineObject;

    /// <summary>Loads from the web VFS and calls <paramref name="callback"/> once with the result, also when it is null.</summary>
    void LoadWebAssetAsync(string assetPath, Type type, Action<EngineObject?>? callback, bool useCache);

    /// <summary>
    /// The asset from the local VFS roots; when the path is refused or its bundle is in neither local
    /// root, from the web VFS through its cache instead.
    /// </summary>
    Task<T?> LoadAssetLocalOrWebAsync<T>(string assetPath)
        where T : EngineObject;

    /// <summary>Gives back the uses the load of <paramref name="load_path"/> took: one of the bundle holding the asset, and the one its opening took of each dependency.</summary>
    void RemoveUse(string load_path);

    /// <summary>The object template at <paramref name="assetPath"/>, or null when there is none.</summary>
    ObjectTemplate? LoadPrefab(string assetPath);

    /// <summary>As <see cref="LoadPrefab"/>, in the background.</summary>
    Task<ObjectTemplate?> LoadPrefabAsync(string assetPath);

    /// <summary>Loads the template in the background and calls <paramref name="callbcak"/> once, only when there is one.</summary>
    void LoadPrefabAsync(string assetPath, Action<ObjectTemplate>? callbcak);

    /// <summary>Prepares the VFS: configuration, roots, file hashes and the main manifest. Completes when it is ready; fails when start-up fails.</summary>
    Task CtorAsync();
}
