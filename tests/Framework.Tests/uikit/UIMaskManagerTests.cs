/*
 * Checks the one mask that masked UIs share: its look, its place in the sorting orders and its
 * reaction to clicks. The mask's canvas goes two below the LayerIndex of the topmost masked UI and
 * is placed anew after an open, a close or a raise; with no masked UI left it is inactive. The
 * tests open UIs through UIKitWorld and mostly compare MaskState, the active flag paired with the
 * sorting order.
 */
using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.UIKits;

public sealed class UIMaskManagerTests
{
    private static UIKitWorld World(string config = "{}") =>
        new UIKitWorld(config).With("a", Panel()).With("b", Panel()).With("c", Panel()).Start();

    private static GameObject Mask(UIKitWorld world) => world.Kit.UIRootTransform.Find("UIMask")!.GameObject;

    private static (bool Active, int Order) MaskState(UIKitWorld world) => (Mask(world).ActiveSelf, Mask(world).GetComponent<Canvas>()!.SortingOrder);

    [Fact]
    public void The_mask_is_a_stretched_image_in_the_mask_colour_on_its_own_canvas_inactive_until_asked_for()
    {
        using var world = World("""{ "MaskColor": { "R": 0.2, "G": 0.4, "B": 0.6, "A": 0.8 } }""");
        var mask = Mask(world);

        var canvas = mask.GetComponent<Canvas>()!;
        Assert.Equal((false, true, 0), (mask.ActiveSelf, canvas.OverrideSorting, canvas.SortingOrder));
        Assert.True(mask.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics);
        var image = mask.Transform.Find("Mask")!.GameObject;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.GetComponent<XImage>()!.Color);
        Assert.NotNull(image.GetComponent<XButton>());
        foreach (var rect in new[] { (RectTransform)mask.Transform, (RectTransform)image.Transform })
        {
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector3.One), (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta, rect.LocalScale));
            Assert.Equal(5, rect.GameObject.Layer);
        }
    }

    [Fact]
    public void The_mask_lies_two_below_the_topmost_masked_ui_and_goes_when_the_last_one_closes()
    {
        using var world = World();
        var a = world.OpenMasked("a");
        Assert.Equal((true, 18), MaskState(world));
        var b = world.OpenMasked("b");
        Assert.Equal((true, 28), MaskState(world));

        world.Kit.CloseUI(b.ID);
        Assert.Equal((true, 18), MaskState(world));

        world.Kit.CloseUI(a.ID);
        Assert.False(MaskState(world).Active);
    }

    [Fact]
    public void Closing_a_masked_ui_below_others_places_the_mask_after_their_orders_dropped()
    {
        using var world = World();
        world.OpenMasked("a");
        var b = world.OpenMasked("b");
        var c = world.Open("c");

        // The orders are a 20, b 30, c 40. Closing a lowers b to 20, and the mask belongs at 18.
        // Placed before that renumbering it would stand at 28 and cover the UI it should lie
        // behind.
        world.Kit.CloseUI("a");

        Assert.Equal((20, 30), (b.LayerIndex, c.LayerIndex));
        Assert.Equal((true, 18), MaskState(world));
    }

    [Fact]
    public void The_mask_follows_its_ui_when_a_ui_below_it_closes()
    {
        using var world = World();
        world.OpenMasked("a");
        world.Open("b");
        var c = world.OpenMasked("c");
        // Three UIs put c at 40, hence 38. The unmasked b at 30 does not draw the mask to itself
        // but ends up beneath it.
        Assert.Equal((true, 38), MaskState(world));

        world.Kit.CloseUI("a");

        Assert.Equal(30, c.LayerIndex);
        Assert.Equal((true, 28), MaskState(world));
    }

    [Fact]
    public void The_mask_follows_its_ui_when_it_is_raised()
    {
        using var world = World();
        var a = world.OpenMasked("a");
        world.Open("b");

        // Raising a swaps the two orders, a to 30 and b to 20, so the mask moves from 18 to 28 and
        // now covers b.
        world.Kit.SetUILayerTop(a);

        Assert.Equal((true, 28), MaskState(world));
    }

    [Fact]
    public void A_click_on_the_mask_closes_the_ui_above_it_only_when_it_was_opened_to_close_so()
    {
        using var world = World();
        var a = world.OpenMasked("a", closeByMask: true);
        var b = world.OpenMasked("b");
        var middle = new Vector2(960, 540);

        // The mask lies under b, which was not opened to close this way, so the click does
        // nothing, even though a further down allows it. Once b is closed the mask drops beneath
        // a, and the same click closes a.
        world.Click(middle);
        Assert.Same(b, world.Kit.GetUIEntityByID(b.ID));

        world.Kit.CloseUI(b.ID);
        world.Click(middle);

        Assert.Null(world.Kit.GetUIEntityByID(a.ID));
        Assert.False(MaskState(world).Active);
        world.Fx.Host.Step();
        Assert.True(a.IsDestroyed);
    }
}
