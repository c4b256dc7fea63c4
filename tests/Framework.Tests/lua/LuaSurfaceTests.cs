/*
 * Runs script text against the Lua bindings of the framework and checks what comes back: values
 * read from the machine, native objects the script touched, and the messages of raised errors.
 * Each test gets its own world from Started, which packages two UI templates, starts the services
 * and registers the export of the test's own controller. Scripts hand their results over as Lua
 * globals, read through world.Global, or as return values of DoString.
 */
using Zelvo.Engine.Lua;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.Lua;

/// <summary>
/// The framework types as the Lua host's machine binds them: scripts reach the services by full
/// name, open UIs the way the game does, and see the fixed error texts when a call does not fit.
/// </summary>
public sealed class LuaSurfaceTests
{
    private const string UIPath = "Assets/Game/UI/surface.prefab";
    private const string ScriptedPath = "Assets/Game/UI/scripted.prefab";

    [Fact]
    public void A_script_opens_a_controller_UI_with_an_open_parameter_and_the_controller_gets_its_value()
    {
        using var world = Started();

        // With the $$ prefix, double braces insert a C# value and single braces stay literal, so
        // the Lua table needs no escaping. The names entity and opened are left global because the
        // test reads them afterwards.
        world.Lua.DoString(
            $$"""
            local datas = Zelvo.UIKits.OpenUIParam()
            datas.UIPath = "{{UIPath}}"
            datas.Param = "from lua"
            entity = Zelvo.UIKit.I:OpenUI(typeof(Zelvo.Tests.Lua.SurfaceCtrl), datas)
            opened = { id = entity.ID, path = entity.UIPath }
            """);

        var entity = Assert.IsType<UIEntity>(world.Global("entity"));
        var controller = Assert.IsType<SurfaceCtrl>(entity.GetComponent<CtrlBehaviourMaster>()!.GetUIController());
        Assert.Equal("from lua", controller.Received);
        // Lua integers arrive as long, hence the L suffix here and in the other tests.
        Assert.Equal(10L, world.Global("opened.id"));
        Assert.Equal(UIPath, world.Global("opened.path"));
    }

    [Fact]
    public void A_Lua_table_passed_for_a_framework_table_parameter_reaches_the_UI_script_as_the_same_table()
    {
        using var world = Started();

        // The variable param must be global: the panel's own script compares the message it
        // receives with _G.param.
        world.Lua.DoString(
            $$"""
            param = { greeting = "hi" }
            local entity = Zelvo.UIKit.I:OpenUIByPathWhitLuaParam("{{ScriptedPath}}", param, false)
            Zelvo.UIKit.I:CloseUIWithLuaParam(entity.ID, param)
            """);

        // Lua's == on plain tables is true only for one and the same table, so a copy with an
        // equal greeting would give false. A handler that did not run would leave nil, which fails
        // too.
        Assert.Equal(true, world.Global("same_on_open"));
        Assert.Equal(true, world.Global("same_on_close"));
    }

    [Theory]
    [InlineData("Zelvo.UIKit.I:HideUI('surface', 1)", "invalid arguments to Zelvo.UIKits.UIManager.HideUI!")]
    [InlineData("Zelvo.UIKit.I:CloseUI({})", "invalid arguments to Zelvo.UIKits.UIManager.CloseUI!")]
    [InlineData("Zelvo.UIKits.OpenUIParam(1)", "invalid arguments to Zelvo.UIKits.OpenUIParam constructor!")]
    [InlineData("Zelvo.Exceptions.VFSException.VFSErrorType.Cast('unknow')", "invalid string for Zelvo.Exceptions.VFSException.VFSErrorType!")]
    [InlineData("Zelvo.Exceptions.VFSException.VFSErrorType.Cast({})", "invalid lua type for Zelvo.Exceptions.VFSException.VFSErrorType! Expect number or string, got + table")]
    [InlineData("Zelvo.UIKits.UIEntity.Injection_Data().DataType = true", "invalid userdata for Zelvo.UIKits.UIEntity.InjectDataType")]
    [InlineData("Zelvo.TimeMachine.I:AddTimerPlane(1, 'not a function')", "invalid arguments to Zelvo.TimeMachines.XTimeMachine.AddTimerPlane!")]
    [InlineData("typeof(1)", "typeof expects the table of an exported type, got number")]
    [InlineData("Zelvo.UIKits.UIEntity.Injection_Data().IntArrayData = { 1, 'x' }", "invalid element 2 for System.Int32[]")]
    [InlineData("Zelvo.UIKits.UIEntity.Injection_Data().IntArrayData = 5", "invalid arguments to Zelvo.UIKits.UIEntity.Injection_Data.IntArrayData!")]
    public void Calls_that_do_not_fit_raise_the_fixed_error_text_at_the_calling_line(string call, string message)
    {
        using var world = Started();

        // The bad call stands on the second line of a chunk named "surface", so each message has
        // to begin with "surface:2: ".
        var error = Assert.Throws<LuaException>(() => world.Lua.DoString("local ok = true\n" + call, "surface"));

        Assert.StartsWith("surface:2: " + message, error.Message);
        // The machine must stay usable after the error, so a further chunk runs and its global is
        // read back.
        world.Lua.DoString("after = 1");
        Assert.Equal(1L, world.Global("after"));
    }

