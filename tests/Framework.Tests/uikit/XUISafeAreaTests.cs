/*
 * Checks how XUISafeArea fits its panel to the screen's safe area and sizes an optional background
 * to cover the UI root. Each test starts a world with the UI kit, because the panel and the
 * background are placed under UIKit's root transform. The component does its work as it wakes, so
 * the screen, the safe area and the component's fields are set first and the rectangles are read
 * straight after creation.
 */
using System.Numerics;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

public sealed class XUISafeAreaTests
{
    /// <summary>
    /// The right and top offsets are what remains of the screen past the safe area. In the portrait
    /// row the top is 2400 - 60 - 2240 = 100. OffsetMax counts inwards as negative, hence the minus
    /// signs in the assert.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 80, 0, 2240, 1080, 80, 0, 80, 0)]    // landscape, notch on the left, rounded corner mirrored
    [InlineData(1080, 2400, 0, 60, 1080, 2240, 0, 60, 0, 100)]   // portrait, notch at the top, bar at the bottom
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 0, 0, 0, 0)]       // the safe area is the whole screen
    public void The_safe_area_becomes_the_panels_edge_offsets_in_pixels(
        int width, int height, float x, float y, float w, float h, float left, float bottom, float right, float top)
    {
        using var world = new WidgetWorld().Start(kit: true);
        world.Fx.Host.Screen.Resize(width, height);
        world.Fx.Host.Screen.SetSafeArea(new Rect(x, y, w, h));

        var panel = (RectTransform)WidgetWorld.Create<XUISafeArea>(parent: UIKit.I.UIRootTransform).Transform;

        Assert.Equal((new Vector2(left, bottom), new Vector2(-right, -top)), (panel.OffsetMin, panel.OffsetMax));
    }

    [Fact]
    public void A_safe_area_of_zeros_leaves_the_panel_alone()
    {
        using var world = new WidgetWorld().Start(kit: true);
        world.Fx.Host.Screen.SetSafeArea(Rect.Zero);

        var panel = (RectTransform)WidgetWorld.Create<XUISafeArea>(parent: UIKit.I.UIRootTransform).Transform;

        // These are the offsets of a new panel, 100 by 100 around its anchors, so the component
        // has not touched it.
        Assert.Equal((new Vector2(-50, -50), new Vector2(50, 50)), (panel.OffsetMin, panel.OffsetMax));
    }

    /// <summary>
    /// The background keeps the design ratio and takes the smallest size that covers the screen. At
    /// 2160 by 1080 and 16:9, the full width gives a height of 1215, which is enough. At 1080 by
    /// 1920 it would give only 607.5, so the height is matched instead and the width grows to about
    /// 3413.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 16, 9, 2160f, 1215f)]
    [InlineData(1080, 1920, 16, 9, 1920f * 16 / 9, 1920f)]
    [InlineData(1080, 1920, 9, 16, 1080f, 1920f)]
    public void The_background_covers_the_UI_root_and_overflows_on_one_side(int width, int height, int designWidth, int designHeight, float bgWidth, float bgHeight)
    {
        using var world = new WidgetWorld().Start(kit: true);
        world.Fx.Host.Screen.Resize(width, height);
        var background = Background();

        WidgetWorld.Create<XUISafeArea>(s => (s.BackGround, s.BgAspectRationDefine) = (background, new Vector2Int(designWidth, designHeight)), UIKit.I.UIRootTransform);

        Assert.Equal(new Vector2(0.5f, 0.5f), background.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), background.AnchorMax);
        Assert.Equal(Vector2.Zero, background.AnchoredPosition);
        // Compared to three decimals, since 1920 * 16 / 9 has no exact float value.
        Assert.Equal(bgWidth, background.SizeDelta.X, 3);
        Assert.Equal(bgHeight, background.SizeDelta.Y, 3);
    }

    [Fact]
    public void The_background_follows_the_screen_before_the_UI_root_is_laid_out_again()
    {
        using var world = new WidgetWorld().Start(kit: true);
        // The step and the raycast use the UI root at the old screen size, and no frame runs
        // between the resize and the creation. The background must therefore take its size from
        // the new screen, not from the root's earlier layout.
        world.Fx.Host.Step();
        world.Fx.Host.UI.Raycast(Vector2.Zero);
        world.Fx.Host.Screen.Resize(2160, 1080);
        var background = Background();

        WidgetWorld.Create<XUISafeArea>(s => (s.BackGround, s.BgAspectRationDefine) = (background, new Vector2Int(16, 9)), UIKit.I.UIRootTransform);

        Assert.Equal(new Vector2(2160, 1215), background.SizeDelta);
    }

    /// <summary>
    /// A ratio with a zero on either side gives no usable size, so the background must keep the
    /// anchors and the size it was made with.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(16, 0)]
    public void A_design_size_with_a_zero_leaves_the_background_alone(int designWidth, int designHeight)
    {
        using var world = new WidgetWorld().Start(kit: true);
        var background = Background();

        WidgetWorld.Create<XUISafeArea>(s => (s.BackGround, s.BgAspectRationDefine) = (background, new Vector2Int(designWidth, designHeight)), UIKit.I.UIRootTransform);

        Assert.Equal((Vector2.Zero, new Vector2(300, 200)), (background.AnchorMin, background.SizeDelta));
    }

    [Fact]
    public void A_second_safe_area_on_one_object_is_removed_with_a_warning()
    {
        using var world = new WidgetWorld().Start(kit: true);
        var first = WidgetWorld.Create<XUISafeArea>(parent: UIKit.I.UIRootTransform);

        first.GameObject.AddComponent<XUISafeArea>();
        // The second component is gone after this step, and Assert.Same makes sure that the
        // survivor is the first one.
        world.Fx.Host.Step();

        Assert.Same(first, Assert.Single(first.GameObject.GetComponents<XUISafeArea>()));
        // The quoted name is that of the game object, which Create names after the component type.
        Assert.Equal(["[Zelvo.UIKits] \"XUISafeArea\" has an XUISafeArea already; the second one is removed."], world.Fx.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Starts with corner anchors, an offset position and a size that no covering case expects, so
    /// a test can tell a background that was fitted from one left alone.
    /// </summary>
    private static RectTransform Background()
    {
        var background = new GameObject("Background").AddComponent<RectTransform>();
        background.SetParent(UIKit.I.UIRootTransform, worldPositionStays: false);
        background.AnchorMin = Vector2.Zero;
        background.AnchorMax = Vector2.Zero;
        background.AnchoredPosition = new Vector2(10, 10);
        background.SizeDelta = new Vector2(300, 200);
        return background;
    }
}
