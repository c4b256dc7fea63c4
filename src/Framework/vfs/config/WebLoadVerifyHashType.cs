namespace Zelvo.VFSKit;

/// <summary>Where the web VFS takes the MD5 it checks downloads against.</summary>
public enum WebLoadVerifyHashType
{
    /// <summary>A per-file MD5 service on the server.</summary>
    GetMD5FromServer = 0,

    /// <summary>The server's file-hash list.</summary>
    GetFileMD5ListFromServer = 1,

    /// <summary>No MD5 is fetched: nothing is compared.</summary>
    UseLocalMD5List = 2,
}