    /// <summary>
    /// Members read as plain integers: HashMismatch goes through the exception's constructor as an
    /// argument and comes back from ErrorType as 6. Names are matched by exact case: Cast('Unknow')
    /// gives 0, while Cast('unknow') is among the failing calls of the test above.
    /// </summary>
    [Theory]
    [InlineData("Zelvo.Exceptions.VFSException.VFSErrorType.Cast(2)", 2L)]
    [InlineData("Zelvo.Exceptions.VFSException.VFSErrorType.Cast('Unknow')", 0L)]
    [InlineData("Zelvo.Exceptions.VFSException.VFSErrorType.WebVFS_InitFailed", 8L)]
    [InlineData("Zelvo.UIKits.UIEntity.E_MainHandleType.UIController", 2L)]
    [InlineData("Zelvo.UIKits.UIEntity.InjectDataType.Sprite", 16L)]
    [InlineData("Zelvo.Exceptions.VFSException('m', Zelvo.Exceptions.VFSException.VFSErrorType.HashMismatch).ErrorType", 6L)]
    public void Enumerations_are_constants_on_their_types_and_convert_from_numbers_and_exact_names(string expression, long expected)
    {
        using var world = Started();

        Assert.Equal(expected, world.VM.DoString("return " + expression)[0]);
    }

