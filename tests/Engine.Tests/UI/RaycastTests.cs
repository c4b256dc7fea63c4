/*
 * Checks which graphic a window point hits, through the UI-wide Raycast and through a single
 * GraphicRaycaster. The scenes stack overlapping images whose names tell which one won. Changes
 * are made just before the raycast with no step in between, so hit testing has to see the current
 * state and not that of the last frame.
 */
using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class RaycastTests
{
    /// <summary>
    /// Each row gives a change to the top image and the name then expected at the point. With the
    /// raycaster off, the bottom image is lost too, as it shares the canvas, so the hit falls to
    /// the canvas below. The half turn about Y swings the image around its left edge, to 50..150,
    /// just as the mirroring does.
    /// </summary>
    public static TheoryData<string, Action<Image>, string> TopChanges => new()
    {
        { "nothing", static _ => { }, "top" },
        { "raycast target off", static top => top.RaycastTarget = false, "bottom" },
        { "disabled", static top => top.Enabled = false, "bottom" },
        { "deactivated", static top => top.GameObject.SetActive(false), "bottom" },
        { "parent deactivated", static top => top.Transform.Parent!.GameObject.SetActive(false), "bottom" },
        { "destroyed", static top => EngineObject.DestroyImmediate(top.GameObject), "bottom" },
        { "outside its mask", static top => MaskSmall((RectTransform)top.Transform.Parent!), "bottom" },
        { "turned away", static top => top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), "bottom" },
        { "mirrored by scale", static top => top.Transform.LocalScale = new Vector3(-1, 1, 1), "bottom" },
        { "raycaster off", static top => top.Canvas!.GetComponent<GraphicRaycaster>()!.Enabled = false, "other canvas" },
    };

    [Theory]
    [MemberData(nameof(TopChanges))]
    public void The_topmost_hittable_graphic_under_the_point_wins(string change, Action<Image> apply, string expected)
    {
        using var ui = new UIFixture();
        var below = ui.Canvas("below", sortingOrder: -1);
        // Covers the whole window, so a point missed by the main canvas still yields a name.
        UIFixture.Image(below, "other canvas", 9, 0, 0, 1920, 1080);
        var canvas = ui.Canvas();
        var group = UIFixture.Box(canvas, "group", 100, 100, 100, 100);
        var bottom = UIFixture.Image(canvas, "bottom", 1, 100, 100, 100, 100);
        // Created after the group, it would otherwise lie above the group and its top image.
        bottom.Transform.SetAsFirstSibling();
        var top = UIFixture.Image(group, "top", 2, 50, 50, 100, 100);
        ui.Step();

        apply(top);

        // (175, 175) lies in both; a mirrored top spreads to the left of its pivot instead, over 50..150.
        var hit = ui.Host.UI.Raycast(new Vector2(175, 175));
        Assert.Equal((change, expected), (change, hit?.Name));
    }

    private static void MaskSmall(RectTransform group)
    {
        // The mask now covers 100..160 on both axes, which leaves (175, 175) outside it. The
        // bottom image is not in the group and stays hittable.
        group.GameObject.AddComponent<RectMask>();
        group.SizeDelta = new Vector2(60, 60);
    }

    [Fact]
    public void Reversed_graphics_are_hit_when_the_raycaster_does_not_ignore_them()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas();
        var image = UIFixture.Image(canvas, "turned", 1, 100, 100, 100, 100);
        // Turning about the centre keeps the image over (100, 100), so its facing alone decides
        // the hit.
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        ui.Step();

        Assert.Null(ui.Host.UI.Raycast(new Vector2(100, 100)));

        canvas.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;

        Assert.Same(image, ui.Host.UI.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_raycaster_hits_only_its_own_canvas_and_nested_canvases_without_a_raycaster()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas();
        var raycaster = canvas.GetComponent<GraphicRaycaster>()!;
        var nested = UIFixture.Box(canvas, "nested", 0, 0, 500, 500).GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        var inNested = UIFixture.Image(nested, "in nested", 1, 0, 0, 100, 100);
        var upper = ui.Canvas("upper", sortingOrder: 20);
        UIFixture.Image(upper, "upper", 2, 50, 50, 100, 100);

        // Asked directly, the raycaster ignores the upper canvas, though that one lies over the
        // point with a higher order.
        Assert.Same(inNested, raycaster.Raycast(new Vector2(60, 60)));
        Assert.Equal("upper", ui.Host.UI.Raycast(new Vector2(60, 60))?.Name);

        // From here the nested canvas answers for its own graphics, and the outer raycaster has
        // none left to hit.
        var own = nested.GameObject.AddComponent<GraphicRaycaster>();

        Assert.Null(raycaster.Raycast(new Vector2(60, 60)));
        Assert.Same(inNested, own.Raycast(new Vector2(60, 60)));
    }
}
