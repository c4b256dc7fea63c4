using System.Buffers.Binary;
using Zelvo.VFSKit;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>
/// The content the play screen tests run over, built once per test run in a temp folder and bundled
/// by the app's own bundler: the repository's resource store (configurations and font), the
/// framework's Lua files with a start-up script that does nothing, the shipped sounds, "gameplay",
/// "pause" and "settings" templates with their scripts, the guide dialogues,
/// a "resultScreen" template whose <see cref="ResultProbe"/> records what it is opened with, and
/// small picture groups.
/// </summary>
internal static class PlayContent
{
    /// <summary>A group with differences at (-120, 85) and (40, -10).</summary>
    public const string Two = "two";

    /// <summary>A group with one difference, at (0, 0).</summary>
    public const string One = "one";

    /// <summary>A group with four differences.</summary>
    public const string Four = "four";

    /// <summary>A group whose "info.json" has no <c>Infos</c>.</summary>
    public const string None = "none";

    /// <summary>A group whose "info.json" is not JSON.</summary>
    public const string Bad = "bad";

    /// <summary>A group id with no folder.</summary>
    public const string Missing = "missing";

    public static readonly (int X, int Y)[] TwoDifferences = [(-120, 85), (40, -10)];

    private static readonly Lazy<string> sRoot = new(Build);

    /// <summary>The content folder (the resource store below it).</summary>
    public static string ContentPath => Path.Combine(sRoot.Value, "content");

    /// <summary>The packaged data folder holding the bundles.</summary>
    public static string PackagedPath => Path.Combine(sRoot.Value, "packaged");

    /// <summary>Every group's folder path with its pictures, for use counts.</summary>
    public static IEnumerable<string> Pictures =>
        new[] { Two, One, Four, None, Bad }.SelectMany(g => new[] { Folder(g) + "/a.png", Folder(g) + "/b.png" });

    /// <summary>The VFS folder of group <paramref name="id"/>.</summary>
    public static string Folder(string id) => GamePlayUICtrl.GroupFolderPrefix + id;

    private static string Build()
    {
        var root = Directory.CreateTempSubdirectory("miravel-play-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        var repository = GameTestFiles.RepositoryContent();
        var content = Path.Combine(root, "content");
        GameTestFiles.CopyFolder(Path.Combine(repository, "Resources"), Path.Combine(content, "Resources"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Game", "I18N"), Path.Combine(content, "Assets", "Game", "I18N"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Game", "Dialogue"), Path.Combine(content, "Assets", "Game", "Dialogue"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "UI", "Gameplay"), Path.Combine(content, "Assets", "UI", "Gameplay"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "UI", "Pause"), Path.Combine(content, "Assets", "UI", "Pause"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "UI", "Settings"), Path.Combine(content, "Assets", "UI", "Settings"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Zelvo"), Path.Combine(content, "Assets", "Zelvo"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Game", "Audio"), Path.Combine(content, "Assets", "Game", "Audio"));
        foreach (var script in new[] { "pause", "settings" })
        {
            var path = Path.Combine("Assets", "Game", "Lua", "ui", script + ".lua.txt");
            Write(content, path, File.ReadAllText(Path.Combine(repository, path)));
        }

        Write(content, "Assets/Game/Lua/main.lua.txt", "-- The tests open what they need themselves.\n");
        Write(content, "Assets/UI/ResultScreen/ResultScreen.prefab", ResultTemplate);

        Group(content, Two, """{"Infos":[{"x":-120,"y":85},{"x":40,"y":-10}]}""");
        Group(content, One, """{"Infos":[{"x":0,"y":0}]}""");
        Group(content, Four, """{"Infos":[{"x":-300,"y":200},{"x":-100,"y":0},{"x":100,"y":-100},{"x":300,"y":-200}]}""");
        Group(content, None, "{}");
        Group(content, Bad, """{"Infos":[{"x":1,""");

        // The folder of an empty id: the group folder itself.
        Group(content, "", """{"Infos":[{"x":5,"y":5}]}""");

        var packaged = Path.Combine(root, "packaged");
        var platform = nameof(PlatformConst.E_Platform.Linux64);
        GameTestFiles.TrimUIGroup(content);
        var exit = Zelvo.Bundler.Program.Main(["--content", content, "--output", packaged, "--platform", platform]);
        Assert.True(exit == 0, $"The bundler failed on the fixture content ({exit}).");
        return root;
    }

    private const string ResultTemplate =
        """
        {
          "format": "zelvo.template",
          "version": 1,
          "root": {
            "name": "ResultScreen",
            "layer": 5,
            "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            "components": [
              { "type": "Zelvo.Engine.UI.Canvas" },
              { "type": "Zelvo.UIKits.UIEntity", "fields": { "HandleType": "UIBase" } },
              { "type": "Miravel.Games.Tests.GamePlay.ResultProbe" }
            ]
          }
        }
        """;

    private static void Group(string content, string id, string info)
    {
        var folder = "Assets/Arts/GameImages/" + id;
        Write(content, folder + "/a.png", Png(880, 660));
        Write(content, folder + "/b.png", Png(880, 660));
        Write(content, folder + "/info.json", info);
    }

    // A PNG signature and header: all a texture needs without a renderer.
    private static byte[] Png(int width, int height)
    {
        var png = new byte[24];
        ((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(png);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private static void Write(string content, string path, string text) => Write(content, path, System.Text.Encoding.UTF8.GetBytes(text));

    private static void Write(string content, string path, byte[] bytes)
    {
        var file = Path.Combine(content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