    [Fact]
    public void A_native_failure_inside_a_call_reaches_the_script_with_the_native_error_in_full()
    {
        using var world = Started();

        // No file is added to the tree under this path, so the UI kit throws inside the call made
        // by the script.
        var error = Assert.Throws<LuaException>(() => world.Lua.DoString("Zelvo.UIKit.I:OpenUIByPath('Assets/Game/UI/none.prefab', nil, false)", "surface"));

        Assert.StartsWith("surface:1: " + Engine.Lua.Native.LuaStack.NativeErrorPrefix + "Zelvo.Exceptions.UIKitException: ", error.Message);
        // Beyond the exception's type, the text must name a UIManager member, as a stack trace
        // does.
        Assert.Contains("UIManager.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lua_functions_are_wrapped_for_the_callback_shapes_of_timers_and_region_switches()
    {
        using var world = Started();

        world.Lua.DoString(
            """
            calls = {}
            Zelvo.TimeMachine.I:AddTimerPlane(1, function() calls.timer = true end)
            Zelvo.XI18N.I.OnRegionSwitched = function(from, to) calls.region = from .. ">" .. to end
            """);
        // Sixty frames of 0.025 add up to 1.5, which takes the clock past the timer's delay of 1.
        world.Fx.Host.Step(60, 1.5 / 60);
        // The Lua function was stored as a delegate, so it is invoked from C# like any other; the
        // arguments arrive in order and give "en>zh-CN".
        Zelvo.XI18N.I.OnRegionSwitched!("en", "zh-CN");

        Assert.Equal(true, world.Global("calls.timer"));
        Assert.Equal("en>zh-CN", world.Global("calls.region"));
    }

    [Fact]
    public void Scene_object_helpers_are_methods_of_scene_objects_and_logging_goes_through_the_framework()
    {
        using var world = Started();

        // Name has to return the object itself, or Hide could not be chained to it.
        object?[] results = world.VM.DoString(
            """
            local go = Zelvo.Engine.Objects.GameObject("made")
            go:Name("renamed"):Hide()
            local child = go:FindOrCreateGo("child")
            Zelvo.XLog.Print("from lua " .. Zelvo.XLog.GetColorString_Red("red"))
            return go.ActiveSelf, child.Transform.Parent == go.Transform, go:IsNull(), Zelvo.Engine.Objects.GameObject.Find("renamed") == nil
            """);

        // Hide makes ActiveSelf false and keeps Find from returning the object under its new name,
        // yet IsNull stays false: the object is hidden, not destroyed.
        Assert.Equal([false, true, false, true], results);
        Assert.Contains("from lua " + XLog.GetColorString_Red("red"), world.Fx.Log.AllMessages);
    }

    [Fact]
    public void Facade_and_core_constructors_make_separate_instances_and_VFSException_takes_and_replaces_a_parse_record()
    {
        using var world = Started();
        // The parse records are made in C# and put into Lua as globals, so the script passes
        // native objects to the constructors.
        world.VM.Global["info"] = new VFSKit.AssetParseInfo { LoadPath = "Assets/Game/a.png" };
        world.VM.Global["other"] = new VFSKit.AssetParseInfo { LoadPath = "Assets/Game/b.png" };

        object?[] results = world.VM.DoString(
            """
            local E = Zelvo.Exceptions.VFSException
            local T = E.VFSErrorType
            local fresh = Zelvo.XCore()
            local parsed = E("parsed", info, T.PathNotValid)
            local web = E("web", T.HttpError, 404, info)
            local plain = E("plain", T.NetworkError, 500)
            local replaced = plain:SetParseInfo(other)
            return fresh, fresh ~= Zelvo.XCore.I, Zelvo.VFS() ~= nil and Zelvo.UIKit() ~= nil and Zelvo.XI18N() ~= nil and Zelvo.TimeMachine() ~= nil,
              parsed.LoadPath, parsed.ErrorType, web.LoadPath, web.HttpStatusCode, E("none").LoadPath,
              replaced == plain, plain.LoadPath, plain.HttpStatusCode
            """);

        // The slice skips the core in results[0], which is checked below. E("none").LoadPath is
        // nil and still keeps its place as null. SetParseInfo returns the same exception, replaces
        // its path with "Assets/Game/b.png" and leaves the status code at 500.
        Assert.Equal([true, true, "Assets/Game/a.png", 1L, "Assets/Game/a.png", 404L, null, true, "Assets/Game/b.png", 500L], results[1..]);

        // A core made apart is never the current one: its start does nothing.
        var fresh = Assert.IsType<XCore>(results[0]);
        Assert.True(fresh.Init(new MainConfig()).IsCompletedSuccessfully);
        // Reading the base object still throws after Init, which shows that the completed task had
        // created nothing.
        Assert.Throws<InvalidOperationException>(() => fresh.BaseGameObject);
        Assert.NotSame(fresh, XCore.I);
    }

    [Fact]
    public void Array_fields_take_a_Lua_sequence_as_a_new_array_and_a_native_array_as_itself()
    {
        using var world = Started();
        var data = new UIEntity.Injection_Data { FloatArrayData = [0.5f] };
        // The reference is taken before the script runs, so that the check at the end can tell the
        // original array from a copy.
        var floats = data.FloatArrayData;
        world.VM.Global["data"] = data;

        // A Lua sequence is turned into a new array: two strings give length 2, and an empty table
        // gives an empty array, not null. The value read from FloatArrayData is a native array, so
        // writing it back must keep the same instance. Setting TextData to nil only has to pass
        // without an error.
        world.VM.DoString(
            """
            data.StringArrayData = { "a", "b" }
            data.IntArrayData = {}
            local floats = data.FloatArrayData
            data.FloatArrayData = floats
            data.TextData = nil
            """);

        Assert.Equal(["a", "b"], data.StringArrayData!);
        Assert.Empty(data.IntArrayData!);
        Assert.Same(floats, data.FloatArrayData);
    }

    /// <summary>
    /// The order matters: files are added before Start because Start writes the tree, and the
    /// export is registered after it because the Lua machine exists only then.
    /// </summary>
    private static LuaWorld Started()
    {
        var world = new LuaWorld(withUIKit: true);
        world.With(UIPath, Controlled());
        // The handlers go through _G so that they read and write the globals the test sees. The
        // resource is written with its ".txt" ending but referred to below as "Lua/scripted".
        world.Fx.WriteResource(
            "Lua/scripted.txt",
            """
            function OnUIOpenMessage(p) _G.same_on_open = p == _G.param end
            function OnUICloseMessage(p) _G.same_on_close = p == _G.param end
            """);
        world.With(ScriptedPath, Panel(
            """{ "HandleType": "LuaBehaviour" }""",
            """{ "type": "Zelvo.Lua.LuaBehaviour", "fields": { "UIBehaviour": true, "LuaScript": { "$asset": "Lua/scripted" } } }"""));
        world.Start();
        SurfaceExports.Register(world.VM);
        return world;
    }
}

/// <summary>A controller that keeps its open parameter.</summary>
public sealed class SurfaceCtrl : UIController
{
    /// <summary>
    /// Stays null until the open message arrives, so a lost message fails the test's comparison.
    /// </summary>
    public object? Received { get; private set; }

    public override void OnOpenUIMessage(object? Param) => Received = Param;
}

/// <summary>The test's own controller type, so scripts can name it.</summary>
[LuaExport(typeof(SurfaceCtrl))]
internal static partial class SurfaceExports
{
}
