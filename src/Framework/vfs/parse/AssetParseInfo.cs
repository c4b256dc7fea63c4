namespace Zelvo.VFSKit;

/// <summary>
/// A project path parsed under the VFS rules (<see cref="AssetParseHelper.Parse"/>): whether the VFS
/// serves it, and which bundle holds the asset. Fields a parse does not reach keep their empty values.
/// </summary>
public struct AssetParseInfo
{
    /// <summary>The path as the caller gave it.</summary>
    public string? LoadPath;

    /// <summary>The path lower-cased (<see cref="AssetParseHelper.Lower"/>); every comparison works on it.</summary>
    public string? LoadPathLower;

    /// <summary>Name of the bundle holding the asset, without extension.</summary>
    public string? ABFileName;

    /// <summary>The bundle path: <see cref="ABFileName"/> + ".xab"; the key of every bundle table and the file's path below a VFS root.</summary>
    public string? ABFileNameWithExtName;

    /// <summary>Name of the asset inside its bundle: always <see cref="LoadPathLower"/>.</summary>
    public string? PathInAB;

    /// <summary>The path lies in a whitelisted folder.</summary>
    public bool InWhiteList;

    /// <summary>The path lies in an ignored folder that no ignore-path-whitelist entry rescues.</summary>
    public bool Ignore_Path;

    /// <summary>The path's extension is refused.</summary>
    public bool Ignore_ExtName;

    /// <summary>The path contains a refused text piece.</summary>
    public bool Ignore_Keyword;

    /// <summary>One element of the path equals a path-item keyword.</summary>
    public bool Ignore_PathItem_Keyword;

    /// <summary>An encryption folder covers the path (also one of type <see cref="EncryptionType.None"/>).</summary>
    public bool IsEncry;

    /// <summary>The covering folder's encryption; <see cref="EncryptionType.None"/> otherwise.</summary>
    public EncryptionType EncryType;

    /// <summary>The type of the pack rule that decides the bundle; <see cref="FolderPackageType.normal"/> when none does.</summary>
    public FolderPackageType PackType;

    /// <summary>Any ignore rule refuses the path.</summary>
    public readonly bool Ignore => Ignore_Path || Ignore_ExtName || Ignore_Keyword || Ignore_PathItem_Keyword;

    /// <summary>The VFS serves the path: whitelisted and not ignored.</summary>
    public readonly bool IsValid => InWhiteList && !Ignore;
}
