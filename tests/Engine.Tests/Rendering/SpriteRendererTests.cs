/*
 * Checks how world sprites become quads in the draw list: their order, their rectangles in window
 * pixels, their light maps, and when the list is built again. PixelCamera makes one world unit one
 * pixel with the origin at (960, 540), and Sprite puts an id into the red tint so that QuadIds can
 * tell the quads apart. Changes show up in the fixture's backend only after a Step.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Rendering.Lighting;
using Zelvo.Engine.Tests.Bundles;
using Zelvo.Engine.Tests.UI;

namespace Zelvo.Engine.Tests.Rendering;

public sealed class SpriteRendererTests
{
    [Fact]
    public void A_camera_draws_its_world_sprites_after_its_clear_and_before_its_canvases_by_order_then_distance()
    {
        using var ui = new UIFixture();
        var camera = PixelCamera();
        var far = Sprite("far", 1, new Vector3(0, 0, 50));
        var near = Sprite("near", 2, new Vector3(0, 0, 5));
        var lifted = Sprite("lifted", 3, new Vector3(0, 0, 90));
        lifted.SortingOrder = 1;
        var hidden = Sprite("hidden", 4, Vector3.Zero);
        hidden.GameObject.Layer = 5;
        camera.CullingMask = ~(1 << 5);
        UIFixture.Image(ui.Canvas("canvas", camera: camera), "ui", 9, 0, 0, 10, 10);
        ui.Step();

        Assert.Equal([DrawCommandKind.Clear, DrawCommandKind.Quad], ui.Backend.Commands[..2].ToArray().Select(c => c.Kind));
        // The sprites are 60, 15 and 100 units from the camera and the farther of equal order is
        // drawn first, but the last one has a higher sorting order and so comes after both. Sprite
        // 4 is missing because the culling mask leaves out layer 5.
        Assert.Equal([1, 2, 3, 9], ui.QuadIds());

        // Centred on the object, its size times the object's scale, in window pixels from the lower left.
        far.Transform.LocalPosition = new Vector3(100, 50, 50);
        far.Transform.LocalScale = new Vector3(2, 1, 1);
        ui.Step();

        Assert.Equal(new Rect(960 + 100 - 100, 540 + 50 - 50, 200, 100), ui.QuadRects()[0]);
    }

    [Fact]
    public void A_lit_sprite_records_its_light_map_and_region_and_follows_the_table()
    {
        using var ui = new UIFixture();
        PixelCamera();
        var sprite = Sprite("lit", 1, Vector3.Zero);
        var map = new Texture2D("map", SampleFiles.Png(8, 8));
        var other = new Texture2D("other", SampleFiles.Png(8, 8));
        sprite.LightmapIndex = 1;
        sprite.LightmapScaleOffset = new Vector4(0.25f, 0.5f, 0.75f, 0.125f);
        ui.Step();

        // No entry 1 yet: drawn unlit.
        Assert.Null(Single(ui).Lightmap);

        ui.Host.Scenes.Lightmaps.SetEntries([new LightmapEntry(other), new LightmapEntry(map)]);
        ui.Step();

        var lit = Single(ui);
        Assert.Same(map, lit.Lightmap);
        // The region's width and height come from X and Y of LightmapScaleOffset, its corner from
        // Z and W.
        Assert.Equal(new Rect(0.75f, 0.125f, 0.25f, 0.5f), lit.LightmapUv);
        Assert.Same(sprite.Sprite!.Texture, lit.Texture);

        // An entry without a colour map, or a destroyed map, lights nothing.
        ui.Host.Scenes.Lightmaps.SetEntries([new LightmapEntry(other), new LightmapEntry()]);
        ui.Step();
        Assert.Null(Single(ui).Lightmap);

        // The map is put back before it is destroyed, so the missing light can only come from the
        // destruction.
        ui.Host.Scenes.Lightmaps.SetEntries([new LightmapEntry(other), new LightmapEntry(map)]);
        EngineObject.DestroyImmediate(map);
        sprite.Color = new Color(0.01f, 0.5f, 0.5f); // any change draws again
        ui.Step();
        Assert.Null(Single(ui).Lightmap);
    }

    [Fact]
    public void Moving_or_hiding_a_world_sprite_draws_again_with_no_canvas_in_the_host()
    {
        using var ui = new UIFixture();
        PixelCamera();
        var sprite = Sprite("s", 1, Vector3.Zero);
        ui.Step();
        var version = ui.Host.UI.DrawList.Version;
        ui.Step();
        Assert.Equal(version, ui.Host.UI.DrawList.Version); // nothing changed: the list is kept

        // The list is kept while nothing changes, so a move that went unnoticed would leave the
        // old quad. The left edge has to go to 960 + 10 - 50 = 920.
        sprite.Transform.LocalPosition = new Vector3(10, 0, 0);
        ui.Step();
        Assert.Equal(960 + 10 - 50, ui.QuadRects()[0].X);

        sprite.GameObject.SetActive(false);
        ui.Step();
        Assert.Empty(ui.QuadRects());
    }

    /// <summary>
    /// Fails on no quad as well as on several, so the unlit cases also prove that the sprite is
    /// still drawn.
    /// </summary>
    private static DrawCommand Single(UIFixture ui) => Assert.Single(ui.Backend.CommandsOf(DrawCommandKind.Quad));

    // One world unit per window pixel on the fixture's 1920 x 1080 window, centred on the origin.
    private static Camera PixelCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Half of the window's 1080 pixels, as the orthographic size counts from the centre to the
        // top edge.
        camera.OrthographicSize = 540;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        return camera;
    }

    // A 100 x 100 sprite whose red tint is id / 100, as the fixture's quad ids read it.
    private static SpriteRenderer Sprite(string name, float id, Vector3 position)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.LocalPosition = position;
        renderer.Sprite = new Sprite(new Texture2D(name, SampleFiles.Png(4, 4)));
        // The drawn size is set here and does not follow the 4 x 4 pixels of the texture.
        renderer.Size = new Vector2(100, 100);
        renderer.Color = new Color(id / 100f, 1, 1);
        return renderer;
    }
}
