/*
 * Drives the UI manager through whole open, hide, show and close cycles and checks what it leaves
 * in the scene, in the bundles' use counts and in its ID and layer tables. Most tests add
 * templates to a UIKitWorld, start it, call the kit and read the results back through the world's
 * helpers; the two on missing and shipped configuration use a bare FrameworkFixture. Destruction
 * after a close is checked once the host has stepped a frame. TickingController.Log is static and
 * so shared between tests, which is why tests that read or fill it clear it.
 */
using System.Numerics;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.Exceptions;
using Zelvo.TimeMachines;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.UIKits;

public sealed class UIManagerTests
{
    [Fact]
    public void The_kit_builds_its_objects_under_the_framework_root_with_the_configured_canvas_scaler_camera_and_event_system()
    {
        using var world = new UIKitWorld("""
            { "Canvas_Scale_Mode": "ScaleWithScreenSize", "UISize": [1280, 720], "PixelPerfect": true, "ScreenMatchMode": "Expand",
              "Match": 0.25, "ScaleFactor": 2, "physicalUnit": "Picas", "referencePixelsPerUnit": 50 }
            """).Start();
        var kit = world.Kit;

        var uikit = kit.UIRootTransform.Parent!;
        Assert.Equal(("UIRoot", "UIKit", "Zelvo"), (kit.UIRootGameObject.Name, uikit.GameObject.Name, uikit.Parent!.GameObject.Name));
        Assert.Null(uikit.Parent.Parent);
        Assert.Same(uikit, kit.UICameraGameObject.Transform.Parent);
        Assert.Equal("UICamera", kit.UICameraGameObject.Name);
        Assert.Same(kit.UIRootRectTransform, kit.UIRootTransform);
        Assert.Same(kit.UIRootGameObject.GetComponent<Canvas>(), kit.UIRootCanvas);
        Assert.All(kit.UIRootGameObject.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(5, t.GameObject.Layer));
        Assert.Same(world.Fx.Host.Scenes.Persistent, uikit.Parent.GameObject.Scene);

        var camera = kit.UICamera;
        // The culling mask 32 is 1 << 5, the bit of layer 5 that the kit's objects were just shown
        // to carry. If either number changed alone, the camera would stop drawing the UI.
        Assert.Equal((CameraClearFlags.Depth, 32, 99f), (camera.ClearFlags, camera.CullingMask, camera.Depth));
        Assert.Same(camera, kit.UICameraGameObject.GetComponent<Camera>());
        Assert.Equal((CanvasRenderMode.ScreenSpaceCamera, true), (kit.UIRootCanvas.RenderMode, kit.UIRootCanvas.PixelPerfect));
        Assert.Same(camera, kit.UIRootCanvas.WorldCamera);

        var scaler = kit.UIRootGameObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(
            (CanvasScaleMode.ScaleWithScreenSize, new Vector2(1280, 720), ScreenMatchMode.Expand, 0.25f, 2f, PhysicalUnit.Picas, 50f),
            (scaler.ScaleMode, scaler.ReferenceResolution, scaler.ScreenMatchMode, scaler.MatchWidthOrHeight, scaler.ScaleFactor, scaler.PhysicalUnit, scaler.ReferencePixelsPerUnit));
        Assert.True(kit.UIRootGameObject.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics);

        var eventSystem = world.Fx.Host.UI.EventSystem!;
        Assert.Equal(("EventSystem", 10, true), (eventSystem.GameObject.Name, eventSystem.DragThreshold, eventSystem.SendNavigationEvents));
        // The event system is a root object of its own in the persistent scene, not a child of
        // "Zelvo", so looking through the kit's tree does not find it.
        Assert.Null(eventSystem.Transform.Parent);
        Assert.Same(world.Fx.Host.Scenes.Persistent, eventSystem.GameObject.Scene);
        Assert.Equal(["UIMask"], world.RootChildren());
    }

