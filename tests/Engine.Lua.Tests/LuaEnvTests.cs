/*
 * Exercises the Lua environment itself: running chunks, converting values, loading modules,
 * calling functions, using tables and reporting errors. Tests run source with DoString and look at
 * its results, at the globals, or at the LuaException it throws. Several then run another chunk or
 * check that the Lua stack is empty, because a failed call must leave the state usable. Small
 * helpers build sandbox tables and module chunks and read the stack depth.
 */
using System.Text;
using Zelvo.Engine.Hosting;

namespace Zelvo.Engine.Lua.Tests;

public sealed class LuaEnvTests
{
    [Fact]
    public void Calls_into_the_state_from_off_the_hosts_main_thread_are_refused()
    {
        using var host = new EngineHost();
        using var lua = new LuaEnv();
        lua.DoString("count = 0\nfunction bump() count = count + 1 end");
        var bump = lua.GetGlobalFunction("bump")!;
        var refused = new List<Exception?>();

        // Exceptions are caught inside the thread, since one that escaped would end the test
        // process. The list needs no lock: only this thread writes it, and Join returns before it
        // is read.
        var other = new Thread(() =>
        {
            refused.Add(Record.Exception(() => lua.DoString("count = 100")));
            refused.Add(Record.Exception(() => bump.Call()));
            refused.Add(Record.Exception(() => lua.Global["count"] = 50L));
        });
        other.Start();
        other.Join();

        // A call that was let through would record null, which fails the type check.
        Assert.All(refused, e => Assert.Contains("The Lua machine is main-thread only", Assert.IsType<InvalidOperationException>(e).Message, StringComparison.Ordinal));
        bump.Call();
        // Exactly 1 shows that the refused calls had no effect: a write that got through would
        // have left 100 or 50, or added one more.
        Assert.Equal(1L, lua.Global["count"]);
    }

