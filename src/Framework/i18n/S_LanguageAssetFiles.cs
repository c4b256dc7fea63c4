namespace Zelvo.I18NKit;

/// <summary>A list asset of a region and the group its strings go to.</summary>
public struct S_LanguageAssetFiles
{
    /// <summary>The list asset; not loaded through the VFS, so it takes no use.</summary>
    public I18NListModel? ListFile;

    /// <summary>The group the list's strings go to.</summary>
    public string GroupName;

    /// <summary>An entry without a list, for the default group.</summary>
    public S_LanguageAssetFiles()
    {
        GroupName = I18NConst.DefaultGroupName;
    }
}
