/*
 * Checks how bundles are found on disk, opened and counted, with their dependencies, their offset
 * or AES encryption and their failures. Nearly all tests build bundles in a tree, adjust hashes,
 * dependencies or file bytes, write the tree to a root, and only then start the service, because
 * start-up reads the manifest. Bundles are opened through asset loads or directly by bundle name.
 * Results are read from the LoadedBundles entries, which hold path, hash, uses and the open
 * bundle, and from the log.
 */
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Exceptions;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs;

public sealed class LocalLoadTests : IDisposable
{
    private VfsFixture? mFixture;

    // Made on first use, so a test with a configuration of its own makes the only host.
    private VfsFixture vx => mFixture ??= new VfsFixture();

    public void Dispose() => mFixture?.Dispose();

    [Fact]
    public void A_bundle_in_both_roots_opens_from_the_persistent_root()
    {
        var packaged = vx.Tree();
        var bundle = packaged.Add("Assets/Game/a.txt", "packaged");
        packaged.Write(vx.PackagedRoot);
        var persistent = vx.Tree();
        persistent.Add("Assets/Game/a.txt", "persistent");
        // Without a hash list: a bundle in the persistent root opens though nothing lists it,
        // while the packaged root depends on its list.
        persistent.Write(vx.PersistentRoot, hashList: false);
        var vfs = vx.Start();

        Assert.Equal("persistent", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        // The entry keeps the full path it was opened from, which shows the chosen root even if
        // both contents were equal.
        Assert.Equal(vx.PersistentRoot + bundle, vfs.LoadedBundles.GetDataByPath(bundle).FullAssetBundlePath);
    }

    [Fact]
    public void A_packaged_bundle_opens_only_when_the_hash_list_lists_it()
    {
        var tree = vx.Tree();
        var listed = tree.Add("Assets/Game/a.txt", "a");
        var unlisted = tree.Add("Assets/Game/b.txt", "b");
        // The last argument leaves this bundle out of the hash list, so its load fails as missing,
        // synchronously and asynchronously.
        tree.Write(vx.PackagedRoot, hashList: true, unlisted);
        var vfs = vx.Start();

        Assert.Equal("a", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        Assert.Equal(vx.PackagedRoot + listed, vfs.LoadedBundles.GetDataByPath(listed).FullAssetBundlePath);
        var error = Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Game/b.txt"));
        Assert.Equal(VFSException.VFSErrorType.FileNotExist, error.ErrorType);
        Assert.Equal("File not exists in local :" + unlisted, error.Message);
        var failed = vx.Fx.Host.RunUntil(Record(vfs.LoadAssetAsync<TextAsset>("Assets/Game/b.txt")));
        Assert.Equal(VFSException.VFSErrorType.FileNotExist, Assert.IsType<VFSException>(failed).ErrorType);
    }

    [Fact]
    public void An_offset_bundle_is_opened_past_its_prefix_of_five_bytes_plus_the_sum_of_its_first_hash_digits()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/Secret/s.txt", "secret");
        tree.WithHash(bundle, "3f000000000000000000000000000000");
        // The plain bundle bytes, to be placed behind a prefix made by hand below.
        var built = tree.Built(bundle);

        // '3' is 51 and 'f' 102: the engine's bundle starts at byte 5 + 153 = 158.
        tree.WithFile(bundle, [.. Encoding.UTF8.GetBytes("Zelvo"), .. new byte[153], .. built]);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        // Drops the start-up messages, so that the load's own message is the only one left to
        // compare.
        vx.Fx.Log.Clear();

        Assert.Equal("secret", vfs.LoadAsset<TextAsset>("Assets/Game/Secret/s.txt")!.Text);
        // The message puts two numbers side by side: 153, the digit sum, and 5, the length of the
        // signature.
        Assert.Equal(["offset:1535"], vx.Fx.Log.AllMessages);
        // The value leaves out the five signature bytes; the opening adds them to reach byte 158.
        Assert.Equal(153UL, EncryDefaultHander.GetOffsetValue(tree.HashOf(bundle), bundle));
    }

    [Fact]
    public void An_offset_bundle_opens_asynchronously_in_place()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/Secret/s.txt", "secret");
        // No prefix is made by hand here: Write already lays out a bundle of the Secret folder so
        // that the VFS can open it.
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        var text = vx.Fx.Host.RunUntil(vfs.LoadAssetAsync<TextAsset>("Assets/Game/Secret/s.txt"));

        Assert.Equal("secret", text!.Text);
        // The path is still that of the packaged file, so the asynchronous opening reads past the
        // prefix there and not from a copy elsewhere.
        Assert.Equal(vx.PackagedRoot + bundle, vfs.LoadedBundles.GetDataByPath(bundle).FullAssetBundlePath);
    }

