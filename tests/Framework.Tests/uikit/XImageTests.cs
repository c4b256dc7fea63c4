/*
 * Checks how an XImage takes and returns uses of the bundle that holds its picture. Each test
 * starts a packaged world with two pictures, creates an image, gives it paths through SetResPath,
 * and then compares the sprite with the bundle's use count. A shown path must hold exactly one
 * use, and that use must come back on a new path, an empty path or destruction. The asynchronous
 * tests step frames until the background load has arrived, since the path can change or the image
 * can go while it runs.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

public sealed class XImageTests
{
    /// <summary>
    /// A and B must land in different bundles: UseNum counts per bundle, so with a shared one the
    /// expected pair (0, 1) could never hold.
    /// </summary>
    private const string A = "Assets/Game/Pics/A/a.png";
    private const string B = "Assets/Game/Pics/B/b.png";

    private static WidgetWorld Pictures() => new WidgetWorld().WithPicture(A).WithPicture(B).Start();

    [Fact]
    public void A_shown_path_holds_one_use_until_the_image_is_destroyed()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();

        image.SetResPath(A);

        Assert.NotNull(image.Sprite);
        Assert.Equal(1, world.UseNum(A));
        Assert.Equal(world.VFS.LoadAsset<Sprite>(A), image.Sprite); // a load of its own: one more use
        world.VFS.RemoveUse(A);

        // Destroy takes effect during the following step, so the count is read only after it; the
        // tests that use DestroyImmediate read it at once.
        EngineObject.Destroy(image.GameObject);
        world.Fx.Host.Step();

        Assert.Equal(0, world.UseNum(A));
    }

    [Fact]
    public void Setting_the_same_path_twice_keeps_one_use()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();

        image.SetResPath(A);
        image.SetResPath(A);

        Assert.Equal(1, world.UseNum(A));
        EngineObject.DestroyImmediate(image.GameObject);
        Assert.Equal(0, world.UseNum(A));
    }

    [Fact]
    public void A_new_path_gives_the_old_one_back()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();

        image.SetResPath(A);
        image.SetResPath(B);

        // The counts are compared before the LoadAsset below, which adds a use of its own to B.
        Assert.Equal((0, 1), (world.UseNum(A), world.UseNum(B)));
        Assert.Equal(world.VFS.LoadAsset<Sprite>(B), image.Sprite);
    }

    [Fact]
    public void An_asynchronous_load_shows_the_sprite_when_it_arrives()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();

        image.SetResPath(A, async: true);
        Assert.Null(image.Sprite);
        world.StepUntil(() => image.Sprite is not null);

        Assert.Equal(1, world.UseNum(A));
        EngineObject.DestroyImmediate(image.GameObject);
        Assert.Equal(0, world.UseNum(A));
    }

    [Fact]
    public void A_late_asynchronous_load_after_a_newer_path_gives_its_use_back_and_is_not_shown()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();

        // Both calls run with no frame between them, so the load of A is still pending when B is
        // shown.
        image.SetResPath(A, async: true);
        image.SetResPath(B);
        // A count of 0 alone would also hold before the load arrives, so the wait needs the
        // bundle's entry as well.
        world.StepUntil(() => LoadArrivedAndReleased(world, A));
        world.Fx.Host.Step();

        Assert.Equal((0, 1), (world.UseNum(A), world.UseNum(B)));
        Assert.Equal(world.VFS.LoadAsset<Sprite>(B), image.Sprite);
    }

    [Fact]
    public void An_image_destroyed_while_loading_gives_the_use_back_when_the_load_arrives()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();

        image.SetResPath(A, async: true);
        EngineObject.DestroyImmediate(image.GameObject);
        world.StepUntil(() => LoadArrivedAndReleased(world, A));
        world.Fx.Host.Step();

        Assert.Equal(0, world.UseNum(A));
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void A_refused_path_throws_and_leaves_nothing_held()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();
        image.SetResPath(A);

        // The path lies outside the white-listed "Assets/Game/". The count is read after the
        // destroy, so the test settles that A's use is back by then, not at which of the two steps
        // it was returned.
        var error = Assert.Throws<VFSException>(() => image.SetResPath("Assets/Elsewhere/c.png"));
        EngineObject.DestroyImmediate(image.GameObject);

        Assert.Equal(VFSException.VFSErrorType.PathNotValid, error.ErrorType);
        Assert.Equal(0, world.UseNum(A));
    }

    [Fact]
    public void An_empty_path_clears_the_image_and_gives_its_use_back()
    {
        using var world = Pictures();
        var image = WidgetWorld.Create<XImage>();
        image.SetResPath(A);

        image.SetResPath("");

        Assert.Null(image.Sprite);
        Assert.Equal(0, world.UseNum(A));
        // The use went back with the empty path; destroying the image must not return it a second
        // time.
        EngineObject.DestroyImmediate(image.GameObject);
        Assert.Equal(0, world.UseNum(A));
    }

    // The bundle's entry is made with its first use, so an entry at 0 means the load came and went.
    private static bool LoadArrivedAndReleased(WidgetWorld world, string path) =>
        world.VFS.LoadedBundles.ContainsPath(world.Tree.BundleOf(path)) && world.UseNum(path) == 0;
}
