/*
 * Checks loading assets by project path through the VFS: by generic type, by Type object and as a
 * prefab, synchronously, as a task and with a callback. Nearly all tests go through
 * StartWithGameAssets, which writes a small set of bundles to the packaged root and starts the
 * service. Asynchronous work moves only while the host steps frames, so tasks are driven with
 * RunUntil and callbacks with StepUntil. Paths refused by the rules fail before any bundle is
 * registered, which the tests read from LoadedBundles.
 */
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;

namespace Zelvo.Tests.Vfs;

public sealed class AssetLoadTests : IDisposable
{
    private const string Template = """{ "format": "zelvo.template", "version": 1, "root": { "name": "Box" } }""";

    private VfsFixture? mFixture;

    /// <summary>
    /// Made at first access. The resource store test uses a fixture of its own and never touches
    /// this one, so Dispose then finds null and does nothing.
    /// </summary>
    private VfsFixture vx => mFixture ??= new VfsFixture();

    public void Dispose() => mFixture?.Dispose();

    [Fact]
    public void Every_form_delivers_the_asset()
    {
        var vfs = StartWithGameAssets();
        var typed = new List<EngineObject?>();
        var generic = new List<TextAsset>();
        var prefabs = new List<ObjectTemplate>();

        Assert.Equal("a", vfs.LoadAsset<TextAsset>("Assets/Game/a.txt")!.Text);
        Assert.IsType<TextAsset>(vfs.LoadAsset("Assets/Game/a.txt", typeof(TextAsset)));
        Assert.Equal("a", vx.Fx.Host.RunUntil(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt"))!.Text);
        Assert.IsType<TextAsset>(vx.Fx.Host.RunUntil(vfs.LoadAssetAsync("Assets/Game/a.txt", typeof(TextAsset))));
        Assert.Equal("Box", vfs.LoadPrefab("Assets/Game/Box.prefab")!.Name);
        Assert.Equal("Box", vx.Fx.Host.RunUntil(vfs.LoadPrefabAsync("Assets/Game/Box.prefab"))!.Name);

        vfs.LoadAssetAsync<TextAsset>("Assets/Game/Pack/p.txt", generic.Add);
        vfs.LoadAssetAsync("Assets/Game/Pack/p.txt", typeof(TextAsset), typed.Add);
        vfs.LoadPrefabAsync("Assets/Game/Box.prefab", prefabs.Add);
        // A null callback must be accepted: the call may not throw.
        vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt", null);
        // No frame has run since the calls, so a callback must not fire from inside the call
        // itself.
        Assert.Empty(generic);
        StepUntil(() => generic.Count > 0 && typed.Count > 0 && prefabs.Count > 0);

        Assert.Equal("p", Assert.Single(generic).Text);
        // Both callbacks receive the same object, because two loads of one asset from an open
        // bundle share the instance.
        Assert.Same(generic[0], Assert.Single(typed));
        Assert.Equal("Box", Assert.Single(prefabs).Name);
    }

    [Fact]
    public void Empty_and_wrongly_typed_results_reach_only_the_typed_callback()
    {
        var vfs = StartWithGameAssets();
        var typed = new List<EngineObject?>();
        var generic = new List<EngineObject>();

        // The first load finds an asset of another type. The other two name an asset absent from
        // the bundle that the Pack folder shares, so the bundle opens and the result is null
        // instead of a missing file error.
        vfs.LoadAssetAsync<Texture2D>("Assets/Game/a.txt", generic.Add);
        vfs.LoadAssetAsync("Assets/Game/Pack/missing.txt", typeof(TextAsset), typed.Add);
        vfs.LoadAssetAsync<TextAsset>("Assets/Game/Pack/missing.txt", generic.Add);

        // Only the Type form reports an empty result, so its callback is the one signal to wait
        // for.
        StepUntil(() => typed.Count > 0);
        vx.Fx.Host.Step(10, 1.0 / 60.0); // time for a wrongly delivered callback to show

        Assert.Empty(generic);
        // One call with null, not zero calls: a caller of the Type form learns that the load ended
        // without an asset.
        Assert.Equal([null], typed);
        Assert.Null(vfs.LoadAsset<TextAsset>("Assets/Game/Pack/missing.txt"));
        Assert.Null(vfs.LoadAsset<Texture2D>("Assets/Game/a.txt"));
    }

    [Fact]
    public void Loading_a_picture_as_a_template_gives_null()
    {
        var vfs = StartWithGameAssets();

        Assert.Null(vfs.LoadPrefab("Assets/Game/pic.png"));
        Assert.Null(vx.Fx.Host.RunUntil(vfs.LoadPrefabAsync("Assets/Game/pic.png")));
    }

    [Fact]
    public void A_callback_load_that_fails_after_parsing_calls_nothing_and_logs_the_failure()
    {
        var vfs = StartWithGameAssets();
        var calls = 0;

        // The path passes the whitelist, so neither call throws. The missing bundle shows up only
        // afterwards, when no caller is left to catch it, and the error goes to the log.
        vfs.LoadAssetAsync<TextAsset>("Assets/Game/nothing.txt", _ => calls++);
        vfs.LoadAssetAsync("Assets/Game/nothing.txt", typeof(TextAsset), _ => calls++);
        vx.Fx.Host.Step();

        Assert.Equal(0, calls);
        // One error for each of the two calls. The bundle name is the lower-case asset path plus
        // ".xab".
        Assert.Equal(2, vx.TakeErrors().Count(e => e.StartsWith("Zelvo.Exceptions.VFSException: File not exists in local :assets/game/nothing.txt.xab", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The reason depends on which rule refuses first. A leading slash breaks the whitelist prefix,
    /// while "Assets/Game/.." has the right prefix and is refused for its parent step. Backslashes,
    /// a drive colon and a NUL character are refused as unsafe too.
    /// </summary>
    [Theory]
    [InlineData("Assets/Other/a.txt", " Asset path not in VFS whitelist. ")]
    [InlineData("Assets/Game/Editor/a.txt", " Asset path is ignored. ")]
    [InlineData("Assets/Game/a.cs", " Asset path is ignored. ")]
    [InlineData("/Assets/Game/a.txt", " Asset path not in VFS whitelist. ")]
    [InlineData("Assets/Game/../../../outside.txt", " Asset path is not a safe relative path. ")]
    [InlineData("Assets/Game/..", " Asset path is not a safe relative path. ")]
    [InlineData("Assets/Game/..\\..\\outside.txt", " Asset path is not a safe relative path. ")]
    [InlineData("Assets/Game/C:outside.txt", " Asset path is not a safe relative path. ")]
    [InlineData("Assets/Game/a.txt\0.png", " Asset path is not a safe relative path. ")]
    public void A_refused_path_fails_every_form_before_any_file_is_touched(string path, string reason)
    {
        var vfs = StartWithGameAssets();
        var message = "File Load Fail: " + path + "  --> " + reason;
        var called = false;

        var errors = new List<VFSException>
        {
            Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>(path)),
            Assert.Throws<VFSException>(() => vfs.LoadPrefab(path)),
            Assert.Throws<VFSException>(() => vfs.LoadAssetAsync<TextAsset>(path, _ => called = true)),
            Assert.Throws<VFSException>(() => vfs.LoadAssetAsync(path, typeof(TextAsset), _ => called = true)),
        };
        // Unlike the callback forms, which throw at the call, the task form returns a task that
        // has already failed, so no frame is needed to read the error.
        var task = vfs.LoadAssetAsync(path, typeof(TextAsset));
        Assert.True(task.IsFaulted);
        errors.Add(Assert.IsType<VFSException>(task.Exception!.InnerException));

        Assert.All(errors, e => Assert.Equal((VFSException.VFSErrorType.PathNotValid, message, path), (e.ErrorType, e.Message, e.LoadPath)));
        Assert.False(called);
        Assert.Equal(0, vfs.LoadedBundles.Count);
    }

    [Fact]
    public void In_resource_store_mode_the_rules_apply_and_the_path_goes_to_the_store_unchanged()
    {
        using var resources = new VfsFixture("""{ "FileMode": "Resources", "VFS_WhiteList": ["Assets/Game/"] }""");
        resources.Fx.WriteResource("Assets/Game/Hello.txt.bytes", "hello");
        resources.Fx.WriteResource("Assets/Other/Hello.txt.bytes", "other");
        var vfs = resources.Start();

        Assert.Equal("hello", vfs.LoadAsset<TextAsset>("Assets/Game/Hello.txt")!.Text);
        // Null instead of PathNotValid: the whitelist ignores case, but the store is asked for the
        // path as written and has no lower-case entry.
        Assert.Null(vfs.LoadAsset<TextAsset>("assets/game/hello.txt"));
        Assert.Equal("hello", resources.Fx.Host.RunUntil(vfs.LoadAssetAsync<TextAsset>("Assets/Game/Hello.txt"))!.Text);
        Assert.Equal(VFSException.VFSErrorType.PathNotValid, Assert.Throws<VFSException>(() => vfs.LoadAsset<TextAsset>("Assets/Other/Hello.txt")).ErrorType);

        // No bundle is involved: giving a use back changes nothing.
        vfs.RemoveUse("Assets/Game/Hello.txt");
        Assert.Equal(0, vfs.LoadedBundles.Count);
    }

    [Fact]
    public void LoadScene_completes_at_once_and_loads_nothing()
    {
        var vfs = StartWithGameAssets();

        // The tree holds no Main.scene, yet the task succeeds, so completion says nothing about
        // the scene being there.
        Assert.True(vfs.LoadScene<ObjectTemplate>("Assets/Game/Main.scene").IsCompletedSuccessfully);
        Assert.Equal(0, vfs.LoadedBundles.Count);
    }

    // Callback loads finish at some later continuation phase, after background file reads: run frames until they have.
    private void StepUntil(Func<bool> done)
    {
        var finished = new TaskCompletionSource();
        // Disposing the watch on return ends the per-frame check, so it does not outlive the wait.
        using var watch = vx.Fx.Host.Timers.EveryFrame(_ =>
        {
            if (done())
            {
                // The condition can still hold in a later frame; TrySetResult tolerates the repeat
                // where SetResult would throw.
                finished.TrySetResult();
            }
        });
        vx.Fx.Host.RunUntil(finished.Task);
    }

    private VFSKit.VFSKit StartWithGameAssets()
    {
        var tree = vx.Tree();
        tree.Add("Assets/Game/a.txt", "a");
        tree.Add("Assets/Game/Box.prefab", Template);
        tree.Add("Assets/Game/pic.png", Encoding.UTF8.GetBytes("not decoded"));
        tree.Add("Assets/Game/Pack/p.txt", "p");
        // Must come before Start, which reads the manifest and the hash list once.
        tree.Write(vx.PackagedRoot);
        return vx.Start();
    }
}
