using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// The record of one bundle build: every bundle's dependencies and content hash. It is the one asset
/// "AssetBundleManifest" of the main manifest bundle; <see cref="AssetBundleManifestWriter"/> makes it.
/// </summary>
/// <remarks>Bundle names are matched exactly (they are lower-case bundle paths). Arrays returned are copies.</remarks>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The bundles of the build, in the order they were written.</summary>
    public string[] GetAllAssetBundles() => throw new NotImplementedException();

    /// <summary>Every dependency of <paramref name="bundle"/>, direct and indirect, as stored; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle) => throw new NotImplementedException();

    /// <summary>The bundles <paramref name="bundle"/> refers to directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => throw new NotImplementedException();

    /// <summary>The content hash of <paramref name="bundle"/>, or <c>default</c> when the bundle is unknown.</summary>
    public Hash128 GetAssetBundleHash(string bundle) => throw new NotImplementedException();
}
