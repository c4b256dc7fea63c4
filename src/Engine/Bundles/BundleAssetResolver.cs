using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Bundles;

/// <summary>
/// Resolves the <c>{"$asset": path}</c> references of documents inside a bundle: project paths,
/// looked up in the bundle itself, then in the other open bundles in opening order (the loaders
/// open dependencies first), then in the built-in resource store.
/// </summary>
internal sealed class BundleAssetResolver : IAssetResolver
{
    private readonly AssetBundle mOwner;

    public BundleAssetResolver(AssetBundle owner)
    {
        mOwner = owner;
    }

    public EngineObject? Resolve(string path, Type type)
    {
        if (mOwner.Contains(path) && mOwner.LoadAsset(path, type) is { } own)
        {
            return own;
        }

        foreach (var bundle in mOwner.OpenPeers)
        {
            if (!ReferenceEquals(bundle, mOwner) && bundle.Contains(path) && bundle.LoadAsset(path, type) is { } found)
            {
                return found;
            }
        }

        try
        {
            return EngineHost.CurrentOrNull?.Resources.Load(path, type);
        }
        catch (ArgumentException)
        {
            return null; // not a resource store path: nothing there
        }
    }

    public string? PathOf(EngineObject asset)
    {
        foreach (var bundle in mOwner.OpenPeers)
        {
            if (bundle.NameOf(asset) is { } name)
            {
                return name;
            }
        }

        return EngineHost.CurrentOrNull?.Resources.PathOf(asset);
    }
}
