/*
 * Checks the bookkeeping of open bundles: the registry, its use counts, giving uses back and
 * closing what is unused. The first two tests work on registry objects directly, while the others
 * write bundles, start a service and read the counts from LoadedBundles. A load adds uses to a
 * bundle and its dependencies, RemoveUse takes the same ones away, and GC then closes the bundles
 * nobody uses.
 */
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs;

public sealed class RegistryTests
{
    [Fact]
    public void The_registry_keeps_the_first_entry_and_ignores_missing_keys()
    {
        var registry = new LoadedAssetBundleMgr();
        var first = new LoadedAssetBundle(null, default, "a.xab", "/root/a.xab", []);

        registry.Add("a.xab", first);
        // Dropped without an error, so a caller who wants to replace an entry must remove the old
        // one first.
        registry.Add("a.xab", new LoadedAssetBundle(null, default, "a.xab", "/other/a.xab", []));
        registry.RemoveByKey("missing.xab");

        Assert.Same(first, registry.GetDataByPath("a.xab"));
        Assert.False(registry.ContainsPath("A.xab"));
        // Throws for an unknown key, while RemoveByKey ignores it; ask ContainsPath first when
        // unsure. Keys are compared with case.
        Assert.Throws<KeyNotFoundException>(() => registry.GetDataByPath("missing.xab"));
        var vfs = new VFSKit.VFSKit();
        // Both calls ignore unknown bundles and work even on a service that was never started.
        vfs.RegisterAssetBundleUseNum("missing.xab");
        vfs.RemoveAssetBundleUseNum("missing.xab");
        Assert.Equal(0, vfs.LoadedBundles.Count);
    }

    [Fact]
    public void Use_counts_go_below_zero_and_can_be_covered()
    {
        var entry = new LoadedAssetBundle(null, default, "a.xab", "", []);

        entry.Remove_Use();
        entry.Remove_Use();
        Assert.Equal(-2, entry.UseNum);
        // Sets the count instead of adding to it: -2 becomes 5, and the next use makes 6.
        entry.Cover_UseNum(5);
        entry.Register_Use();
        Assert.Equal(6, entry.UseNum);
    }

    [Fact]
    public void RemoveUse_gives_back_what_its_load_took_of_the_bundle_and_its_dependencies()
    {
        using var vx = new VfsFixture();
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        var b = tree.Add("Assets/Game/b.txt", "b");
        tree.DependsOn(a, b);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        vfs.LoadAsset<TextAsset>("Assets/Game/a.txt");
        vfs.LoadAsset<TextAsset>("Assets/Game/a.txt");
        (int, int) Counts() => (vfs.LoadedBundles.GetDataByPath(a).UseNum, vfs.LoadedBundles.GetDataByPath(b).UseNum);

        // Each asset load takes one use of its bundle, also from a bundle already open.
        Assert.Equal((2, 3), Counts());

        // A path the rules refuse is ignored here, although loading it would throw.
        vfs.RemoveUse("Assets/Other/a.txt");
        vfs.RemoveUse("Assets/Game/Editor/a.txt");
        Assert.Equal((2, 3), Counts());

        // The dependency keeps the use of its own first opening.
        vfs.RemoveUse("ASSETS/GAME/A.TXT");
        vfs.RemoveUse("Assets/Game/a.txt");
        // Two loads given back: 2 - 2 = 0 for a and 3 - 2 = 1 for b. The upper-case path counted
        // too, since case is ignored in finding the bundle.
        Assert.Equal((0, 1), Counts());

        // One more than was taken: the counts have no floor and go down all the same.
        vfs.RemoveUse("Assets/Game/a.txt");
        Assert.Equal((-1, 0), Counts());

        // Loaded and given back again and again, the counts come back to where they were.
        for (var i = 0; i < 5; i++)
        {
            vfs.LoadAsset<TextAsset>("Assets/Game/a.txt");
            vfs.RemoveUse("Assets/Game/a.txt");
        }

        Assert.Equal((-1, 0), Counts());
    }

    [Fact]
    public void GC_closes_unused_bundles_with_their_objects_and_leaves_the_rest()
    {
        using var vx = new VfsFixture();
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        var b = tree.Add("Assets/Game/b.txt", "b");
        var c = tree.Add("Assets/Game/c.txt", "c");
        tree.DependsOn(a, b);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        var textA = vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!;
        var textC = vfs.LoadAsset<TextAsset>("Assets/Game/c.txt")!;
        var bundleA = vfs.LoadedBundles.GetDataByPath(a).mAssetBundle!;
        // Brings a from 1 to 0 and b from 2 to 1, so only a is unused when GC runs.
        vfs.RemoveUse("Assets/Game/a.txt");

        vfs.GC();

        Assert.False(vfs.LoadedBundles.ContainsPath(a));
        Assert.True(bundleA.IsDestroyed);
        // GC destroys the loaded objects with their bundle, so nothing taken from it may still be
        // in use.
        Assert.True(textA.IsDestroyed);
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(b).UseNum);
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(c).UseNum);
        Assert.False(textC.IsDestroyed);

        // Opened again on the next load, as new.
        Assert.Equal("a", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        // a starts again at 1, and b, still open with 1, gains one for its dependent.
        Assert.Equal((1, 2), (vfs.LoadedBundles.GetDataByPath(a).UseNum, vfs.LoadedBundles.GetDataByPath(b).UseNum));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_the_engine_closed_counts_as_not_open_and_is_opened_again_with_its_uses(bool async)
    {
        using var vx = new VfsFixture();
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        TextAsset? Load() => async ? vx.Fx.Host.RunUntil(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt")) : vfs.LoadAsset<TextAsset>("Assets/Game/a.txt");
        var first = Load()!;
        var closed = vfs.LoadedBundles.GetDataByPath(a).mAssetBundle!;

        // The registry is not told, so its entry still points to a destroyed bundle that the next
        // load has to notice.
        closed.Unload(unloadAllLoadedObjects: false); // behind the VFS's back

        Assert.Equal("a", Load()!.Text);
        var entry = vfs.LoadedBundles.GetDataByPath(a);
        // The use of the first load survives the reopening and the second load adds its own: 1 + 1
        // = 2.
        Assert.Equal(2, entry.UseNum);
        Assert.NotSame(closed, entry.mAssetBundle);
        Assert.Same(entry.mAssetBundle, Assert.Single(AssetBundle.AllLoaded));
        Assert.False(first.IsDestroyed);
    }
}
