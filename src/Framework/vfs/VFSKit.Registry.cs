namespace Zelvo.VFSKit;

// Use counts of opened bundles: every asset load takes one use of its bundle; users give it back with RemoveUse.
public sealed partial class VFSKit
{
    /// <summary>Takes one use of the opened bundle <paramref name="abPath"/>; nothing when it is not open.</summary>
    public void RegisterAssetBundleUseNum(string abPath)
    {
        if (mLoadedABMgr.ContainsPath(abPath))
        {
            mLoadedABMgr.GetDataByPath(abPath).Register_Use();
        }
    }

    /// <summary>Gives back one use of the opened bundle <paramref name="abPath"/>; nothing when it is not open.</summary>
    public void RemoveAssetBundleUseNum(string abPath)
    {
        if (mLoadedABMgr.ContainsPath(abPath))
        {
            mLoadedABMgr.GetDataByPath(abPath).Remove_Use();
        }
    }

    /// <inheritdoc />
    /// <remarks>A path the VFS refuses, and any path in resource-store mode, changes nothing.</remarks>
    public void RemoveUse(string load_path)
    {
        ArgumentNullException.ThrowIfNull(load_path);
        var config = EffectiveConfig;
        var info = AssetParseHelper.Parse(load_path, config, simplify: true);
        if (info.IsValid && config.FileMode == VFSMode.AssetBundle)
        {
            RemoveAssetBundleUseNum(info.ABFileNameWithExtName!);
        }
    }

    /// <summary>
    /// Closes every opened bundle whose use count is 0 or less, destroying the objects loaded from it.
    /// Nothing calls it on its own: a game calls it where unused bundles may go, such as after a scene change.
    /// </summary>
    /// <remarks>
    /// Every asset load takes one use of its bundle and every <see cref="RemoveUse"/> gives one back, so
    /// a bundle at 0 or below has nothing loaded from it still held. Dependencies are not released by
    /// <see cref="RemoveUse"/>: their counts only grow, and they stay open.
    /// </remarks>
    public void GC() => mLoadedABMgr.GC();
}
