namespace Zelvo.VFSKit;

/// <summary>Folder and file names of the VFS.</summary>
public static class VFSPathConst
{
    /// <summary>Folder of bundle files under the packaged data folder and under the framework's local storage.</summary>
    public const string VFS_File = "vfs_file";

    /// <summary>Folder of the VFS's own records under the persistent VFS root.</summary>
    public const string VFS_Data = "vfs_data";

    /// <summary>Folder of web downloads under the framework's local storage.</summary>
    public const string VFS_Web_Cache = "vfs_web_cache";

    /// <summary>The local version record.</summary>
    public const string VFS_File_VersionInfo_FileName = "local_vfs_version.json";

    /// <summary>The file-hash list.</summary>
    public const string VFS_File_AssetBundleHash_FileName = "fileHash.json";

    /// <summary>Declared for the build tools; nothing at run time uses it.</summary>
    public const string VFS_File_StreamAssets_AssetBundleManifest_Copy_File = "stream_cp_ab_manifest";
}
