using Zelvo.Engine.Bundles;

namespace Zelvo.VFSKit;

/// <summary>One in-flight opening of a bundle file, shared by every loader that asks for the same file meanwhile.</summary>
public sealed class AssetBundleLoadPlan
{
    /// <summary>A plan for <paramref name="loadPath"/>.</summary>
    public AssetBundleLoadPlan(string loadPath, AssetBundleCreateRequest loadRequest)
    {
        ArgumentNullException.ThrowIfNull(loadPath);
        ArgumentNullException.ThrowIfNull(loadRequest);
        LoadPath = loadPath;
        LoadRequest = loadRequest;
    }

    /// <summary>The full file path being opened.</summary>
    public string LoadPath { get; }

    /// <summary>The engine's pending opening.</summary>
    public AssetBundleCreateRequest LoadRequest { get; }
}
