/*
 * Checks copying of object trees through templates: which references are redirected to the copy,
 * which lifecycle calls the copies receive, where an instance lands, and how fast a small window
 * can be opened and closed. Templates come either from a live object or from JSON text, and
 * Instantiate turns them into scene objects. Each test gets its own ContentHost, but the Recorder
 * call log is static and shared, so the constructor empties it. Destruction and Start calls need a
 * host step before they can be observed.
 */
using System.Diagnostics;
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Tests.Serialization;

namespace Zelvo.Engine.Tests.Assets;

public sealed class InstantiateTests : IDisposable
{
    private const string Recorder = "Zelvo.Engine.Tests.Serialization.Recorder";
    private const string Panel = "Zelvo.Engine.Tests.Serialization.Panel";
    private const string Label = "Zelvo.Engine.Tests.Serialization.Label";

    private readonly ContentHost mContent = new();

    /// <summary>
    /// The log is static and would carry over from earlier tests. The type is qualified because the
    /// constant Recorder hides its name inside this class.
    /// </summary>
    public InstantiateTests() => Serialization.Recorder.Calls.Clear();

    public void Dispose() => mContent.Dispose();

    [Fact]
    public void Instances_point_at_their_own_objects_inside_the_tree_and_at_the_same_objects_outside_it()
    {
        mContent.Write("Resources/Notes/note.txt", "hi");
        var note = mContent.Host.Resources.Load<TextAsset>("Notes/note")!;
        var outside = new GameObject("Outside");
        var original = new GameObject("Window");
        var panel = original.AddComponent<Panel>();
        var label = original.AddComponent<Label>();
        var child = new GameObject("Child");
        child.Transform.SetParent(original.Transform, worldPositionStays: false);
        // These fields cover each kind of reference: a component and a child inside the tree, a
        // component reached through a plain nested Entry, and an object and an asset outside the
        // tree. Count stands for plain values.
        panel.Label = label;
        panel.Anchor = child.Transform;
        panel.Main = new Entry { Label = label };
        panel.Other = outside;
        panel.Note = note;
        panel.Count = 11;

        var template = ObjectTemplate.FromObject(original);
        var fromTemplate = ObjectTemplate.Instantiate(template);
        var fromLive = ObjectTemplate.Instantiate(original);

        // The template's own root is checked too, since FromObject must already have redirected
        // the references, not only Instantiate.
        foreach (var copy in new[] { template.Root, fromTemplate, fromLive })
        {
            var copied = copy.GetComponent<Panel>()!;
            Assert.NotSame(original, copy);
            Assert.Equal("Window", copy.Name);
            Assert.Same(copy.GetComponent<Label>(), copied.Label);
            Assert.Same(copy.GetComponent<Label>(), copied.Main!.Label);
            // The Entry is copied rather than shared, so changing it on an instance cannot alter
            // the original.
            Assert.NotSame(panel.Main, copied.Main);
            Assert.Same(copy.Transform.GetChild(0), copied.Anchor);
            Assert.Same(outside, copied.Other);
            Assert.Same(note, copied.Note);
            Assert.Equal(11, copied.Count);
        }

        // Template objects belong to no scene. That is why the root list below holds only three
        // windows: the original and the two instances.
        Assert.Null(template.Root.Scene);
        Assert.Same(mContent.Host.Scenes.ActiveScene, fromTemplate.Scene);
        Assert.Same(mContent.Host.Scenes.ActiveScene, fromTemplate.Transform.GetChild(0).GameObject.Scene);
        Assert.Equal(["Outside", "Window", "Window", "Window"], mContent.Host.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Template_objects_get_no_lifecycle_calls_and_instances_get_them_as_if_created_in_the_scene()
    {
        // Four recorders cover the cases: enabled, disabled on an active object, on an active
        // child, and on an inactive child.
        var template = ContentJson.ReadTemplate(
            $$"""
            { "format": "zelvo.template", "version": 1, "root": {
                "name": "Root",
                "components": [ { "type": "{{Recorder}}", "fields": { "Tag": "root" } }, { "type": "{{Recorder}}", "enabled": false, "fields": { "Tag": "off" } } ],
                "children": [
                  { "name": "Shown", "components": [ { "type": "{{Recorder}}", "fields": { "Tag": "shown" } } ] },
                  { "name": "Hidden", "active": false, "components": [ { "type": "{{Recorder}}", "fields": { "Tag": "hidden" } } ] }
                ] } }
            """,
            "ui.prefab");

        mContent.Host.Step();
        Assert.Empty(Serialization.Recorder.Calls);
        Assert.All(template.Root.GetComponentsInChildren<Component>(includeInactive: true), c => Assert.Equal(LifeStage.Created, c.Stage));

        var instance = ObjectTemplate.Instantiate(template);
        // Copied before the step, so these are only the calls made during Instantiate. The later
        // slices skip by these lengths to separate the phases.
        var awakeCalls = Serialization.Recorder.Calls.ToArray();
        mContent.Host.Step();
        var startCalls = Serialization.Recorder.Calls.Skip(awakeCalls.Length).ToArray();
        // Activating the child gives it the Awake it has not had so far. Destroy comes before the
        // step, yet hidden still gets its Start in the log before the teardown begins.
        instance.Transform.Find("Hidden")!.GameObject.SetActive(true);
        EngineObject.Destroy(instance);
        mContent.Host.Step();

        // The disabled recorder gets Awake but no OnEnable, and the inactive child gets nothing
        // yet.
        Assert.Equal(["root.Awake", "root.OnEnable", "off.Awake", "shown.Awake", "shown.OnEnable"], awakeCalls);
        Assert.Equal(["root.Start", "shown.Start"], startCalls);
        // On teardown, every OnDisable comes before the first OnDestroy. The off recorder has no
        // OnDisable because it was never enabled.
        Assert.Equal(
            ["hidden.Awake", "hidden.OnEnable", "hidden.Start", "root.OnDisable", "shown.OnDisable", "hidden.OnDisable", "root.OnDestroy", "off.OnDestroy", "shown.OnDestroy", "hidden.OnDestroy"],
            Serialization.Recorder.Calls.Skip(awakeCalls.Length + startCalls.Length));
        // Instantiating, activating and destroying a copy must leave the template's components at
        // their first stage.
        Assert.All(template.Root.GetComponentsInChildren<Component>(includeInactive: true), c => Assert.Equal(LifeStage.Created, c.Stage));
    }

    /// <summary>
    /// With the parent at x = 4 and the item at x = 1, keeping the local position gives world 4 + 1
    /// = 5, while keeping the world position gives local 1 - 4 = -3.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 5f)]
    [InlineData(true, -3f, 1f)]
    public void An_instance_under_a_parent_keeps_its_local_or_its_world_position_and_joins_the_parents_scene(bool worldPositionStays, float expectedLocalX, float expectedWorldX)
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(4, 0, 0);
        // Puts the parent outside the active scene, so the scene check below can tell joining the
        // parent's scene from landing in the active one.
        GameObject.DontDestroyOnLoad(parent);
        var original = new GameObject("Item");
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var template = ObjectTemplate.FromObject(original);

        var instance = ObjectTemplate.Instantiate(template, parent.Transform, worldPositionStays);

        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Same(mContent.Host.Scenes.Persistent, instance.Scene);
        // The last argument is the number of decimal places compared, which allows for float
        // rounding.
        Assert.Equal(expectedLocalX, instance.Transform.LocalPosition.X, 4);
        Assert.Equal(expectedWorldX, instance.Transform.Position.X, 4);
    }

    [Fact]
    public void A_small_UI_opens_and_closes_a_thousand_times_quickly()
    {
        var template = ContentJson.ReadTemplate(SmallUi(), "ui.prefab");
        var root = new GameObject("UIRoot");
        var clock = Stopwatch.StartNew();

        for (var i = 0; i < 1000; i++)
        {
            var ui = ObjectTemplate.Instantiate(template, root.Transform);
            EngineObject.Destroy(ui);
            // Stepping inside the loop completes each destruction before the next window opens.
            // Without it, windows would pile up under the root.
            mContent.Host.Step();
        }

        clock.Stop();
        Assert.Equal(0, root.Transform.ChildCount);
        // Each window has eight recorders, one per button, so 1,000 cycles must log 8,000 Awake
        // calls. A lower count would mean that instances were skipped.
        Assert.Equal(1000 * 8, Serialization.Recorder.Calls.Count(c => c.EndsWith(".Awake", StringComparison.Ordinal)));
        // Ten seconds allows an average of 10 ms per cycle.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"1,000 cycles took {clock.Elapsed}.");
    }

    // A window of eight buttons with labels and a panel referring to them.
    private static string SmallUi()
    {
        // Buttons take ids 1 to 8 and their labels 101 to 108, so the two ranges do not collide
        // within the template.
        var buttons = string.Join(",", Enumerable.Range(1, 8).Select(i => $$"""
            { "id": {{i}}, "name": "Button{{i}}", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 40] },
              "components": [ { "type": "{{Recorder}}", "fields": { "Tag": "b{{i}}" } } ],
              "children": [ { "name": "Text", "rectTransform": {}, "components": [ { "id": {{100 + i}}, "type": "{{Label}}", "fields": { "Text": "按钮 {{i}}" } } ] } ] }
            """));
        // The panel refers to ids 1, 101, 102 and 103, which appear only later in the text under
        // children, so reading must resolve references forward.
        return $$"""
            { "format": "zelvo.template", "version": 1, "root": {
                "name": "Window", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "{{Panel}}", "fields": { "Other": { "$ref": 1 }, "Label": { "$ref": 101 },
                  "Entries": [ { "Name": "a", "Label": { "$ref": 102 } }, { "Name": "b", "Label": { "$ref": 103 } } ] } } ],
                "children": [ {{buttons}} ] } }
            """;
    }
}
