/*
 * Checks that the menu template and the baked light map both agree with the constants in
 * BackdropLayout. The first test parses the template as JSON, follows each renderer record to the
 * child it refers to, and compares position, size and light map region. The second bakes the map
 * with the default seed and samples it through WallTexel, which turns wall coordinates into
 * pixels.
 */
using System.Numerics;
using System.Text.Json;
using Miravel.PictureGenerator.Backdrop;

namespace Miravel.PictureGenerator.Tests;

/// <summary>The menu backdrop's baked light, and the menu template that lays it over the backdrop's surfaces.</summary>
public sealed class BackdropTests
{
    private static readonly string sMenu = Path.Combine(Repository.ContentRoot, "Assets/UI/Menu/menu.prefab");

    [Fact]
    public void The_menu_template_places_each_surface_as_baked_and_gives_it_the_region_the_baker_lit()
    {
        // The template may hold comments and trailing commas, which the JSON parser rejects by
        // default.
        using var document = JsonDocument.Parse(File.ReadAllText(sMenu), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var backdrop = Child(document.RootElement.GetProperty("root"), "Backdrop");
        // Records point at renderers by component id, so the children are keyed by the id of their
        // first component; two children with the same id would throw here.
        var renderers = backdrop.GetProperty("children").EnumerateArray().ToDictionary(
            child => child.GetProperty("components")[0].GetProperty("id").GetInt32(),
            child => child);
        var records = backdrop.GetProperty("components")[0].GetProperty("fields").GetProperty("mRendererInfos").EnumerateArray().ToList();

        var expected = new Dictionary<string, (Vector2 Centre, Vector2 Size, Vector4 Region)>
        {
            ["Wall"] = (Vector2.Zero, BackdropLayout.WallSize, BackdropLayout.ScaleOffset(BackdropLayout.WallTexels)),
            ["FrameLeft"] = (BackdropLayout.LeftFrameCentre, BackdropLayout.FrameSize, BackdropLayout.ScaleOffset(BackdropLayout.LeftFrameTexels)),
            ["FrameRight"] = (BackdropLayout.RightFrameCentre, BackdropLayout.FrameSize, BackdropLayout.ScaleOffset(BackdropLayout.RightFrameTexels)),
        };
        // The loop visits only the records it finds, so the count is what notices a missing one.
        Assert.Equal(expected.Count, records.Count);
        foreach (var record in records)
        {
            var renderer = renderers[record.GetProperty("renderer").GetProperty("$ref").GetInt32()];
            var (centre, size, region) = expected[renderer.GetProperty("name").GetString()!];
            var fields = renderer.GetProperty("components")[0].GetProperty("fields");
            // A child without a transform is taken to sit at the origin, which is where the wall
            // is expected.
            var position = renderer.TryGetProperty("transform", out var transform) ? Floats(transform.GetProperty("localPosition")) : [0, 0, 0];
            // The floats are compared with no tolerance, so a changed layout constant must be
            // carried into the template exactly.
            Assert.Equal(centre, new Vector2(position[0], position[1]));
            Assert.Equal([size.X, size.Y], Floats(fields.GetProperty("mSize")));
            Assert.Equal(0, record.GetProperty("lightmapIndex").GetInt32());
            Assert.Equal([region.X, region.Y, region.Z, region.W], Floats(record.GetProperty("lightmapOffsetScale")));
        }
    }

    [Fact]
    public void The_light_map_is_warm_under_the_lamp_and_the_frames_cast_soft_shadows()
    {
        var map = BackdropBaker.Bake(GeneratorCommand.DefaultSeed);

        // Wall texels (5 units each, from the lower left) straight under the lamp, on the lit wall
        // above the left frame, and across the left edge of that frame's shadow, at its middle height.
        var lamp = WallTexel(map, BackdropLayout.Light.X, BackdropLayout.Light.Y - 40);
        // Warm means that red is above 200 and leads blue by more than 80.
        Assert.True(lamp.R > lamp.B + 80 && lamp.R > 200, $"under the lamp: {lamp}");
        var lit = WallTexel(map, BackdropLayout.LeftFrameCentre.X - 180, BackdropLayout.LeftFrameCentre.Y + 260);
        var shadow = WallTexel(map, BackdropLayout.LeftFrameCentre.X - 200, BackdropLayout.LeftFrameCentre.Y);
        // The shadow must be more than a quarter darker: against a lit sum of 400 it has to stay
        // below 300.
        Assert.True(Sum(shadow) < Sum(lit) * 3 / 4, $"shadow {shadow} against lit {lit}");

        // Forty samples one texel apart run from 320 to 125 units left of the frame's centre. A
        // hard edge would drop in a step or two, so at least four falling steps are asked for; a
        // fall of a single level counts.
        var across = Enumerable.Range(0, 40).Select(step => Sum(WallTexel(map, BackdropLayout.LeftFrameCentre.X - 320 + (step * 5), BackdropLayout.LeftFrameCentre.Y))).ToList();
        var falls = across.Zip(across.Skip(1), (a, b) => a - b).Count(drop => drop > 0);
        Assert.True(falls >= 4, $"the shadow's edge falls in {falls} steps: it is hard, not soft ({string.Join(", ", across)})");
    }

    /// <summary>
    /// Takes a point in units from the wall's centre, y up, and shifts it by half the wall's size
    /// to count 5-unit texels from the lower left. Canvas rows run down from the top, so the row is
    /// flipped: the lowest texel row is read at map.Height - 1. The point must lie on the wall.
    /// </summary>
    private static Drawing.Rgba WallTexel(Drawing.Canvas map, float x, float y)
    {
        var column = (int)((x + (BackdropLayout.WallSize.X / 2)) / 5);
        var row = (int)((y + (BackdropLayout.WallSize.Y / 2)) / 5);
        return map[column, map.Height - 1 - row];
    }

    private static int Sum(Drawing.Rgba colour) => colour.R + colour.G + colour.B;

    private static float[] Floats(JsonElement array) => [.. array.EnumerateArray().Select(item => item.GetSingle())];

    /// <summary>
    /// Throws unless exactly one child has the name, so a renamed or doubled node fails the test at
    /// once.
    /// </summary>
    private static JsonElement Child(JsonElement node, string name) =>
        node.GetProperty("children").EnumerateArray().Single(child => child.GetProperty("name").GetString() == name);
}
