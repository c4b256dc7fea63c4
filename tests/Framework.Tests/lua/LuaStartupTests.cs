/*
 * Runs the framework's start-up against a start-up script that throws or is absent, and checks
 * that the task fails with the Lua error and the finish line is not logged. LuaWorld.Start is not
 * called here, since XCore.Init does the starting.
 */
using Zelvo.Engine.Lua;

namespace Zelvo.Tests.Lua;

/// <summary>The framework's start-up running the Lua start-up file named by "lua_script.asset".</summary>
public sealed class LuaStartupTests
{
    private const string Finish = "app startup finish:";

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
        // A throwing script reports only through the exception, so the expected log is empty; an
        // absent file also logs one line.
        Assert.Equal(logged is null ? [] : [logged], world.TakeErrors());
        Assert.DoesNotContain(world.Fx.Log.AllMessages, m => m.StartsWith(Finish, StringComparison.Ordinal));
    }

    private static Task StartFramework(LuaWorld world)
    {
        world.Fx.WriteMainConfig();
        // The packaged tree has to be on disk before Init reads the script from it.
        world.WriteTree();
        return XCore.I.Init(Config.GetZelvoConfig<MainConfig>(ConfigPath.main)!);
    }
}