    [Fact]
    public void DoString_returns_the_chunk_results_as_native_values()
    {
        using var lua = new LuaEnv();

        // Integers and floats stay apart, as long and double. A nil in the middle keeps its place
        // as null, so the values after it do not shift.
        object?[] results = lua.DoString("return 1 + 2, 2.5, '你好', true, nil, {}, print", "values");

        Assert.Equal(3L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("你好", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
    }

    [Fact]
    public void Strings_cross_as_utf8_both_ways()
    {
        using var lua = new LuaEnv();
        lua.Global["greeting"] = "你好";

        // Lua's length operator counts bytes: two characters of three UTF-8 bytes each make 6.
        Assert.Equal(6L, lua.DoString("return #greeting")[0]);
        Assert.Equal("你好!", lua.DoString("return greeting .. '!'")[0]);
    }

    /// <summary>
    /// The chunk name appears in the message as given, except that a leading equals sign is
    /// dropped, as Lua does for names meant to be shown literally.
    /// </summary>
    [Theory]
    [InlineData("init", "init:2: attempt to index a nil value (local 'x')")]
    [InlineData("Assets/Game/Lua/main.lua.txt", "Assets/Game/Lua/main.lua.txt:2: attempt to index a nil value (local 'x')")]
    [InlineData("=inline", "inline:2: attempt to index a nil value (local 'x')")]
    public void A_runtime_error_names_the_chunk_and_line_and_carries_a_traceback(string chunkName, string firstLine)
    {
        using var lua = new LuaEnv();

        var error = Assert.Throws<LuaException>(() => lua.DoString("local x = nil\nreturn x.y", chunkName));

        // Only the first line is compared exactly, as the traceback follows it.
        Assert.Equal(firstLine, error.Message.Split('\n')[0]);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Equal(3L, lua.DoString("return 3")[0]);
    }

    [Fact]
    public void A_syntax_error_is_reported_and_the_state_goes_on()
    {
        using var lua = new LuaEnv();

        var error = Assert.Throws<LuaException>(() => lua.DoString("x = = 1", "broken"));

        Assert.StartsWith("broken:1: unexpected symbol near '='", error.Message);
        // A failed load must leave nothing on the Lua stack, or repeated errors would pile up
        // there.
        Assert.Equal(0, LuaTop(lua));
        Assert.Equal(2L, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void An_error_value_that_is_not_a_string_is_described()
    {
        using var lua = new LuaEnv();

        var error = Assert.Throws<LuaException>(() => lua.DoString("error({code = 7})"));

        // A table without a __tostring metamethod has no text of its own, so the message names its
        // type instead.
        Assert.Equal("(error object is a table value)", error.Message);
    }

    [Fact]
    public void An_environment_table_keeps_the_chunks_globals_and_reads_fall_back_to_the_globals()
    {
        using var lua = new LuaEnv();
        lua.DoString("shared = 'from globals'");
        var first = NewSandbox(lua);
        var second = NewSandbox(lua);

        // Reading shared misses in the sandbox and falls back to the globals, while seen and
        // Update are written to the sandbox. The second chunk can therefore define its own Update
        // without replacing the first.
        lua.DoString("function Update() return 'first' end seen = shared", "first", first);
        lua.DoString("function Update() return 'second' end", "second", second);

        Assert.Equal("first", first.GetFunction("Update")!.InvokeFunc<string>());
        Assert.Equal("second", second.GetFunction("Update")!.InvokeFunc<string>());
        Assert.Equal("from globals", first["seen"]);
        // Neither definition leaked into the globals.
        Assert.Null(lua.Global["Update"]);
    }

    [Fact]
    public void Require_loads_through_the_module_loader_once_and_names_the_chunk()
    {
        using var lua = new LuaEnv();
        var asked = new List<string>();
        // The loader returns a chunk for a name it knows and null for a module it does not have.
        lua.ModuleLoader = name =>
        {
            asked.Add(name);
            return name switch
            {
                "ui.main" => Chunk("runs = (runs or 0) + 1 return { source = debug.getinfo(1, 'S').source, helper = require('ui.helper') }", "ui/main.lua.txt"),
                "ui.helper" => Chunk("return 'helped'", "ui/helper.lua.txt"),
                _ => null,
            };
        };

        lua.DoString("a = require('ui.main') b = require('ui.main')");

        // ui.main is required twice but asked for once. ui.helper comes second because it is
        // required while ui.main is running.
        Assert.Equal(["ui.main", "ui.helper"], asked);
        Assert.Equal(1L, lua.Global["runs"]);
        // The at sign is Lua's mark for a chunk that comes from a file; messages show the name
        // without it.
        Assert.Equal("@ui/main.lua.txt", lua.DoString("return a.source")[0]);
        Assert.Equal("helped", lua.DoString("return b.helper")[0]);
        // Both calls give the same table, not two equal ones.
        Assert.Equal(true, lua.DoString("return rawequal(a, b)")[0]);
    }

    [Fact]
    public void Require_of_a_missing_module_fails_without_looking_at_files()
    {
        using var lua = new LuaEnv();
        lua.ModuleLoader = _ => null;

        var error = Assert.Throws<LuaException>(() => lua.DoString("require('nope.missing')", "boot"));

        Assert.StartsWith("boot:1: module 'nope.missing' not found:", error.Message);
        Assert.Contains("no module 'nope.missing' from the module loader", error.Message);
        // Lua's standard searchers list each path they tried as "no file", so the absence of that
        // text shows that they were not used.
        Assert.DoesNotContain("no file", error.Message);
    }

    [Fact]
    public void Require_of_a_module_with_a_syntax_error_fails_with_the_modules_chunk_name()
    {
        using var lua = new LuaEnv();
        // The chunk name differs from the module name, so the test can tell which of them the
        // error uses.
        lua.ModuleLoader = name => Chunk("return = 1", "bad/" + name + ".lua.txt");

        var error = Assert.Throws<LuaException>(() => lua.DoString("require('syntax')"));

        Assert.StartsWith("error loading module 'syntax' from 'bad/syntax.lua.txt':", error.Message);
        Assert.Contains("bad/syntax.lua.txt:1: unexpected symbol near '='", error.Message);
    }

    [Fact]
    public void A_module_loader_that_throws_fails_the_require_with_the_native_error()
    {
        using var lua = new LuaEnv();
        lua.ModuleLoader = _ => throw new IOException("disk gone");

        var error = Assert.Throws<LuaException>(() => lua.DoString("require('any')"));

        Assert.StartsWith(LuaStackPrefix + "System.IO.IOException: disk gone", error.Message);
        Assert.Equal(1L, lua.DoString("return 1")[0]);
    }

    [Fact]
    public void Global_functions_are_found_by_dot_path_and_called_with_typed_arguments()
    {
        using var lua = new LuaEnv();
        lua.DoString("""
            XCore = { XDebug = { Join = function(a, b) return a .. ':' .. b end } }
            function Add(a, b) return a + b end
            function Record(v) last = v end
            notAFunction = 5
            """);

        // The last type argument is the result type and those before it are the parameter types.
        Assert.Equal(5.0, lua.GetGlobalFunction("Add")!.InvokeFunc<double, double, double>(2, 3));
        // The port crosses as an integer, so it joins as "7003" with no decimal part.
        Assert.Equal("addr:7003", lua.GetGlobalFunction("XCore.XDebug.Join")!.InvokeFunc<string, int, string>("addr", 7003));
        lua.GetGlobalFunction("Record")!.Invoke(true);
        Assert.Equal(true, lua.Global["last"]);
        // A path that cannot be followed gives null, not an exception. The same holds for stepping
        // into a number and for a value that is not a function.
        Assert.Null(lua.GetGlobalFunction("XCore.Missing.Join"));
        Assert.Null(lua.GetGlobalFunction("notAFunction.x"));
        Assert.Null(lua.GetGlobalFunction("notAFunction"));

        // The delegate passes two arguments but Record takes one, so Lua drops the second.
        var record = lua.GetGlobalFunction<Action<string, int>>("Record")!;
        record("typed", 1);
        Assert.Equal("typed", lua.Global["last"]);
    }

    [Fact]
    public void A_lua_error_in_a_called_function_comes_back_with_its_line_and_traceback()
    {
        using var lua = new LuaEnv();
        lua.DoString("local function inner() error('bad state') end\nfunction Outer() inner() end", "game.lua");

        var error = Assert.Throws<LuaException>(() => lua.GetGlobalFunction("Outer")!.Invoke());

        Assert.StartsWith("game.lua:1: bad state\nstack traceback:", error.Message);
        Assert.Contains("in function 'Outer'", error.Message);
        Assert.Equal(0, LuaTop(lua));
    }

    [Fact]
    public void Call_passes_and_returns_any_number_of_values()
    {
        using var lua = new LuaEnv();
        var swap = (LuaFunction)lua.DoString("return function(a, b, c) return c, b, a end")[0]!;

        // The trailing null still counts as an argument and becomes nil. Reversed, the results are
        // nil, 2 and "x", with the int coming back as a long.
        object?[] results = swap.Call("x", 2, null);

        Assert.Equal([null, 2L, "x"], results);
    }

    [Fact]
    public void A_result_of_the_wrong_type_fails_the_typed_call()
    {
        using var lua = new LuaEnv();
        var f = (LuaFunction)lua.DoString("return function() return {} end")[0]!;

        var error = Assert.Throws<LuaException>(() => f.InvokeFunc<int>());

        Assert.Equal("a Lua table cannot be read as System.Int32", error.Message);
        // The unreadable result has to be taken off the stack even though the conversion failed.
        Assert.Equal(0, LuaTop(lua));
    }

    [Fact]
    public void Table_fields_honour_metamethods_and_errors_in_them_are_reported()
    {
        using var lua = new LuaEnv();
        var table = (LuaTable)lua.DoString("""
            return setmetatable({ own = 1 }, {
              __index = function(_, k) if k == 'bad' then error('no ' .. k) end return 'fallback ' .. k end,
            })
            """, "meta")[0]!;

        Assert.Equal(1L, table["own"]);
        Assert.Equal("fallback other", table["other"]);
        // RawGet does not consult __index, so a key that the indexer answers with a fallback is
        // null here.
        Assert.Null(table.RawGet("other"));
        Assert.StartsWith("meta:2: no bad", Assert.Throws<LuaException>(() => table["bad"]).Message);
        table[1] = "first";
        // Length counts the sequence from 1, so the string key own is not included.
        Assert.Equal(1, table.Length);
        Assert.Contains(new KeyValuePair<object, object?>(1L, "first"), table.Pairs());
    }

    /// <summary>
    /// Builds an empty table whose missing keys are looked up in the globals. Writes stay in the
    /// table, because only __index is set and not __newindex.
    /// </summary>
    private static LuaTable NewSandbox(LuaEnv lua)
    {
        var env = lua.NewTable();
        var meta = lua.NewTable();
        meta["__index"] = lua.Global;
        env.SetMetatable(meta);
        // Releases only this native handle; the sandbox still refers to the metatable, which keeps
        // it alive in Lua.
        meta.Dispose();
        return env;
    }

    private static LuaChunk Chunk(string source, string name) => new(Encoding.UTF8.GetBytes(source), name);

    /// <summary>
    /// Reads the depth of the Lua stack, where 0 means that a call left nothing behind.
    /// </summary>
    private static int LuaTop(LuaEnv lua) => Native.LuaApi.lua_gettop(lua.State);

    private const string LuaStackPrefix = Native.LuaStack.NativeErrorPrefix;
}
