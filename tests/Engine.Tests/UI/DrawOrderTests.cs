/*
 * Checks the order and kind of the draw commands that reach the backend. Each test builds
 * canvases, steps a frame and reads the recorded commands. Most images are told apart by a number
 * that the fixture carries in the red channel of their color, which QuadIds turns back into a
 * list. Covered are sorting between and inside canvases, the order of cameras and overlays, and
 * clipping by rect masks.
 */
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class DrawOrderTests
{
    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_graphics_depth_first()
    {
        using var ui = new UIFixture();
        // Created first but given the highest order of the three root canvases, so drawing in
        // order of creation would fail the test.
        var late = ui.Canvas("late", sortingOrder: 5);
        UIFixture.Image(late, "late", 50, 0, 0, 10, 10);
        var first = ui.Canvas("first", sortingOrder: 1);
        var parent = UIFixture.Image(first, "parent", 10, 0, 0, 10, 10);
        UIFixture.Image(parent, "child", 11, 0, 0, 10, 10);
        UIFixture.Image(first, "sibling", 12, 0, 0, 10, 10);
        var second = ui.Canvas("second", sortingOrder: 1);
        UIFixture.Image(second, "second", 20, 0, 0, 10, 10);

        // Nested canvases: one with its own sorting lifts its part above "late"; one without
        // draws in place, in the hierarchy order of its parent canvas.
        var lifted = UIFixture.Box(parent, "lifted", 0, 0, 10, 10).GameObject.AddComponent<Canvas>();
        // The sorting order of a nested canvas counts only with this flag. The canvas "in place"
        // below has order 100 without it and still draws inside its parent.
        lifted.OverrideSorting = true;
        lifted.SortingOrder = 9;
        UIFixture.Image(lifted, "lifted", 90, 0, 0, 10, 10);
        var inPlace = UIFixture.Box(parent, "in place", 0, 0, 10, 10).GameObject.AddComponent<Canvas>();
        inPlace.SortingOrder = 100;
        UIFixture.Image(inPlace, "in place", 13, 0, 0, 10, 10);
        ui.Step();

        // Canvas "first" draws 10, its children 11 and 13, then the sibling 12. Canvas "second"
        // has the same order 1 but comes later in the hierarchy, so 20 follows. Then come 50 with
        // order 5 and the lifted 90 with order 9.
        Assert.Equal([10, 11, 13, 12, 20, 50, 90], ui.QuadIds());

        // Hierarchy order decides between equal orders, and follows sibling changes.
        second.Transform.SetAsFirstSibling();
        // Without its own sorting, 90 falls back to its place among the children of "parent",
        // between 11 and 13.
        lifted.OverrideSorting = false;
        ui.Step();

        Assert.Equal([20, 10, 11, 90, 13, 12, 50], ui.QuadIds());
    }

    [Fact]
    public void Cameras_clear_and_draw_in_depth_order_and_overlays_come_last()
    {
        using var ui = new UIFixture();
        var main = new GameObject("Main").AddComponent<Camera>();
        main.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        var top = new GameObject("UICamera").AddComponent<Camera>();
        top.ClearFlags = CameraClearFlags.Depth;
        // The depths -1 and 99 put the main camera first.
        top.Depth = 99;
        // This camera sees layer 5 only. The canvas "ui" is moved to that layer, while "hidden" is
        // not and must be missing from the first frame.
        top.CullingMask = 1 << 5;
        main.Depth = -1;

        // The lowest sorting order of the four canvases, yet it is drawn last: overlays come after
        // what the cameras draw. In the same way "world" with order 50 comes before "ui" with
        // order 0, because camera depth decides first.
        UIFixture.Image(ui.Canvas("overlay", sortingOrder: -10), "overlay", 3, 0, 0, 10, 10);
        var ui5 = ui.Canvas("ui", sortingOrder: 0, camera: top);
        ui5.GameObject.Layer = 5;
        UIFixture.Image(ui5, "ui", 2, 0, 0, 10, 10);
        UIFixture.Image(ui.Canvas("world", sortingOrder: 50, camera: main), "world", 1, 0, 0, 10, 10);
        var hidden = ui.Canvas("hidden", camera: top);
        UIFixture.Image(hidden, "hidden", 4, 0, 0, 10, 10);
        ui.Step();

        var kinds = new List<(DrawCommandKind, int)>();
        foreach (var command in ui.Backend.Commands)
        {
            // Red times 100 gives the image number back, and for the clear command the
            // background's red 0.1 gives 10. Rounding is needed because a plain cast could cut a
            // value just below a whole number.
            kinds.Add((command.Kind, (int)MathF.Round(command.Color.R * 100f)));
        }

        // One clear only: the second camera clears depth, which adds no color clear that would
        // wipe the first camera's picture.
        Assert.Equal([(DrawCommandKind.Clear, 10), (DrawCommandKind.Quad, 1), (DrawCommandKind.Quad, 2), (DrawCommandKind.Quad, 3)], kinds);

        // Without a colour-clearing first camera the frame still starts from black.
        main.Enabled = false;
        ui.Step();

        Assert.Equal(DrawCommandKind.Clear, ui.Backend.Commands[0].Kind);
        Assert.Equal(Color.Black, ui.Backend.Commands[0].Color);
        // Image 1 is gone too, since its canvas was drawn through the camera that is now disabled.
        Assert.Equal([2, 3], ui.QuadIds());

        // The layer is read again when it changes.
        hidden.GameObject.Layer = 5;
        ui.Step();

        Assert.Equal([2, 4, 3], ui.QuadIds());
    }

    [Fact]
    public void A_rect_mask_clips_what_is_below_it_with_one_clip_per_run()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas();
        var outer = UIFixture.Image(canvas, "outer", 1, 100, 100, 200, 200);
        outer.GameObject.AddComponent<RectMask>();
        // Positions are relative to the parent, so this box starts at 100 + 150 = 250 in the
        // window and reaches to 350. The outer mask ends at 300, which leaves a common clip of 50
        // x 50.
        var inner = UIFixture.Box(outer, "inner", 150, 150, 100, 100);
        inner.GameObject.AddComponent<RectMask>();
        UIFixture.Image(inner, "clipped twice", 2, 0, 0, 100, 100);
        UIFixture.Image(outer, "clipped once", 3, 0, 0, 50, 50);
        var unmasked = UIFixture.Image(outer, "not maskable", 4, 0, 0, 50, 50);
        unmasked.Maskable = false;
        // It starts at 100 + 500 = 600, beyond the mask's edge at 300, so no command is expected
        // for it.
        UIFixture.Image(outer, "wholly outside", 5, 500, 500, 50, 50);
        UIFixture.Image(canvas, "after", 6, 0, 0, 10, 10);
        ui.Step();

        var window = new Rect(0, 0, 1920, 1080);
        // The outer image is clipped by the mask on its own object. Quads keep their full
        // rectangle, as in the 100 x 100 one under a 50 x 50 clip: the clip does the cutting. Each
        // clip is popped before the next is pushed, so they do not nest, and the outer clip is
        // pushed again for image 3. The image that is not maskable and the one after it have no
        // clip.
        var expected = new List<(DrawCommandKind, Rect)>
        {
            (DrawCommandKind.Clear, window),
            (DrawCommandKind.PushClip, new(100, 100, 200, 200)),
            (DrawCommandKind.Quad, new(100, 100, 200, 200)),
            (DrawCommandKind.PopClip, window),
            (DrawCommandKind.PushClip, new(250, 250, 50, 50)),
            (DrawCommandKind.Quad, new(250, 250, 100, 100)),
            (DrawCommandKind.PopClip, window),
            (DrawCommandKind.PushClip, new(100, 100, 200, 200)),
            (DrawCommandKind.Quad, new(100, 100, 50, 50)),
            (DrawCommandKind.PopClip, window),
            (DrawCommandKind.Quad, new(100, 100, 50, 50)),
            (DrawCommandKind.Quad, new(0, 0, 10, 10)),
        };
        var actual = new List<(DrawCommandKind, Rect)>();
        foreach (var command in ui.Backend.Commands)
        {
            actual.Add((command.Kind, command.Rect));
        }

        Assert.Equal(expected, actual);
    }
}
