/*
 * Binds controller classes to template entities through UIControllerBinder.InitUIController and
 * checks which values, click handlers and ticks they receive. A test instantiates a template,
 * usually with the AllKinds data, binds one of the nested controller types and then inspects its
 * members, the log or the entity. Injection entries are matched to members by the name in their
 * tag. A successful bind leaves the controller hosted by a CtrlBehaviourMaster component on the
 * entity.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.Exceptions;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.ControllerTemplates;

namespace Zelvo.Tests.UIKits;

public sealed class UIControllerBinderTests
{
    /// <summary>
    /// DataType selects the field that is read. The Long and Double entries carry booleans, which
    /// is why the members receiving them are declared bool. The last entry has a kind given only as
    /// a number, which the binder reports as not implemented.
    /// </summary>
    private const string AllKinds =
        """
        [
          { "Name": "text", "DataType": "Text", "TextData": "hello" },
          { "Name": "int", "DataType": "Int", "IntData": 7 },
          { "Name": "float", "DataType": "Float", "FloatData": 1.5 },
          { "Name": "bool", "DataType": "Boolean", "BoolData": true },
          { "Name": "long", "DataType": "Long", "LongData": true },
          { "Name": "double", "DataType": "Double", "DoubleData": true },
          { "Name": "texts", "DataType": "TextArray", "StringArrayData": ["a", "b"] },
          { "Name": "ints", "DataType": "IntArray", "IntArrayData": [1, 2] },
          { "Name": "floats", "DataType": "FloatArray", "FloatArrayData": [0.5] },
          { "Name": "color", "DataType": "Color", "ColorData": { "R": 0.25, "G": 0.5, "B": 0.75, "A": 1 } },
          { "Name": "color32", "DataType": "Color32", "Color32Data": { "R": 1, "G": 2, "B": 3, "A": 4 } },
          { "Name": "v3", "DataType": "Vector3", "Vector3Data": [1, 2, 3] },
          { "Name": "v3i", "DataType": "Vector3Int", "Vector3IntData": { "X": 4, "Y": 5, "Z": 6 } },
          { "Name": "v2", "DataType": "Vector2", "Vector2Data": [7, 8] },
          { "Name": "v2i", "DataType": "Vector2Int", "Vector2IntData": { "X": 9, "Y": 10 } },
          { "Name": "q", "DataType": "Quaternion", "QuaternionData": [0, 0, 1, 0] },
          { "Name": "sprite", "DataType": "Sprite" },
          { "Name": "count", "DataType": "Int", "IntData": 3 },
          { "Name": "flag", "DataType": "Long", "LongData": true },
          { "Name": "strange", "DataType": 17 }
        ]
        """;

    [Fact]
    public void Objects_go_to_members_of_their_type_and_scene_objects_also_to_members_of_their_components()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate(AllKinds);

        var controller = (BoundController)UIControllerBinder.InitUIController(typeof(BoundController), entity);

        var body = entity.Transform.Find("Body")!.GameObject;
        Assert.Same(entity.Transform.Find("Title")!.GameObject.GetComponent<Text>(), controller.Title);
        Assert.Same(body, controller.Body);
        // The same "body" entry feeds two members: the GameObject member gets the object itself,
        // the Image member gets that object's component.
        Assert.Same(body.GetComponent<Image>(), controller.BodyImage);
        Assert.Same(entity.Transform.Find("OK")!.GameObject.GetComponent<Counter>(), controller.Counter);
        Assert.Equal(3, controller.Count);
        Assert.Same(entity, controller.entity);
        // The host component is how other code gets from an entity back to its controller.
        Assert.Same(controller, entity.GetComponent<CtrlBehaviourMaster>()!.GetUIController());
    }

    [Fact]
    public void Every_data_kind_is_delivered_from_its_own_field()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate(AllKinds);
        var sprite = new Sprite(new Texture2D("pic", (byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 1, 0, 0, 0, 1]));
        // The stored "sprite" entry has no sprite in it, so one is put in before the binding; the
        // assertion then checks that the very same instance arrives.
        entity.GetInjectData("sprite")!.SpriteData = sprite;

        var c = (DataController)UIControllerBinder.InitUIController(typeof(DataController), entity);

        // Long and Double arrive as true, not as numbers, because their stored fields are
        // booleans.
        Assert.Equal(("hello", 7, 1.5f, true, true, true), (c.Text, c.Int, c.Float, c.Bool, c.Long, c.Double));
        Assert.Equal(["a", "b"], c.Texts!);
        Assert.Equal([1, 2], c.Ints!);
        Assert.Equal([0.5f], c.Floats!);
        // The three-argument Color equals the stored one with A at 1, so its alpha defaults to 1.
        Assert.Equal((new Color(0.25f, 0.5f, 0.75f), new Color32(1, 2, 3, 4)), (c.Color, c.Color32));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3Int(4, 5, 6)), (c.V3, c.V3i));
        Assert.Equal((new Vector2(7, 8), new Vector2Int(9, 10)), (c.V2, c.V2i));
        Assert.Equal(new Quaternion(0, 0, 1, 0), c.Q);
        Assert.Same(sprite, c.Sprite);
        // The unimplemented kind costs one error and nothing else; the values checked above were
        // still delivered.
        Assert.Equal(["Framework没有实现该类型的UIController数据注入：17"], world.Fx.TakeErrors());
    }

    [Fact]
    public void Tagged_methods_replace_the_buttons_run_time_listeners_and_keep_the_stored_ones()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate(AllKinds);
        var ok = (Button)entity.GetInjectObject("ok")!.Object!;
        var cancel = (Button)entity.GetInjectObject("cancel")!.Object!;
        var earlier = new List<string>();
        // These listeners are added at run time, before the binding, so that the binding has
        // something to remove.
        ok.OnClick.AddListener(() => earlier.Add("ok"));
        cancel.OnClick.AddListener(() => earlier.Add("cancel"));

        var controller = (BoundController)UIControllerBinder.InitUIController(typeof(BoundController), entity);
        world.Click(ok);
        world.Click(cancel);

        Assert.Empty(earlier);
        // The count of 1 comes from the listener stored in the template, which survives the
        // binding and still fires on the click.
        Assert.Equal(1, entity.Transform.Find("OK")!.GameObject.GetComponent<Counter>()!.Count);
        // Two methods are tagged "ok", and each binding replaces the run-time listener before it,
        // so OnOk is bound first and then lost to OnOkLater.
        Assert.Equal(["OnOkLater", "OnCancel"], controller.Calls);
        // One stored listener from the template and one run-time listener from the controller.
        Assert.Equal((1, 1), (ok.OnClick.StoredListenerCount, ok.OnClick.ListenerCount));
        // Tagged methods that cannot be bound, such as WithParameter, OnBody and Unnamed, are
        // passed over without a warning.
        Assert.DoesNotContain(world.Fx.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_missing_injection_gives_one_warning_per_member_in_binding_order_and_leaves_it_unset()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate();

        var controller = (MissingController)UIControllerBinder.InitUIController(typeof(MissingController), entity);

        // Fields come before properties, and within each group the class's own members come before
        // inherited ones. EmptyName is tagged with an empty name and gives no warning.
        Assert.Equal([Missing("own field"), Missing("base field"), Missing("own property"), Missing("base property")], world.Fx.Log.Messages(LogLevel.Warning));
        Assert.Null(controller.OwnField);
        // Title is present in the template and is still bound although other members had no entry.
        Assert.NotNull(controller.Title);
    }

    /// <summary>
    /// Four ways not to fit: a Long entry delivers a boolean to a long; an object without a Button
    /// is offered itself to a Button member; a Text is not traced back to its GameObject; a
    /// property has no setter.
    /// </summary>
    [Theory]
    [InlineData(typeof(LongToInt64), "flag", "Big", "Object of type 'System.Boolean' cannot be converted to type 'System.Int64'.")]
    [InlineData(typeof(NoSuchComponent), "body", "BodyButton", "Object of type 'Zelvo.Engine.Objects.GameObject' cannot be converted to type 'Zelvo.Engine.UI.Button'.")]
    [InlineData(typeof(TextToGameObject), "title", "TitleObject", "Object of type 'Zelvo.Engine.UI.Text' cannot be converted to type 'Zelvo.Engine.Objects.GameObject'.")]
    [InlineData(typeof(NoSetter), "count", "Fixed", "Property set method not found.")]
    public void A_member_that_does_not_fit_logs_one_error_and_the_binding_goes_on(Type controllerType, string injection, string member, string mismatch)
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate(AllKinds);

        var controller = (MismatchBase)UIControllerBinder.InitUIController(controllerType, entity);

        // The mismatch text is the reflection call's own message, placed behind the injection and
        // member names.
        Assert.Equal(["[Zelvo.UIkits] Inject UI object \"" + injection + "\" to UIController field \"" + member + "\" Error: " + mismatch], world.Fx.TakeErrors());
        // After is an inherited field, so in the three cases where the misfit is a field too, it
        // is bound after the failure and proves that the loop went on.
        Assert.NotNull(controller.After);
    }

    [Fact]
    public void A_setter_that_throws_stops_the_binding_with_its_own_error()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate(AllKinds);

        // Assert.Throws wants the exact type, so the setter's own exception must come out, not a
        // TargetInvocationException around it. Unlike a type mismatch, it is not turned into a log
        // entry.
        var error = Assert.Throws<InvalidOperationException>(() => UIControllerBinder.InitUIController(typeof(ThrowingSetter), entity));

        Assert.Equal("refused", error.Message);
        // No host component is on the entity after the failure, so a half-bound controller cannot
        // be reached through it.
        Assert.Null(entity.GetComponent<CtrlBehaviourMaster>());
    }

    [Fact]
    public void A_type_that_is_not_a_controller_is_refused_before_anything_is_bound()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate();

        var error = Assert.Throws<UIKitException>(() => UIControllerBinder.InitUIController(typeof(string), entity));
        // A null type is told apart from a wrong one: it gives ArgumentNullException, not
        // UIKitException.
        Assert.Throws<ArgumentNullException>(() => UIControllerBinder.InitUIController(null, entity));

        Assert.Equal((UIKitException.ErrorType.UIControllerInvalid, "type:\"System.String\" is not UIController Class."), (error.Error, error.Message));
        Assert.Null(entity.GetComponent<CtrlBehaviourMaster>());
    }

    /// <summary>
    /// Two steps give two XUpdate entries for a tagged class and none for an untagged one.
    /// DerivedFromTagged has no tag of its own and must act on the one it inherits.
    /// </summary>
    [Theory]
    [InlineData(typeof(TaggedController), new[] { "XUpdate", "XUpdate" })]
    [InlineData(typeof(DerivedFromTagged), new[] { "XUpdate", "XUpdate" })]
    [InlineData(typeof(UntaggedController), new string[0])]
    public void The_class_tag_sets_the_ticks_and_a_derived_class_has_its_bases_tag(Type controllerType, string[] ticks)
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate();

        var controller = (TickingController)UIControllerBinder.InitUIController(controllerType, entity);
        world.Fx.Host.Step(2, 0.02);

        Assert.Equal(ticks, controller.Ticks);
        // The order comes from the tag too: 4 where the class is tagged, and 0 without a tag.
        Assert.Equal(ticks.Length > 0 ? 4 : 0, controller.UpdateOrder);
    }

    [Fact]
    public void An_untagged_controller_still_gets_its_open_and_close_messages()
    {
        using var world = new WidgetWorld().Start();
        var entity = Instantiate();
        var controller = (UntaggedController)UIControllerBinder.InitUIController(typeof(UntaggedController), entity);

        // The messages go in through the entity and reach the controller although it has no tag;
        // the tag matters for ticks, not for messages.
        entity.OnUIOpenMessage("opened");
        entity.OnUICloseMessage(42);

        Assert.Equal(["open opened", "close 42"], controller.Messages);
    }

    /// <summary>
    /// Builds the full two-language warning, which must match the binder's text character for
    /// character, line break included.
    /// </summary>
    private static string Missing(string name) =>
        "[Zelvo.UIkits] Inject UI object \"" + name + "\" failed. Can't found Inject Object From UIEntity by this injectName.\n注入UI对象\"" + name + "\"失败，因为在UIEntity里没找到叫这个名字的可注入对象";

#pragma warning disable CS0649 // the binder sets the tagged fields by reflection
    private sealed class BoundController : UIController
    {
        [UIInject("title")] public Text? Title;
        [UIInject("body")] public GameObject? Body;
        [UIInject("body")] public Image? BodyImage;
        [UIInject("counter")] public Counter? Counter;

        /// <summary>
        /// A property is bound through its setter, just as the fields are set directly.
        /// </summary>
        [UIInject("count")] public int Count { get; set; }

        public List<string> Calls { get; } = [];

        [ButtonOnClick("ok")] public void OnOk() => Calls.Add("OnOk");

        /// <summary>
        /// Shares the name "ok" with OnOk, so the test can see which of two handlers remains.
        /// </summary>
        [ButtonOnClick("ok")] public void OnOkLater() => Calls.Add("OnOkLater");

        /// <summary>
        /// A return value does not keep a method from being bound; the result is simply dropped.
        /// </summary>
        [ButtonOnClick("cancel")]
        public bool OnCancel()
        {
            Calls.Add("OnCancel");
            return true;
        }

        // Each would replace OnCancel if it were bound.
        [ButtonOnClick("cancel")] public void WithParameter(int times) => Calls.Add("WithParameter " + times);

        /// <summary>
        /// The "body" entry is a scene object without a Button, so there is no click event to
        /// attach to.
        /// </summary>
        [ButtonOnClick("body")] public void OnBody() => Calls.Add("OnBody");

        /// <summary>
        /// The tag carries no name, so no injection entry can match it.
        /// </summary>
        [ButtonOnClick] public void Unnamed() => Calls.Add("Unnamed");
    }

    /// <summary>
    /// Each member is named after the entry it receives and has the type which that entry's stored
    /// field delivers.
    /// </summary>
    private sealed class DataController : UIController
    {
        [UIInject("text")] public string? Text;
        [UIInject("int")] public int Int;
        [UIInject("float")] public float Float;
        [UIInject("bool")] public bool Bool;
        [UIInject("long")] public bool Long;
        [UIInject("double")] public bool Double;
        [UIInject("texts")] public string[]? Texts;
        [UIInject("ints")] public int[]? Ints;
        [UIInject("floats")] public float[]? Floats;
        [UIInject("color")] public Color Color;
        [UIInject("color32")] public Color32 Color32;
        [UIInject("v3")] public Vector3 V3;
        [UIInject("v3i")] public Vector3Int V3i;
        [UIInject("v2")] public Vector2 V2;
        [UIInject("v2i")] public Vector2Int V2i;
        [UIInject("q")] public Quaternion Q;
        [UIInject("sprite")] public Sprite? Sprite;
        /// <summary>
        /// Its entry exists, but with the unimplemented kind, so binding it logs the error that the
        /// test expects.
        /// </summary>
        [UIInject("strange")] public int Strange;
    }

    /// <summary>
    /// Holds one missing field and one missing property, so that the warning order can be checked
    /// across base and derived class.
    /// </summary>
    private class MissingBase : UIController
    {
        [UIInject("base field")] public Text? BaseField;

        [UIInject("base property")] public Text? BaseProperty { get; set; }
    }

    private sealed class MissingController : MissingBase
    {
        [UIInject("own field")] public Text? OwnField;
        [UIInject("")] public Text? EmptyName;
        [UIInject("title")] public Text? Title;

        [UIInject("own property")] public Text? OwnProperty { get; set; }
    }

    /// <summary>
    /// Supplies a member that does fit, to show that the binding survives the misfit declared by
    /// each derived class.
    /// </summary>
    private class MismatchBase : UIController
    {
        [UIInject("title")] public Text? After;
    }

    private sealed class LongToInt64 : MismatchBase
    {
        /// <summary>
        /// The "flag" entry is of kind Long, yet what arrives is a boolean, and reflection does not
        /// convert that to Int64.
        /// </summary>
        [UIInject("flag")] public long Big;
    }

    private sealed class NoSuchComponent : MismatchBase
    {
        /// <summary>
        /// The body object has an Image but no Button, so the component search finds nothing and
        /// the GameObject itself is tried.
        /// </summary>
        [UIInject("body")] public Button? BodyButton;
    }

    private sealed class TextToGameObject : MismatchBase
    {
        [UIInject("title")] public GameObject? TitleObject;
    }

    private sealed class NoSetter : MismatchBase
    {
        /// <summary>
        /// The getter-only property makes reflection fail for want of a set method, before the
        /// value's type matters.
        /// </summary>
        [UIInject("count")] public int Fixed => 0;
    }

    private sealed class ThrowingSetter : UIController
    {
        [UIInject("count")]
        public int Count
        {
            get => 0;
            set => throw new InvalidOperationException("refused");
        }
    }

#pragma warning restore CS0649

    /// <summary>
    /// Records XUpdate only; whether it is called at all depends on the tag of the derived class.
    /// </summary>
    private class TickingController : UIController
    {
        public List<string> Ticks { get; } = [];

        protected override void XUpdate() => Ticks.Add("XUpdate");
    }

    /// <summary>
    /// Left unsealed so that DerivedFromTagged can inherit from it and, with it, the tag.
    /// </summary>
    [UIController("ticking", EnableUpdate = true, UpdateOrder = 4)]
    private class TaggedController : TickingController
    {
    }

    private sealed class DerivedFromTagged : TaggedController
    {
    }

    private sealed class UntaggedController : TickingController
    {
        public List<string> Messages { get; } = [];

        public override void OnOpenUIMessage(object? Param) => Messages.Add("open " + Param);

        public override void OnCloseUIMessage(object? Param) => Messages.Add("close " + Param);
    }
}
