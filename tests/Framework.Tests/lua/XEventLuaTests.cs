/*
 * Subscribes Lua functions and C# handlers to one event name, publishes with and without a
 * parameter, and checks what each receives and how a Lua error affects the publish. Started
 * defines the Lua functions; onEvent records its calls in the global got, which Got reads back.
 */
using Zelvo.Engine.Lua;
using Zelvo.Lua;

namespace Zelvo.Tests.Lua;

/// <summary>Lua functions on the event bus (subscription type 2) and publishing with a Lua table.</summary>
public sealed class XEventLuaTests
{
    private const string EventName = "test.lua.event";

    // got records each call as the argument count and a description of the first argument.
    private const string Subscriber =
        """
        got = {}
        sent = {}
        function onEvent(...)
          local p = ...
          got[#got + 1] = select("#", ...) .. ":" .. (rawequal(p, sent) and "sent" or tostring(p))
        end
        function failing() error("subscriber fails") end
        """;

    [Fact]
    public void A_Lua_subscriber_gets_the_parameter_or_nil_and_the_published_table_itself()
    {
        using var world = Started();
        var others = new List<string>();
        using var sent = (LuaTable)world.Global("sent")!;
        var table = new LuaTableAdapter(sent);
        XEvent.Register(EventName, () => others.Add("plain"));
        XEvent.RegisterFromLua(EventName, new LuaFunctionAdapter(world.VM.GetGlobalFunction("onEvent")!));
        // Compared by reference: the C# handler sees the adapter that was published, while the Lua
        // function sees the table inside it.
        XEvent.Register(EventName, p => others.Add("param:" + (ReferenceEquals(p, table) ? "table" : p)));

        XEvent.Call(EventName);
        XEvent.Call(EventName, "p");
        XEvent.CallLua(EventName, table);
        XEvent.CallLua(EventName);

        // A publish without a parameter still passes one nil, giving "1:nil" with an argument
        // count of 1.
        Assert.Equal(["1:nil", "1:p", "1:sent", "1:nil"], Got(world));
        Assert.Equal(["plain", "param:", "plain", "param:p", "plain", "param:table", "plain", "param:"], others);
    }

    [Fact]
    public void A_Lua_error_in_a_subscriber_reaches_the_publisher_and_ends_the_publish()
    {
        using var world = Started();
        // Registered before onEvent, so an empty record after the publish shows that the error
        // kept later subscribers from being called.
        var failing = XEvent.RegisterFromLua(EventName, new LuaFunctionAdapter(world.VM.GetGlobalFunction("failing")!));
        XEvent.RegisterFromLua(EventName, new LuaFunctionAdapter(world.VM.GetGlobalFunction("onEvent")!));

        var e = Assert.Throws<LuaException>(() => XEvent.CallLua(EventName));
        Assert.StartsWith("chunk:7: subscriber fails", e.Message);
        Assert.Empty(Got(world));

        XEvent.Remove(failing);
        XEvent.Call(EventName, 3);
        Assert.Equal(["1:3"], Got(world));
    }

    [Fact]
    public void Publishing_a_name_without_subscribers_does_nothing()
    {
        XEvent.CallLua("test.lua.nobody");
        XEvent.CallLua("test.lua.nobody", new LuaReceiverTable());
    }

    private static LuaWorld Started()
    {
        var world = new LuaWorld();
        world.Start();
        world.Lua.DoString(Subscriber);
        return world;
    }

    private static string[] Got(LuaWorld world)
    {
        using var got = (LuaTable)world.Global("got")!;
        return Enumerable.Range(1, (int)got.Length).Select(i => (string)got[i]!).ToArray();
    }

    /// <summary>
    /// With no subscriber to read it, a table without any content is enough.
    /// </summary>
    private sealed class LuaReceiverTable : ILuaTable;
}
