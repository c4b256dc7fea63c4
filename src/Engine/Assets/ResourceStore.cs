using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Assets;

/// <summary>
/// The built-in resource store: assets in one content folder, looked up by their path below it
/// without extension ("Zelvo/Config/vfs" finds <c>Zelvo/Config/vfs.asset</c>) and by type.
/// </summary>
/// <remarks>
/// <para>
/// What a file holds follows from its extension (capitals ignored), by the same rules as the asset
/// bundles: <c>.asset</c> a config asset of the class its document names, <c>.prefab</c> an
/// <see cref="ObjectTemplate"/>, <c>.png</c>, <c>.jpg</c> and <c>.jpeg</c> a <see cref="Texture2D"/>,
/// <c>.ttf</c> and <c>.otf</c> a <see cref="Font"/>, <c>.wav</c>, <c>.ogg</c> and <c>.mp3</c> an
/// <see cref="AudioClip"/>, anything else a <see cref="TextAsset"/>. Kinds are strict: a text request
/// never matches a picture, a sound, a font, a config asset or a template. A picture asked for as a
/// <see cref="Sprite"/> gives one sprite covering its texture, made on first request. When several
/// files share the path, they are tried in ordinal order of their file names and the first asset of
/// the requested type wins. Names match exactly, capitals included, on every platform.
/// </para>
/// <para>
/// Each file is read once: its asset (and a picture's sprite) is kept and handed out again until it
/// is destroyed. Paths are relative, with forward slashes; a rooted path, a backslash, or an empty,
/// "." or ".." segment is refused with <see cref="ArgumentException"/>, so no lookup leaves the
/// folder. Main thread only.
/// </para>
/// <para>
/// As the resolver of the documents it reads, the store takes <c>{"$asset": path}</c> paths in its
/// own form: relative to the folder, without extension.
/// </para>
/// </remarks>
public sealed class ResourceStore : IAssetResolver
{
    private readonly Func<string> mFolder;
    private readonly Dictionary<string, EngineObject> mByFile = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, string> mPaths = new(ReferenceEqualityComparer.Instance);
    private readonly SpriteCache mSprites = new();
    private readonly HashSet<string> mBuilding = new(StringComparer.Ordinal);

    /// <summary>A store over <paramref name="folder"/>.</summary>
    public ResourceStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        mFolder = () => folder;
    }

    /// <summary>A store over a folder that may change (the host's, which follows its content path).</summary>
    internal ResourceStore(Func<string> folder)
    {
        mFolder = folder;
    }

    /// <summary>The folder the store looks in.</summary>
    public string Folder => mFolder();

    /// <summary>Files read so far.</summary>
    public int ReadCount { get; private set; }

    /// <summary>Lookups made so far (each <see cref="Load(string, Type)"/> or <see cref="LoadAsync(string, Type)"/> call).</summary>
    public int LookupCount { get; private set; }

    /// <summary>The asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="ContentFormatException">The matching file is a broken document or a picture without a readable size.</exception>
    public T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The asset of (or derived from) <paramref name="type"/> at <paramref name="path"/>, or null when there is none.</summary>
    /// <exception cref="ContentFormatException">The matching file is a broken document or a picture without a readable size.</exception>
    public EngineObject? Load(string path, Type type)
    {
        foreach (var file in Candidates(path, type))
        {
            var asset = Kept(file) ?? Build(file, Read(file), path);
            if (AssetKinds.AsRequested(asset, type, mSprites, file) is { } requested)
            {
                return requested;
            }
        }

        return null;
    }

    /// <summary>As <see cref="Load{T}(string)"/>, reading the file off the main thread; the task completes on the main thread.</summary>
    /// <exception cref="ArgumentException">The path is not a valid store path (thrown at once, not through the task).</exception>
    public Task<T?> LoadAsync<T>(string path) where T : EngineObject => As<T>(LoadAsync(path, typeof(T)));

    /// <summary>As <see cref="Load(string, Type)"/>, reading the file off the main thread; the task completes on the main thread.</summary>
    /// <exception cref="ArgumentException">The path is not a valid store path (thrown at once, not through the task).</exception>
    public Task<EngineObject?> LoadAsync(string path, Type type) => LoadAsync(Candidates(path, type), path, type);

    /// <summary>The store path an asset was loaded from, or null when it did not come from this store.</summary>
    public string? PathOf(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (mPaths.TryGetValue(asset, out var path))
        {
            return path;
        }

        return mSprites.KeyOf(asset) is { } file ? mPaths[mByFile[file]] : null;
    }

    EngineObject? IAssetResolver.Resolve(string path, Type type) => Load(path, type);

    private static async Task<T?> As<T>(Task<EngineObject?> load) where T : EngineObject => await load as T;

    private async Task<EngineObject?> LoadAsync(List<string> files, string path, Type type)
    {
        foreach (var file in files)
        {
            var asset = Kept(file);
            if (asset is null)
            {
                ReadCount++;
                var bytes = await File.ReadAllBytesAsync(file);

                // A synchronous load may have taken the same file meanwhile: hand out that one.
                asset = Kept(file) ?? Build(file, bytes, path);
            }

            if (AssetKinds.AsRequested(asset, type, mSprites, file) is { } requested)
            {
                return requested;
            }
        }

        return null;
    }

    private List<string> Candidates(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not an asset type.", nameof(type));
        }

        ThrowIfInvalid(path);
        LookupCount++;
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? Folder : Path.Combine(Folder, path[..slash]);
        var name = path[(slash + 1)..];
        var files = new List<string>();
        if (!Directory.Exists(folder))
        {
            return files;
        }

        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Path.GetFileNameWithoutExtension(file) == name && AssetKinds.MayHold(AssetKinds.KindOf(file), type))
            {
                files.Add(file);
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static void ThrowIfInvalid(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path[0] == '/' || Path.IsPathRooted(path))
        {
            throw new ArgumentException($"\"{path}\" is not a resource path: use a relative path with forward slashes.", nameof(path));
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                throw new ArgumentException($"\"{path}\" is not a resource path: empty, \".\" and \"..\" segments are not allowed.", nameof(path));
            }
        }
    }

    private EngineObject? Kept(string file) =>
        mByFile.TryGetValue(file, out var asset) && !EngineObject.IsNull(asset) ? asset : null;

    private byte[] Read(string file)
    {
        ReadCount++;
        return File.ReadAllBytes(file);
    }

    private EngineObject Build(string file, byte[] bytes, string path)
    {
        if (!mBuilding.Add(file))
        {
            throw new ContentFormatException(file, "the asset refers to itself through its asset references");
        }

        try
        {
            var asset = AssetKinds.Build(AssetKinds.KindOf(file), Path.GetFileNameWithoutExtension(file), bytes, file, this);

            if (mByFile.Remove(file, out var stale))
            {
                mPaths.Remove(stale);
            }

            mByFile.Add(file, asset);
            mPaths.Add(asset, path);
            return asset;
        }
        finally
        {
            mBuilding.Remove(file);
        }
    }
}
