namespace Zelvo.VFSKit;

/// <summary>How the assets of a folder are packed into bundles.</summary>
public enum FolderPackageType
{
    /// <summary>Every asset file is a bundle of its own.</summary>
    normal = 0,

    /// <summary>The whole folder is one bundle.</summary>
    whole = 1,

    /// <summary>Every direct subfolder is one bundle; the assets lying directly in the folder form the folder's own bundle.</summary>
    sub_dir = 2,

    /// <summary>The folder is for the editor only: taken out of the whitelist; its assets are otherwise named like <see cref="normal"/>.</summary>
    EditorOnly = 3,
}
