/*
 * Checks how Lua functions become native delegates, both through LuaCallbacks.Wrap directly and
 * through Matchmaker methods that take callbacks. The recording functions store what they receive
 * in a Lua global, which the test reads after the call. Further tests cover a delegate type that
 * has no registered wrapper, adding one, and the path of an error from a callback through native
 * code back to a script.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua.Tests.Fixtures;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Lua.Tests;

public sealed class LuaCallbackTests
{
    /// <summary>
    /// Each row wraps the function, calls it with fixed arguments and returns what Lua should have
    /// received. The int 3 is expected as 3L, since Lua integers come back as long.
    /// </summary>
    public static TheoryData<string, Func<LuaFunction, object?[]>> Shapes => new()
    {
        { "none", f => Call(() => LuaCallbacks.Wrap<Action>(f)()) },
        { "string", f => Call(() => LuaCallbacks.Wrap<Action<string>>(f)("a"), "a") },
        { "string, string", f => Call(() => LuaCallbacks.Wrap<Action<string, string>>(f)("a", "b"), "a", "b") },
        { "string, int", f => Call(() => LuaCallbacks.Wrap<Action<string, int>>(f)("a", 3), "a", 3L) },
        { "double", f => Call(() => LuaCallbacks.Wrap<Action<double>>(f)(2.5), 2.5) },
        { "bool", f => Call(() => LuaCallbacks.Wrap<Action<bool>>(f)(true), true) },
        { "bool, string", f => Call(() => LuaCallbacks.Wrap<Action<bool, string>>(f)(false, "x"), false, "x") },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_callback_shape_calls_the_lua_function_with_its_arguments(string shape, Func<LuaFunction, object?[]> invoke)
    {
        using var lua = new LuaEnv();
        // table.pack stores the argument count in n, so a call without arguments can be told from
        // one that never happened.
        var record = (LuaFunction)lua.DoString("return function(...) got = table.pack(...) end")[0]!;

        // This makes the call that fills got, so it has to come before got is read.
        object?[] expected = invoke(record);

        object?[] got = lua.DoString("return table.unpack(got, 1, got.n)");
        // The values are compared as boxed objects, so a wrong number type fails as well as a
        // wrong value.
        Assert.True(expected.SequenceEqual(got), shape);
    }

    [Fact]
    public void An_engine_object_callback_passes_the_object_itself()
    {
        using var host = new EngineHost();
        using var lua = new LuaEnv();
        var go = new GameObject("asset");
        var record = (LuaFunction)lua.DoString("return function(o) got = o end")[0]!;

        LuaCallbacks.Wrap<Action<EngineObject>>(record)(go);

        // The very same reference must come back, not an equal object or a wrapper.
        Assert.Same(go, lua.Global["got"]);
    }

    [Fact]
    public void A_lua_function_passed_to_a_binding_becomes_the_callback()
    {
        using var lua = LuaTestEnv.Create();

        lua.DoString("local m = Matchmaker('x', 5) m:Notify(function(name, size) seen = name .. size end)");

        // The size joins as "5" and not "5.0", which shows that it crossed as an integer.
        Assert.Equal("x5", lua.Global["seen"]);
    }

    [Fact]
    public void A_callback_type_outside_the_table_cannot_be_wrapped()
    {
        using var lua = LuaTestEnv.Create();
        var f = (LuaFunction)lua.DoString("return function(x) return x end")[0]!;

        string error = LuaTestEnv.ErrorOf(lua, "local m = Matchmaker()\nm:Ask(function(x) return x end)");

        // The same failure is seen twice: through a binding it carries the script's position, and
        // from Wrap directly it is the bare text.
        Assert.Equal("case:2: cannot wrap a Lua function as System.Func`2[System.Int32,System.Int32]", error);
        Assert.Equal(
            "cannot wrap a Lua function as System.Func`2[System.Int32,System.Int32]",
            Assert.Throws<LuaException>(() => LuaCallbacks.Wrap<Func<int, int>>(f)).Message);
    }

    [Fact]
    public void A_higher_layer_can_register_a_shape_of_its_own()
    {
        using var lua = LuaTestEnv.Create();
        // Registration is process-wide: this shape is used by no other test.
        LuaCallbacks.Register<Func<string, string>>(f => text => f.InvokeFunc<string, string>(text)!);

        lua.DoString("m = Matchmaker('x') m:AskText(function(text) return text .. '!' end)");

        Assert.Equal("x!", lua.DoString("return m.LastCall")[0]);
        Assert.True(LuaCallbacks.CanWrap(typeof(Func<string, string>)));
    }

    [Fact]
    public void A_runtime_error_in_a_callback_reaches_the_native_caller_and_the_script_that_called_it()
    {
        using var lua = LuaTestEnv.Create();
        var m = new Matchmaker();
        lua.Global["m"] = m;
        lua.DoString("m:OnMatchingEatched(function()\n  error('in callback')\nend)", "cb");

        var fromNative = Assert.Throws<LuaException>(m.Match);
        var fromLua = Assert.Throws<LuaException>(() => lua.DoString("m:Match()", "caller"));

        Assert.StartsWith("cb:2: in callback\nstack traceback:", fromNative.Message);
        // Called from a script, the exception is wrapped once more: the caller's position and the
        // native error prefix come first, then the callback's error.
        Assert.StartsWith("caller:1: native error: Zelvo.Engine.Lua.LuaException: cb:2: in callback", fromLua.Message);
        // Covers by default, so the failing callback is gone before Match runs again.
        lua.DoString("m:OnMatchingEatched(function() fine = true end)");
        m.Match();
        Assert.Equal(true, lua.Global["fine"]);
    }

    /// <summary>
    /// Makes the call before handing back the expected values, so each row of Shapes fits in one
    /// expression.
    /// </summary>
    private static object?[] Call(Action call, params object?[] expected)
    {
        call();
        return expected;
    }
}
