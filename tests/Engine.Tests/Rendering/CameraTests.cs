/*
 * Checks how a camera converts between world and window points, and how Screen keeps orientation,
 * safe area and revision in step with what is reported to it. Window points depend on the host's
 * Screen, so its size is set before any conversion.
 */
using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Theory]
    // camera at (10, 20, -10), orthographic size 5, window 1920 x 1080: 108 pixels to the unit
    [InlineData(10f, 20f, 0f, 960f, 540f, 10f)]
    [InlineData(15f, 25f, 0f, 1500f, 1080f, 10f)]
    [InlineData(5f, 15f, 5f, 420f, 0f, 15f)]
    public void World_and_window_points_convert_both_ways(float wx, float wy, float wz, float sx, float sy, float depth)
    {
        using var t = new TestHost();
        t.Host.Screen.Resize(1920, 1080);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(10, 20, -10);

        // The camera's x and y map to the window's centre, so (15, 25) lands at 960 + 5 * 108 =
        // 1500 and 540 + 5 * 108 = 1080. Z carries the distance from the camera, which the way
        // back needs.
        var screen = camera.WorldToScreenPoint(new Vector3(wx, wy, wz));

        Assert.True(Vector3.Distance(new Vector3(sx, sy, depth), screen) < 0.01f, $"got {screen}");
        Assert.True(Vector3.Distance(new Vector3(wx, wy, wz), camera.ScreenToWorldPoint(screen)) < 0.001f);
    }

    [Fact]
    public void Screen_facts_follow_reports()
    {
        using var t = new TestHost();
        var screen = t.Host.Screen;

        screen.Resize(1080, 1920);
        screen.SetSafeArea(new Mathematics.Rect(0, 80, 1080, 1760));
        var revision = screen.Revision;
        // Reporting the same area again leaves the revision alone.
        screen.SetSafeArea(new Mathematics.Rect(0, 80, 1080, 1760));

        Assert.Equal((ScreenOrientation.Portrait, revision), (screen.Orientation, screen.Revision));

        // A resize replaces the reported safe area with the whole new window.
        screen.Resize(2400, 1080);

        Assert.Equal((ScreenOrientation.Landscape, new Mathematics.Rect(0, 0, 2400, 1080)), (screen.Orientation, screen.SafeArea));
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.Resize(-1, 10));
    }
}
