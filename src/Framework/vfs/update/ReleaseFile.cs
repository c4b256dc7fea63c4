namespace Zelvo.VFSKit;

/// <summary>One file of a published release: its path below the VFS root, size and digests.</summary>
public sealed class ReleaseFile
{
    /// <summary>The path below the VFS root: a bundle path, the platform name (main manifest) or "fileHash.json".</summary>
    public string Path = "";

    /// <summary>The file's length in bytes.</summary>
    public long Size;

    /// <summary>The file's MD5, 32 lower-case hexadecimal digits (as the file-hash list writes it).</summary>
    public string MD5 = "";

    /// <summary>The file's SHA-256, 64 lower-case hexadecimal digits; the signature covers it.</summary>
    public string SHA256 = "";
}
