namespace Zelvo.VFSKit;

/// <summary>A project folder whose bundles are encrypted, and how.</summary>
public struct FolderEncryDefine
{
    /// <summary>The project folder.</summary>
    public string? FolderPath;

    /// <summary>The encryption of the bundles below it.</summary>
    public EncryptionType EncryType;
}
