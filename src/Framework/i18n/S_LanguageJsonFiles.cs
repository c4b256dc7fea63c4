namespace Zelvo.I18NKit;

/// <summary>A JSON language file of a region and the group its strings go to.</summary>
public struct S_LanguageJsonFiles
{
    /// <summary>VFS path of the text asset.</summary>
    public string JsonFilePath;

    /// <summary>The group the file's strings go to.</summary>
    public string GroupName;

    /// <summary>An entry without a path, for the default group.</summary>
    public S_LanguageJsonFiles()
    {
        JsonFilePath = "";
        GroupName = I18NConst.DefaultGroupName;
    }
}
