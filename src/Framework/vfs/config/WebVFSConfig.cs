namespace Zelvo.VFSKit;

/// <summary>Where the web VFS of one platform finds its files.</summary>
public struct WebVFSConfig
{
    /// <summary>The platform this entry serves.</summary>
    public PlatformConst.E_Platform Platform;

    /// <summary>Base address of the web VFS files.</summary>
    public string? Url;

    /// <summary>Whether downloads are checked against an MD5.</summary>
    public bool VerifyFileHash;

    /// <summary>Where the MD5 comes from.</summary>
    public WebLoadVerifyHashType WebLoadVerifyType;

    /// <summary>Address of the remote file-hash list; by default <see cref="Url"/> + "fileHash.json".</summary>
    public string? GetMD5ListUrl;

    /// <summary>Base address of the per-file MD5 service.</summary>
    public string? GetMD5Url;
}
