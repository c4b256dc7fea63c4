/*
 * Opens full-screen UIs over one another and reads their anchored positions to see which were
 * moved out of view. Each test registers panel templates with their settings in a UIKitWorld,
 * starts it and opens them by name or path. A covered UI is moved, not deactivated, so position is
 * what tells covered from shown.
 */
using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.UIKits;
using static Zelvo.Tests.UIKits.UITemplates;

namespace Zelvo.Tests.UIKits;

public sealed class FullScreenUIManagerTests
{
    private const string FullScreen = """{ "IsFullScreenUI": true, "MultiUI": true }""";

    private static Vector2 Position(UIEntity entity) => ((RectTransform)entity.Transform).AnchoredPosition;

    [Fact]
    public void A_covered_full_screen_ui_moves_out_of_view_and_comes_back_shown_when_its_cover_closes()
    {
        using var world = new UIKitWorld().With("a", Panel(FullScreen)).With("b", Panel(FullScreen)).With("child", Panel()).With("plain", Panel()).Start();
        var a = world.Open("a");
        var child = world.Kit.OpenUINoLua("child", null, a, false, false, null, null);
        var plain = world.Open("plain");
        Assert.Equal(1080, world.Kit.UIRootRectTransform.Rect.Height);

        var b = world.Open("b");

        // Three root heights plus 100: 3 * 1080 + 100 = 3340 units up. The child opened under a
        // moves with it, while the plain panel stays.
        Assert.Equal(new Vector2(0, (3 * 1080) + 100), Position(a));
        Assert.Equal(new Vector2(0, (3 * 1080) + 100), Position(child));
        Assert.Equal(Vector2.Zero, Position(plain));
        Assert.Equal(Vector2.Zero, Position(b));

        // a is hidden while still covered; closing the cover brings it back to zero and makes it
        // active, overriding the hide.
        world.Kit.HideUI(a.ID);
        world.Kit.CloseUI(b.ID);

        Assert.Equal((Vector2.Zero, Vector2.Zero), (Position(a), Position(child)));
        Assert.True(a.GameObject.ActiveSelf && child.GameObject.ActiveSelf);

        // a is current again: the next full-screen UI moves it.
        world.Open("b");
        Assert.Equal(new Vector2(0, (3 * 1080) + 100), Position(a));
    }

    [Fact]
    public void A_full_screen_ui_that_lists_the_covered_ones_path_or_name_leaves_it_in_view()
    {
        using var world = new UIKitWorld()
            .With("a", Panel(FullScreen))
            .With("byPath", Panel("""{ "IsFullScreenUI": true, "FullScreenIgnorePath": ["Assets/UI/a.prefab"] }"""))
            .With("byName", Panel("""{ "IsFullScreenUI": true, "FullScreenIgnoreUIName": ["a"] }"""))
            .Start();
        var a = world.Open("a");

        // The cover names a by asset path, so a is left where it is and closing the cover has
        // nothing to bring back.
        var byPath = world.Open("byPath");
        Assert.Equal(Vector2.Zero, Position(a));
        world.Kit.CloseUI(byPath.ID);
        Assert.Equal(Vector2.Zero, Position(a));

        world.Open("byName");
        Assert.Equal(Vector2.Zero, Position(a));

        // Opened by path, a has no name: a name list does not keep it.
        world.Kit.CloseUI("byName");
        world.Kit.CloseUI(a.ID);
        var unnamed = (UIEntity)world.Kit.OpenUIByPath("Assets/UI/a.prefab", null, false);
        world.Open("byName");
        Assert.Equal(new Vector2(0, (3 * 1080) + 100), Position(unnamed));
    }
}
