namespace Zelvo.GameMeasure;

/// <summary>
/// Where the app measured is: by default its build of this runner's configuration in the
/// repository; with "--app DIR" another copy, such as a published build.
/// </summary>
internal static class AppLocation
{
    private static string? sChosen;

    /// <summary>The app's folder: its executable, and its content next to it.</summary>
    public static string Folder => sChosen ?? OwnBuild();

    /// <summary>What is measured: the configuration of the app's own build, or the folder given.</summary>
    public static string Description => sChosen is null ? $"{Configuration} build" : $"the app at {sChosen}";

    /// <summary>The app's content folder: the built-in resource store.</summary>
    public static string Content => Path.Combine(Folder, "content");

    /// <summary>The app's packaged data folder: the bundles its build made.</summary>
    public static string Packaged => Path.Combine(Content, "Packaged");

    /// <summary>The configuration this runner was built in.</summary>
    private static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>Measures the app in <paramref name="folder"/> instead of the app's own build.</summary>
    public static void Use(string folder) => sChosen = Path.GetFullPath(folder);

    private static string OwnBuild()
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(FindRepository(), "src", "App", "bin", own.Parent!.Name, own.Name);
    }

    private static string FindRepository()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException($"No Zelvo.sln above {AppContext.BaseDirectory}: run the runner from its build in the repository, or name the app's folder with --app.");
    }
}
