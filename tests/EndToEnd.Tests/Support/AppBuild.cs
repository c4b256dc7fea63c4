namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>Where the repository and the app's own build output are, for the configuration these tests were built in.</summary>
internal static class AppBuild
{
    private static readonly Lazy<string> sRepository = new(FindRepository);

    /// <summary>The folder holding Zelvo.sln.</summary>
    public static string Repository => sRepository.Value;

    /// <summary>
    /// The app's build folder (its executable, and its content next to it), or the folder that
    /// MIRAVEL_TEST_APP names: a published build (such as a native one) that the window tests then play.
    /// </summary>
    public static string Folder
    {
        get
        {
            if (Environment.GetEnvironmentVariable("MIRAVEL_TEST_APP") is { Length: > 0 } chosen)
            {
                return Path.GetFullPath(chosen);
            }

            var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(Repository, "src", "App", "bin", testFolder.Parent!.Name, testFolder.Name);
        }
    }

    /// <summary>The bundler's build (its assembly), of the same configuration: the app's build runs it.</summary>
    public static string Bundler
    {
        get
        {
            var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            return Path.Combine(Repository, "tools", "Bundler", "bin", testFolder.Parent!.Name, testFolder.Name, "Bundler.dll");
        }
    }

    /// <summary>The app's content folder: the built-in resource store and scenes.</summary>
    public static string Content => Path.Combine(Folder, "content");

    /// <summary>The app's packaged data folder: the bundles the build made from <c>content/Assets</c>.</summary>
    public static string Packaged => Path.Combine(Content, "Packaged");

    private static string FindRepository()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
        {
            folder = folder.Parent;
        }

        Assert.True(folder is not null, $"No Zelvo.sln above {AppContext.BaseDirectory}.");
        return folder.FullName;
    }
}
