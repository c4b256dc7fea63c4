/*
 * Checks the conversions between window points, world points and a rectangle's local points, with
 * a camera and without one. Expected values follow from a 1920 x 1080 window, and local points are
 * measured from the rectangle's pivot. The cases where no answer exists, a window without area or
 * a rectangle seen edge-on, must return false.
 */
using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class RectTransformUtilityTests
{
    /// <summary>
    /// The picture's centre shows at (960 + 300, 540), so (1060, 440) becomes (-200, -100), its
    /// lower left corner. Points outside the picture convert as well.
    /// </summary>
    [Theory]
    // window point, expected local point in a 400 x 200 picture centred 300 units right of the root's centre
    [InlineData(1260f, 540f, 0f, 0f)]
    [InlineData(1060f, 440f, -200f, -100f)]
    [InlineData(1459f, 639f, 199f, 99f)]
    [InlineData(1461f, 540f, 201f, 0f)]
    [InlineData(0f, 0f, -1260f, -540f)]
    public void A_window_point_becomes_a_local_point_of_a_picture_under_a_camera(float x, float y, float localX, float localY)
    {
        using var ui = new UIFixture();
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        // Far from the origin, so a conversion that left out the camera's position would miss by a
        // wide margin.
        camera.Transform.Position = new Vector3(-1000, -1000, -1000);
        camera.ClearFlags = CameraClearFlags.Depth;
        var canvas = ui.Canvas(camera: camera);
        var picture = UIFixture.Box(canvas, "ImgA", 0, 0, 400, 200);
        // With anchors and pivot centred, the anchored position counts from the root's centre and
        // local points from the picture's own.
        picture.AnchorMin = picture.AnchorMax = picture.Pivot = new Vector2(0.5f, 0.5f);
        picture.AnchoredPosition = new Vector2(300, 0);
        ui.Step();

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(picture, new Vector2(x, y), camera, out var local));
        AssertClose(new Vector2(localX, localY), local);
        // The edge counts as inside: the second row lies exactly on a corner.
        Assert.Equal(
            MathF.Abs(localX) <= 200 && MathF.Abs(localY) <= 100,
            RectTransformUtility.RectangleContainsScreenPoint(picture, new Vector2(x, y), camera));

        // And back: a point's world position shows at the window point it came from.
        var world = Vector3.Transform(new Vector3(local, 0), picture.LocalToWorld);
        AssertClose(new Vector2(x, y), RectTransformUtility.WorldToScreenPoint(camera, world));
    }

    [Fact]
    public void Overlay_canvases_convert_without_a_camera_and_cameras_refuse_a_window_without_area()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas();
        var picture = UIFixture.Box(canvas, "picture", 100, 100, 50, 50);
        ui.Step();

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(picture, new Vector2(110, 120), null, out var local));
        // The pivot is the lower left corner at (100, 100), which leaves (10, 20).
        AssertClose(new Vector2(10, 20), local);

        var camera = new GameObject("Camera").AddComponent<Camera>();
        ui.Host.Screen.Resize(0, 0);

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(picture, new Vector2(110, 120), camera, out _));
        // Without a window area x and y come out as 0, while the depth of 10 is kept.
        Assert.Equal(new Vector3(0, 0, 10), camera.WorldToScreenPoint(new Vector3(5, 5, 10)));

        // A picture turned edge-on has no point under the pointer.
        ui.Host.Screen.Resize(1920, 1080);
        // The picture's plane now runs along the line of sight, so that line does not cross it at
        // a single point.
        picture.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(picture, new Vector2(110, 120), null, out _));
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
