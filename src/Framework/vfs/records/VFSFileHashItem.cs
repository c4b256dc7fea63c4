namespace Zelvo.VFSKit;

/// <summary>One file of a file-hash list.</summary>
public sealed class VFSFileHashItem
{
    /// <summary>The file's path below its VFS root: a bundle path, or the platform name for the main manifest file.</summary>
    public string? Path;

    /// <summary>The file's MD5 as 32 lower-case hexadecimal digits.</summary>
    public string? Hash;
}
