namespace Zelvo.Engine.Bundles;

/// <summary>Builds the main manifest bundle: one asset "AssetBundleManifest" describing every bundle of a build.</summary>
public sealed class AssetBundleManifestWriter
{
    /// <summary>The name of the manifest asset inside the main manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>Records one bundle of the build.</summary>
    /// <param name="bundle">Its bundle path (lower-case, as the loaders ask for it).</param>
    /// <param name="hash">Its content hash.</param>
    /// <param name="directDependencies">The bundles it refers to directly.</param>
    /// <param name="allDependencies">Every bundle it needs, direct and indirect, in loading order.</param>
    /// <exception cref="ArgumentException">The bundle is already recorded.</exception>
    public void Add(string bundle, Hash128 hash, IEnumerable<string> directDependencies, IEnumerable<string> allDependencies) =>
        throw new NotImplementedException();

    /// <summary>Writes the main manifest bundle.</summary>
    public void Write(Stream output) => throw new NotImplementedException();
}
