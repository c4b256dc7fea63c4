/*
 * Runs small Lua scripts as components of a test world and checks their effects through a global
 * Lua list named events. Started builds the world and creates that list, the scripts append to it,
 * the test steps the host or destroys objects, and Events copies the list back for comparison.
 * Started has to come before AddScript, because a script's top-level code runs during its creation
 * and may already write to the list. Where a component's own callback is meant to fail, the world
 * is started with rethrow off and the error is read from TakeErrors.
 */
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Lua;

namespace Zelvo.Tests.Lua;

public sealed class LuaBehaviourTests
{
    // Scripts append to the global list "events" (read through their environment's fallback to the globals).
    private const string Lifecycle =
        """
        table.insert(events, "top")
        function Awake() table.insert(events, "Awake") end
        function Start() table.insert(events, "Start") end
        function Update() table.insert(events, "Update") end
        function LateUpdate() table.insert(events, "LateUpdate") end
        function OnDestroy() table.insert(events, "OnDestroy") end
        """;

    [Fact]
    public void The_script_sees_its_top_level_code_Awake_Start_its_ticks_and_OnDestroy_in_order()
    {
        using var world = Started();
        var behaviour = world.AddScript("life", Lifecycle);
        // A copy taken before any frame: it shows that the top-level code and Awake run inside
        // AddScript, while Start waits for the first step.
        var afterCreation = Events(world);

        world.Fx.Host.Step();
        world.Fx.Host.Step();
        // Destroy is deferred: the third step still ticks Update and LateUpdate and then runs
        // OnDestroy, which makes three pairs of ticks in all. The fourth step must add nothing.
        EngineObject.Destroy(behaviour.GameObject);
        world.Fx.Host.Step();
        world.Fx.Host.Step();

        Assert.Equal(["top", "Awake"], afterCreation);
        Assert.Equal(["top", "Awake", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDestroy"], Events(world));
        Assert.Null(behaviour.scriptData);
    }

    [Fact]
    public void Ticks_go_on_while_the_object_is_inactive_and_stop_when_it_is_destroyed()
    {
        using var world = Started();
        var behaviour = world.AddScript("ticker", """function Update() table.insert(events, "Update") end""");

        world.Fx.Host.Step();
        // The second "Update" comes from the inactive object. The step after DestroyImmediate adds
        // none, so three steps leave two entries.
        behaviour.GameObject.SetActive(false);
        world.Fx.Host.Step();
        EngineObject.DestroyImmediate(behaviour.GameObject);
        world.Fx.Host.Step();

        Assert.Equal(["Update", "Update"], Events(world));
    }

    [Fact]
    public void Ticks_run_in_update_order_and_one_failing_script_does_not_stop_the_others()
    {
        using var world = Started(rethrow: false);
        // Created in the order late, failing, early, so creation order cannot give the expected
        // result. By UpdateOrder they run as -1, 1, 2, which puts the failing script before "late"
        // and shows that the frame goes on past its error.
        world.AddScript("late", """function Update() table.insert(events, "late") end""", b => b.UpdateOrder = 2);
        world.AddScript("failing", "function Update()\n  error('update fails')\nend", b => b.UpdateOrder = 1);
        world.AddScript("early", """function Update() table.insert(events, "early") end""", b => b.UpdateOrder = -1);

        world.Fx.Host.Step();
        world.Fx.Host.Step();

        Assert.Equal(["early", "late", "early", "late"], Events(world));
        Assert.All(world.TakeErrors(), e => Assert.Contains("failing:2: update fails", e));
    }

    [Fact]
    public void Objects_and_strings_are_injected_by_name_the_string_winning_and_missing_names_read_the_globals()
    {
        using var world = Started();
        world.VM.Global["shared"] = "global value";
        var target = new GameObject("target");
        var destroyed = new GameObject("destroyed");
        // Destroyed before the injection, so the entry "gone" holds a reference that is not null
        // in C# but names a dead object. It must be left out just like the null one.
        EngineObject.DestroyImmediate(destroyed);

        var behaviour = world.AddScript("inject", "fromGlobal = shared", b =>
        {
            b.Injections =
            [
                new LuaBehaviour.Injection { Name = "", Object = target },
                new LuaBehaviour.Injection { Name = null, Object = target },
                new LuaBehaviour.Injection { Name = "gone", Object = destroyed },
                new LuaBehaviour.Injection { Name = "nothing", Object = null },
                new LuaBehaviour.Injection { Name = "target", Object = target },
                new LuaBehaviour.Injection { Name = "both", Object = target },
            ];
            // "both" is also in the object list above, and the string has to win. The entries with
            // a null value or an empty name must leave no key behind.
            b.Injections_str =
            [
                new LuaBehaviour.Injection_String { Name = "both", strValue = "the string" },
                new LuaBehaviour.Injection_String { Name = "empty", strValue = null },
                new LuaBehaviour.Injection_String { Name = "", strValue = "unnamed" },
                new LuaBehaviour.Injection_String { Name = "text", strValue = "hello" },
            ];
        });

        var data = behaviour.scriptData!;
        Assert.Same(behaviour, data["self"]);
        Assert.Same(target, data["target"]);
        // RawGet skips the fallback to the globals, so it proves that the script's assignment
        // stored fromGlobal in its own table, although the value of shared was read from the
        // globals.
        Assert.Equal(("the string", "hello", "global value"), (data["both"], data["text"], data.RawGet("fromGlobal")));
        // The exact key list shows that the unnamed, destroyed and null entries added nothing. It
        // is sorted because Lua gives table keys in no fixed order.
        Assert.Equal(["both", "fromGlobal", "self", "target", "text"], data.Pairs().Select(p => (string)p.Key).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_scripts_defining_the_same_names_do_not_see_each_other()
    {
        using var world = Started();
        var first = world.AddScript("first", "name = 'first'; function Which() return name end");
        var second = world.AddScript("second", "name = 'second'; function Which() return name end");

        using var firstWhich = first.scriptData!.GetFunction("Which")!;
        using var secondWhich = second.scriptData!.GetFunction("Which")!;

        // Both functions read a variable called name, each from the environment of the script that
        // defined it. The globals stay nil because plain assignments write to that environment.
        Assert.Equal(("first", "second"), (firstWhich.InvokeFunc<string>(), secondWhich.InvokeFunc<string>()));
        Assert.Null(world.Global("name"));
        Assert.Null(world.Global("Which"));
    }

    [Theory]
    [InlineData("function Update() table.insert(events, 'Update') end\nerror('top level fails')", "broken:2: top level fails")]
    [InlineData("function Update() table.insert(events, 'Update') end\nfunction Awake()\n  error('awake fails')\nend", "broken:3: awake fails")]
    public void An_error_at_creation_is_reported_and_leaves_the_component_inert(string script, string error)
    {
        using var world = Started(rethrow: false);
        var behaviour = world.AddScript("broken", script);

        world.Fx.Host.Step();

        Assert.Contains(error, Assert.Single(world.TakeErrors()));
        Assert.Null(behaviour.scriptData);
        Assert.Empty(Events(world));
        // The creation error has been taken out above, so a second one here could only come from
        // destroying the inert component.
        EngineObject.DestroyImmediate(behaviour.GameObject);
        Assert.Empty(world.TakeErrors());
    }

    [Fact]
    public void A_failing_OnDestroy_still_releases_the_ticks_and_the_event_subscriptions()
    {
        using var world = Started(rethrow: false);
        // Counted before the script exists and compared at the end, since XEvent is static and may
        // hold subscriptions from elsewhere.
        var subscriptions = XEvent.SubscriptionCount;
        var behaviour = world.AddScript(
            "leaving",
            """
            function Update() table.insert(events, "Update") end
            function OnEvent(p) table.insert(events, "event:" .. tostring(p)) end
            function OnDestroy() error("destroy fails") end
            """);
        var id = behaviour.EventRegister("test.lua.behaviour", behaviour.scriptData!.GetFunction("OnEvent")!);
        XEvent.Call("test.lua.behaviour", 1);

        // OnDestroy throws here, yet the step and the second event below must reach nothing. No
        // step ran earlier, so "event:1" is the only entry.
        EngineObject.DestroyImmediate(behaviour.GameObject);
        world.Fx.Host.Step();
        XEvent.Call("test.lua.behaviour", 2);

        Assert.InRange(id, 999UL, 9998UL);
        Assert.Contains("destroy fails", Assert.Single(world.TakeErrors()));
        Assert.Equal(["event:1"], Events(world));
        Assert.Equal(subscriptions, XEvent.SubscriptionCount);
    }

    /// <summary>
    /// Two ways to have nothing to run: Lua switched off with a script that would raise an error if
    /// it ran, and Lua switched on with no script.
    /// </summary>
    [Theory]
    [InlineData("""{ "EnableLua": false }""", "function Awake() error('must not run') end")]
    [InlineData(LuaWorld.Enabled, null)]
    public void Without_Lua_or_without_a_script_the_component_stays_inert(string luaFields, string? script)
    {
        using var world = new LuaWorld(luaFields);
        world.Start();
        var behaviour = world.AddScript("inert", script, b => b.UIBehaviour = true);

        world.Fx.Host.Step();
        // Called with scriptData null, these must neither throw nor report an error.
        behaviour.OnUIOpenMessage("ignored");
        behaviour.CloseMe();
        EngineObject.DestroyImmediate(behaviour.GameObject);

        Assert.Null(behaviour.scriptData);
        Assert.Empty(world.TakeErrors());
    }

    [Fact]
    public void A_script_that_calls_its_destroyed_component_fails_with_a_clear_error_once_maintenance_has_run()
    {
        using var world = Started();
        // Storing the function in _G lets the host call it by name, while it still reads self from
        // this script's environment. The first call shows that it works as long as the component
        // lives.
        var behaviour = world.AddScript("kept", "function _G.useKept()\n  local rect = self:GetRectTransform()\n  return rect\nend");
        world.Lua.RunLuaFunc("useKept");

        EngineObject.DestroyImmediate(behaviour.GameObject);
        // A step of 1.5 seconds exceeds the one-second maintenance interval. The clear message is
        // expected only after that pass, not right after DestroyImmediate.
        world.Fx.Host.Step(1.5);

        var e = Assert.Throws<LuaException>(() => world.Lua.RunLuaFunc("useKept"));
        Assert.StartsWith("kept:2: the object has been destroyed (Zelvo.Lua.LuaBehaviour)", e.Message);
        world.Lua.DoString("after = 1");
        Assert.Equal(1L, world.Global("after"));
    }

    [Fact]
    public void Subscriptions_a_script_makes_through_self_end_with_the_component_also_those_made_by_OnDestroy()
    {
        using var world = Started();
        var subscriptions = XEvent.SubscriptionCount;
        var behaviour = world.AddScript(
            "subscriber",
            """
            function Awake()
              self:EventRegister("test.lua.self", function(p) table.insert(events, "event:" .. tostring(p)) end)
            end
            function OnDestroy()
              self:EventRegister("test.lua.self", function(p) table.insert(events, "from OnDestroy:" .. tostring(p)) end)
            end
            """);

        // Without a payload the Lua handler receives nil, hence "event:nil".
        XEvent.Call("test.lua.self");
        XEvent.Call("test.lua.self", "p");
        // OnDestroy makes a new subscription while the component is going away, so subscriptions
        // have to be released after the script's OnDestroy has run. Released earlier, that one
        // would stay and receive "after".
        EngineObject.DestroyImmediate(behaviour.GameObject);
        XEvent.Call("test.lua.self", "after");

        Assert.Equal(["event:nil", "event:p"], Events(world));
        Assert.Equal(subscriptions, XEvent.SubscriptionCount);
    }

    /// <summary>
    /// The list is created after Start, because the Lua machine must exist, and before the caller
    /// adds scripts that use it.
    /// </summary>
    private static LuaWorld Started(bool rethrow = true)
    {
        var world = new LuaWorld(rethrow: rethrow);
        world.Start();
        world.Lua.DoString("events = {}");
        return world;
    }

    /// <summary>
    /// Returns a snapshot that later events do not change. Lua lists start at 1, so the indices run
    /// from 1 to Length, and an entry that is not a string fails the cast.
    /// </summary>
    private static string[] Events(LuaWorld world)
    {
        using var events = (LuaTable)world.Global("events")!;
        return Enumerable.Range(1, (int)events.Length).Select(i => (string)events[i]!).ToArray();
    }
}
