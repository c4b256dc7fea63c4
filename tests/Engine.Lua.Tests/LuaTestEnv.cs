using Zelvo.Engine.Lua.Tests.Fixtures;

namespace Zelvo.Engine.Lua.Tests;

/// <summary>A Lua environment with the test bindings and short global names for the test types.</summary>
internal static class LuaTestEnv
{
    /// <param name="useGate">Whether bound methods may go through the native gate (else through Lua wrappers).</param>
    public static LuaEnv Create(bool useGate = true)
    {
        var lua = new LuaEnv(useGate);
        TestLuaExports.Register(lua);
        lua.DoString("""
            Matchmaker = Zelvo.Engine.Lua.Tests.Fixtures.Matchmaker
            E_PlayMode = Matchmaker.E_PlayMode
            GameObject = Zelvo.Engine.Objects.GameObject
            """);
        return lua;
    }

    /// <summary>The first line of the Lua error <paramref name="code"/> raises, run as the chunk "case".</summary>
    public static string ErrorOf(LuaEnv lua, string code) =>
        Assert.Throws<LuaException>(() => lua.DoString(code, "case")).Message.Split('\n')[0];
}
