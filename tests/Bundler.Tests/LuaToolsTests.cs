/*
 * Writes one template with a Lua behaviour, runs LuaTools.Write directly and looks for key
 * passages in the generated files. The tool takes script and injection names from the content
 * folder, and the class annotations from the code.
 */
namespace Zelvo.Bundler.Tests;

/// <summary>The bundler's --lua-tools: the export classes' annotations, and a luacheck configuration naming each behaviour script's injected names.</summary>
public sealed class LuaToolsTests : IDisposable
{
    private readonly BundlerWorkspace mSpace = new();

    public void Dispose() => mSpace.Dispose();

    [Fact]
    public void The_luacheck_configuration_names_the_host_globals_and_each_scripts_injections_and_the_annotations_are_written()
    {
        // Names come from both injection lists, "btn_back" from one and "title" from the other.
        // The entry with an empty name must leave no trace between them.
        mSpace.WriteAsset("Assets/UI/About/About.prefab", """
            { "format": "zelvo.template", "version": 1, "root": { "name": "About",
              "components": [ { "type": "Zelvo.Lua.LuaBehaviour", "fields": {
                "LuaScript": { "$asset": "Assets/Game/Lua/ui/about.lua.txt" },
                "Injections": [ { "Name": "btn_back" }, { "Name": "" } ],
                "Injections_str": [ { "Name": "title", "strValue": "About" } ] } } ] } }
            """);
        var folder = Path.Combine(mSpace.Root, "lua");

        // The workspace root is passed as well because luacheck's file patterns are relative to
        // it, hence the "content/" prefix expected below.
        var written = LuaTools.Write(folder, mSpace.Content, mSpace.Root);

        var config = File.ReadAllText(Path.Combine(folder, LuaTools.LuacheckConfig));
        Assert.Contains("read_globals = { \"Miravel\", \"System\", \"Zelvo\", \"ZelvoGameKit\", \"typeof\" }", config, StringComparison.Ordinal);
        // The expected text stops after "Start", so further callbacks can follow without breaking
        // the test.
        Assert.Contains(
            "files[\"content/Assets/Game/Lua/ui/about.lua.txt\"] = { globals = { \"self\", \"btn_back\", \"title\", \"Awake\", \"Start\",",
            config,
            StringComparison.Ordinal);
        var game = File.ReadAllText(Path.Combine(folder, "annotations", "Miravel.Games.GameLuaExports.lua"));
        Assert.Contains("---@class Miravel.Games.AboutInfo\nMiravel.Games.AboutInfo = {}\n---@return string\nfunction Miravel.Games.AboutInfo.Version() end\n", game, StringComparison.Ordinal);
        Assert.Equal(5, written.Count);
    }
}
