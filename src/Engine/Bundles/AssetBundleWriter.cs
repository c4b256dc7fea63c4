using System.IO.Compression;
using Zelvo.Engine.Assets;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// Builds one bundle file (the format is described in docs/bundle-format.md): add each asset's
/// source bytes under its project path, then write.
/// </summary>
/// <remarks>
/// The same assets always give the same bytes (entries in name order, fixed entry times), so a
/// bundle's content hash changes only when its content does.
/// </remarks>
public sealed class AssetBundleWriter
{
    // ZIP cannot store times before 1980; any fixed time keeps builds reproducible.
    private static readonly DateTimeOffset sEntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (BundleAsset Asset, string Source, byte[] Content)> mAssets = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds an asset. <paramref name="assetName"/> is its project path (stored lower-cased);
    /// <paramref name="sourceFileName"/> is the source file's name or path, whose extension says what
    /// the asset is and whose name without extension becomes the asset object's name.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a relative path with forward slashes, or is already added.</exception>
    public void Add(string assetName, string sourceFileName, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(sourceFileName);
        Add(assetName, sourceFileName, content, AssetKinds.KindOf(sourceFileName));
    }

    /// <summary>Writes the bundle. The same assets always give the same bytes.</summary>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(archive, BundleIndex.EntryName, BundleIndex.Write(mAssets.Values.Select(a => (a.Asset, a.Source))), CompressionLevel.Optimal);
        foreach (var (asset, _, content) in mAssets.Values)
        {
            // Pictures and compressed sounds do not shrink further; storing them keeps reads cheap.
            var compressed = Path.GetExtension(asset.Name) is ".png" or ".jpg" or ".jpeg" or ".ogg" or ".mp3";
            WriteEntry(archive, asset.Entry, content, compressed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }
    }

    internal void Add(string assetName, string sourceFileName, byte[] content, AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(sourceFileName);
        ArgumentNullException.ThrowIfNull(content);
        ThrowIfInvalid(assetName);
        var name = assetName.ToLowerInvariant();
        var source = Path.GetFileName(sourceFileName);
        var asset = new BundleAsset(name, BundleIndex.DataFolder + name, kind, Path.GetFileNameWithoutExtension(source));
        if (!mAssets.TryAdd(name, (asset, source, content)))
        {
            throw new ArgumentException($"The bundle already holds an asset named \"{name}\".", nameof(assetName));
        }
    }

    private static void WriteEntry(ZipArchive archive, string name, byte[] content, CompressionLevel level)
    {
        var entry = archive.CreateEntry(name, level);
        entry.LastWriteTime = sEntryTime;
        using var stream = entry.Open();
        stream.Write(content);
    }

    private static void ThrowIfInvalid(string assetName)
    {
        if (assetName.Length == 0 || assetName.Contains('\\') || assetName[0] == '/' || Path.IsPathRooted(assetName))
        {
            throw new ArgumentException($"\"{assetName}\" is not an asset name: use a relative path with forward slashes.", nameof(assetName));
        }

        foreach (var segment in assetName.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                throw new ArgumentException($"\"{assetName}\" is not an asset name: empty, \".\" and \"..\" segments are not allowed.", nameof(assetName));
            }
        }
    }
}
