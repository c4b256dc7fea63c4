using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;

namespace Zelvo.Tests.Lua;

/// <summary>The framework's start-up running the Lua start-up file named by "lua_script.asset".</summary>
public sealed class LuaStartupTests
{
    private const string Finish = "app startup finish:";

    [Fact]
    public void The_shipped_configuration_runs_the_shipped_start_up_script_before_start_up_finishes()
    {
        var content = Path.Combine(LuaWorld.RepositoryRoot(), "content");
        using var world = new LuaWorld(luaFields: null);
        world.Fx.WriteResource("Zelvo/Config/lua_script.asset", File.ReadAllText(Path.Combine(content, "Resources/Zelvo/Config/lua_script.asset")));
        world.With("Assets/Game/Lua/main.lua.txt", File.ReadAllText(Path.Combine(content, "Assets/Game/Lua/main.lua.txt")));

        world.Fx.Host.RunUntil(StartFramework(world));

        var log = world.Fx.Log.Messages(LogLevel.Info).ToList();
        var script = log.IndexOf("[Miravel] Lua start-up script running");
        Assert.InRange(script, 0, log.FindIndex(m => m.StartsWith(Finish, StringComparison.Ordinal)) - 1);
    }

    [Theory]
    [InlineData("error('start-up fails')", "Assets/Game/Lua/boot.txt:1: start-up fails", null)]
    [InlineData(null, "chunk:1: module 'Assets/Game/Lua/boot' not found:", "[Zelvo][LuaManager]File Not Found :Assets/Game/Lua/boot.txt")]
    public void A_failing_start_up_script_ends_the_start_up_with_its_error(string? script, string error, string? logged)
    {
        using var world = new LuaWorld("""{ "EnableLua": true, "LuaScriptStartup": "Assets/Game/Lua/boot.txt" }""");
        if (script is not null)
        {
            world.With("Assets/Game/Lua/boot.txt", script);
        }

        var start = StartFramework(world);

        var e = Assert.Throws<LuaException>(() => world.Fx.Host.RunUntil(start));
        Assert.StartsWith(error, e.Message);
        Assert.Equal(logged is null ? [] : [logged], world.TakeErrors());
        Assert.DoesNotContain(world.Fx.Log.AllMessages, m => m.StartsWith(Finish, StringComparison.Ordinal));
    }

    private static Task StartFramework(LuaWorld world)
    {
        world.Fx.WriteMainConfig();
        world.WriteTree();
        return XCore.I.Init(Config.GetZelvoConfig<MainConfig>(ConfigPath.main)!);
    }
}
