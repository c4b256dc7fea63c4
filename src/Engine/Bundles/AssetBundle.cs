using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// An open asset bundle: a file of our own format (docs/bundle-format.md) holding assets by their
/// lower-case project paths. Assets are made on first load and handed out again until destroyed.
/// </summary>
/// <remarks>
/// A bundle opened from a file reads it in place (from a byte offset when asked), never copying it,
/// and keeps it open until <see cref="Unload"/>. Data that is not a bundle opens as null with an error
/// line naming the file; nothing throws. Main thread only, apart from the background reads of the
/// asynchronous forms, which complete on the main thread.
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    private AssetBundle()
    {
    }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => throw new NotImplementedException();

    /// <summary>Opens the bundle stored in <paramref name="path"/> from byte <paramref name="offset"/> on; null when it is not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0) => throw new NotImplementedException();

    /// <summary>As <see cref="LoadFromFile"/>, reading and checking the file off the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0) => throw new NotImplementedException();

    /// <summary>Opens a bundle held in memory (the array is used, not copied: do not change it while the bundle is open).</summary>
    public static AssetBundle? LoadFromMemory(byte[] data) => throw new NotImplementedException();

    /// <summary>As <see cref="LoadFromMemory"/>, checking the data off the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data) => throw new NotImplementedException();

    /// <summary>The names of the bundle's assets: lower-case project paths.</summary>
    public string[] GetAllAssetNames() => throw new NotImplementedException();

    /// <summary>Whether the bundle holds an asset of that name (capitals ignored).</summary>
    public bool Contains(string assetName) => throw new NotImplementedException();

    /// <summary>The asset of that name as a <typeparamref name="T"/>, or null when absent or of another kind.</summary>
    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name as (or derived from) <paramref name="type"/>, or null when absent or of another kind.</summary>
    public EngineObject? LoadAsset(string assetName, Type type) => throw new NotImplementedException();

    /// <summary>As <see cref="LoadAsset(string, Type)"/>, reading the asset's bytes off the main thread; completes on the main thread.</summary>
    public Task<EngineObject?> LoadAssetAsync(string assetName, Type type) => throw new NotImplementedException();

    /// <summary>As <see cref="LoadAsset{T}(string)"/>, reading the asset's bytes off the main thread; completes on the main thread.</summary>
    public async Task<T?> LoadAssetAsync<T>(string assetName) where T : EngineObject => await LoadAssetAsync(assetName, typeof(T)) as T;

    /// <summary>
    /// Closes the bundle and its file. With <paramref name="unloadAllLoadedObjects"/>, every asset
    /// taken from it is destroyed too; otherwise they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects) => throw new NotImplementedException();
}
