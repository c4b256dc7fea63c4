namespace Zelvo.VFSKit;

/// <summary>Where the VFS takes assets from.</summary>
public enum VFSMode
{
    /// <summary>From asset bundles.</summary>
    AssetBundle = 0,

    /// <summary>From the built-in resource store.</summary>
    Resources = 1,
}
