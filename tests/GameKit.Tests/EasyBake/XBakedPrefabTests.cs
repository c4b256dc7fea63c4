/*
 * Checks how a baked template's light maps join the host's light map table when an instance is
 * created, and how they leave it again. A BakedContent writes the template from record JSON and
 * map names, and instantiating it merges its maps into the table, then applies the records to the
 * Wall, Roof and Door renderers. A record's index counts within the template's own maps, while a
 * renderer ends up with an index into the merged table, so most expected numbers differ from those
 * in the JSON. The last two tests cover drawing and the authoring step that produces the records.
 */
using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Rendering.Lighting;
using ZelvoGameKit.EasyBake;

namespace ZelvoGameKit.Tests.EasyBake;

public sealed class XBakedPrefabTests
{
    /// <summary>
    /// Scale 1 and offset 0, the value a renderer shows when no record was applied to it; its index
    /// is then -1.
    /// </summary>
    private static readonly Vector4 sUnlit = new(1, 1, 0, 0);

    /// <summary>
    /// Null leaves the field out of the template, "[]" writes it empty; both must behave alike.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[]")]
    public void A_template_with_no_renderer_records_leaves_the_table_and_its_mode_untouched(string? records)
    {
        using var content = new BakedContent("x", "a");
        content.SetTable("x");
        // A merge leaves the table in NonDirectional mode, so starting from another mode makes an
        // unwanted merge visible.
        content.Table.SetMode(LightmapMode.CombinedDirectional);
        var before = content.Table.Entries;

        ObjectTemplate.Instantiate(content.WriteTemplate(records, "a"));

        // The same list object is expected, not just equal entries: the table must not even be
        // rebuilt.
        Assert.Same(before, content.Table.Entries);
        Assert.Equal(LightmapMode.CombinedDirectional, content.Table.Mode);
    }

