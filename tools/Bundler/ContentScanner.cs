namespace Zelvo.Bundler;

/// <summary>Lists the source assets of a content folder: every file below its <c>Assets</c> folder.</summary>
internal static class ContentScanner
{
    /// <summary>The project folder every source asset lies in.</summary>
    public const string AssetsFolder = "Assets";

    /// <summary>The files below <c>&lt;content&gt;/Assets</c>, by project path in ordinal order.</summary>
    /// <remarks>Every file is listed, hidden ones too: what the game leaves out is the VFS rules' say.</remarks>
    /// <exception cref="BundlerException">The content folder has no Assets folder.</exception>
    public static List<SourceAsset> Scan(string contentFolder)
    {
        var root = Path.GetFullPath(contentFolder);
        var assets = Path.Combine(root, AssetsFolder);
        if (!Directory.Exists(assets))
        {
            throw new BundlerException($"The content folder {contentFolder} has no {AssetsFolder} folder.");
        }

        return [.. Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories)
            .Select(file => new SourceAsset(Path.GetRelativePath(root, file).Replace('\\', '/'), file))
            .OrderBy(asset => asset.ProjectPath, StringComparer.Ordinal)];
    }
}
