/*
 * Checks which open and close messages a Lua script on a UI's root receives, depending on the
 * handle type, the component's UIBehaviour flag and the way the parameter is sent. Started
 * packages one panel with the two settings and defines the globals its handlers use. Each handler
 * appends a line to the Lua table messages, which the Messages method returns as strings in order
 * of arrival.
 */
using Zelvo.Engine.Lua;
using Zelvo.Lua;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.Lua;

/// <summary>UI open and close messages reaching a Lua behaviour on a UI's root, opened from a real bundle through the UI kit.</summary>
public sealed class LuaUIMessageTests
{
    private const string UIPath = "Assets/Game/UI/lua.prefab";

    private const string Script =
        """
        function OnUIOpenMessage(p) table.insert(messages, "open:" .. describe(p)) end
        function OnUICloseMessage(p) table.insert(messages, "close:" .. describe(p)) end
        """;

    [Theory]
    [InlineData("LuaBehaviour")]
    [InlineData("UIBase")]
    public void Lua_table_messages_reach_the_script_as_the_tables_themselves_whatever_the_handle_type(string handleType)
    {
        using var world = Started(handleType, uiBehaviour: true);
        using var first = new LuaTableAdapter((LuaTable)world.Global("first")!);
        using var second = new LuaTableAdapter((LuaTable)world.Global("second")!);

        // The adapter carries the Lua table through the native call. In the script, describe
        // compares with rawequal, so only the very same table is reported as "first"; a copy would
        // show up as its tostring text.
        var entity = (UIEntity)UIKit.I.OpenUIByPathWhitLuaParam(UIPath, first, false);
        UIKit.I.CloseUIWithLuaParam(entity.ID, second);

        Assert.Equal(["open:first", "close:second"], Messages(world));
    }

    /// <summary>
    /// The UIBase row is where the two ways of sending differ: the same panel gets Lua table
    /// messages in the test above, but no object messages here.
    /// </summary>
    [Theory]
    [InlineData("LuaBehaviour", true, new[] { "open:p", "close:q" })]
    [InlineData("UIBase", true, new string[0])]
    [InlineData("LuaBehaviour", false, new string[0])]
    public void Object_messages_reach_the_script_when_the_UI_is_handled_by_Lua_and_the_component_takes_UI_messages(string handleType, bool uiBehaviour, string[] messages)
    {
        using var world = Started(handleType, uiBehaviour);

        var entity = (UIEntity)UIKit.I.OpenUIByPath(UIPath, "p", false);
        UIKit.I.CloseUI(entity.ID, "q");

        Assert.Equal(messages, Messages(world));
    }

    [Fact]
    public void Without_UI_messages_the_Lua_table_messages_are_dropped_too()
    {
        using var world = Started("LuaBehaviour", uiBehaviour: false);
        using var first = new LuaTableAdapter((LuaTable)world.Global("first")!);

        var entity = (UIEntity)UIKit.I.OpenUIByPathWhitLuaParam(UIPath, first, false);
        UIKit.I.CloseUIWithLuaParam(entity.ID, first);

        Assert.Empty(Messages(world));
    }

    [Fact]
    public void CloseMe_closes_the_UI_the_component_is_the_root_of()
    {
        using var world = Started("LuaBehaviour", uiBehaviour: true);
        var entity = (UIEntity)UIKit.I.OpenUIByPath(UIPath, null, false);

        entity.GetComponent<LuaBehaviour>()!.CloseMe();

        // CloseMe is given no ID, so the component has to find its own UI. The lookup gives null
        // straight after the call, with no frame stepped.
        Assert.Null(((UIManager)UIKit.I).GetUIEntityByID(entity.ID));
    }

    private static LuaWorld Started(string handleType, bool uiBehaviour)
    {
        var world = new LuaWorld(withUIKit: true);
        world.Fx.WriteResource("Lua/panel.txt", Script);
        world.With(UIPath, Panel(
            $$"""{ "HandleType": "{{handleType}}" }""",
            $$"""{ "type": "Zelvo.Lua.LuaBehaviour", "fields": { "UIBehaviour": {{(uiBehaviour ? "true" : "false")}}, "LuaScript": { "$asset": "Lua/panel" } } }"""));
        world.Start();
        // The handlers look up describe and messages when they run, so it is enough to define them
        // before a UI is opened.
        world.Lua.DoString(
            """
            messages, first, second = {}, {}, {}
            function describe(p)
              if rawequal(p, first) then return "first" elseif rawequal(p, second) then return "second" end
              return tostring(p)
            end
            """);
        return world;
    }

    private static string[] Messages(LuaWorld world)
    {
        using var messages = (LuaTable)world.Global("messages")!;
        // Lua sequences start at 1, so two entries are read at indexes 1 and 2, and an empty table
        // gives an empty array. ToArray must finish the reading before the table is disposed.
        return Enumerable.Range(1, (int)messages.Length).Select(i => (string)messages[i]!).ToArray();
    }
}
