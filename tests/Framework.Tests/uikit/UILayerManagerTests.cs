/*
 * Checks how sorting orders are dealt out to open UIs, by opening, closing and raising four plain
 * panels in a started UIKitWorld and reading LayerIndex back. The first UI stands at 20 and its
 * successors follow in steps of ten. A close or a raise renumbers what lies above, so the orders
 * stay without gaps.
 */
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.UIKits;

public sealed class UILayerManagerTests
{
    private static UIKitWorld World() => new UIKitWorld().With("a", Panel()).With("b", Panel()).With("c", Panel()).With("d", Panel()).Start();

    [Fact]
    public void Each_ui_is_ten_above_the_one_before_and_a_close_closes_the_gap()
    {
        using var world = World();
        var a = world.Open("a");
        var b = world.Open("b");
        var c = world.Open("c");
        Assert.Equal((20, 30, 40), (a.LayerIndex, b.LayerIndex, c.LayerIndex));

        world.Kit.CloseUI("b");
        Assert.Equal((20, 30), (a.LayerIndex, c.LayerIndex));

        var d = world.Open("d");
        Assert.Equal(40, d.LayerIndex);
    }

    [Fact]
    public void A_raised_ui_takes_the_top_order_and_the_ones_above_it_move_down_one_place()
    {
        using var world = World();
        var a = world.Open("a");
        var b = world.Open("b");
        var c = world.Open("c");

        world.Kit.SetUILayerTop(a);
        Assert.Equal((20, 30, 40), (b.LayerIndex, c.LayerIndex, a.LayerIndex));

        // The stack now reads b, c, a: closing c lowers a alone.
        world.Kit.CloseUI(c.ID);
        Assert.Equal((20, 30), (b.LayerIndex, a.LayerIndex));

        // Raising the UI that is already on top, or an ID no open UI has, leaves the orders b 20,
        // a 30 as they were.
        world.Kit.SetUIlayerTop(a.ID);
        world.Kit.SetUIlayerTop(99);
        Assert.Equal((20, 30), (b.LayerIndex, a.LayerIndex));

        world.Kit.SetUIlayerTop(b.ID);
        Assert.Equal((20, 30), (a.LayerIndex, b.LayerIndex));
    }
}
