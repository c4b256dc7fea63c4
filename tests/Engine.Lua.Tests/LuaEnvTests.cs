namespace Zelvo.Engine.Lua.Tests;

public sealed class LuaEnvTests
{
    [Fact]
    public void Smoke()
    {
        using var lua = new LuaEnv();
        var r = lua.DoString("return 1 + 2, 'héllo', 2.5, {}", "smoke");
        Assert.Equal(3L, r[0]);
        Assert.Equal("héllo", r[1]);
        Assert.Equal(2.5, r[2]);
        Assert.IsType<LuaTable>(r[3]);
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = nil\nreturn x.y", "boom"));
        Assert.StartsWith("boom:2:", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        lua.DoString("function Add(a, b) return a + b end A = { B = { C = function(x) return x * 2 end } }");
        Assert.Equal(5.0, lua.GetGlobalFunction("Add")!.InvokeFunc<double, double, double>(2, 3));
        Assert.Equal(8L, lua.GetGlobalFunction("A.B.C")!.InvokeFunc<int, long>(4));
        Assert.Null(lua.GetGlobalFunction("A.X.C"));
        lua.ModuleLoader = name => name == "m" ? new LuaChunk("count = (count or 0) + 1 return 'mod'"u8.ToArray(), "m.lua") : null;
        Assert.Equal("mod", lua.DoString("require('m') return require('m')")[0]);
        Assert.Equal(1L, lua.Global["count"]);
        var err = Assert.Throws<LuaException>(() => lua.DoString("require('nope')"));
        Assert.Contains("no module 'nope' from the module loader", err.Message);
        var env = lua.NewTable();
        lua.DoString("x = 5", "sandbox", env);
        Assert.Equal(5L, env["x"]);
        Assert.Null(lua.Global["x"]);
        var cb = lua.GetGlobalFunction<Action<string, int>>("Add");
        Assert.NotNull(cb);
    }
}
