/*
 * Checks the Lua manager from outside: how it finds, names and caches files, how it calls global
 * functions, how it reports failures, and what it does on each frame. A test builds a LuaWorld
 * from configuration fields and virtual files, starts it, acts through world.Lua and reads the
 * results from Lua globals or the log. Configuration, files and the development flag have to be in
 * place before Start, because starting reads them. Scripts leave their results in globals, as a
 * chunk's own locals cannot be read afterwards.
 */
using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Lua;

namespace Zelvo.Tests.Lua;

public sealed class LuaManagerTests
{
    // Each test file records the chunk name Lua gave it, which is the VFS path it was read from.
    private const string RecordSource = """source = debug.getinfo(1, "S").source""";

    [Fact]
    public void Starting_says_once_which_path_Lua_calls_into_native_code_take()
    {
        using var world = new LuaWorld();
        world.Start();

        // Single fails if the line is missing or repeated. Its ending is compared with what the
        // machine itself reports, so the test holds with and without the native gate.
        var said = Assert.Single(world.Fx.Log.AllMessages, m => m.StartsWith("[Zelvo][LuaManager]Lua calls into native code go through ", StringComparison.Ordinal));
        Assert.Equal(world.VM.UsesNativeGate, said.EndsWith("the native gate.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path given may have no extension, backslashes or the full extension; all are brought to
    /// one form. With "lua_txt", for example, main.lua.txt loses both endings and gets ".lua.txt"
    /// back, while with "lua" a bare main becomes main.lua.
    /// </summary>
    [Theory]
    [InlineData("txt", "Assets/Game/Lua/main", "Assets/Game/Lua/main.txt")]
    [InlineData("txt", @"Assets\Game\Lua\main.txt", "Assets/Game/Lua/main.txt")]
    [InlineData("lua_txt", "Assets/Game/Lua/main.lua.txt", "Assets/Game/Lua/main.lua.txt")]
    [InlineData("lua", "Assets/Game/Lua/main.lua", "Assets/Game/Lua/main.lua")]
    [InlineData("lua", "Assets/Game/Lua/main", "Assets/Game/Lua/main.lua")]
    public void RunFile_reads_the_path_without_its_extensions_plus_the_configured_one(string exten, string runPath, string vfsPath)
    {
        // In a raw string with two dollar signs only doubled braces are filled in, so the single
        // ones stay as JSON.
        using var world = new LuaWorld($$"""{ "EnableLua": true, "FileExten": "{{exten}}" }""");
        world.With(vfsPath, RecordSource).Start();

        world.Lua.RunFile(runPath);

        // Lua puts "@" before the name of a chunk that was loaded from a file.
        Assert.Equal("@" + vfsPath, world.Global("source"));
    }

    [Theory]
    [InlineData("txt", ".txt")]
    [InlineData("lua_txt", ".lua.txt")]
    [InlineData("lua", ".lua")]
    public void Require_turns_dots_into_folders_and_framework_modules_always_end_in_lua_txt(string exten, string ext)
    {
        using var world = new LuaWorld($$"""{ "EnableLua": true, "FileExten": "{{exten}}" }""");
        // The game module follows the configured extension, while the one under Assets/Zelvo ends
        // in .lua.txt in all three cases, even when "txt" is configured.
        world.With("Assets/Game/Lua/ui/login" + ext, """return debug.getinfo(1, "S").source""")
            .With("Assets/Zelvo/Lua/core/extra.lua.txt", """return debug.getinfo(1, "S").source""")
            .Start();

        world.Lua.DoString("""login = require("Assets.Game.Lua.ui.login"); extra = require("Assets.Zelvo.Lua.core.extra")""");

        Assert.Equal("@Assets/Game/Lua/ui/login" + ext, world.Global("login"));
        Assert.Equal("@Assets/Zelvo/Lua/core/extra.lua.txt", world.Global("extra"));
        // The test never creates XCore, so its presence shows that the framework's own Lua code
        // ran during Start.
        Assert.IsType<LuaTable>(world.Global("XCore"));
        Assert.True(LuaManager.Inited);
    }

    [Fact]
    public void A_file_runs_once_however_its_path_is_written()
    {
        using var world = new LuaWorld();
        world.With("Assets/Game/Lua/once.txt", "runs = (runs or 0) + 1").Start();

        // The three spellings differ in extension and slashes but must lead to one module name,
        // because require remembers loaded modules by name. If one led to another name, the file
        // would run again and runs would exceed 1.
        world.Lua.RunFile("Assets/Game/Lua/once.txt");
        world.Lua.RunFile(@"Assets\Game\Lua\once");
        world.Lua.DoString("require('Assets/Game/Lua/once')");

        Assert.Equal(1L, world.Global("runs"));
    }

    [Fact]
    public void The_loader_gives_back_the_VFS_use_of_each_file_it_reads()
    {
        using var world = new LuaWorld();
        world.With("Assets/Game/Lua/used.txt", "used = true").Start();
        // The cast reaches the loaded bundles, which are needed to read the use counts. It comes
        // after Start, when the world's file system is in place.
        var bundles = ((VFSKit.VFSKit)VFS.I).LoadedBundles;
        var bundle = world.Tree.BundleOf("Assets/Game/Lua/used.txt");

        world.Lua.RunFile("Assets/Game/Lua/used");

        Assert.Equal(true, world.Global("used"));
        // Zero means that the use taken for reading was given back. The framework's init file,
        // read during Start, is checked the same way.
        Assert.Equal(0, bundles.GetDataByPath(bundle).UseNum);
        Assert.Equal(0, bundles.GetDataByPath(world.Tree.BundleOf(Setup.Framework_Lua_Init + ".lua.txt")).UseNum);
    }

    [Fact]
    public void A_folder_with_a_dot_cannot_be_required()
    {
        using var world = new LuaWorld();
        world.Start();

        // Dots in a module name stand for folders, so "v1.2" could not be told from a folder v1
        // holding 2. The path is refused with an ArgumentException and not with a Lua error.
        var e = Assert.Throws<ArgumentException>(() => world.Lua.RunFile("Assets/Game/v1.2/main.txt"));
        Assert.StartsWith("The Lua file \"Assets/Game/v1.2/main.txt\" cannot be required: a folder of its path has a dot in its name", e.Message);
    }

    [Fact]
    public void Chunks_in_environment_tables_do_not_see_each_other_or_touch_the_globals()
    {
        using var world = new LuaWorld();
        world.Start();
        using var first = world.VM.NewTable();
        using var second = world.VM.NewTable();

        world.Lua.DoString("x = 1; function f() return 'first' end", "first", first);
        // f exists only in the first table, so it reads as nil here, and assigning nil leaves no
        // entry for seen.
        world.Lua.DoString("x = 2; seen = f", "second", second);

        Assert.Equal((1L, 2L), (first["x"], second["x"]));
        Assert.Null(second["seen"]);
        Assert.Null(world.Global("x"));
        Assert.Null(world.Global("f"));
    }

    /// <summary>
    /// In the failing module the position is the module's own line, while a module that is not
    /// found is reported at the require call in "case". Only the two missing files also log an
    /// error line. The broken file's text stops before the parser's wording.
    /// </summary>
    public static TheoryData<string, string, string?> BadInput => new()
    {
        // source run with the chunk name "case", the start of the error, the error line logged
        { "x = = 1", "case:1: unexpected symbol near '='", null },
        { "local t = nil\nreturn t.x", "case:2: attempt to index a nil value (local 't')", null },
        { "require('Assets/Game/Lua/broken')", "error loading module 'Assets/Game/Lua/broken' from 'Assets/Game/Lua/broken.txt':\n\tAssets/Game/Lua/broken.txt:1: ", null },
        { "require('Assets/Game/Lua/failing')", "Assets/Game/Lua/failing.txt:1: module fails", null },
        { "require('Assets/Game/Lua/missing')", "case:1: module 'Assets/Game/Lua/missing' not found:", "[Zelvo][LuaManager]File Not Found :Assets/Game/Lua/missing.txt" },
        { "require('Other/missing')", "case:1: module 'Other/missing' not found:", "[Zelvo][LuaManager]File Not Found :Other/missing.txt" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_fails_with_a_clear_error_and_the_machine_goes_on(string source, string error, string? logged)
    {
        using var world = new LuaWorld();
        world.With("Assets/Game/Lua/broken.txt", "local = 1")
            .With("Assets/Game/Lua/failing.txt", "error('module fails')")
            .Start();

        var e = Assert.Throws<LuaException>(() => world.Lua.DoString(source, "case"));

        Assert.StartsWith(error, e.Message);
        // A null in the row means that no error may be logged at all, not that the log goes
        // unchecked.
        Assert.Equal(logged is null ? [] : [logged], world.TakeErrors());
        // A plain chunk run afterwards shows that the failed one left the machine usable.
        world.Lua.DoString("after = 1");
        Assert.Equal(1L, world.Global("after"));
    }

    [Fact]
    public void A_missing_file_found_nowhere_names_the_module_loaders_answer()
    {
        using var world = new LuaWorld();
        world.Start();

        var e = Assert.Throws<LuaException>(() => world.Lua.RunFile("Other/missing"));

        // Lua's "not found" message lists the answer of each searcher it asked, and the module
        // loader's must be among them. The path also lies outside the whitelist, which gives a
        // warning besides the error line.
        Assert.Contains("\n\tno module 'Other/missing' from the module loader", e.Message);
        Assert.Equal(["[Zelvo][LuaManager]File Not Found :Other/missing.txt"], world.TakeErrors());
        Assert.Contains(world.Fx.Log.Messages(LogLevel.Warning), m => m.StartsWith("[Zelvo][LuaManager]", StringComparison.Ordinal) && m.Contains("not in VFS whitelist"));
    }

    /// <summary>
    /// The first case has a configuration with Lua off, the second no configuration at all, which
    /// is why GetConfig is null only there. The startup script named in the first does not exist,
    /// so the empty error list shows that it was not tried.
    /// </summary>
    [Theory]
    [InlineData("""{ "EnableLua": false, "LuaScriptStartup": "Assets/Game/Lua/main" }""")]
    [InlineData(null)]
    public void Without_Lua_every_operation_does_nothing(string? luaFields)
    {
        using var world = new LuaWorld(luaFields);
        var lua = world.Start();

        lua.RunFile("Assets/Game/Lua/missing");
        lua.DoString("error('not run')");
        lua.RunLuaFunc("f");
        lua.RunLuaFunc("f", 1, 2);

        Assert.Null(LuaManager.LuaVM);
        Assert.False(LuaManager.Inited);
        // With no machine to call, the result is the default of the requested type: 0 for int and
        // null for string.
        Assert.Equal(0, lua.RunLuaFuncR<int>("f"));
        Assert.Null(lua.RunLuaFunc<int, int, string>("f", 1, 2));
        Assert.Equal(luaFields is not null, lua.GetConfig() is not null);
        Assert.Empty(world.TakeErrors());
    }

    [Fact]
    public void Global_functions_are_called_by_dot_path_with_their_arguments_and_result()
    {
        using var world = new LuaWorld();
        var lua = world.Start();
        // mark, one and two return nothing and leave their arguments in globals; result, echo and
        // inner.add return a value. This covers calls with none, one and two arguments, and
        // inner.add needs a path of three names.
        lua.DoString(
            """
            M = { inner = {} }
            function M.mark() marked = true end
            function M.result() return "r" end
            function M.one(a) one = a end
            function M.echo(s) return s .. "!" end
            function M.two(a, b) two = a .. b end
            function M.inner.add(a, b) return a + b end
            function M.fail() error("called and failed") end
            notAFunction = {}
            """);

        lua.RunLuaFunc("M.mark");
        lua.RunLuaFunc("M.one", 5);
        lua.RunLuaFunc("M.two", "a", "b");

        // A Lua integer is read from a global as long, hence 5L, while a typed call further down
        // converts its result to int.
        Assert.Equal((true, 5L, "ab"), (world.Global("marked"), world.Global("one"), world.Global("two")));
        Assert.Equal("r", lua.RunLuaFuncR<string>("M.result"));
        Assert.Equal("hi!", lua.RunLuaFuncR<string, string>("M.echo", "hi"));
        Assert.Equal(5, lua.RunLuaFunc<int, int, int>("M.inner.add", 2, 3));
        var e = Assert.Throws<LuaException>(() => lua.RunLuaFunc("M.fail"));
        Assert.StartsWith("chunk:8: called and failed", e.Message);
    }

    /// <summary>
    /// The paths end at a missing global, at a missing field, inside the number 3, and at a table
    /// that is not a function.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("M.nothing")]
    [InlineData("M.value.deeper")]
    [InlineData("notAFunction")]
    public void A_path_that_names_no_function_does_nothing(string path)
    {
        using var world = new LuaWorld();
        var lua = world.Start();
        lua.DoString("M = { value = 3 }; notAFunction = {}");

        lua.RunLuaFunc(path);
        lua.RunLuaFunc(path, "x");

        // The calls with a result give the default of its type, null for string and 0 for int, and
        // throw nothing.
        Assert.Null(lua.RunLuaFuncR<string>(path));
        Assert.Equal(0, lua.RunLuaFuncR<string, int>(path, "x"));
    }

    [Theory]
    [InlineData(true, true, "[Zelvo][LuaManager]Lua IDE debugger not available; would connect to 10.0.0.2:7100")]
    [InlineData(true, false, null)]
    [InlineData(false, true, null)]
    public void Development_builds_load_the_debug_file_and_start_the_IDE_connection_when_asked(bool development, bool ide, string? line)
    {
        using var world = new LuaWorld($$"""{ "EnableLua": true, "Debug_LuaIDE_Enable": {{(ide ? "true" : "false")}}, "Debug_LuaIDE_Addr": "10.0.0.2", "Debug_LuaIDE_Port": 7100 }""");
        // Set before Start, because the debug file is loaded while starting.
        world.Fx.Host.App.IsDevelopmentBuild = development;
        world.Start();

        // The function exists only if the debug file was loaded, so it depends on the build and
        // not on the IDE setting. The connection line needs both.
        Assert.Equal(development, world.Global("XCore.XDebug.StartLuaIDE") is LuaFunction);
        Assert.Equal(line is null ? 0 : 1, world.Fx.Log.AllMessages.Count(m => m == line));
        // When no line is expected, line is null and equals no message, so any mention of the Lua
        // IDE fails the test.
        Assert.DoesNotContain(world.Fx.Log.AllMessages, m => m.Contains("Lua IDE", StringComparison.Ordinal) && m != line);
    }

    [Fact]
    public void Maintenance_runs_on_the_first_frame_after_more_than_a_second_of_engine_time()
    {
        using var world = new LuaWorld();
        world.Start();
        var first = new GameObject("first");
        var second = new GameObject("second");
        world.VM.Global["first"] = first;
        world.VM.Global["second"] = second;
        // Two seconds are more than the interval, so maintenance runs here and the time counts
        // from zero for the steps below.
        world.Fx.Host.Step(2.0); // a tick, whenever the last one was

        EngineObject.DestroyImmediate(first);
        // 0.75 seconds are too few for maintenance, so the destroyed object is not yet described
        // as such. The next step brings the total to 1.25 and triggers it.
        world.Fx.Host.Step(0.75);
        var before = Describe(world, "first");
        world.Fx.Host.Step(0.5);
        var after = Describe(world, "first");

        EngineObject.DestroyImmediate(second);
        // The same round again shows that the count restarts after a tick; otherwise maintenance
        // would run in this step already.
        world.Fx.Host.Step(0.75);
        var secondBefore = Describe(world, "second");
        world.Fx.Host.Step(0.5);

        const string Destroyed = "the object has been destroyed (Zelvo.Engine.Objects.GameObject)";
        Assert.NotEqual(Destroyed, before);
        Assert.Equal(Destroyed, after);
        Assert.NotEqual(Destroyed, secondBefore);
        Assert.Equal(Destroyed, Describe(world, "second"));
    }

    [Fact]
    public void Print_writes_its_arguments_to_the_log_as_one_line()
    {
        using var world = new LuaWorld();
        world.Start();
        // Drops the lines written while starting, so that the printed one must be the only info
        // message.
        world.Fx.Log.Clear();

        world.Lua.DoString("print('a', 1, nil, true, 2.5)");

        // Arguments are joined with tabs, and the nil in the middle is written out without cutting
        // off those after it.
        Assert.Equal(["a\t1\tnil\ttrue\t2.5"], world.Fx.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Runs Lua's tostring on the global and hands the text back through another global. The name
    /// is pasted into the source, so it has to be a valid Lua expression.
    /// </summary>
    private static string? Describe(LuaWorld world, string global)
    {
        world.Lua.DoString("described = tostring(" + global + ")");
        return (string?)world.Global("described");
    }
}
