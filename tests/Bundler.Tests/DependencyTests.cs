/*
 * Covers how references between assets become dependencies between bundles, and which references
 * make a run fail. The first test builds a small graph of assets and reads the dependencies back
 * from the manifest. The second feeds faulty files to Run and expects one reason, with no output
 * folder. Both use the configuration the constructor writes.
 */
namespace Zelvo.Bundler.Tests;

public sealed class DependencyTests : IDisposable
{
    /// <summary>
    /// Everything under Atlas is packed into one bundle, while the files in Assets/Game/ have no
    /// pack rule and get a bundle each. Paths outside the two whitelisted folders are refused,
    /// which one of the faults relies on.
    /// </summary>
    private const string Config = """
        { "VFS_WhiteList": ["Assets/Game/", "Assets/Arts/"], "FolderPackRule": [ { "FolderPath": "Assets/Arts/Atlas/", "PackType": "whole" } ] }
        """;

    private readonly BundlerWorkspace mSpace = new();

    public DependencyTests() => mSpace.WriteConfig(Config);

    public void Dispose() => mSpace.Dispose();

    [Fact]
    public void References_in_templates_and_config_assets_give_direct_dependencies_and_all_of_them_in_loading_order()
    {
        // The comment and the trailing comma inside this JSON are part of the test: the reader has
        // to accept both.
        mSpace.WriteAsset("Assets/Game/Config/game.asset", """
            { "format": "zelvo.config", "version": 1, "type": "Game.GameConfig",
              // references sit anywhere: here inside an array of records
              "fields": { "Screens": [ { "Name": "menu", "Ui": { "$asset": "Assets/Game/UI/Menu.prefab" } } ], }
            }
            """);
        // Capitals do not matter in references, as in loads; resource store paths are not bundles.
        mSpace.WriteTemplate("Assets/Game/UI/Menu.prefab", "Assets/Game/UI/button.prefab", "Assets/Arts/Atlas/Icons/coin.txt", "Zelvo/UI/msgbox");
        mSpace.WriteTemplate("Assets/Game/UI/Button.prefab", "Assets/Game/Text/label.txt");
        mSpace.WriteAsset("Assets/Game/Text/label.txt", "OK");
        // Within one bundle a reference adds no dependency: a bundle never depends on itself.
        mSpace.WriteTemplate("Assets/Arts/Atlas/frame.prefab", "Assets/Arts/Atlas/Icons/coin.txt");
        mSpace.WriteAsset("Assets/Arts/Atlas/Icons/coin.txt", "coin");

        mSpace.Build();

        var manifest = mSpace.Manifest();
        const string Atlas = "assets/arts/atlas.xab", Button = "assets/game/ui/button.prefab.xab", Label = "assets/game/text/label.txt.xab";
        const string Menu = "assets/game/ui/menu.prefab.xab", Game = "assets/game/config/game.asset.xab";
        // Direct dependencies are only what the asset itself refers to. The config asset names the
        // menu and nothing else, so the button, label and atlas must not appear here.
        Assert.Equal([Menu], manifest.GetDirectDependencies(Game));
        // Every bundle comes after those it needs, so loading from left to right works. Game needs
        // Menu, Menu needs Atlas and Button, and Button needs Label, which gives Atlas, Label,
        // Button, Menu. The bundle asked about is not in its own list.
        Assert.Equal([Atlas, Label, Button, Menu], manifest.GetAllDependencies(Game));
        Assert.Equal([Atlas, Button], manifest.GetDirectDependencies(Menu));
        Assert.Equal([Atlas, Label, Button], manifest.GetAllDependencies(Menu));
        Assert.Equal([Label], manifest.GetAllDependencies(Button));
        // The frame in the atlas refers to a coin in the same bundle, so this list stays empty.
        Assert.Empty(manifest.GetAllDependencies(Atlas));
        Assert.Empty(manifest.GetAllDependencies(Label));
    }

    /// <summary>
    /// Each row pairs the expected reason with the files that cause it. The notes.md and
    /// Assets/Other rows do write the file referred to, so the refusal comes from the VFS rules and
    /// not from a missing file. The cycle is reported from A round to A again, so the bundle that
    /// closes it appears twice. The JSON position counts from 1: in "{ root }" the offending "r" is
    /// the third character.
    /// </summary>
    public static TheoryData<string, (string Path, string Text)[]> Faults => new()
    {
        {
            "Assets/Game/UI/Menu.prefab refers to Assets/Game/UI/Gone.prefab, which is not in the content folder.",
            [("Assets/Game/UI/Menu.prefab", Template("Assets/Game/UI/Gone.prefab"))]
        },
        {
            "Assets/Game/UI/Menu.prefab refers to Assets/Game/notes.md, which the VFS rules refuse: Asset path is ignored.",
            [("Assets/Game/UI/Menu.prefab", Template("Assets/Game/notes.md")), ("Assets/Game/notes.md", "notes")]
        },
        {
            "Assets/Game/UI/Menu.prefab refers to Assets/Other/x.txt, which the VFS rules refuse: Asset path not in VFS whitelist.",
            [("Assets/Game/UI/Menu.prefab", Template("Assets/Other/x.txt")), ("Assets/Other/x.txt", "x")]
        },
        {
            "The bundles depend on each other in a cycle, which cannot be loaded: "
                + "assets/game/ui/a.prefab.xab -> assets/game/ui/b.prefab.xab -> assets/game/ui/c.prefab.xab -> assets/game/ui/a.prefab.xab.",
            [
                ("Assets/Game/UI/A.prefab", Template("Assets/Game/UI/B.prefab")),
                ("Assets/Game/UI/B.prefab", Template("Assets/Game/UI/C.prefab")),
                ("Assets/Game/UI/C.prefab", Template("Assets/Game/UI/A.prefab")),
            ]
        },
        {
            "Assets/Game/UI/Menu.prefab: invalid JSON at line 1, position 3.",
            [("Assets/Game/UI/Menu.prefab", "{ root }")]
        },
        {
            "Assets/Game/Text/Hello.txt and Assets/Game/Text/hello.txt would both be the asset assets/game/text/hello.txt: rename one.",
            [("Assets/Game/Text/Hello.txt", "a"), ("Assets/Game/Text/hello.txt", "b")]
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_content_fails_the_run_with_its_reason_before_anything_is_written(string reason, (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            mSpace.WriteAsset(path, text);
        }

        var (code, _, error) = mSpace.Run();

        Assert.Equal(1, code);
        Assert.Equal($"bundler: {reason}\n", error.ReplaceLineEndings("\n"));
        // The whole output folder must be absent, not just the bundles: faults have to be found
        // before the first write.
        Assert.False(Directory.Exists(mSpace.Output));
    }

    /// <summary>
    /// Makes the smallest template with one reference: a nameless root with a Game.Panel whose Ref
    /// points at the given path. The path is inserted unescaped, so it must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Template(string reference) =>
        $$"""{ "format": "zelvo.template", "version": 1, "root": { "components": [ { "type": "Game.Panel", "fields": { "Ref": { "$asset": "{{reference}}" } } } ] } }""";
}
