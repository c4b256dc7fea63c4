/*
 * Checks how a canvas scaler turns window size and dpi into a scale factor, and how that factor
 * places anchored rectangles on the window. The first two tests call ComputeScaleFactor directly
 * with given numbers, so they need no frame step. The last one resizes the window, steps a frame
 * and compares the drawn quads in pixels, once for an overlay canvas and once through a camera.
 * AssertClose is the shared rectangle comparison, which the canvas invalidation tests use too.
 */
using System.Numerics;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// With match 0 the width ratio counts: 960 / 1920 = 0.5. With match 1 the height ratio does:
    /// 1080 / 1080 = 1. Between them the ratios are blended by powers: 3840 x 540 gives 2^0.5 *
    /// 0.5^0.5 = 1, where a plain average would give 1.25. A match of 3 acts like 1. For 3840 x
    /// 1080, Expand takes the smaller ratio 1 and Shrink the larger 2. An empty window gives 1, and
    /// a dpi of 0 counts as 96: 96 / 72 = 1.3333.
    /// </summary>
    [Theory]
    // mode, match mode, match, window width, height, dpi, expected factor (reference 1920 x 1080, constant factor 2)
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 800, 600, 96f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 96f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 3840, 2160, 96f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 960, 1080, 96f, 0.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 960, 1080, 96f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 3840, 540, 96f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 3840, 1080, 96f, 1.4142135f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 3f, 960, 1080, 96f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 3840, 1080, 96f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 3840, 1080, 96f, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 0, 0, 96f, 1f)]
    [InlineData(CanvasScaleMode.ConstantPhysicalSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 144f, 2f)]
    [InlineData(CanvasScaleMode.ConstantPhysicalSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 0f, 1.3333334f)]
    public void The_scale_factor_follows_the_mode_and_match_rule(
        CanvasScaleMode mode, ScreenMatchMode matchMode, float match, int width, int height, float dpi, float expected)
    {
        using var ui = new UIFixture();
        var scaler = ui.Canvas().GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        // Set in each case, but only the constant pixel size takes it as the result. The other
        // modes must ignore it.
        scaler.ScaleFactor = 2f;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScreenMatchMode = matchMode;
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, scaler.ComputeScaleFactor(width, height, dpi), 5);
    }

    /// <summary>
    /// The factor is the dpi divided by the units in one inch: 254 / 2.54 = 100 for centimeters,
    /// 254 / 25.4 = 10 for millimeters, 72 / 72 = 1 for points and 96 / 6 = 16 for picas.
    /// </summary>
    [Theory]
    [InlineData(PhysicalUnit.Centimeters, 254f, 100f)]
    [InlineData(PhysicalUnit.Millimeters, 254f, 10f)]
    [InlineData(PhysicalUnit.Inches, 96f, 96f)]
    [InlineData(PhysicalUnit.Points, 72f, 1f)]
    [InlineData(PhysicalUnit.Picas, 96f, 16f)]
    public void Constant_physical_size_makes_one_unit_one_physical_unit(PhysicalUnit unit, float dpi, float expected)
    {
        using var ui = new UIFixture();
        var scaler = ui.Canvas().GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPhysicalSize;
        scaler.PhysicalUnit = unit;

        Assert.Equal(expected, scaler.ComputeScaleFactor(1920, 1080, dpi), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Anchored_children_of_a_scaled_root_land_on_the_window_in_scaled_pixels(bool throughCamera)
    {
        using var ui = new UIFixture();
        // Twice the reference resolution set below in both directions, so the factor is 2 and one
        // canvas unit covers two pixels.
        ui.Host.Screen.Resize(3840, 2160);
        Camera? camera = null;
        if (throughCamera)
        {
            camera = new GameObject("UICamera").AddComponent<Camera>();
            // An odd place and size for the camera: the canvas has to fit itself to the camera's
            // view, because the expected pixels are the same as for the overlay.
            camera.Transform.Position = new Vector3(-1000, -1000, -1000);
            camera.OrthographicSize = 7;
        }

        var canvas = ui.Canvas(camera: camera);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);

        var corner = UIFixture.Image(canvas, "corner", 1, 0, 0, 200, 100).RectTransform;
        // Anchors and pivot at the top right make the position an offset from that window corner.
        // The -10 units become 20 pixels of margin, and 200 x 100 units become 400 x 200 pixels.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        var bar = UIFixture.Image(canvas, "bar", 2, 0, 0, 0, 80).RectTransform;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        // With anchors spread over the full width, the size is added to the parent's width: 1920 -
        // 40 = 1880 units, or 3760 pixels. The left edge lies at 20 units, or 40 pixels.
        bar.SizeDelta = new Vector2(-40, 80);
        bar.AnchoredPosition = new Vector2(20, 5);
        ui.Step();

        // The root is measured in canvas units, so it has the reference size and not the 3840 x
        // 2160 of the window.
        Assert.Equal(new Vector2(1920, 1080), canvas.RectTransform.Size);
        Assert.Equal(2f, canvas.ScaleFactor);
        var rects = ui.QuadRects();
        AssertClose(new Rect(3840 - 20 - 400, 2160 - 20 - 200, 400, 200), rects[0]);
        AssertClose(new Rect(40, 10, 3840 - 80, 160), rects[1]);
    }

    internal static void AssertClose(Rect expected, Rect actual)
    {
        // Allows for float rounding on the way through scale and camera. A NaN in either rectangle
        // fails, since comparisons with NaN are false.
        const float slack = 0.01f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < slack && MathF.Abs(expected.Y - actual.Y) < slack
                && MathF.Abs(expected.Width - actual.Width) < slack && MathF.Abs(expected.Height - actual.Height) < slack,
            $"expected {expected}, got {actual}");
    }
}
