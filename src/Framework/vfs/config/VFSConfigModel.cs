using Zelvo.Engine.Assets;

namespace Zelvo.VFSKit;

/// <summary>
/// The game's VFS configuration, "vfs.asset". The VFS never reads it directly: start-up merges it
/// with <see cref="VFSPrivateConfig"/> into the effective configuration (<see cref="VFSConfHelper.GetPerfectConfig"/>).
/// </summary>
/// <remarks>An array left out of the document, or set to null, counts as empty.</remarks>
public sealed class VFSConfigModel : ConfigAsset
{
    /// <summary>Where assets come from.</summary>
    public VFSMode FileMode = VFSMode.AssetBundle;

    /// <summary>Folders whose assets the VFS serves; an asset outside all of them is refused.</summary>
    public string[] VFS_WhiteList = [];

    /// <summary>How the assets of a folder are packed into bundles.</summary>
    public FolderPackageRule[] FolderPackRule = [];

    /// <summary>Folders whose assets are refused.</summary>
    public string[] Ignore_Path = [];

    /// <summary>Folders inside ignored folders whose assets are served anyway.</summary>
    public string[] Ignore_Path_WhiteList = [];

    /// <summary>File extensions that are refused.</summary>
    public string[] Ignore_ExtName = [];

    /// <summary>Folder or file names that refuse a path when one of its elements equals one of them.</summary>
    public string[] Ignore_Path_Item_Keyword = [];

    /// <summary>Text pieces that refuse a path containing one of them (not at its first character).</summary>
    public string[] Ignore_Path_Keyword = [];

    /// <summary>Whether the web VFS may be used.</summary>
    public bool EnableWebVFS;

    /// <summary>Whether VFS start-up initialises the web VFS.</summary>
    public bool InitWebVFSOnFrameworkStart;

    /// <summary>One entry per platform; the first entry for the current platform is used.</summary>
    public WebVFSConfig[] ConfigWebVFS = [];

    /// <summary>Folders whose bundles are encrypted, and how.</summary>
    public FolderEncryDefine[] VFS_EncryFolder = [];

    /// <summary>How the filler length of offset-encrypted bundles is found.</summary>
    public EncryOffsetType Encry_OffsetHandleType = EncryOffsetType.Default;

    /// <summary>A shallow copy: the arrays are shared with this object.</summary>
    public VFSConfigModel Clone() => (VFSConfigModel)MemberwiseClone();

    /// <summary>
    /// Whether every encryption folder is at least as coarse as the packing rules it lies in: a bundle
    /// cannot be half encrypted. A tool check; no run-time code calls it.
    /// </summary>
    /// <param name="Log">Write an error line for every conflicting pair.</param>
    /// <param name="MsgBoxInEditor">Has no effect in the app.</param>
    public bool CheckEncryConfig(bool Log, bool MsgBoxInEditor)
    {
        _ = MsgBoxInEditor; // kept for the tools' call shape; there is no editor dialog here
        var result = true;
        foreach (var encry in VFS_EncryFolder ?? [])
        {
            if (string.IsNullOrEmpty(encry.FolderPath))
            {
                continue;
            }

            var e = VFSConfHelper.WithTrailingSlash(encry.FolderPath);
            foreach (var rule in FolderPackRule ?? [])
            {
                if (string.IsNullOrEmpty(rule.FolderPath))
                {
                    continue;
                }

                var r = VFSConfHelper.WithTrailingSlash(rule.FolderPath);
                var inside = e.StartsWith(r, StringComparison.Ordinal) && r.Length < e.Length;
                if (!inside)
                {
                    continue;
                }

                // A sub_dir rule makes one bundle per direct subfolder, so an encryption folder may sit one level below it.
                if (rule.PackType == FolderPackageType.sub_dir && r.Split('/').Length + 1 < e.Split('/').Length)
                {
                    result = false;
                    if (Log)
                    {
                        XLog.PrintE("配置冲突：加密设置中的目录不可小于打包粒度，加密Folder: " + encry.FolderPath + "\n与之冲突的打包规则：" + rule.FolderPath);
                    }
                }
                else if (rule.PackType == FolderPackageType.whole)
                {
                    result = false;
                    if (Log)
                    {
                        XLog.PrintE("配置冲突：加密设置中的目录不可小于打包粒度, 加密Folder: " + encry.FolderPath + "\n与之冲突的打包规则：" + rule.FolderPath);
                    }
                }
            }
        }

        return result;
    }
}
