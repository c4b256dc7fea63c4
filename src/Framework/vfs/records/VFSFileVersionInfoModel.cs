namespace Zelvo.VFSKit;

/// <summary>The local version record, "local_vfs_version.json".</summary>
public sealed class VFSFileVersionInfoModel
{
    /// <summary>Version of the installed base data.</summary>
    public int BaseVersion;

    /// <summary>Version of the applied patch; -1 when none.</summary>
    public int PatchVersion = -1;
}
