using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// An open asset bundle: a file of our own format (docs/bundle-format.md) holding assets by their
/// lower-case project paths. Assets are made on first load and handed out again until destroyed.
/// </summary>
/// <remarks>
/// <para>
/// A bundle opened from a file reads it in place (from a byte offset when asked), never copying it,
/// and keeps it open until <see cref="Unload"/>. Data that is not a bundle (missing, truncated,
/// random bytes, an index naming a missing entry) opens as null with an error line naming the file;
/// opening never throws for bad data.
/// </para>
/// <para>
/// What an asset is follows from its source file's extension, recorded in the index: templates
/// (<c>.prefab</c>), config assets (<c>.asset</c>), pictures (<c>.png</c>, <c>.jpg</c>, <c>.jpeg</c>:
/// a <see cref="Texture2D"/>, or a <see cref="Sprite"/> covering it), fonts, sounds, and text for
/// everything else. Kinds are strict: a picture is never handed out as a <see cref="TextAsset"/>.
/// The <c>{"$asset": path}</c> references of templates and config assets name project paths; they
/// resolve against this bundle, then the other open bundles in opening order, then the built-in
/// resource store.
/// </para>
/// <para>
/// Main thread only (opening checks). The asynchronous forms read on the thread pool and complete on
/// the main thread. An opened bundle belongs to the running host's open set until it is unloaded or
/// the host stops, which closes it; opening needs a running host.
/// </para>
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    // Background reads always come back through the main thread's queue, at a frame's continuation phase.
    private const ConfigureAwaitOptions ResumeOnMainThread = ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding;

    // The archive and its file are read by one thread at a time (background reads of the async loads).
    private readonly object mGate = new();
    private readonly BundleArchive mArchive;
    private readonly string mLabel;
    private readonly Dictionary<string, BundleAsset> mAssets;
    private readonly string[] mNames;
    private readonly Dictionary<string, EngineObject> mLoaded = new(StringComparer.Ordinal);
    private readonly SpriteCache mSprites = new();
    private readonly HashSet<string> mBuilding = new(StringComparer.Ordinal);
    private readonly BundleAssetResolver mResolver;
    private OpenBundles? mOwner;
    private bool mClosed;

    private AssetBundle(string name, string label, BundleArchive archive, List<BundleAsset> assets)
    {
        Name = name;
        mLabel = label;
        mArchive = archive;
        mNames = [.. assets.Select(a => a.Name)];
        mAssets = assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        mResolver = new BundleAssetResolver(this);
    }

    /// <summary>The running host's open bundles, in the order they were opened (a snapshot); empty with no host.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => EngineHost.CurrentOrNull?.Bundles.Snapshot() ?? [];

    /// <summary>The bundles open in the set this one belongs to (itself included while open), for reference resolution.</summary>
    internal List<AssetBundle> OpenPeers => mOwner?.Live ?? [];

    /// <summary>
    /// Opens the bundle stored in <paramref name="path"/> from byte <paramref name="offset"/> on
    /// (the bytes before it are skipped in place); null, with an error line, when it is not a bundle.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host runs, or the caller is not on its main thread.</exception>
    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var owner = OwnerForOpening();
        return Register(OpenFile(path, offset), owner);
    }

    /// <summary>As <see cref="LoadFromFile"/>, reading and checking the file on the thread pool; completes on the main thread.</summary>
    /// <exception cref="InvalidOperationException">No host runs, or the caller is not on its main thread.</exception>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var owner = OwnerForOpening();
        return new AssetBundleCreateRequest(request => OpenAsync(request, owner, () => OpenFile(path, offset)));
    }

    /// <summary>
    /// Opens a bundle held in memory; null, with an error line, when it is not a bundle. The array
    /// is read in place, not copied: leave it unchanged while the bundle is open.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host runs, or the caller is not on its main thread.</exception>
    public static AssetBundle? LoadFromMemory(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var owner = OwnerForOpening();
        return Register(OpenMemory(data), owner);
    }

    /// <summary>As <see cref="LoadFromMemory"/>, checking the data on the thread pool; completes on the main thread.</summary>
    /// <exception cref="InvalidOperationException">No host runs, or the caller is not on its main thread.</exception>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var owner = OwnerForOpening();
        return new AssetBundleCreateRequest(request => OpenAsync(request, owner, () => OpenMemory(data)));
    }

    /// <summary>The names of the bundle's assets: lower-case project paths, in the index's order (name order for bundles our writer made).</summary>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public string[] GetAllAssetNames()
    {
        ThrowIfClosed();
        return [.. mNames];
    }

    /// <summary>Whether the bundle holds an asset of that name (capitals ignored).</summary>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public bool Contains(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ThrowIfClosed();
        return mAssets.ContainsKey(assetName.ToLowerInvariant());
    }

    /// <summary>The asset of that name as a <typeparamref name="T"/>, or null when absent or of another kind.</summary>
    /// <exception cref="ContentFormatException">The asset's content cannot be read.</exception>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name as (or derived from) <paramref name="type"/>, or null when absent or of another kind.</summary>
    /// <exception cref="ContentFormatException">The asset's content cannot be read.</exception>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        if (Find(assetName, type) is not { } asset)
        {
            return null;
        }

        return Pick(asset, Kept(asset) ?? Build(asset, Read(asset)!), type);
    }

    /// <summary>
    /// As <see cref="LoadAsset(string, Type)"/>, reading the asset's bytes on the thread pool; completes
    /// on the main thread (at once when the asset was loaded before, otherwise at a later frame's
    /// continuation phase, never inside this call). It yields null when the bundle is unloaded
    /// before it completes, and faults with <see cref="ContentFormatException"/> when the
    /// content cannot be read.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded (thrown at once).</exception>
    public Task<EngineObject?> LoadAssetAsync(string assetName, Type type)
    {
        if (Find(assetName, type) is not { } asset)
        {
            return Task.FromResult<EngineObject?>(null);
        }

        return Kept(asset) is { } kept ? Task.FromResult(Pick(asset, kept, type)) : LoadAsync(asset, type);
    }

    /// <summary>As <see cref="LoadAssetAsync(string, Type)"/>, typed.</summary>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded (thrown at once).</exception>
    public Task<T?> LoadAssetAsync<T>(string assetName) where T : EngineObject => As<T>(LoadAssetAsync(assetName, typeof(T)));

    /// <summary>
    /// Closes the bundle and its file, and the bundle object counts as destroyed. With
    /// <paramref name="unloadAllLoadedObjects"/>, every asset taken from it is destroyed too;
    /// otherwise they stay usable. Unloading again does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (mClosed)
        {
            return;
        }

        Close();
        if (unloadAllLoadedObjects)
        {
            mSprites.DestroyAll();
            foreach (var asset in mLoaded.Values)
            {
                DestroyImmediate(asset);
            }
        }

        mSprites.Clear();
        mLoaded.Clear();
        DestroyAsset();
    }

    /// <summary>The name an asset was loaded by, when it came from this bundle and is still kept.</summary>
    internal string? NameOf(EngineObject asset)
    {
        foreach (var (name, loaded) in mLoaded)
        {
            if (ReferenceEquals(loaded, asset))
            {
                return name;
            }
        }

        return mSprites.KeyOf(asset);
    }

    /// <inheritdoc />
    protected override void OnAssetDestroyed() => Close();

    private static async Task<T?> As<T>(Task<EngineObject?> load) where T : EngineObject => await load as T;

    // The set is taken when the opening starts, on the main thread, so an async opening joins the
    // host it began under, and its await resumes on that host's main thread.
    private static OpenBundles OwnerForOpening()
    {
        var host = EngineHost.Current;
        host.MainThread.EnsureMainThread("Opening an asset bundle");
        return host.Bundles;
    }

    private static async Task<AssetBundle?> OpenAsync(AssetBundleCreateRequest request, OpenBundles owner, Func<Opening> open)
    {
        // Forced to yield: a read that ends before the await would otherwise register the bundle inside the call.
        var opening = await Task.Run(open).ConfigureAwait(ResumeOnMainThread);
        return request.Complete(Register(opening, owner));
    }

    // Runs on the main thread, so the set of open bundles and the log order stay the main thread's.
    private static AssetBundle? Register(Opening opening, OpenBundles owner)
    {
        if (opening.Bundle is not { } bundle)
        {
            Log.Error($"Cannot open the asset bundle {opening.Source}: {opening.Error}.");
            return null;
        }

        if (!owner.TryAdd(bundle))
        {
            // Its host stopped while the file was read: nothing may stay open past the host.
            bundle.Unload(unloadAllLoadedObjects: true);
            return null;
        }

        bundle.mOwner = owner;
        return bundle;
    }

    private static Opening OpenFile(string path, ulong offset)
    {
        var source = offset == 0 ? path : $"{path} from byte {offset}";
        return Open(source, Path.GetFileName(path), path, () =>
        {
            // Unbuffered: the archive reads each header and entry in one go where it lies.
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.RandomAccess);
            if (offset == 0)
            {
                return file;
            }

            var length = file.Length;
            if (offset > (ulong)length)
            {
                file.Dispose();
                throw new InvalidDataException($"the offset lies past the end of the file ({length} bytes)");
            }

            return new StreamSlice(file, (long)offset);
        });
    }

    private static Opening OpenMemory(byte[] data) =>
        Open($"from memory ({data.Length} bytes)", "", "memory", () => new MemoryStream(data, writable: false));

    private static Opening Open(string source, string name, string label, Func<Stream> open)
    {
        Stream? stream = null;
        try
        {
            stream = open();
            BundleArchive archive;
            try
            {
                archive = BundleArchive.Open(stream);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"it is not a bundle archive ({e.Message})", e);
            }

            try
            {
                return new Opening(source, new AssetBundle(name, label, archive, ReadIndex(archive)), null);
            }
            catch
            {
                archive.Dispose();
                throw;
            }
        }
        catch (Exception e)
        {
            // A boundary: whatever the data holds, opening reports it and yields no bundle.
            stream?.Dispose();
            var reason = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                InvalidDataException => e.Message,
                _ => $"{e.GetType().Name}: {e.Message}",
            };
            return new Opening(source, null, reason);
        }
    }

    private static List<BundleAsset> ReadIndex(BundleArchive archive)
    {
        if (!archive.Contains(BundleIndex.EntryName))
        {
            throw new InvalidDataException($"it has no index entry \"{BundleIndex.EntryName}\"");
        }

        byte[] index;
        try
        {
            index = archive.Read(BundleIndex.EntryName);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"its index entry cannot be read ({e.Message})", e);
        }

        var assets = BundleIndex.Read(index);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (!names.Add(asset.Name))
            {
                throw new InvalidDataException($"its index lists \"{asset.Name}\" twice");
            }

            if (!archive.Contains(asset.Entry))
            {
                throw new InvalidDataException($"its index names the entry \"{asset.Entry}\" for \"{asset.Name}\", which the archive does not hold");
            }
        }

        return assets;
    }

    private async Task<EngineObject?> LoadAsync(BundleAsset asset, Type type)
    {
        // Forced to yield: a read that ends before the await would otherwise build the asset inside
        // the call, and an Unload right after it could no longer turn the load into null.
        var bytes = await Task.Run(() => Read(asset)).ConfigureAwait(ResumeOnMainThread);
        if (bytes is null || mClosed)
        {
            return null;
        }

        // A synchronous load may have made the asset meanwhile: hand out that one.
        return Pick(asset, Kept(asset) ?? Build(asset, bytes), type);
    }

    private BundleAsset? Find(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not an asset type.", nameof(type));
        }

        ThrowIfClosed();
        return mAssets.TryGetValue(assetName.ToLowerInvariant(), out var asset) && AssetKinds.MayHold(asset.Kind, type) ? asset : null;
    }

    private EngineObject? Kept(BundleAsset asset) =>
        mLoaded.TryGetValue(asset.Name, out var loaded) && !IsNull(loaded) ? loaded : null;

    private EngineObject? Pick(BundleAsset asset, EngineObject loaded, Type type) => AssetKinds.AsRequested(loaded, type, mSprites, asset.Name);

    /// <summary>The entry's bytes, or null when the bundle was closed first. Any thread.</summary>
    private byte[]? Read(BundleAsset asset)
    {
        lock (mGate)
        {
            if (mClosed)
            {
                return null;
            }

            try
            {
                return mArchive.Read(asset.Entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new ContentFormatException(SourceOf(asset), $"the bundle entry \"{asset.Entry}\" cannot be read ({e.Message})", e);
            }
        }
    }

    private EngineObject Build(BundleAsset asset, byte[] bytes)
    {
        var source = SourceOf(asset);
        if (!mBuilding.Add(asset.Name))
        {
            throw new ContentFormatException(source, "the asset refers to itself through its asset references");
        }

        try
        {
            var built = AssetKinds.Build(asset.Kind, asset.ObjectName, bytes, source, mResolver);
            mLoaded[asset.Name] = built;
            return built;
        }
        finally
        {
            mBuilding.Remove(asset.Name);
        }
    }

    private string SourceOf(BundleAsset asset) => $"{mLabel}:{asset.Name}";

    private void ThrowIfClosed()
    {
        if (mClosed)
        {
            throw new InvalidOperationException($"The asset bundle {(Name.Length > 0 ? Name : mLabel)} has been unloaded: open it again to load from it.");
        }
    }

    private void Close()
    {
        if (mClosed)
        {
            return;
        }

        lock (mGate)
        {
            mClosed = true;
            mArchive.Dispose();
        }

        mOwner?.Remove(this);
    }

    /// <summary>The outcome of opening: the bundle, or why there is none.</summary>
    private sealed record Opening(string Source, AssetBundle? Bundle, string? Error);
}
