namespace Zelvo.VFSKit;

/// <summary>How a content update check ended.</summary>
public enum UpdateResult
{
    /// <summary>Nothing newer for this app (the pointer is unchanged, or names this patch or an older one).</summary>
    UpToDate,

    /// <summary>The new release is in the persistent VFS root; a soft restart uses it.</summary>
    Applied,

    /// <summary>The host names a release for another base version: only a new app build brings it.</summary>
    NotForThisBase,

    /// <summary>No usable answer from the host (no network, refused, stalled).</summary>
    Offline,

    /// <summary>The host answered with an error status (a file missing from a partial deployment, a 5xx).</summary>
    ServerError,

    /// <summary>The disk has too little free space for the download.</summary>
    DiskFull,

    /// <summary>A downloaded file does not match the signed release.</summary>
    Damaged,

    /// <summary>The pointer is unsigned, signed with another key, or names paths outside its release.</summary>
    Refused,
}
