/*
 * Checks that a change lays out again just the canvases it affects, and that the drawn result
 * stays right when layout is skipped. The tests build a scene, step once to settle it, note the
 * layout pass counters, apply a change, step again and compare. The first test also forces a new
 * layout by resizing the window and requires the same draw commands, so a skipped layout cannot
 * hide a stale picture. Further tests cover a moving world object, a moved or culling camera and a
 * layer change.
 */
using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class CanvasInvalidationTests
{
    /// <summary>
    /// Each row holds a label, the change to apply, and whether canvas A and canvas B are expected
    /// to be laid out again. The lambdas take the scene as an argument because it is built anew
    /// inside the test. Moving an image from A to B reaches both canvases, while a new sorting
    /// order or a move inside the sorting group reaches the layout of neither.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool, bool> Changes => new()
    {
        { "world object moved", static s => s.World.LocalPosition += Vector3.UnitX, false, false },
        { "world object deactivated", static s => s.World.GameObject.SetActive(false), false, false },
        { "world object reparented", static s => s.World.GetChild(0).SetParent(null), false, false },
        { "image in A moved", static s => s.InA.RectTransform.AnchoredPosition = new Vector2(30, 40), true, false },
        { "image in A recoloured", static s => s.InA.Color = new Color(0.03f, 1, 0), true, false },
        { "image in A deactivated", static s => s.InA.GameObject.SetActive(false), true, false },
        { "image in A first sibling", static s => s.InA.Transform.SetAsFirstSibling(), true, false },
        { "text in A", static s => s.Text.Content = "changed", true, false },
        { "image in B resized", static s => s.InB.RectTransform.SizeDelta = new Vector2(5, 5), false, true },
        { "image moved from A to B", static s => s.InA.Transform.SetParent(s.B.Transform, worldPositionStays: false), true, true },
        { "image in A's sorting group moved", static s => s.InGroup.RectTransform.AnchoredPosition = Vector2.One, false, false },
        { "A's sorting order", static s => s.A.SortingOrder = 20, false, false },
        { "B's world parent moved", static s => s.BParent.LocalPosition = new Vector3(7, 7, 0), false, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_again_only_the_canvases_it_reaches(string change, Action<Scene> apply, bool aLaidOut, bool bLaidOut)
    {
        using var ui = new UIFixture();
        var scene = new Scene(ui);
        ui.Step();
        // Counters are read after the first step, so the initial layout does not count as a result
        // of the change. The commands are copied because later steps draw again.
        var before = (scene.A.LayoutPasses, scene.B.LayoutPasses);
        var drawnBefore = ui.Backend.Commands.ToArray();

        apply(scene);
        // The second step has nothing new to react to. It is there to catch a canvas that stays
        // marked as changed, which would raise its counter by 2 and break the limit of one pass
        // checked below.
        ui.Step();
        ui.Step();

        var after = (scene.A.LayoutPasses, scene.B.LayoutPasses);
        // The label is part of both tuples so that a failing row names itself in the message.
        Assert.Equal((change, aLaidOut, bLaidOut), (change, after.Item1 > before.Item1, after.Item2 > before.Item2));
        Assert.True(after.Item1 - before.Item1 <= 1 && after.Item2 - before.Item2 <= 1, $"{change}: laid out once at most");

        // What is drawn is what a fresh layout of the whole scene draws.
        var drawn = ui.Backend.Commands.ToArray();
        // The commands of the changed scene must be copied before this call, which steps two more
        // frames.
        var fresh = Relaid(ui);
        Assert.Equal(fresh, drawn);
        // The label prefix picks the rows that touch only the world object, where the picture must
        // not change at all. Other rows without a layout pass, such as A's new sorting order, may
        // still change what is drawn.
        if (!aLaidOut && !bLaidOut && change.StartsWith("world", StringComparison.Ordinal))
        {
            Assert.Equal(drawnBefore, drawn);
        }
    }

    [Fact]
    public void A_world_object_moving_every_frame_runs_no_layout_pass_and_keeps_the_draw_list()
    {
        using var ui = new UIFixture();
        var scene = new Scene(ui);
        ui.Step();
        // These are the totals of the whole UI, not of one canvas, so a layout pass anywhere would
        // show.
        var passes = ui.Host.UI.LayoutPasses;
        var version = ui.Host.UI.DrawList.Version;

        for (var frame = 0; frame < 30; frame++)
        {
            scene.World.LocalPosition = new Vector3(frame, 0, 0);
            scene.World.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame * 0.1f);
            ui.Step();
        }

        // An unchanged version shows that the draw list was kept over the 30 frames, not rebuilt
        // with equal content.
        Assert.Equal((passes, version), (ui.Host.UI.LayoutPasses, ui.Host.UI.DrawList.Version));
    }

    [Fact]
    public void A_camera_moved_or_culling_keeps_its_canvases_right_and_leaves_overlays_alone()
    {
        using var ui = new UIFixture();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var rig = new GameObject("Rig").Transform;
        // The camera hangs under the rig, so moving the rig changes its world position while its
        // own local position stays the same. The canvas has to notice a move that comes from a
        // parent.
        camera.Transform.SetParent(rig);
        var through = ui.Canvas("through", sortingOrder: 1, camera: camera);
        UIFixture.Image(through, "seen", 7, 100, 100, 50, 50);
        var overlay = ui.Canvas("overlay", sortingOrder: 2);
        UIFixture.Image(overlay, "overlay", 8, 0, 0, 10, 10);
        ui.Step();
        var overlayPasses = overlay.LayoutPasses;

        // The canvas follows the camera: the same pixels, whatever the rig's place.
        rig.LocalPosition = new Vector3(3, -2, 0);
        ui.Step();
        // Index 0 is the image seen through the camera, since its canvas has sorting order 1 and
        // the overlay has 2.
        CanvasScalerTests.AssertClose(new Rect(100, 100, 50, 50), ui.QuadRects()[0]);

        // A mask of 0 contains no layer, so the camera's canvas disappears and just the overlay's
        // image 8 is left. The later -1 has all bits set and brings image 7 back.
        camera.CullingMask = 0;
        ui.Step();
        Assert.Equal([8], ui.QuadIds());
        camera.CullingMask = -1;
        ui.Step();
        Assert.Equal([7, 8], ui.QuadIds());
        Assert.Equal(overlayPasses, overlay.LayoutPasses);
    }

    [Fact]
    public void A_layer_change_shows_or_culls_the_canvas_in_the_same_frame()
    {
        using var ui = new UIFixture();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Only bit 5 is set, so the canvas stays hidden until its layer becomes 5.
        camera.CullingMask = 1 << 5;
        var canvas = ui.Canvas("ui", camera: camera);
        UIFixture.Image(canvas, "a", 4, 0, 0, 10, 10);
        ui.Step();
        Assert.Empty(ui.QuadIds());

        canvas.GameObject.Layer = 5;
        ui.Step();
        Assert.Equal([4], ui.QuadIds());
    }

    // Draws the same scene after marking every canvas changed, for comparison.
    private static DrawCommand[] Relaid(UIFixture ui)
    {
        // The height has to differ for the resize to count as a change, and has to return to 1080
        // so that the result can be compared with the earlier commands. Each size needs its own
        // step to be laid out.
        ui.Host.Screen.Resize(1920, 1081);
        ui.Step();
        ui.Host.Screen.Resize(1920, 1080);
        ui.Step();
        return ui.Backend.Commands.ToArray();
    }

    /// <summary>
    /// Canvas A (order 1) with images, a text and a sorting group (order 5) holding one image;
    /// canvas B (order 2) under a world object; and a world object with a child, under no canvas.
    /// </summary>
    public sealed class Scene
    {
        internal Scene(UIFixture ui)
        {
            A = ui.Canvas("A", sortingOrder: 1);
            InA = UIFixture.Image(A, "inA", 1, 10, 10, 50, 50);
            UIFixture.Image(A, "otherInA", 2, 100, 10, 50, 50);
            Text = UIFixture.Box(A, "text", 0, 200, 300, 40).GameObject.AddComponent<Text>();
            Text.Content = "score";
            var group = UIFixture.Box(A, "group", 400, 0, 200, 200);
            // The group has its own sorting order inside A, so moving the image it holds is
            // expected to leave the layout counter of A alone.
            group.GameObject.AddComponent<SortingGroup>().SortingOrder = 5;
            InGroup = UIFixture.Image(group, "inGroup", 5, 0, 0, 20, 20);

            BParent = new GameObject("BParent").Transform;
            B = ui.Canvas("B", sortingOrder: 2);
            // B hangs under a plain world transform, which lets a test move the canvas by moving
            // its parent only.
            B.Transform.SetParent(BParent);
            InB = UIFixture.Image(B, "inB", 3, 300, 300, 50, 50);

            World = new GameObject("World").Transform;
            // This child gives the reparenting row something to detach with GetChild(0).
            new GameObject("WorldChild").Transform.SetParent(World);
        }

        public Canvas A { get; }

        public Image InA { get; }

        public Text Text { get; }

        public Image InGroup { get; }

        public Transform BParent { get; }

        public Canvas B { get; }

        public Image InB { get; }

        public Transform World { get; }
    }
}
