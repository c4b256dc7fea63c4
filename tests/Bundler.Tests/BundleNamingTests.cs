/*
 * Runs the bundler in-process on small made-up content trees and checks which bundles come out,
 * what they hold and what is reported as refused. Each test writes a VFS configuration and assets
 * into the workspace, builds, then compares the main manifest, the opened bundles, the output
 * folder or the printed lines with literal expectations. The configuration and assets must be in
 * place before the build, because the manifest and bundles are read from its output.
 */
using Zelvo.Engine.Bundles;

namespace Zelvo.Bundler.Tests;

public sealed class BundleNamingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no content or output carries over
    /// between tests.
    /// </summary>
    private readonly BundlerWorkspace mSpace = new();

    public void Dispose() => mSpace.Dispose();

    [Fact]
    public void Bundles_are_named_by_the_VFS_path_rules_and_hold_the_lower_cased_project_paths()
    {
        // "whole" puts everything below Atlas, Icons included, into one bundle. "sub_dir" makes
        // one bundle per direct subfolder: core/deep/util.lua.txt lands in lua/core.xab, while
        // main.lua.txt, directly in the folder, goes to lua.xab.
        mSpace.WriteConfig("""
            {
              "VFS_WhiteList": ["Assets/Game/", "Assets/Arts"],
              "FolderPackRule": [
                { "FolderPath": "Assets/Arts/Atlas/", "PackType": "whole" },
                { "FolderPath": "Assets/Game/Lua", "PackType": "sub_dir" }
              ]
            }
            """);
        mSpace.WriteAsset("Assets/Game/UI/Menu.prefab", """{ "format": "zelvo.template", "version": 1, "root": {} }""");
        mSpace.WriteAsset("Assets/Arts/Atlas/Icons/Coin.txt", "coin");
        mSpace.WriteAsset("Assets/Arts/Atlas/Star.txt", "star");
        mSpace.WriteAsset("Assets/Game/Lua/core/init.lua.txt", "return {}");
        mSpace.WriteAsset("Assets/Game/Lua/core/deep/util.lua.txt", "return {}");
        mSpace.WriteAsset("Assets/Game/Lua/main.lua.txt", "return 1");
        // No whitelist entry above covers this path, yet a bundle of its own is expected for it.
        mSpace.WriteAsset("Assets/Zelvo/Lua/core/init.lua.txt", "return 2");

        mSpace.Build();

        var expected = new Dictionary<string, string[]>
        {
            ["assets/arts/atlas.xab"] = ["assets/arts/atlas/icons/coin.txt", "assets/arts/atlas/star.txt"],
            ["assets/game/lua.xab"] = ["assets/game/lua/main.lua.txt"],
            ["assets/game/lua/core.xab"] = ["assets/game/lua/core/deep/util.lua.txt", "assets/game/lua/core/init.lua.txt"],
            ["assets/game/ui/menu.prefab.xab"] = ["assets/game/ui/menu.prefab"],
            ["assets/zelvo/lua/core/init.lua.txt.xab"] = ["assets/zelvo/lua/core/init.lua.txt"],
        };
        // Order counts here: the keys are written in ordinal order, where "lua.xab" precedes
        // "lua/core.xab" because '.' sorts before '/'.
        Assert.Equal(expected.Keys, mSpace.Manifest().GetAllAssetBundles());
        foreach (var (name, assets) in expected)
        {
            var bundle = AssetBundle.LoadFromFile(mSpace.BundleFile(name));
            Assert.NotNull(bundle);
            Assert.Equal(assets, bundle.GetAllAssetNames());
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    [Fact]
    public void Assets_the_rules_refuse_are_skipped_counted_and_listed_with_verbose()
    {
        mSpace.WriteConfig("""{ "VFS_WhiteList": ["Assets/Game/"], "Ignore_Path": ["Assets/Game/Old"], "Ignore_Path_Keyword": ["draft", "/."] }""");
        mSpace.WriteAsset("Assets/Game/Text/hello.txt", "hello");
        mSpace.WriteAsset("Assets/Game/readme.md", "extension refused");
        mSpace.WriteAsset("Assets/Game/Editor/tool.txt", "path item refused");
        mSpace.WriteAsset("Assets/Game/Text/hello_draft.txt", "keyword refused");
        mSpace.WriteAsset("Assets/Other/outside.txt", "not whitelisted");
        mSpace.WriteAsset("Assets/Game/Old/gone.txt", "ignored folder");
        mSpace.WriteAsset("Assets/Game/.gitkeep", "hidden");

        var quiet = mSpace.Build();
        // Runs second on unchanged content, which is why it reports "unchanged" and "Built 0 of
        // 1".
        var verbose = mSpace.Build("--verbose");

        Assert.Equal(["assets/game/text/hello.txt.xab"], mSpace.Manifest().GetAllAssetBundles());
        Assert.Equal(["assets/game/text/hello.txt.xab", "fileHash.json", BundlerWorkspace.Platform], Files(mSpace.VfsRoot));
        Assert.EndsWith("; 6 assets refused by the VFS rules (--verbose lists them); main manifest and fileHash.json written.", quiet[^1]);
        // Refusals come in ordinal path order, so "Text" precedes "readme.md"; only the path
        // outside the whitelist gets a different reason.
        Assert.Equal(
            [
                "unchanged assets/game/text/hello.txt.xab",
                "refused Assets/Game/.gitkeep: Asset path is ignored.",
                "refused Assets/Game/Editor/tool.txt: Asset path is ignored.",
                "refused Assets/Game/Old/gone.txt: Asset path is ignored.",
                "refused Assets/Game/Text/hello_draft.txt: Asset path is ignored.",
                "refused Assets/Game/readme.md: Asset path is ignored.",
                "refused Assets/Other/outside.txt: Asset path not in VFS whitelist.",
                $"Built 0 of 1 bundle into {mSpace.VfsRoot}; 6 assets refused by the VFS rules; main manifest and fileHash.json unchanged.",
            ],
            verbose);
    }

    /// <summary>
    /// Sorted because directory enumeration guarantees no order.
    /// </summary>
    private static string[] Files(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)];
}
