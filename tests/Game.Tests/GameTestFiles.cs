using System.Text.Json;
using System.Text.Json.Nodes;

namespace Miravel.Games.Tests;

/// <summary>What the game's test fixtures share: the repository's content and folder copies.</summary>
internal static class GameTestFiles
{
    /// <summary>The repository's <c>content/</c> folder.</summary>
    public static string RepositoryContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new InvalidOperationException("The tests do not run inside the repository: Zelvo.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Drops the UI group entries whose templates a fixture's content leaves out: the bundler
    /// refuses a UI group naming a template that does not exist.
    /// </summary>
    public static void TrimUIGroup(string content)
    {
        var file = Path.Combine(content, "Resources", "Zelvo", "Config", "ui_group.asset");
        var document = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var entries = document["fields"]!["UIRegister"]!.AsArray();
        foreach (var entry in entries.Where(e => !File.Exists(Path.Combine(content, (string)e!["Path"]!))).ToList())
        {
            entries.Remove(entry);
        }

        File.WriteAllText(file, document.ToJsonString());
    }
}
