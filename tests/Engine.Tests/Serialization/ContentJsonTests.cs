/*
 * Checks the reading and writing of template and config documents as JSON text. The round-trip
 * tests build objects in code, write them, read the text back and compare values, references and,
 * for templates, a second writing. Other tests feed in hand-written or faulty text and compare the
 * complete error or warning. Asset references work through the host's resource store, which is
 * passed to the writer and the reader; a call without it can handle only documents that hold no
 * such reference. Template and PanelWith wrap a fragment in a valid header, so a test spells out
 * just the part it is about.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Assets;

namespace Zelvo.Engine.Tests.Serialization;

public sealed class ContentJsonTests : IDisposable
{
    /// <summary>
    /// Constants rather than typeof lookups, because an attribute argument such as the InlineData
    /// below must be a compile-time constant.
    /// </summary>
    private const string PanelType = "Zelvo.Engine.Tests.Serialization.Panel";
    private const string LabelType = "Zelvo.Engine.Tests.Serialization.Label";

    private readonly ContentHost mContent = new();

    public void Dispose() => mContent.Dispose();

    [Fact]
    public void A_template_written_and_read_back_keeps_objects_transforms_fields_and_references()
    {
        // The files must exist before the store loads them. The instances it returns are compared
        // by identity after the round trip.
        mContent.Write("Resources/Notes/note.txt", "hello");
        mContent.Write("Resources/UI/item.prefab", Template("""{ "name": "Item" }"""));
        var store = mContent.Host.Resources;
        var note = store.Load<TextAsset>("Notes/note")!;
        var item = store.Load<ObjectTemplate>("UI/item")!;

        var window = new GameObject("Window") { Layer = 5 };
        var rect = window.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, 0.25f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(10, -20);
        rect.SizeDelta = new Vector2(-40, -30);
        // Replaces the depth alone and keeps X and Y as they stand after the anchor settings
        // above.
        rect.LocalPosition = rect.LocalPosition with { Z = 2 };
        var panel = window.AddComponent<Panel>();
        var windowLabel = window.AddComponent<Label>();
        windowLabel.Text = "窗口";
        var body = new GameObject("Body");
        body.Transform.SetParent(window.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(1, 2, 3);
        body.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        body.Transform.LocalScale = new Vector3(2, 2, 2);
        var bodyLabel = body.AddComponent<Label>();
        // An inactive grandchild checks two things at once: that nesting deeper than one level is
        // kept, and that the inactive state is.
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(body.Transform, worldPositionStays: false);
        hidden.SetActive(false);

        // The values from here on differ from the initial ones in Panel, so a field that the
        // writer or the reader dropped would show up as its default.
        panel.Enabled = false;
        panel.Count = 7;
        panel.Big = long.MaxValue;
        panel.Speed = 1.5f;
        // JSON has no number for infinity, so this value needs a form of its own in the text.
        panel.Ratio = double.PositiveInfinity;
        panel.Flag = true;
        panel.Letter = 'z';
        panel.Title = null;
        panel.Mood = Mood.Sleepy;
        panel.Offset = new Vector2(1, 2);
        panel.Target = new Vector3(3, 4, 5);
        panel.Turn = Quaternion.Normalize(new Quaternion(1, 2, 3, 4));
        panel.Numbers = [1, 2, 3];
        // The second tag looks like a JSON array but has to come back as a string.
        panel.Tags = ["a", "[1,2]"];
        panel.Main = new Entry { Name = "main", Mood = Mood.Angry, Values = [4, 5], Limits = new Limits { Min = -1, Max = 9 }, Label = bodyLabel };
        // The null entry must keep its place in the list and not be dropped.
        panel.Entries = [new Entry { Name = "first", Label = windowLabel }, null];
        panel.Other = hidden;
        panel.Anchor = body.Transform;
        panel.Label = windowLabel;
        panel.Any = body;
        panel.Note = note;
        panel.Item = item;
        panel.Secret = 42;
        // This field and the dictionary below are changed although documents do not carry them.
        // The reading side must show the initial 9 and an empty dictionary.
        panel.Skipped = 1;
        panel.Unsupported["x"] = 1;

        var text = ContentJson.WriteTemplate(window, store);
        var template = ContentJson.ReadTemplate(text, "Resources/UI/window.prefab", store);

        // The template is named after the file in the path, "window", and not after its root
        // object, "Window".
        Assert.Equal("window", template.Name);
        var root = template.Root;
        // A template's root belongs to no scene, so reading one adds nothing to the loaded scenes.
        Assert.Null(root.Scene);
        Assert.Equal(("Window", 5, true), (root.Name, root.Layer, root.ActiveSelf));
        var readRect = Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta), (readRect.AnchorMin, readRect.AnchorMax, readRect.Pivot, readRect.AnchoredPosition, readRect.SizeDelta));
        Assert.Equal(2, readRect.LocalPosition.Z);
        var readBody = root.Transform.GetChild(0);
        Assert.Equal(new Vector3(1, 2, 3), readBody.LocalPosition);
        // For unit quaternions a dot product of 1 means the same rotation, so this threshold
        // tolerates tiny rounding differences that an exact comparison would reject.
        Assert.True(Quaternion.Dot(body.Transform.LocalRotation, readBody.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 2), readBody.LocalScale);
        var readHidden = readBody.GetChild(0).GameObject;
        Assert.False(readHidden.ActiveSelf);

        var read = root.GetComponent<Panel>()!;
        var readWindowLabel = root.GetComponent<Label>()!;
        var readBodyLabel = readBody.GameObject.GetComponent<Label>()!;
        Assert.False(read.Enabled);
        Assert.Equal((7, long.MaxValue, 1.5f, double.PositiveInfinity, true, 'z'), (read.Count, read.Big, read.Speed, read.Ratio, read.Flag, read.Letter));
        Assert.Null(read.Title);
        Assert.Equal((Mood.Sleepy, panel.Offset, panel.Target, panel.Turn), (read.Mood, read.Offset, read.Target, read.Turn));
        Assert.Equal([1, 2, 3], read.Numbers);
        Assert.Equal(["a", "[1,2]"], read.Tags);
        Assert.Equal(("main", Mood.Angry, -1, 9), (read.Main!.Name, read.Main.Mood, read.Main.Limits.Min, read.Main.Limits.Max));
        Assert.Equal([4, 5], read.Main.Values);
        // References within the tree must lead to the newly read objects, not to those that were
        // written. The note and the item further down are the opposite case: they must be the very
        // instances the store returned.
        Assert.Same(readBodyLabel, read.Main.Label);
        Assert.Same(readWindowLabel, read.Entries[0]!.Label);
        Assert.Null(read.Entries[1]);
        Assert.Equal("窗口", readWindowLabel.Text);
        Assert.Same(readHidden, read.Other);
        Assert.Same(readBody, read.Anchor);
        Assert.Same(readWindowLabel, read.Label);
        Assert.Same(readBody.GameObject, read.Any);
        Assert.Same(note, read.Note);
        Assert.Same(item, read.Item);
        Assert.Equal((42, 9, 5), (read.Secret, read.Skipped, read.Fixed));
        Assert.Empty(read.Unsupported);
        Assert.Contains("\"$asset\": \"Notes/note\"", text);
        Assert.Contains("\"Target\": [3, 4, 5]", text);
        Assert.Contains("窗口", text);
        // Writing the tree that was read must give the same text again, which also covers written
        // details that no assertion above names.
        Assert.Equal(text, ContentJson.WriteTemplate(root, store));
    }

    [Fact]
    public void A_hand_written_template_takes_enum_numbers_comments_and_forward_references_and_skips_unknown_fields()
    {
        // The text uses what a person may write and the writer need not: a comment, a trailing
        // comma, an enum given by number, unknown keys, and ids only where something refers to
        // them.
        var text = Template($$"""
            {
              "name": "Root",
              // A reference may point at an object further down the document.
              "components": [
                { "type": "{{PanelType}}", "fields": { "Mood": 5, "Other": { "$ref": 7 }, "Label": { "$ref": 8 }, "NoSuchField": [1, 2], } }
              ],
              "children": [ { "id": 7, "name": "Child", "components": [ { "id": 8, "type": "{{LabelType}}" } ] } ],
              "futureKey": true
            }
            """);

        var root = ContentJson.ReadTemplate(text, "hand.prefab").Root;

        var panel = root.GetComponent<Panel>()!;
        var child = root.Transform.GetChild(0).GameObject;
        Assert.Equal(Mood.Sleepy, panel.Mood);
        // The ids 7 and 8 are declared after the references to them, so the reader cannot settle a
        // reference at the moment it meets it.
        Assert.Same(child, panel.Other);
        Assert.Same(child.GetComponent<Label>(), panel.Label);
        // None of these appears in the document, so each keeps the value from its initialiser.
        Assert.Equal((3, "untitled", 1, true), (panel.Count, panel.Title, panel.Secret, panel.Enabled));
        // Without rect data in the document the object has a plain transform, and its unstated
        // scale is one rather than zero.
        Assert.IsNotType<RectTransform>(root.Transform);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    /// <summary>
    /// Pairs faulty documents with the whole expected message, going from bad syntax through
    /// header, types and ids to single fields. Lines and positions count from 1: in the first row
    /// the x is the 21st character of the fourth line. A field error gives the path to the value,
    /// so Panel.Entries[0].Values[1] is the second number of the first entry. The number 3000000000
    /// fails because an Int32 ends at 2147483647.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        {
            "{\n  \"format\": \"zelvo.template\",\n  \"version\": 1,\n  \"root\": { \"name\": x }\n}",
            "bad.prefab: invalid JSON at line 4, position 21: 'x' is an invalid start of a value."
        },
        { "[1, 2]", "bad.prefab: the document is not a JSON object" },
        { """{ "format": "zelvo.scene", "version": 1 }""", "bad.prefab: the document's format is \"zelvo.scene\", expected \"zelvo.template\"" },
        { """{ "format": "zelvo.template", "version": 2, "root": {} }""", "bad.prefab: version 2 is not supported (this engine reads version 1)" },
        { Template("""{ "name": "Root", "components": [ { "type": "Game.Missing" } ] }"""), "bad.prefab: unknown component type 'Game.Missing' on object 'Root'" },
        { Template("""{ "name": "Root", "components": [ { "type": "System.String" } ] }"""), "bad.prefab: 'System.String' on object 'Root' is not a concrete component type" },
        { Template("""{ "name": "Root", "layer": 40 }"""), "bad.prefab: object 'Root': \"layer\" must be from 0 to 31, found 40" },
        { Template("""{ "id": 1, "name": "Root", "children": [ { "id": 1 } ] }"""), "bad.prefab: the id 1 is used twice (Root (GameObject) and GameObject (GameObject))" },
        { PanelWith("""{ "Label": { "$ref": 9 } }"""), "bad.prefab: Panel.Label of 'Root': $ref 9 does not name an object of this document" },
        { PanelWith("""{ "Label": { "$ref": 1 } }"""), "bad.prefab: Panel.Label of 'Root': $ref 1 is a GameObject, not a Label" },
        { PanelWith("""{ "Entries": [ { "Values": [1, "2"] } ] }"""), "bad.prefab: Panel.Entries[0].Values[1] of 'Root': expected a number, found String" },
        { PanelWith("""{ "Mood": "Happy" }"""), "bad.prefab: Panel.Mood of 'Root': \"Happy\" is not a value of Mood" },
        { PanelWith("""{ "Count": 3000000000 }"""), "bad.prefab: Panel.Count of 'Root': 3000000000 does not fit a Int32" },
        { PanelWith("""{ "Target": [1, 2] }"""), "bad.prefab: Panel.Target of 'Root': expected an array of 3 numbers, found 2 elements" },
        { PanelWith("""{ "Note": { "$asset": "Notes/note" } }"""), "bad.prefab: Panel.Note of 'Root': refers to the asset \"Notes/note\", but this document is read without an asset resolver" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_fails_naming_the_file_and_what_is_wrong(string text, string message)
    {
        // Read without a store, which the last row depends on: its asset reference is an error for
        // that reason alone.
        var error = Assert.Throws<ContentFormatException>(() => ContentJson.ReadTemplate(text, "bad.prefab"));

        Assert.Equal(message, error.Message);
        Assert.Equal("bad.prefab", error.SourceName);
    }

    [Fact]
    public void Writing_a_reference_to_an_object_outside_the_tree_fails_naming_the_field()
    {
        var window = new GameObject("Window");
        // Outside is a separate root and not a child of Window, so the document has no id the
        // reference could use.
        window.AddComponent<Panel>().Other = new GameObject("Outside");

        var error = Assert.Throws<InvalidOperationException>(() => ContentJson.WriteTemplate(window));

        Assert.Equal("Cannot write Panel.Other of 'Window': refers to Outside (GameObject), which is neither among the written objects nor an asset with a known path.", error.Message);
    }

    [Fact]
    public void A_config_asset_round_trips_and_a_sparse_document_keeps_the_defaults()
    {
        mContent.Write("Resources/Notes/notes.txt", "n");
        var store = mContent.Host.Resources;
        var config = new GameConfig { Enabled = false, StartScene = "Menu", Version = 12, Defines = ["A", "B"], Mood = Mood.Angry, Notes = store.Load<TextAsset>("Notes/notes") };

        var text = ContentJson.WriteConfig(config, store);
        var read = Assert.IsType<GameConfig>(ContentJson.ReadConfig(text, "Config/game.asset", store));
        // Names one known field and one unknown one. The unknown one is skipped, and the fields
        // left out keep their initial values, such as Enabled being true.
        var sparse = (GameConfig)ContentJson.ReadConfig(
            """{ "format": "zelvo.config", "version": 1, "type": "Zelvo.Engine.Tests.Serialization.GameConfig", "fields": { "Version": 3, "Gone": 1 } }""",
            "sparse.asset");

        // The name "game" comes from the path given to the reader, since the config itself was
        // never given one.
        Assert.Equal(("game", false, "Menu", 12, Mood.Angry), (read.Name, read.Enabled, read.StartScene, read.Version, read.Mood));
        Assert.Equal(["A", "B"], read.Defines);
        Assert.Same(config.Notes, read.Notes);
        Assert.Contains("\"Mood\": \"Angry\"", text);
        Assert.Equal((true, null, 3), (sparse.Enabled, sparse.StartScene, sparse.Version));
    }

    /// <summary>
    /// The two rows fail at different checks: the first type cannot be found, while the second
    /// exists but is a component and not a config asset.
    /// </summary>
    [Theory]
    [InlineData("Game.Missing", "cfg.asset: unknown config asset type 'Game.Missing'")]
    [InlineData(PanelType, "cfg.asset: '" + PanelType + "' is not a config asset class with a public parameterless constructor")]
    public void A_config_document_of_an_unknown_or_wrong_type_fails(string typeName, string message)
    {
        var text = $$"""{ "format": "zelvo.config", "version": 1, "type": "{{typeName}}" }""";

        var error = Assert.Throws<ContentFormatException>(() => ContentJson.ReadConfig(text, "cfg.asset"));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_missing_asset_leaves_the_reference_empty_with_a_warning()
    {
        var text = PanelWith("""{ "Note": { "$asset": "Notes/gone" } }""");

        // A store is passed here, and that decides the outcome: a path the store cannot find gives
        // a warning and a null field, whereas the same kind of reference read without a store is
        // refused as an error.
        var panel = ContentJson.ReadTemplate(text, "t.prefab", mContent.Host.Resources).Root.GetComponent<Panel>()!;

        Assert.Null(panel.Note);
        Assert.Equal(["t.prefab: no TextAsset at the asset path \"Notes/gone\"; the reference stays empty."], mContent.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Adds the header the reader checks first, so a faulty root is what a test sees reported. The
    /// root goes in as raw JSON and may itself be malformed on purpose.
    /// </summary>
    private static string Template(string root) => $$"""{ "format": "zelvo.template", "version": 1, "root": {{root}} }""";

    /// <summary>
    /// Gives the single object the id 1, which the row with $ref 1 needs in order to hit an
    /// existing object of the wrong type. The name Root is quoted in the expected messages.
    /// </summary>
    private static string PanelWith(string fields) =>
        Template($$"""{ "id": 1, "name": "Root", "components": [ { "type": "{{PanelType}}", "fields": {{fields}} } ] }""");
}
