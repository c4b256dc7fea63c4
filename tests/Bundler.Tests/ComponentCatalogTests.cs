/*
 * Holds the checked-in documentation and game content to the current code, reading the real
 * repository instead of a fixture workspace. FindRepository runs once for the static root path,
 * from which both tests build their paths.
 */
namespace Zelvo.Bundler.Tests;

/// <summary>docs/components.md is what the code's component types store, and the game's own content passes the content checks.</summary>
public sealed class ComponentCatalogTests
{
    private static readonly string sRepository = FindRepository();

    [Fact]
    public void The_component_catalogue_in_docs_is_up_to_date()
    {
        var written = File.ReadAllText(Path.Combine(sRepository, "docs", "components.md")).ReplaceLineEndings("\n");

        var current = ComponentCatalog.Markdown();

        // Assert.True is used for its message: a failure gives the command that regenerates the
        // file.
        Assert.True(
            written == current,
            "docs/components.md is out of date: run `dotnet run --project tools/Bundler -- --components docs/components.md`.");
        // Equality alone would also hold if both texts lacked the same entries, so three known
        // ones are looked up, including a nested type written with "+".
        Assert.Contains("### `Zelvo.Engine.UI.Image`", current, StringComparison.Ordinal);
        Assert.Contains("| `mSprite` | `Sprite` |", current, StringComparison.Ordinal);
        Assert.Contains("### `Zelvo.UIKits.UIEntity+Injection`", current, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_content_has_no_content_error_and_every_key_in_both_languages()
    {
        var content = Path.Combine(sRepository, "content");
        var config = VfsConfigFile.ReadEffective(Path.Combine(content, "Resources", "Zelvo", "Config", "vfs.asset"));

        var (errors, warnings) = ContentChecks.Check(content, BundlePlan.Make(ContentScanner.Scan(content), config));

        Assert.Empty(errors);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent contains Zelvo.sln, and throws when it
    /// passes the drive's root without finding one.
    /// </summary>
    private static string FindRepository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
