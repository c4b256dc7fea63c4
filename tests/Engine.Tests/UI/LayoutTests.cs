/*
 * Guards the cost of an idle UI: layout and the draw list are redone after a change and otherwise
 * kept, and an unchanged frame allocates nothing. The tests step a UIFixture to a settled state,
 * note the pass counter, draw list version or allocated bytes, then step again and compare. The
 * last test takes the window to zero size and back, to show that neither layout nor hit testing is
 * left broken by it.
 */
using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Every action must cause exactly one more layout pass and a new draw list version, including
    /// those that move nothing, such as the colour and the raycast target.
    /// </summary>
    public static TheoryData<string, Action<Image>> Changes => new()
    {
        { "colour", static image => image.Color = new Color(0.5f, 0.5f, 0.5f) },
        { "anchored position", static image => image.RectTransform.AnchoredPosition = new Vector2(1, 2) },
        { "parent scale", static image => image.Transform.Parent!.LocalScale = new Vector3(2, 2, 1) },
        { "sibling order", static image => image.Transform.SetAsFirstSibling() },
        { "raycast target", static image => image.RaycastTarget = false },
        { "deactivated", static image => image.GameObject.SetActive(false) },
        { "disabled", static image => image.Enabled = false },
        { "window size", static image => image.GameObject.Host.Screen.Resize(800, 600) },
        { "canvas order", static image => image.Canvas!.SortingOrder = 3 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_layout_is_redone_only_after_a_change(string change, Action<Image> apply)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas();
        var image = UIFixture.Image(canvas, "a", 1, 10, 10, 50, 50);
        UIFixture.Image(canvas, "b", 2, 100, 10, 50, 50);
        ui.Step();
        var passes = ui.Host.UI.LayoutPasses;
        var version = ui.Host.UI.DrawList.Version;

        ui.Host.Step(3, 1 / 60.0);
        // Writing back the value already held must not count as a change.
        image.Color = image.Color;
        image.RectTransform.AnchoredPosition = image.RectTransform.AnchoredPosition;
        ui.Step();

        // The case's name sits on both sides so that a failure message tells which change was
        // running.
        Assert.Equal((change, passes, version), (change, ui.Host.UI.LayoutPasses, ui.Host.UI.DrawList.Version));
        // 1 + 3 + 1 steps: frames are still presented while the draw list is reused.
        Assert.Equal(5, ui.Backend.FramesDrawn);

        apply(image);
        ui.Step();
        // The second step must add no pass, as the change was used up by the first.
        ui.Step();

        Assert.Equal((change, passes + 1), (change, ui.Host.UI.LayoutPasses));
        Assert.NotEqual(version, ui.Host.UI.DrawList.Version);
    }

    [Fact]
    public void A_frame_in_which_nothing_changed_allocates_nothing()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas();
        for (var i = 0; i < 50; i++)
        {
            UIFixture.Image(canvas, $"i{i}", 1, i * 10, 0, 10, 10);
            var text = UIFixture.Box(canvas, $"t{i}", i * 10, 100, 100, 40).GameObject.AddComponent<Text>();
            text.Content = "得分 120";
        }

        // Lets first-time work, such as the initial layout, happen before the measurement starts.
        ui.Host.Step(3, 1 / 60.0);
        // The counter covers the calling thread alone, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Step(10, 1 / 60.0);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_window_without_area_draws_nothing_and_hits_nothing_until_it_has_area_again()
    {
        using var ui = new UIFixture();
        ui.EventSystem();
        var canvas = ui.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var throughCamera = ui.Canvas("Through camera", sortingOrder: -1, camera: camera);
        UIFixture.Image(throughCamera, "behind", 2, 500, 500, 50, 50);
        var image = UIFixture.Image(canvas, "a", 1, 10, 10, 50, 50);
        ui.Step();

        ui.Host.Screen.Resize(0, 0);
        ui.Host.Pointer.Press(new Vector2(20, 20));
        ui.Host.Pointer.Release(new Vector2(20, 20));
        ui.Step();

        // Not even a clear command is recorded.
        Assert.Equal(0, ui.Backend.Commands.Length);
        Assert.Null(ui.Host.UI.Raycast(new Vector2(20, 20)));
        Assert.Equal(ScreenOrientation.Landscape, ui.Host.Screen.Orientation);

        ui.Host.Screen.Resize(1920, 1080);
        ui.Step();

        Assert.Same(image, ui.Host.UI.Raycast(new Vector2(20, 20)));
        // The camera's canvas has order -1, so it is drawn first. Its rectangle passes through the
        // camera's matrices and is compared with a tolerance; the overlay's is exact.
        Assert.Equal([2, 1], ui.QuadIds());
        CanvasScalerTests.AssertClose(new Rect(500, 500, 50, 50), ui.QuadRects()[0]);
        Assert.Equal(new Rect(10, 10, 50, 50), ui.QuadRects()[1]);
    }
}
