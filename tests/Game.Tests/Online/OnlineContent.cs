using Zelvo.VFSKit;

namespace Miravel.Games.Tests.Online;

/// <summary>
/// The content the online tests start the framework over, built once per test run and bundled by
/// the app's bundler: the repository's resource store, the framework's Lua files, a start-up script
/// that does nothing and the shipped network configuration asset.
/// </summary>
internal static class OnlineContent
{
    private static readonly Lazy<string> sRoot = new(Build);

    /// <summary>The content folder (the resource store below it).</summary>
    public static string ContentPath => Path.Combine(sRoot.Value, "content");

    /// <summary>The packaged data folder holding the bundles.</summary>
    public static string PackagedPath => Path.Combine(sRoot.Value, "packaged");

    private static string Build()
    {
        var root = Directory.CreateTempSubdirectory("miravel-online-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        var repository = GameTestFiles.RepositoryContent();
        var content = Path.Combine(root, "content");
        GameTestFiles.CopyFolder(Path.Combine(repository, "Resources"), Path.Combine(content, "Resources"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Zelvo"), Path.Combine(content, "Assets", "Zelvo"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Game", "Config"), Path.Combine(content, "Assets", "Game", "Config"));
        var main = Path.Combine(content, "Assets", "Game", "Lua", "main.lua.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "-- The tests run what they need themselves.\n");

        var platform = nameof(PlatformConst.E_Platform.Linux64);
        GameTestFiles.TrimUIGroup(content);
        var exit = Zelvo.Bundler.Program.Main(["--content", content, "--output", Path.Combine(root, "packaged"), "--platform", platform]);
        Assert.True(exit == 0, $"The bundler failed on the fixture content ({exit}).");
        return root;
    }
}
