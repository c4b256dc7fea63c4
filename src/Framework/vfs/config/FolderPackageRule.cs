namespace Zelvo.VFSKit;

/// <summary>How the assets of one project folder are packed into bundles.</summary>
public struct FolderPackageRule
{
    /// <summary>The project folder, such as Assets/App/UI/.</summary>
    public string? FolderPath;

    /// <summary>How its assets are packed.</summary>
    public FolderPackageType PackType;
}