    /// <summary>
    /// In the last row "b" and "x" are found at 1 and 0, and only "a" is new and appended at 2. In
    /// the third row "b" appears twice in the template and neither is in the old table, so each
    /// gets an entry of its own.
    /// </summary>
    public static TheoryData<string[], string[], int[], string[]> Merges => new()
    {
        // scene maps, template maps, index each template map gets, merged table
        { [], ["a", "b"], [0, 1], ["a", "b"] },
        { ["x", "a", "y", "a"], ["a"], [3], ["x", "a", "y", "a"] },              // found twice: the last entry
        { ["x"], ["b", "a", "b"], [1, 2, 3], ["x", "b", "a", "b"] },           // only the table as it was is searched
        { ["x", "b"], ["a", "b", "x"], [2, 1, 0], ["x", "b", "a"] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void The_template_maps_merge_into_the_table_and_each_renderer_gets_its_merged_index(string[] scene, string[] maps, int[] indices, string[] merged)
    {
        using var content = new BakedContent("x", "y", "a", "b");
        content.SetTable(scene);
        content.Table.SetMode(LightmapMode.CombinedDirectional);
        var names = new[] { "WALL", "ROOF", "DOOR" };
        // Record i uses map i and has i / 4 as its third number (0, 0.25, 0.5), so swapped
        // renderers or maps would show. With three renderer names, a row can hold at most three
        // template maps.
        var records = string.Join(", ", indices.Select((_, i) => $"{{\"renderer\": {names[i]}, \"lightmapIndex\": {i}, \"lightmapOffsetScale\": [0.5, 0.25, {i / 4f}, 0.75]}}"));

        var house = ObjectTemplate.Instantiate(content.WriteTemplate($"[{records}]", maps));

        Assert.Equal(merged, content.TableNames());
        Assert.Equal(LightmapMode.NonDirectional, content.Table.Mode);
        // The renderers come in child order, Wall, Roof, Door, the same order as the names above.
        var renderers = house.GetComponentsInChildren<SpriteRenderer>();
        for (var i = 0; i < indices.Length; i++)
        {
            Assert.Equal((indices[i], new Vector4(0.5f, 0.25f, i / 4f, 0.75f)), (renderers[i].LightmapIndex, renderers[i].LightmapScaleOffset));
        }
    }

    [Fact]
    public void A_second_instance_of_a_template_finds_the_first_ones_maps_and_adds_nothing()
    {
        using var content = new BakedContent("x", "a", "b");
        content.SetTable("x");
        var template = content.WriteTemplate(
            """[{"renderer": WALL, "lightmapIndex": 1, "lightmapOffsetScale": [0.5, 0.5, 0, 0]}, {"renderer": DOOR, "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.5, 0.5, 0]}]""",
            "a", "b");

        var first = ObjectTemplate.Instantiate(template);
        var afterFirst = content.Table.Entries;
        var second = ObjectTemplate.Instantiate(template);

        Assert.Equal(["x", "a", "b"], content.TableNames());
        Assert.Equal(afterFirst, content.Table.Entries); // the very same entries
        foreach (var house in new[] { first, second })
        {
            var renderers = house.GetComponentsInChildren<SpriteRenderer>();
            // The table is x, a, b. Wall's map 1 is "b" at 2, Door's map 0 is "a" at 1, and Roof
            // has no record and stays at -1.
            Assert.Equal([2, -1, 1], renderers.Select(r => r.LightmapIndex));
            Assert.Equal([new Vector4(0.5f, 0.5f, 0, 0), sUnlit, new Vector4(0.5f, 0.5f, 0.5f, 0)], renderers.Select(r => r.LightmapScaleOffset));
        }
    }

    [Fact]
    public void Once_no_instance_uses_its_entries_they_are_emptied_in_place_and_a_new_instance_appends_again()
    {
        using var content = new BakedContent("x", "a");
        content.SetTable("x");
        var template = content.WriteTemplate("""[{"renderer": WALL, "lightmapIndex": 0, "lightmapOffsetScale": [1, 1, 0, 0]}]""", "a");
        var first = ObjectTemplate.Instantiate(template);
        var second = ObjectTemplate.Instantiate(template);

        EngineObject.DestroyImmediate(first);
        Assert.Equal(["x", "a"], content.TableNames()); // the second still draws with it

        EngineObject.DestroyImmediate(second);
        Assert.Equal(["x", "-"], content.TableNames()); // the entry the template's maps were in lets them go; indices stay

        var third = ObjectTemplate.Instantiate(template);
        // The emptied entry at 1 is not filled again, so "a" goes to the end at 2. Reusing or
        // removing entries would shift what other renderers' indices mean.
        Assert.Equal(["x", "-", "a"], content.TableNames());
        Assert.Equal(2, third.GetComponentInChildren<SpriteRenderer>()!.LightmapIndex);
    }

    /// <summary>
    /// The template has one map, so 0 is the only valid index; the cases step just past it on both
    /// sides and then leave out the renderer.
    /// </summary>
    [Theory]
    [InlineData("""{"renderer": ROOF, "lightmapIndex": 1, "lightmapOffsetScale": [1, 1, 0, 0]}""", "renderer record 1 (Roof) uses light map 1, but the template has 1.")]
    [InlineData("""{"renderer": ROOF, "lightmapIndex": -1, "lightmapOffsetScale": [1, 1, 0, 0]}""", "renderer record 1 (Roof) uses light map -1, but the template has 1.")]
    [InlineData("""{"renderer": null, "lightmapIndex": 0, "lightmapOffsetScale": [1, 1, 0, 0]}""", "renderer record 1 names no renderer.")]
    public void A_bad_record_fails_the_creation_and_the_records_before_it_keep_their_settings(string bad, string reason)
    {
        using var content = new BakedContent("x", "a");
        content.SetTable("x");
        // The bad record sits between two good ones, to tell the records applied before the
        // failure from those after it.
        var records = $$"""[{"renderer": WALL, "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.5, 0.5, 0.5]}, {{bad}}, {"renderer": DOOR, "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.5, 0, 0]}]""";

        var house = ObjectTemplate.Instantiate(content.WriteTemplate(records, "a"));

        // The host logs creation failures instead of rethrowing them, so the half-finished house
        // can still be examined. Taking the errors also marks them as expected.
        var error = Assert.Single(content.TakeErrors());
        Assert.Contains("[ZelvoGameKit.EasyBake] House: " + reason, error);
        Assert.Equal(["x", "a"], content.TableNames()); // merged before the records were applied, and kept
        var renderers = house.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.5f, 0.5f)), (renderers[0].LightmapIndex, renderers[0].LightmapScaleOffset));
        // Door's record is valid but comes after the bad one, so it is never applied.
        Assert.Equal([(-1, sUnlit), (-1, sUnlit)], renderers.Skip(1).Select(r => (r.LightmapIndex, r.LightmapScaleOffset)));
    }

    [Fact]
    public void An_instance_draws_each_renderer_multiplied_by_its_region_of_its_merged_map()
    {
        var recording = new RecordingRenderBackend();
        using var content = new BakedContent(recording, "x", "a", "b");
        // "b" is already at 1 and "a" will be appended at 2, so a template index used directly on
        // the table would draw the wrong picture.
        content.SetTable("x", "b");
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        ObjectTemplate.Instantiate(content.WriteTemplate(
            """[{"renderer": WALL, "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.25, 0, 0.75]}, {"renderer": ROOF, "lightmapIndex": 1, "lightmapOffsetScale": [0.25, 0.25, 0.5, 0]}]""",
            "a", "b"));
        // Drawing happens during a frame, so the recording has no quads to check until the host
        // has stepped once.
        content.Host.Step();

        var quads = recording.CommandsOf(DrawCommandKind.Quad);
        Assert.Equal(3, quads.Count);
        // The record's four numbers are width, height, x and y: [0.5, 0.25, 0, 0.75] becomes the
        // region at (0, 0.75), 0.5 wide and 0.25 high. Door has no record and is drawn without a
        // map.
        Assert.Equal(
            [(content.Map("a"), new Rect(0, 0.75f, 0.5f, 0.25f)), (content.Map("b"), new Rect(0.5f, 0, 0.25f, 0.25f)), (null, default)],
            quads.Select(quad => (quad.Lightmap, quad.LightmapUv)));
    }

    [Fact]
    public void The_authoring_step_records_the_lit_renderers_of_a_template_and_does_nothing_at_run_time()
    {
        using var content = new BakedContent("x", "a");
        content.SetTable("x", "a");
        var template = content.WriteTemplate(null);
        var renderers = template.Root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        (renderers[0].LightmapIndex, renderers[0].LightmapScaleOffset) = (1, new Vector4(0.5f, 0.5f, 0, 0));
        (renderers[2].LightmapIndex, renderers[2].LightmapScaleOffset) = (0, new Vector4(0.25f, 0.25f, 0.5f, 0));
        var baked = template.Root.GetComponent<XBakedPrefab>()!;

        baked.GenerateLightmapInfo();

        // Maps are collected in renderer order, not table order. Wall uses table entry 1, so "a"
        // becomes map 0; Door uses entry 0, so "x" becomes map 1; Roof is unlit and gets no
        // record.
        Assert.Equal([content.Map("a"), content.Map("x")], baked.Lightmaps);
        Assert.Equal(
            [(renderers[0], 0, new Vector4(0.5f, 0.5f, 0, 0)), (renderers[2], 1, new Vector4(0.25f, 0.25f, 0.5f, 0))],
            baked.RendererInfos.Select(info => (info.renderer, info.lightmapIndex, info.lightmapOffsetScale)));

        // An instance in a scene is left as it was created.
        var instance = ObjectTemplate.Instantiate(template).GetComponent<XBakedPrefab>()!;
        // Lights a third renderer, so that a step which did run here would record three instead of
        // two.
        instance.GameObject.GetComponentsInChildren<SpriteRenderer>()[1].LightmapIndex = 0;
        instance.GenerateLightmapInfo();
        Assert.Equal(2, instance.RendererInfos.Count);
    }
}
