using Zelvo.Engine.Bundles;

namespace Zelvo.VFSKit;

/// <summary>One opened bundle in the VFS registry, with the hash it was opened with and its use count.</summary>
public sealed class LoadedAssetBundle
{
    private int mUseNum;

    /// <summary>An entry with use count 0.</summary>
    public LoadedAssetBundle(AssetBundle? assetBundle, Hash128 abHash, string purePath, string fullPath, string[] dependences)
    {
        ArgumentNullException.ThrowIfNull(purePath);
        ArgumentNullException.ThrowIfNull(fullPath);
        ArgumentNullException.ThrowIfNull(dependences);
        mAssetBundle = assetBundle;
        AssetBundleHashCode = abHash;
        PureAssetBundlePath = purePath;
        FullAssetBundlePath = fullPath;
        Dependences = dependences;
    }

    /// <summary>The open bundle; null when it could not be opened (not a bundle, or an encryption the VFS does not open).</summary>
    public AssetBundle? mAssetBundle { get; }

    /// <summary>The hash the main manifest gave the bundle when it was opened.</summary>
    public Hash128 AssetBundleHashCode { get; }

    /// <summary>The bundle path: the registry key.</summary>
    public string PureAssetBundlePath { get; }

    /// <summary>The file it was opened from; empty for a bundle opened from memory.</summary>
    public string FullAssetBundlePath { get; }

    /// <summary>Every dependency, direct and indirect, as the main manifest lists them.</summary>
    public string[] Dependences { get; }

    /// <summary>The use count; it may become negative when more uses are given back than were taken.</summary>
    public int UseNum => mUseNum;

    /// <summary>Takes one use.</summary>
    public void Register_Use() => mUseNum++;

    /// <summary>Gives back one use.</summary>
    public void Remove_Use() => mUseNum--;

    /// <summary>Sets the use count (a reopened bundle takes over its old count).</summary>
    public void Cover_UseNum(int num) => mUseNum = num;
}