    [Fact]
    public void A_second_kit_takes_the_objects_the_first_one_built()
    {
        using var world = new UIKitWorld().Start();
        var first = world.Kit;

        // Built directly, past the container's singleton, so that a second constructor runs while
        // the first kit's objects exist. It has to pick those up; building afresh would show below
        // as a second mask or a second "EventSystem" root.
        var second = new UIManager(world.VFS);

        Assert.Same(first.UIRootGameObject, second.UIRootGameObject);
        Assert.Same(first.UICamera, second.UICamera);
        Assert.Same(first.UIRootCanvas, second.UIRootCanvas);
        Assert.Equal(["UIMask"], world.RootChildren());
        Assert.Single(world.Fx.Host.Scenes.Persistent.RootObjects, o => o.Name == "EventSystem");
    }

    [Fact]
    public void Without_its_config_the_kit_is_not_built()
    {
        using var fx = new FrameworkFixture();
        // With the file gone the constructor has no configuration to read, and it must throw
        // rather than go on with default values.
        File.Delete(Path.Combine(fx.ResourcesPath, "Zelvo/Config/uikit.asset"));

        var error = Assert.Throws<InvalidOperationException>(() => new UIManager(new VFSKit.VFSKit()));

        Assert.Equal("[Zelvo.UIKits]not valid config. | 无效的配置", error.Message);
    }

