/*
 * Copies the real config and language files from the repository into a test world, starts the
 * service for a given device language and checks two texts. Japanese has no region of its own and
 * shows the default one.
 */
using Zelvo.Engine.Application;

namespace Zelvo.Tests.I18N;

/// <summary>The game's shipped "i18n.asset" with its shipped language files, served from bundles.</summary>
public sealed class ShippedI18NTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "Miravel", "Play")]
    [InlineData(SystemLanguage.ChineseSimplified, "米拉维尔", "开始游戏")]
    [InlineData(SystemLanguage.Japanese, "Miravel", "Play")]
    public void The_shipped_regions_serve_English_and_Simplified_Chinese(SystemLanguage device, string title, string play)
    {
        var content = Path.Combine(RepositoryRoot(), "content");
        using var world = new I18NFixture();
        world.Fx.WriteResource("Zelvo/Config/i18n.asset", File.ReadAllText(Path.Combine(content, "Resources/Zelvo/Config/i18n.asset")));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "Assets/Game/I18N"), "*.json", SearchOption.AllDirectories))
        {
            // The tree needs paths such as "Assets/Game/I18N/...", relative to the content folder
            // and with forward slashes, to match the config and the whitelist; Windows would give
            // backslashes.
            world.Tree.Add(Path.GetRelativePath(content, file).Replace('\\', '/'), File.ReadAllText(file));
        }

        world.Fx.Host.App.SystemLanguage = device;
        var i18n = world.Start();

        Assert.Equal((title, play), (i18n.GetString("title"), i18n.GetString("play")));
        // A listed language file that can't be loaded is logged as a warning, which would fail
        // here.
        Assert.Empty(world.Warnings);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file; Parent is
        // null at the drive's root, which ends the loop.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository: Zelvo.sln not found above " + AppContext.BaseDirectory);
    }
}
