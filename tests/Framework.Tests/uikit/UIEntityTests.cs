/*
 * Checks the UIEntity component by itself: what a copy takes over, its child list, its injection
 * lookups, its layer and its message routing. Most tests build an entity from template JSON
 * through Instantiate, under a fixture without the UI kit running, and call its methods directly.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.UI;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.UIKits;

public sealed class UIEntityTests
{
    /// <summary>
    /// Parses the template text and returns the UIEntity on the instantiated root; it is null,
    /// despite the !, if the template has none there.
    /// </summary>
    private static UIEntity Instantiate(string template) =>
        ObjectTemplate.Instantiate(ContentJson.ReadTemplate(template, "ui.prefab")).GetComponent<UIEntity>()!;

    [Fact]
    public void Stored_fields_come_with_the_template_and_run_time_ones_do_not()
    {
        using var fx = new FrameworkFixture();
        var original = Instantiate(Panel("""
            { "HandleType": "LuaBehaviour", "MultiUI": true, "IsFullScreenUI": true, "DontPauseWhenHide": true,
              "FullScreenIgnorePath": ["Assets/UI/a.prefab"], "FullScreenIgnoreUIName": ["a"],
              "Injections_Data": [ { "Name": "size", "DataType": "Vector2Int", "Vector2IntData": { "X": 3, "Y": 4 } } ] }
            """));
        // UIPath, ID and the child list are run-time state, set here so that the copy below can be
        // seen to start without them.
        original.UIPath = "Assets/UI/x.prefab";
        original.ID = 12;
        original.AddChild(13);

        // Copies the live object, not the JSON, so both stored and run-time values are there to be
        // taken.
        var copy = ObjectTemplate.Instantiate(original.GameObject).GetComponent<UIEntity>()!;

        Assert.Equal((UIEntity.E_MainHandleType.LuaBehaviour, true, true, true), (copy.HandleType, copy.MultiUI, copy.IsFullScreenUI, copy.DontPauseWhenHide));
        Assert.Equal(["Assets/UI/a.prefab"], copy.FullScreenIgnorePath!);
        Assert.Equal(["a"], copy.FullScreenIgnoreUIName!);
        Assert.Equal(new Engine.Mathematics.Vector2Int(3, 4), copy.GetInjectData("size")!.Vector2IntData);
        Assert.Equal((null, 0UL, 0), (copy.UIPath, copy.ID, copy.childCount));
    }

    [Fact]
    public void Child_ids_are_kept_once_and_read_as_0_out_of_range()
    {
        using var fx = new FrameworkFixture();
        var entity = Instantiate(Panel());

        entity.AddChild(11);
        entity.AddChild(12);
        // Adding 11 again changes nothing: the count stays 2 and the order stays 11, 12.
        entity.AddChild(11);

        Assert.Equal((2, 11UL, 12UL), (entity.childCount, entity.GetChildID(0), entity.GetChildID(1)));
        // Index -1 and the index equal to the count lie just outside the range; both give 0 and do
        // not throw, so 0 must be read as "no child".
        Assert.Equal((0UL, 0UL), (entity.GetChildID(-1), entity.GetChildID(entity.childCount)));
    }

    [Fact]
    public void Lookups_take_the_first_entry_of_a_name_and_give_null_for_none()
    {
        using var fx = new FrameworkFixture();
        var entity = Instantiate(Panel(
            """
            { "Injections": [ { "Name": "x", "Object": { "$ref": 2 } }, { "Name": "x", "Object": { "$ref": 3 } } ],
              "Injections_Data": [ { "Name": "n", "DataType": "Int", "IntData": 1 }, { "Name": "n", "DataType": "Int", "IntData": 2 } ] }
            """,
            children: """{ "id": 2, "name": "First" }, { "id": 3, "name": "Second" }"""));
        // Has an empty object list and no data list at all, so both forms of "nothing there" have
        // to give null.
        var empty = Instantiate(Panel("""{ "Injections": [] }"""));

        Assert.Equal("First", entity.GetInjectObject("x")!.Object!.Name);
        Assert.Equal(1, entity.GetInjectData("n")!.IntData);
        // Names are case-sensitive: "X" does not find "x".
        Assert.Null(entity.GetInjectObject("X"));
        // Objects and data are searched separately; "x" exists only as an object, so the data
        // lookup gives null.
        Assert.Null(entity.GetInjectData("x"));
        Assert.Null(empty.GetInjectObject("x"));
        Assert.Null(empty.GetInjectData("x"));
    }

    [Fact]
    public void The_layer_index_is_the_canvas_sorting_order_with_own_sorting_and_nothing_without_a_canvas()
    {
        using var fx = new FrameworkFixture();
        var layered = Instantiate(Panel());
        var flat = Instantiate(Panel(canvas: false));
        // Both entities get the created call before a layer is assigned, and only the first has a
        // canvas to find.
        layered.OnUICreated();
        flat.OnUICreated();

        layered.LayerIndex = 40;
        flat.LayerIndex = 40;

        var canvas = layered.GetComponent<Canvas>()!;
        Assert.Equal((true, 40, 40), (canvas.OverrideSorting, canvas.SortingOrder, layered.LayerIndex));
        // Without a canvas the assignment of 40 is ignored without an error, and the layer reads
        // back as 0.
        Assert.Equal((null, 0), (flat.UICanvas, flat.LayerIndex));
    }

    [Fact]
    public void Object_messages_need_the_named_receiver_and_lua_table_messages_reach_the_lua_behaviour_whatever_the_handle_type()
    {
        using var fx = new FrameworkFixture();
        // Three pairings: a LuaBehaviour type without a receiver, a UIBase type that carries only
        // a Lua receiver, and a UIController type without a host component.
        var luaWithoutReceiver = Instantiate(Panel("""{ "HandleType": "LuaBehaviour" }"""));
        var baseWithLua = Instantiate(Panel("""{ "HandleType": "UIBase" }""", $$"""{ "type": "{{typeof(LuaReceiver).FullName}}" }"""));
        var controllerWithoutHost = Instantiate(Panel("""{ "HandleType": "UIController" }"""));

        // The first three messages have no one to go to, and the test passes only if none of them
        // throws.
        luaWithoutReceiver.OnUIOpenMessage("p");
        luaWithoutReceiver.OnUICloseMessage_LuaTable(new TestTable("t"));
        controllerWithoutHost.OnUIOpenMessage("p");
        // The handle type asks for a UIBase, which is absent, so this plain message is dropped
        // although a Lua receiver is on the object; no "open:p" is recorded.
        baseWithLua.OnUIOpenMessage("p");
        // Table messages skip the handle type and go to the Lua receiver directly, so both are
        // recorded.
        baseWithLua.OnUIOpenMessage_LuaTable(new TestTable("t1"));
        baseWithLua.OnUICloseMessage_LuaTable(new TestTable("t2"));

        Assert.Equal(["open-table:t1", "close-table:t2"], baseWithLua.GetComponent<LuaReceiver>()!.Messages);
    }
}