    [Fact]
    public void The_shipped_config_scales_a_1920_by_1080_layout_with_the_screen_and_names_the_games_uis()
    {
        using var fx = new FrameworkFixture();
        // Pointing the content path at the repository's content makes the next read return the
        // shipped configuration instead of the one the fixture wrote.
        fx.Host.App.ContentPath = WidgetWorld.RepositoryContent;

        var config = Config.GetZelvoConfig<UIKitConfig>(ConfigPath.uikit)!;

        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1920, 1080), ScreenMatchMode.Expand), (config.Canvas_Scale_Mode, config.UISize, config.ScreenMatchMode));
        Assert.Equal(new Color(0, 0, 0, 0.5f), config.MaskColor);
        var group = config.Default_UIGroup!;
        foreach (var name in new[] { "menu", "gameplay", "resultScreen", "debug.main" })
        {
            Assert.StartsWith("Assets/UI/", group.GetPathByName(name));
        }

        // The file must also load without complaint: a value that was read but logged as a warning
        // fails the test here.
        Assert.Empty(fx.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Ids_start_at_10_and_the_smallest_free_one_is_taken_again()
    {
        using var world = new UIKitWorld().With("a", Panel("""{ "MultiUI": true }""")).Start();

        Assert.Equal((10UL, 11UL), (world.Open("a").ID, world.Open("a").ID));
        // IDs 10 and 11 are in use. Closing 10 makes it the smallest free ID, so the next open
        // takes 10 again, and the one after that skips 10 and 11 and gets 12.
        world.Kit.CloseUI(10);
        var reopened = world.Open("a");

        Assert.Equal(10UL, reopened.ID);
        Assert.Same(reopened, world.Kit.GetUIEntityByID(10));
        Assert.Equal(12UL, world.Open("a").ID);
        Assert.Null(world.Kit.GetUIEntityByID(13));
    }

    [Fact]
    public void A_ui_opened_by_another_ones_open_message_gets_an_id_of_its_own()
    {
        using var world = new UIKitWorld().With("outer", Recorded()).With("inner", Panel()).Start();
        UIEntity? inner = null;

        // The recorder runs an Action it receives as its open parameter, so "inner" is opened
        // while the open of "outer" has not yet returned. The outer UI must hold ID 10 and order
        // 20 before its message is sent; otherwise both would claim the same ID.
        var outer = world.Open("outer", (Action)(() => inner = world.Open("inner")));

        Assert.Equal((10UL, 11UL), (outer.ID, inner!.ID));
        Assert.Equal((20, 30), (outer.LayerIndex, inner.LayerIndex));
        Assert.Same(outer, world.Kit.GetUIEntityByID(10));
        Assert.Same(inner, world.Kit.GetUIEntityByID(11));
    }

    [Fact]
    public void An_instance_is_placed_under_the_ui_root_stretched_with_its_identity()
    {
        using var world = new UIKitWorld().With("a", Panel()).WithPath(null, "Assets/UI/b.prefab", Panel()).Start();

        var byName = world.Open("a");
        var byPath = (UIEntity)world.Kit.OpenUIByPath("Assets/UI/b.prefab", null, false);

        Assert.Same(world.Kit.UIRootTransform, byName.Transform.Parent);
        Assert.Equal(("a", UIKitWorld.PathOf("a")), (byName.UIName, byName.UIPath));
        // A UI opened by path has no name, even though the kit could load it, because its template
        // is in no group entry.
        Assert.Equal((null, "Assets/UI/b.prefab"), (byPath.UIName, byPath.UIPath));
        var rect = (RectTransform)byName.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector3.One), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.LocalScale));
        // Without its own sorting the instance's canvas would be drawn in the root canvas's order,
        // and LayerIndex would have no effect.
        Assert.True(byName.UICanvas!.OverrideSorting);
        Assert.Equal(["UIMask", "Panel", "Panel"], world.RootChildren());
    }

    [Fact]
    public void A_single_instance_ui_opened_twice_is_refused_with_its_use_given_back_and_the_first_untouched()
    {
        using var world = new UIKitWorld().With("a", Panel()).Start();
        var first = world.Open("a");
        var uses = world.UseNum(UIKitWorld.PathOf("a"));

        // Whether a template allows several instances is a setting on the template, so a refused
        // open has to undo its load. If the two refusals kept their uses, the count checked below
        // would be 3 instead of 1.
        var byName = Assert.Throws<UIKitException>(() => world.Open("a"));
        var byPath = Assert.Throws<UIKitException>(() => world.Kit.OpenUIByPath(UIKitWorld.PathOf("a"), null, false));

        Assert.Equal((UIKitException.ErrorType.UIAlreadyLoaded, "UI already loaded and this ui not allow open multipe entity.UI name: a"), (byName.Error, byName.Message));
        Assert.Equal("UI already loaded and this ui not allow open multipe entity.UI Path: Assets/UI/a.prefab", byPath.Message);
        Assert.Equal(1, uses);
        Assert.Equal(uses, world.UseNum(UIKitWorld.PathOf("a")));
        Assert.Same(first, world.Kit.GetUIEntityByID(10));
        Assert.Equal(20, first.LayerIndex);
        Assert.Equal(["UIMask", "Panel"], world.RootChildren());
    }

    [Fact]
    public void Instances_of_a_multi_instance_ui_share_its_path_and_close_together_each_with_its_use()
    {
        using var world = new UIKitWorld().With("a", Panel("""{ "MultiUI": true }""")).With("b", Panel()).Start();
        var path = UIKitWorld.PathOf("a");
        var one = world.Open("a");
        var two = world.Open("a");
        var other = world.Open("b");
        Assert.Equal(2, world.UseNum(path));

        // The orders are 20 and 30 for the two instances and 40 for "b". Closing by path takes
        // both instances away and gives back two uses, which brings "b" down two places to 20.
        world.Kit.CloseUIByPath(path);

        Assert.Equal(0, world.UseNum(path));
        Assert.Null(world.Kit.GetUIEntityByID(one.ID));
        Assert.Null(world.Kit.GetUIEntityByID(two.ID));
        Assert.Equal(20, other.LayerIndex);
        // Lookup and use count change with the close itself, while the instances are checked after
        // a step, so that a destruction put off to the end of the frame has happened.
        world.Fx.Host.Step();
        Assert.True(one.IsDestroyed && two.IsDestroyed && !other.IsDestroyed);
    }

    /// <summary>
    /// The columns are the name, the path, whether the default group stays set, the expected error,
    /// and last the path opened when the error is null or else the exception's message. The
    /// "missing" row shows that a name the group lacks fails even beside a usable path. The two
    /// rows without a group show that the path then serves, and that a name alone is an error.
    /// </summary>
    public static TheoryData<string?, string?, bool, UIKitException.ErrorType?, string> Resolutions => new()
    {
        { "a", null, true, null, "Assets/UI/a.prefab" },
        { null, "Assets/UI/b.prefab", true, null, "Assets/UI/b.prefab" },
        { "missing", "Assets/UI/b.prefab", true, UIKitException.ErrorType.UINameInvalid, "UI name invalid in current ui group config: \"missing\"" },
        { "a", "Assets/UI/b.prefab", false, null, "Assets/UI/b.prefab" },
        { "a", null, false, UIKitException.ErrorType.UIGroupInvalid, "UI group object is null" },
        { "empty", null, true, UIKitException.ErrorType.UINameInvalid, "UI name invalid in current ui group config: \"empty\"" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void A_name_is_resolved_through_the_current_group_and_wins_over_a_path(string? name, string? path, bool group, UIKitException.ErrorType? error, string expected)
    {
        using var world = new UIKitWorld().With("a", Panel()).WithPath(null, "Assets/UI/b.prefab", Panel()).WithEntry("empty", "").Start();
        if (!group)
        {
            world.Kit.SetUIGroup(null);
        }

        // This overload takes name and path together, which is what lets the rows set them against
        // each other. The call is wrapped in a local function so that the same open can be
        // expected to succeed or to throw.
        IUIEntity Open() => world.Kit.OpenUI(typeof(TickingController), new OpenUIParam { UIName = name, UIPath = path });
        if (error is null)
        {
            Assert.Equal(expected, ((UIEntity)Open()).UIPath);
            return;
        }

        var e = Assert.Throws<UIKitException>(Open);
        Assert.Equal((error, expected), (e.Error, e.Message));
        Assert.Equal(["UIMask"], world.RootChildren());
    }

    [Fact]
    public void Neither_a_name_nor_a_path_is_an_argument_error()
    {
        using var world = new UIKitWorld().Start();

        var e = Assert.Throws<ArgumentNullException>(() => world.Kit.OpenUIByPath("", null, false));

        // ArgumentNullException adds the parameter's name to Message when it has one, so this
        // exact match also shows that none was given.
        Assert.Equal("UI name and UI path is invalid.", e.Message);
    }

    /// <summary>
    /// The rows fail at successive stages. The first path lies outside the white list "Assets/UI/",
    /// the second is inside it but names no file, the third is a file that is not a template, and
    /// the last is a template that loads but has no UIEntity. The second and third share one error
    /// type, so a caller cannot tell them apart by it.
    /// </summary>
    public static TheoryData<string, UIKitException.ErrorType, string> LoadFailures => new()
    {
        { "Assets/Other/a.prefab", UIKitException.ErrorType.UIPathInvalid, "ui path invalid:Assets/Other/a.prefab" },
        { "Assets/UI/missing.prefab", UIKitException.ErrorType.UIFileNotFound, "ui path not found in vfs :Assets/UI/missing.prefab" },
        { "Assets/UI/text.txt", UIKitException.ErrorType.UIFileNotFound, "ui path not found in vfs :Assets/UI/text.txt" },
        { "Assets/UI/plain.prefab", UIKitException.ErrorType.UIEntityInvalid, "Can't found \"UIEntity\" in ui prefab, UI vfs path:Assets/UI/plain.prefab" },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void Load_failures_become_kit_errors_and_leave_nothing_behind(string path, UIKitException.ErrorType error, string message)
    {
        using var world = new UIKitWorld()
            .WithPath(null, "Assets/UI/plain.prefab", Panel(entity: false))
            .WithPath(null, "Assets/UI/text.txt", "not a template")
            .Start();

        var e = Assert.Throws<UIKitException>(() => world.Kit.OpenUIByPath(path, null, false));

        Assert.Equal((error, message), (e.Error, e.Message));
        Assert.Equal(["UIMask"], world.RootChildren());
        // "plain.prefab" has to be loaded before its missing UIEntity can be noticed, so its count
        // is back at 0 only if the failure path gives the use back.
        Assert.Equal((0, 0), (world.UseNum("Assets/UI/plain.prefab"), world.UseNum("Assets/UI/text.txt")));
        if (error is UIKitException.ErrorType.UIPathInvalid)
        {
            // The VFS error stays attached as the inner exception, so translating it into a kit
            // error does not lose the cause.
            Assert.Equal(VFSException.VFSErrorType.PathNotValid, Assert.IsType<VFSException>(e.InnerException).ErrorType);
        }
    }

    [Fact]
    public void The_asynchronous_template_load_resolves_like_an_open_and_leaves_the_use_to_its_caller()
    {
        using var world = new UIKitWorld().With("a", Panel()).Start();

        // No entity results from this load, so no later close will give the use back. The count
        // stays at 1 until the caller releases it.
        var template = world.Fx.Host.RunUntil(world.Kit.LoadUIFileByVFSAsync("a", null));
        // "b" is in no group entry, so the name fails as it does in a synchronous open. RunUntil
        // passes on the UIKitException itself: Assert.Throws needs the exact type and would reject
        // an AggregateException around it.
        var missing = Assert.Throws<UIKitException>(() => world.Fx.Host.RunUntil(world.Kit.LoadUIFileByVFSAsync("b", null)));

        Assert.NotNull(template!.Root.GetComponent<UIEntity>());
        Assert.Equal(1, world.UseNum(UIKitWorld.PathOf("a")));
        Assert.Equal(UIKitException.ErrorType.UINameInvalid, missing.Error);
    }

    [Fact]
    public void Controller_classes_must_be_controllers_with_a_ui_to_open()
    {
        using var world = new UIKitWorld().With("controlled", Controlled()).Start();

        // Three ways to lack a usable controller: a type that is no controller, a controller class
        // that names no UI, and a template that needs a controller opened without a type. The
        // third is reported as an argument error on "ctrlType", not as a kit error.
        var wrong = Assert.Throws<UIKitException>(() => world.Kit.OpenUI("controlled", typeof(string)));
        var untagged = Assert.Throws<UIKitException>(() => world.Kit.OpenUI<UntaggedController>());
        var missing = Assert.Throws<ArgumentNullException>(() => world.Kit.OpenUIByPath(UIKitWorld.PathOf("controlled"), null, false));

        Assert.Equal((UIKitException.ErrorType.UIControllerInvalid, "type:\"System.String\" is not UIController Class."), (wrong.Error, wrong.Message));
        Assert.Equal((UIKitException.ErrorType.UINameOrPathInvalid, "Can't got ui name or ui path by UIController"), (untagged.Error, untagged.Message));
        Assert.Equal("ctrlType", missing.ParamName);
        Assert.Equal(["UIMask"], world.RootChildren());
        Assert.Equal(0, world.UseNum(UIKitWorld.PathOf("controlled")));
        // No name is passed here, so the controller class itself has to say which UI it opens.
        Assert.Equal("controlled", ((UIEntity)world.Kit.OpenUI<TickingController>()).UIName);
    }

    [Fact]
    public void A_failure_after_the_instance_was_made_destroys_it_gives_its_use_back_and_frees_its_layer()
    {
        using var world = new UIKitWorld().With("a", Recorded()).With("b", Panel()).Start();
        var path = UIKitWorld.PathOf("a");

        // The parameter "boom" makes the recorder throw on its open message, when the instance,
        // its layer and its mask are already in place. Opening it masked means that the clean-up
        // must withdraw the mask too.
        var e = Assert.Throws<InvalidOperationException>(() => world.Kit.OpenUI("a", "boom", true, true));

        Assert.Equal("boom", e.Message);
        Assert.Equal(0, world.UseNum(path));
        Assert.Equal(["UIMask"], world.RootChildren());
        Assert.False(world.Kit.UIRootTransform.Find("UIMask")!.GameObject.ActiveSelf);
        // The next open shows that nothing stayed reserved: it gets ID 10 and order 20, the values
        // the failed open had. Opening "a" again then counts one use, not two.
        var next = world.Open("b");
        Assert.Equal((10UL, 20), (next.ID, next.LayerIndex));
        Assert.Equal((11UL, 1), (world.Open("a").ID, world.UseNum(path)));
    }

    [Fact]
    public void Messages_go_to_the_receiver_the_handle_type_names_and_a_null_parameter_sends_none()
    {
        // The three templates differ in who receives their messages: a recorder component on the
        // instance, a Lua receiver chosen by HandleType, and a controller class.
        using var world = new UIKitWorld()
            .With("base", Recorded())
            .With("lua", Panel("""{ "HandleType": "LuaBehaviour" }""", $$"""{ "type": "{{typeof(LuaReceiver).FullName}}" }"""))
            .With("controlled", Controlled())
            .Start();
        // The log is static, so entries left by another test would break the exact comparison
        // below.
        TickingController.Log.Clear();

        // Opened and closed without a parameter, so neither end sends a message and its recorder
        // stays empty.
        var quiet = world.Open("base");
        world.Kit.CloseUI("base");
        var recorded = world.Open("base", "hello");
        world.Kit.CloseUI(recorded.ID, "bye");
        // The Lua methods deliver their argument as a table, logged as "open-table" and
        // "close-table". The ordinary open and close further down reach the same receiver type
        // with plain objects, logged as "open" and "close".
        var lua = (UIEntity)world.Kit.OpenUIWhitLuaParam("lua", new TestTable("t1"), false, false);
        world.Kit.CloseUIWithLuaParam(lua.ID, new TestTable("t2"));
        var luaObject = world.Open("lua", "p");
        world.Kit.CloseUI("lua", "q");
        var controlled = world.Kit.OpenUI<TickingController>((object)"x");
        world.Kit.CloseUI("controlled", "y");

        Assert.Empty(quiet.GetComponent<MessageRecorder>()!.Messages);
        Assert.Equal(["open:hello", "close:bye"], recorded.GetComponent<MessageRecorder>()!.Messages);
        Assert.Equal(["open-table:t1", "close-table:t2"], lua.GetComponent<LuaReceiver>()!.Messages);
        Assert.Equal(["open:p", "close:q"], luaObject.GetComponent<LuaReceiver>()!.Messages);
        Assert.Equal(["open:x", "close:y"], TickingController.Log);
        Assert.Equal("controlled", ((UIEntity)controlled).UIName);
    }

    [Fact]
    public void A_throwing_close_message_still_closes_the_ui_and_gives_its_use_back()
    {
        using var world = new UIKitWorld().With("a", Recorded()).Start();
        var entity = world.Open("a");

        // The exception must reach the caller, yet the close has to be complete by then: the ID
        // finds nothing and the use is back, so a faulty receiver cannot leave a UI half open.
        Assert.Throws<InvalidOperationException>(() => world.Kit.CloseUI(entity.ID, "boom"));

        Assert.Null(world.Kit.GetUIEntityByID(entity.ID));
        Assert.Equal(0, world.UseNum(UIKitWorld.PathOf("a")));
        world.Fx.Host.Step();
        Assert.True(entity.IsDestroyed);
    }

    [Fact]
    public void A_close_asked_for_during_a_close_is_ignored_and_a_closed_entity_cannot_close_its_ids_next_owner()
    {
        using var world = new UIKitWorld().With("a", Recorded()).With("b", Panel()).Start();
        var first = world.Open("a");

        // The recorder runs first.Close while the close of the same entity is under way. If that
        // nested call were carried out, a second close message would be recorded and the use would
        // be given back twice.
        world.Kit.CloseUI(first.ID, (Action)first.Close);
        var next = world.Open("b");
        // "b" now owns the ID that "first" had. A close that went by the ID alone would take "b"
        // away, so the stale entity has to be recognised as no longer open.
        first.Close();

        Assert.Equal(["close:System.Action"], first.GetComponent<MessageRecorder>()!.Messages);
        Assert.Equal(0, world.UseNum(UIKitWorld.PathOf("a")));
        Assert.Same(next, world.Kit.GetUIEntityByID(first.ID));
    }

    [Fact]
    public void Close_hide_and_show_of_names_paths_and_ids_no_open_ui_has_do_nothing()
    {
        using var world = new UIKitWorld().With("a", Panel()).Start();
        var entity = world.Open("a");

        // "b" is not even in the default group, so closing by name must not demand that the name
        // resolves, as opening does.
        world.Kit.CloseUI("b");
        world.Kit.CloseUI(99);
        world.Kit.CloseUIByPath("Assets/UI/b.prefab");
        world.Kit.CloseUIWithLuaParam("b", null);
        world.Kit.HideUI("b");
        world.Kit.HideUI(99);
        world.Kit.ShowUIByPath("Assets/UI/b.prefab");

        Assert.Same(entity, world.Kit.GetUIEntityByID(10));
        Assert.True(entity.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hide_and_show_reach_the_open_children_and_skip_the_closed_ones()
    {
        using var world = new UIKitWorld().With("parent", Panel()).With("child", Panel("""{ "MultiUI": true }""")).Start();
        var kit = world.Kit;
        var parent = world.Open("parent");
        var closedChild = kit.OpenUINoLua("child", null, parent, false, false, null, null);
        var child = kit.OpenUINoLua("child", null, parent, false, false, null, null);
        var grandchild = kit.OpenUINoLua("child", null, child, false, false, null, null);
        kit.CloseUI(closedChild.ID);
        // The parent has ID 10, its children 11 and 12, and the grandchild 13. Closing 11 does not
        // remove it from the parent's list, so the count stays at 2 and hiding or showing has to
        // pass over listed IDs that no longer have an open UI.
        Assert.Equal((2, 11UL, 12UL), (parent.childCount, parent.GetChildID(0), parent.GetChildID(1)));

        kit.HideUI(parent.ID);
        Assert.Equal((false, false, false), (parent.GameObject.ActiveSelf, child.GameObject.ActiveSelf, grandchild.GameObject.ActiveSelf));

        // Without the children the parent alone becomes active. The other two keep the state the
        // hide gave them until a show that includes children reaches them, the grandchild through
        // its own parent.
        kit.ShowUI("parent", IncludeChild: false);
        Assert.Equal((true, false, false), (parent.GameObject.ActiveSelf, child.GameObject.ActiveSelf, grandchild.GameObject.ActiveSelf));

        kit.ShowUIByPath(UIKitWorld.PathOf("parent"));
        Assert.Equal((true, true, true), (parent.GameObject.ActiveSelf, child.GameObject.ActiveSelf, grandchild.GameObject.ActiveSelf));

        // A path stands for its open instances together, so child and grandchild are both hidden
        // although IncludeChild is false.
        kit.HideUIByPath(UIKitWorld.PathOf("child"), IncludeChild: false);
        Assert.Equal((true, false, false), (parent.GameObject.ActiveSelf, child.GameObject.ActiveSelf, grandchild.GameObject.ActiveSelf));
        Assert.Same(child, kit.GetUIEntityByID(child.ID));
    }

    [Fact]
    public void A_template_without_a_canvas_opens_without_a_layer()
    {
        using var world = new UIKitWorld().With("flat", Panel(canvas: false)).With("a", Panel()).Start();

        var flat = world.OpenMasked("flat");
        var layered = world.Open("a");

        // Without a canvas there is nothing to sort, so the UI takes no place in the stack and
        // "a", opened second, still gets the first order, 20. Setting LayerIndex on such a UI has
        // no effect.
        Assert.Equal((null, 0, 20), (flat.UICanvas, flat.LayerIndex, layered.LayerIndex));
        flat.LayerIndex = 50;
        Assert.Equal(0, flat.LayerIndex);
        // The mask goes two below the LayerIndex of its UI, and that is 0 here: 0 - 2 = -2.
        Assert.Equal(-2, world.Kit.UIRootTransform.Find("UIMask")!.GameObject.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void The_screen_point_of_a_transform_comes_back_as_a_local_point_of_the_ui_root()
    {
        using var world = new UIKitWorld().With("a", Panel(children: """{ "name": "Dot", "rectTransform": { "anchoredPosition": [300, -200] } }""")).Start();
        var dot = world.Open("a").Transform.Find("Dot")!;

        // The point goes from the transform to the screen and back into the UI root. The panel is
        // stretched over the root without offset, so the dot's anchored position (300, -200)
        // should come back, within rounding.
        var local = world.Kit.GetUIScreenLocalPoint(dot);

        Assert.Equal(300, local.X, 0.01f);
        Assert.Equal(-200, local.Y, 0.01f);
    }

    [Fact]
    public void A_thousand_open_close_cycles_leave_no_objects_handlers_subscriptions_or_uses_behind()
    {
        using var world = new UIKitWorld().With("controlled", Controlled()).Start();
        var path = UIKitWorld.PathOf("controlled");
        // Reading the time machine before the baselines are taken has it in place for the lookup
        // on the next line, so that its set-up cannot pass for something the first cycle left
        // behind.
        _ = TimeMachine.I;
        var machine = world.Kit.UIRootTransform.Root.GameObject.GetComponent<TimeMachineBehaviour>()!;
        var subscriptions = XEvent.SubscriptionCount;
        var uses = world.UseNum(path);
        var objects = CountObjects(world);

        for (var i = 0; i < 1000; i++)
        {
            var entity = (UIEntity)world.Kit.OpenUI<TickingController>();
            world.Fx.Host.Step();
            Assert.Equal((10UL, 20, uses + 1), (entity.ID, entity.LayerIndex, world.UseNum(path)));
            // Proves that the open controller does register an update; without this, finding the
            // list empty after the loop would show nothing.
            Assert.NotEmpty(machine.UpdateOrders);
            world.Kit.CloseUI(entity.ID, "done");
            // The step lets the closed instance be destroyed before the next cycle starts and
            // before the objects are counted.
            world.Fx.Host.Step();
        }

        Assert.Equal(objects, CountObjects(world));
        Assert.Equal(["UIMask"], world.RootChildren());
        Assert.Empty(machine.UpdateOrders);
        Assert.Equal(subscriptions, XEvent.SubscriptionCount);
        Assert.Equal(uses, world.UseNum(path));
        // A handle of 0 after a thousand cycles shows that freed handles are taken again: a
        // handler left behind could hold that number, and a running counter would be far past it.
        Assert.Equal(0UL, TimeMachine.I.AddUpdate(() => { }));
        Assert.Equal(0UL, TimeMachine.I.AddLateUpdate(() => { }));
        Assert.Equal(0UL, TimeMachine.I.AddFixedUpdate(() => { }));
        // The loop left its messages in the static log, so it is emptied for the tests that come
        // after.
        TickingController.Log.Clear();
    }

    [Fact]
    public void Terminating_the_container_destroys_the_open_uis_and_gives_their_uses_back()
    {
        using var world = new UIKitWorld().With("a", Panel()).With("controlled", Controlled()).Start();
        var subscriptions = XEvent.SubscriptionCount;
        var a = world.Open("a");
        var controlled = (UIEntity)world.Kit.OpenUI<TickingController>();
        world.Fx.Host.Step();
        // The VFS, the root and the bundle are fetched now because the world's properties go
        // through the running services, which the end of the core takes away.
        var vfs = world.VFS;
        var root = world.Kit.UIRootTransform;
        var bundle = vfs.LoadedBundles.GetDataByPath(world.Tree.BundleOf(UIKitWorld.PathOf("a")));
        var uses = bundle.UseNum;

        ProcessScope.I.EndCore();

        // The references are still held, so a plain null check would not do; IsNull asks whether
        // the engine's object is gone.
        Assert.True(EngineObject.IsNull(a.GameObject));
        Assert.True(EngineObject.IsNull(controlled.GameObject));
        // The UI root and its mask outlive the container; what goes is the UIs opened under the
        // root.
        Assert.Equal(["UIMask"], root.Children.Select(t => t.GameObject.Name));
        Assert.Equal(uses - 1, bundle.UseNum);
        Assert.Equal(subscriptions, XEvent.SubscriptionCount);
        TickingController.Log.Clear();
    }

    private static int CountObjects(UIKitWorld world)
    {
        // Counts transforms, one per game object, below the roots of the loaded scenes and of the
        // persistent scene, which is appended separately. Inactive objects are included, so a
        // hidden leftover or the idle mask is counted as well.
        var scenes = world.Fx.Host.Scenes;
        return scenes.LoadedScenes.Append(scenes.Persistent)
            .SelectMany(s => s.RootObjects)
            .Sum(o => o.GetComponentsInChildren<Transform>(includeInactive: true).Count);
    }
}
