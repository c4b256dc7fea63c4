namespace Zelvo.Engine.Bundles;

/// <summary>
/// Builds one bundle file (the format is described in docs/bundle-format.md): add each asset's
/// source bytes under its project path, then write.
/// </summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// Adds an asset. <paramref name="assetName"/> is its project path (stored lower-cased);
    /// <paramref name="sourceFileName"/> is the source file's name or path, whose extension says what
    /// the asset is and whose name without extension becomes the asset object's name.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a relative path with forward slashes, or is already added.</exception>
    public void Add(string assetName, string sourceFileName, byte[] content) => throw new NotImplementedException();

    /// <summary>Writes the bundle. The same assets always give the same bytes.</summary>
    public void Write(Stream output) => throw new NotImplementedException();
}