    [Theory]
    [InlineData("FixedValue")]
    [InlineData("CustomFunction")]
    public void Other_offset_kinds_skip_only_the_signature(string kind)
    {
        // With two dollar signs, only {{kind}} is filled in and the single JSON braces stay
        // literal. The configuration puts the whole game folder under offset encryption, so a.txt
        // needs a prefix here.
        using var other = new VfsFixture(
            $$"""
            { "VFS_WhiteList": ["Assets/Game/"], "Encry_OffsetHandleType": "{{kind}}",
              "VFS_EncryFolder": [ { "FolderPath": "Assets/Game/", "EncryType": "Offset" } ] }
            """);
        var tree = other.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        // Just the five signature bytes, then the bundle. Skipping a hash sum as well would start
        // the reading in the middle of the bundle and the load would fail.
        tree.WithFile(bundle, [.. Encoding.UTF8.GetBytes("Zelvo"), .. tree.Built(bundle)]);
        tree.Write(other.PackagedRoot);
        var vfs = other.Start();

        Assert.Equal("a", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        Assert.Equal("a", other.Fx.Host.RunUntil(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt"))!.Text);
    }

    [Fact]
    public void Two_asynchronous_openings_of_one_bundle_in_one_frame_open_the_file_once()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        // No frame runs between the two calls, so the second one meets an opening still under way
        // and joins it.
        var first = vfs.LoadAssetBundleAndDependencesRecursionAsync(bundle);
        var second = vfs.LoadAssetBundleAndDependencesRecursionAsync(bundle);
        var both = vx.Fx.Host.RunUntil(Task.WhenAll(first, second));

        Assert.NotNull(both[0]);
        Assert.Same(both[0], both[1]);
        Assert.Single(AssetBundle.AllLoaded, b => b.Name == Path.GetFileName(bundle));
        // The joined call adds no use: two openings under way together count as one.
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(bundle).UseNum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependency_gains_one_use_with_every_opening_of_its_dependent(bool async)
    {
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        var b = tree.Add("Assets/Game/b.txt", "b");
        tree.DependsOn(a, b);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        // Runs the same steps through either form, since both must count alike.
        AssetBundle? Open(string bundle) =>
            async ? vx.Fx.Host.RunUntil(vfs.LoadAssetBundleAndDependencesRecursionAsync(bundle)) : vfs.LoadAssetBundleAndDependencesRecursion(bundle);
        (int, int) Counts() => (vfs.LoadedBundles.GetDataByPath(a).UseNum, vfs.LoadedBundles.GetDataByPath(b).UseNum);

        var bundleA = Open(a);
        // Opening a first opens b, which gets one use for its own opening and one for its
        // dependent: 1 + 1 = 2.
        Assert.Equal((1, 2), Counts());
        var bundleB = vfs.LoadedBundles.GetDataByPath(b).mAssetBundle;

        Assert.Same(bundleB, Open(b));
        // Opening a bundle that is already open adds no use to the bundle itself.
        Assert.Equal((1, 2), Counts());

        Assert.Same(bundleA, Open(a));
        // Opening a again leaves a at 1 but gives b another use, 2 + 1 = 3. Callers must not
        // expect both counts to move together.
        Assert.Equal((1, 3), Counts());
        Assert.Equal([b], vfs.LoadedBundles.GetDataByPath(a).Dependences);
    }

    [Fact]
    public void A_dependency_cycle_in_the_manifest_opens_each_bundle_once()
    {
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        var b = tree.Add("Assets/Game/b.txt", "b");
        // Each bundle names the other, so an opening that followed every link would never end.
        tree.DependsOn(a, b).DependsOn(b, a);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        (int, int) Counts() => (vfs.LoadedBundles.GetDataByPath(a).UseNum, vfs.LoadedBundles.GetDataByPath(b).UseNum);

        Assert.Equal("a", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        // The counts equal those of a plain dependency: b has 1 for its opening and 1 for its
        // dependent, and a gains nothing from b's link back to it.
        Assert.Equal((1, 2), Counts());

        // Now a is the dependency: one more use of it, as of any dependency; b, already open, takes the asset load's use.
        Assert.Equal("b", vx.Fx.Host.RunUntil(vfs.LoadAssetAsync<TextAsset>("Assets/Game/b.txt"))!.Text);
        Assert.Equal((2, 3), Counts());
        Assert.Equal(2, vfs.LoadedBundles.Count);
    }

    [Fact]
    public void A_bundle_opened_with_another_hash_is_closed_and_reopened_keeping_its_uses()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        // Registers the bundle with a default hash, which differs from the one in the manifest.
        var stale = vx.Fx.Host.RunUntil(vfs.LoadSingleAssetBundleFromLocalAsync(bundle, vx.PackagedRoot + bundle, default, [], 0));
        var staleText = stale!.LoadAsset<TextAsset>("Assets/Game/a.txt");

        // Compares the entry's hash with the manifest's, finds them different, closes the old
        // bundle and opens the file anew.
        var fresh = vfs.LoadAssetBundleAndDependencesRecursion(bundle);

        Assert.NotSame(stale, fresh);
        Assert.True(stale.IsDestroyed);
        Assert.False(staleText!.IsDestroyed); // closed without unloading what was taken from it
        var entry = vfs.LoadedBundles.GetDataByPath(bundle);
        // The one use of the first opening is carried over and the second opening adds one: 1 + 1
        // = 2. The entry now holds the manifest's hash.
        Assert.Equal((2, tree.HashOf(bundle)), (entry.UseNum, entry.AssetBundleHashCode));
    }

    [Fact]
    public void An_AES_bundle_opens_as_no_bundle_and_its_assets_fail_to_load()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/Locked/l.txt", "locked");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        // The opening does not throw; null is the only sign of failure, so a caller has to check
        // the result.
        Assert.Null(vfs.LoadAssetBundleAndDependencesRecursion(bundle));
        Assert.Null(vx.Fx.Host.RunUntil(vfs.LoadAssetBundleAndDependencesRecursionAsync(bundle)));

        var entry = vfs.LoadedBundles.GetDataByPath(bundle);
        Assert.Null(entry.mAssetBundle);
        // The failed bundle still has an entry, and the second opening added no use to it.
        Assert.Equal(1, entry.UseNum);
        // An asset load turns the null bundle into an error that names both the asset and the
        // bundle.
        var error = Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Game/Locked/l.txt"));
        Assert.Equal(VFSException.VFSErrorType.AssetBundleOpenFailed, error.ErrorType);
        Assert.Equal("File Load Fail: Assets/Game/Locked/l.txt  -->  Asset bundle " + bundle + " could not be opened. ", error.Message);
        Assert.Equal("Assets/Game/Locked/l.txt", error.LoadPath);
    }

    [Fact]
    public void An_offset_bundle_from_memory_is_opened_from_the_bytes_after_its_prefix()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/Secret/s.txt", "secret");
        // Fixes the first two hash digits and with them the prefix length: 5 + 51 + 102 = 158.
        tree.WithHash(bundle, "3f000000000000000000000000000000");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        // The prefix is all zeros, so the opening goes by the computed length and does not look
        // for the signature text.
        byte[] data = [.. new byte[158], .. tree.Built(bundle)];

        var opened = vx.Fx.Host.RunUntil(vfs.LoadSingleAssetBundleFromMemoryAsync(bundle, data, tree.HashOf(bundle), [], 0));

        Assert.Equal("secret", opened!.LoadAsset<TextAsset>("Assets/Game/Secret/s.txt")!.Text);
        var entry = vfs.LoadedBundles.GetDataByPath(bundle);
        // A bundle from memory has no file, so its path is empty, but it takes a use like any
        // other.
        Assert.Equal(("", 1), (entry.FullAssetBundlePath, entry.UseNum));
    }

    [Fact]
    public void Memory_data_shorter_than_its_prefix_opens_as_no_bundle()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/Secret/s.txt", "secret");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        // 20 bytes are too few for any hash: the lowest digit, '0', is 48, so the shortest prefix
        // is 5 + 48 + 48 = 101. Nothing is left after it, hence the 0 bytes in the message.
        Assert.Null(vx.Fx.Host.RunUntil(vfs.LoadSingleAssetBundleFromMemoryAsync(bundle, new byte[20], tree.HashOf(bundle), [], 0)));

        Assert.StartsWith("Cannot open the asset bundle from memory (0 bytes): ", Assert.Single(vx.TakeErrors()), StringComparison.Ordinal);
        // As after any failed opening here, an entry without a bundle stays behind.
        Assert.Null(vfs.LoadedBundles.GetDataByPath(bundle).mAssetBundle);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("random")]
    public void A_broken_bundle_file_fails_the_asset_load_with_a_clear_error(string damage)
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        var built = tree.Built(bundle);
        var random = new byte[400];
        // The fixed seed gives the same bytes in every run.
        new Random(5).NextBytes(random);
        tree.WithFile(bundle, damage == "truncated" ? built[..(built.Length / 2)] : random);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        var sync = Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Game/a.txt"));
        var async = vx.Fx.Host.RunUntil(Record(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt")));

        Assert.Equal(VFSException.VFSErrorType.AssetBundleOpenFailed, sync.ErrorType);
        Assert.Equal(VFSException.VFSErrorType.AssetBundleOpenFailed, Assert.IsType<VFSException>(async).ErrorType);
        // Two loads failed but one error was logged: the second load meets the entry of the failed
        // opening and does not report the file again.
        Assert.StartsWith("Cannot open the asset bundle " + vx.PackagedRoot + bundle + ": ", Assert.Single(vx.TakeErrors()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_dependency_the_manifest_names_but_no_root_holds_fails_as_missing()
    {
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        // Only the manifest knows this name; no file for it is written to either root.
        tree.DependsOn(a, "assets/game/missing.txt.xab");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        var error = Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Game/a.txt"));

        Assert.Equal(VFSException.VFSErrorType.FileNotExist, error.ErrorType);
        Assert.Equal("File not exists in local :assets/game/missing.txt.xab", error.Message);
        // A failing dependency stops the opening before its dependent is registered, so no
        // half-open entry for a remains.
        Assert.False(vfs.LoadedBundles.ContainsPath(a));
    }

    /// <summary>
    /// Covers parent steps at the start and in the middle, a rooted path, a drive path and a
    /// backslash. The manifest's names are joined to a root, so they pass the same check as asset
    /// paths.
    /// </summary>
    [Theory]
    [InlineData("../outside.xab")]
    [InlineData("assets/../../outside.xab")]
    [InlineData("/etc/outside.xab")]
    [InlineData("C:/outside.xab")]
    [InlineData("assets\\outside.xab")]
    public void A_manifest_dependency_that_would_leave_the_root_is_refused(string dependency)
    {
        var tree = vx.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        tree.DependsOn(a, dependency);
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();

        var sync = Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Game/a.txt"));
        var async = Assert.IsType<VFSException>(vx.Fx.Host.RunUntil(Record(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt"))));

        Assert.All([sync, async], error =>
        {
            Assert.Equal(VFSException.VFSErrorType.PathNotValid, error.ErrorType);
            // The message names the dependency and not the asset that was asked for.
            Assert.Equal("File Load Fail: " + dependency + "  -->  Asset path is not a safe relative path. ", error.Message);
        });
        Assert.False(vfs.LoadedBundles.ContainsPath(a));
    }

    [Fact]
    public void A_finished_asynchronous_opening_is_no_longer_joined()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        tree.Write(vx.PackagedRoot);
        var vfs = vx.Start();
        var first = vx.Fx.Host.RunUntil(vfs.LoadAssetBundleAndDependencesRecursionAsync(bundle))!;
        // Brings the count from 1 to 0, without which GC would leave the bundle open.
        vfs.RemoveAssetBundleUseNum(bundle);
        vfs.GC();

        // Had the finished opening been remembered, this call would get its task and with it the
        // destroyed bundle.
        var second = vx.Fx.Host.RunUntil(vfs.LoadAssetBundleAndDependencesRecursionAsync(bundle));

        Assert.True(first.IsDestroyed);
        Assert.NotNull(second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(bundle).UseNum);
        Assert.Equal("a", second.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
    }

    [Fact]
    public void The_default_offset_falls_back_only_for_short_hash_texts()
    {
        // The character codes are added, not the hex values: 51 for '3' and 102 for 'f' give 153,
        // where the values would give 18.
        Assert.Equal(51UL + 102, EncryDefaultHander.GetOffsetValue(Hash128.Parse("3f000000000000000000000000000000"), "ignored"));
        // The default hash also has a full-length text, starting with two '0' characters, so it
        // gives 48 + 48 = 96 and no fallback.
        Assert.Equal((ulong)'0' + '0', EncryDefaultHander.GetOffsetValue(default, "ignored"));

        // Puts 7 filler characters before the 3 data bytes, so the result has 10 bytes and the
        // data starts at index 7.
        var filled = EncryDefaultHander.OffsetData([1, 2, 3], 7);

        Assert.Equal(10, filled.Length);
        Assert.All(filled[..7], b => Assert.Contains((char)b, StringHelper.constant));
        Assert.Equal([1, 2, 3], filled[7..]);
    }

    /// <summary>
    /// Turns a failure into a result, so RunUntil gets a task that completes normally and the test
    /// can inspect the exception. The await yields the exception itself, not an AggregateException;
    /// null means the task succeeded.
    /// </summary>
    private static async Task<Exception?> Record(Task task)
    {
        try
        {
            await task;
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
