/*
 * Checks that canvas sizes, scale factors and world positions are worked out on demand. The tests
 * set up a root canvas with a CanvasScaler, mostly with a bar stretched along its top, change the
 * window, the scaler or the canvas above, and read the results straight away. A root's size is the
 * window's size divided by its scale factor, and the bar's width shows that children follow.
 * Adding a Step would hide a stale value, since the frame's own layout could refresh it.
 */
using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

/// <summary>
/// A root canvas's rectangle, and every rectangle and world matrix under it, is right when read,
/// before any frame lays the UI out. No test here steps a frame.
/// </summary>
public sealed class RootCanvasPlacementTests
{
    /// <summary>
    /// Expected sizes start from a 1280 x 720 window at scale 2. A factor of 4 gives 1280 / 4 =
    /// 320, and a disabled scaler leaves the window's own size.
    /// </summary>
    public static TheoryData<string, Action<Canvas>, Vector2> Changes => new()
    {
        { "window resized", static c => c.GameObject.Host.Screen.Resize(1920, 1080), new Vector2(960, 540) },
        { "scale factor", static c => c.GetComponent<CanvasScaler>()!.ScaleFactor = 4, new Vector2(320, 180) },
        { "scaler disabled", static c => c.GetComponent<CanvasScaler>()!.Enabled = false, new Vector2(1280, 720) },
        {
            "physical size, then the density", static c =>
            {
                // The mode is set before the density, so the later density change has to reach the
                // canvas by itself. At 288 dpi the scale must come out as 4.
                c.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPhysicalSize;
                c.GameObject.Host.Screen.SetDpi(288);
            },
            new Vector2(320, 180)
        },
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scaled_root_and_a_child_anchored_to_it_are_right_before_any_frame_and_follow_a_resize_at_once(bool throughCamera)
    {
        using var ui = new UIFixture();
        ui.Host.Screen.Resize(1280, 720);
        var camera = throughCamera ? Camera() : null;
        var canvas = ScaledCanvas(ui, camera);
        var bar = TopBar(canvas);

        Assert.Equal(new Vector2(640, 360), canvas.RectTransform.Size);
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(620, 50), bar.Size);
        // At scale 2 the margin of 10 becomes 20 and the height 100, so the bar's lower edge is at
        // 720 - 20 - 100 = 600.
        CanvasScalerTests.AssertClose(new Rect(20, 600, 1240, 100), WindowRect(bar, camera));

        ui.Host.Screen.Resize(1920, 1440);

        // The world matrix is read first here, before any rectangle.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(1920, 1440), camera, out var corner));
        // The window's upper right corner, measured from the root's centre: half of 480 x 360.
        AssertClose(new Vector2(240, 180), corner);
        Assert.Equal(new Vector2(480, 360), canvas.RectTransform.Size);
        Assert.Equal(new Vector2(460, 50), bar.Size);
        CanvasScalerTests.AssertClose(new Rect(40, 1200, 1840, 200), WindowRect(bar, camera));
        Assert.Equal(0, ui.Host.Time.FrameCount);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_root_follows_the_window_and_its_scaler_at_once(string change, Action<Canvas> apply, Vector2 expected)
    {
        using var ui = new UIFixture();
        ui.Host.Screen.Resize(1280, 720);
        var canvas = ui.Canvas();
        canvas.GameObject.AddComponent<CanvasScaler>().ScaleFactor = 2;
        var bar = TopBar(canvas);
        Assert.Equal(new Vector2(640, 360), canvas.RectTransform.Size);

        apply(canvas);

        // The bar is inset by 10 on both sides, so it is 20 narrower than whatever root it hangs
        // from.
        Assert.Equal((change, expected, expected.X - 20), (change, canvas.RectTransform.Size, bar.Size.X));
    }

    [Fact]
    public void A_nested_canvas_is_placed_over_the_window_once_the_canvas_above_it_is_disabled()
    {
        using var ui = new UIFixture();
        ui.Host.Screen.Resize(1280, 720);
        var outer = ui.Canvas("Outer");
        var innerObject = new GameObject("Inner");
        innerObject.AddComponent<RectTransform>().SetParent(outer.Transform, worldPositionStays: false);
        var inner = innerObject.AddComponent<Canvas>();
        innerObject.AddComponent<CanvasScaler>().ScaleFactor = 2;
        // While nested, the canvas keeps its own rectangle and its scaler does not resize it.
        Assert.Equal(new Vector2(100, 100), inner.RectTransform.Size);

        outer.Enabled = false;

        Assert.Equal(new Vector2(640, 360), inner.RectTransform.Size);
        // The size is in canvas units, 1280 / 2, but the position is the window's centre in
        // pixels; the numbers merely coincide here.
        Assert.Equal(new Vector3(640, 360, 0), inner.Transform.Position);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    private static Canvas ScaledCanvas(UIFixture ui, Camera? camera)
    {
        var canvas = ui.Canvas(camera: camera);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        // 1 matches the height alone: 1920 x 1440 gives 1440 / 360 = 4, where the width would have
        // given 3.
        scaler.MatchWidthOrHeight = 1;
        return canvas;
    }

    private static Camera Camera()
    {
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-1000, -1000, -1000);
        // Neither this size nor the position above may show in the results, which are the same as
        // for an overlay canvas.
        camera.OrthographicSize = 7;
        return camera;
    }

    // Stretched along the top edge, 10 units in from the sides and the top, 50 high.
    private static RectTransform TopBar(Canvas canvas)
    {
        var bar = new GameObject("Bar").AddComponent<RectTransform>();
        bar.SetParent(canvas.Transform, worldPositionStays: false);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = new Vector2(0, -10);
        // Across, the anchors are a full width apart and -20 is added to that span. Upwards they
        // coincide, so 50 is the height itself.
        bar.SizeDelta = new Vector2(-20, 50);
        return bar;
    }

    private static Rect WindowRect(RectTransform rect, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are the lower left and upper right, which is enough for an unrotated
        // rectangle. A null camera stands for an overlay canvas.
        var min = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var max = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return Rect.FromMinMax(min, max);
    }
}
