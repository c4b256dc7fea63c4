namespace Zelvo.GameMeasure;

/// <summary>Where the repository and the app's build of this runner's configuration are.</summary>
internal static class AppLocation
{
    /// <summary>The folder holding Zelvo.sln.</summary>
    public static string Repository { get; } = FindRepository();

    /// <summary>The app's build folder: its executable, and its content next to it.</summary>
    public static string Folder
    {
        get
        {
            var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(Repository, "src", "App", "bin", own.Parent!.Name, own.Name);
        }
    }

    /// <summary>The configuration this runner (and so the app it measures) was built in.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>The app's content folder: the built-in resource store.</summary>
    public static string Content => Path.Combine(Folder, "content");

    /// <summary>The app's packaged data folder: the bundles its build made.</summary>
    public static string Packaged => Path.Combine(Content, "Packaged");

    private static string FindRepository()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException($"No Zelvo.sln above {AppContext.BaseDirectory}: run the runner from its build in the repository.");
    }
}
