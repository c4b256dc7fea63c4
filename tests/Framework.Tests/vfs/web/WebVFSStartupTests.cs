/*
 * Checks which VFS the service ends up with after start-up, and how web loads behave as a result.
 * Each test builds a configuration through a fixture, publishes a bundle tree to a local server,
 * starts the service and then judges it by its main manifest, the web cache folder, the server's
 * request counts and the reported init failures. Server answers and cached files must be in place
 * before the start, because start-up initialisation already asks for the main manifest and its
 * MD5. Loads and start-up are tasks, so a test drives the host until they end.
 */
using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Exceptions;
using Zelvo.TestSupport;
using Zelvo.VFSKit;
using static Zelvo.Exceptions.VFSException;

namespace Zelvo.Tests.Vfs.Web;

public sealed class WebVFSStartupTests
{
    /// <summary>
    /// A platform name that differs from the running one: "iOS" on Android, "Android" anywhere
    /// else. A web entry under this name therefore does not match the current platform.
    /// </summary>
    private static readonly string sOtherPlatform =
        (Platform.GetPlatform(new AppFacts().Platform) == PlatformConst.E_Platform.Android ? PlatformConst.E_Platform.iOS : PlatformConst.E_Platform.Android).ToString();

    /// <summary>
    /// Two ways for the web VFS to be off: the first row has an entry but no "EnableWebVFS", the
    /// second has both switches on but an entry for another platform only. The second path also
    /// lies outside the white list, so getting the "not enabled" error for it proves that this
    /// check comes before the path check.
    /// </summary>
    public static TheoryData<string, string> OffConfigurations => new()
    {
        { """{ "VFS_WhiteList": ["Assets/Game/"], "ConfigWebVFS": [ { "Platform": "Linux64", "Url": "http://127.0.0.1:1/" } ] }""", "Assets/Game/a.txt" },
        { $$"""{ "VFS_WhiteList": ["Assets/Game/"], "EnableWebVFS": true, "InitWebVFSOnFrameworkStart": true, "ConfigWebVFS": [ { "Platform": "{{sOtherPlatform}}", "Url": "http://127.0.0.1:1/" } ] }""", "Assets/Other/refused.txt" },
    };

    [Theory]
    [MemberData(nameof(OffConfigurations))]
    public void Web_loads_while_the_web_VFS_is_off_fail_as_not_enabled_before_the_path_is_looked_at(string fields, string path)
    {
        using var vfsFx = new VfsFixture(fields);
        VfsTree.WriteManifestOnly(vfsFx.PackagedRoot);
        var vfs = vfsFx.Start();

        // Both calls stand outside Assert.Throws: the failure has to travel in the returned task,
        // and a throw from the call itself would fail the test.
        var generic = vfs.LoadWebAssetAsync<TextAsset>(path, useCache: true);
        var typed = vfs.LoadWebAssetAsyncWithType(path, typeof(TextAsset), useCache: false);

        foreach (var load in new Task[] { generic, typed })
        {
            var error = Assert.Throws<VFSException>(() => vfsFx.Fx.Host.RunUntil(load));
            Assert.Equal((VFSErrorType.WebVFS_NotEnable, "web vfs not enable, load web asset failed: " + path), (error.ErrorType, error.Message));
        }
    }

    [Fact]
    public void Start_up_initialises_the_web_VFS_and_web_loads_open_bundles_with_their_dependencies_from_memory()
    {
        using var w = new WebVfsFixture(initOnStart: true);
        var tree = w.Vfs.Tree();
        var main = tree.Add("Assets/Game/UI/main.txt", "main");
        var lib = tree.Add("Assets/Game/Lib/lib.txt", "lib");
        // One load of main has to bring in lib as well, which the use counts below confirm.
        tree.DependsOn(main, lib);
        w.Publish(tree);

        var vfs = w.Start();
        var text = w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/UI/main.txt", useCache: false));

        Assert.Empty(w.InitFailures);
        Assert.Equal((VFSKit.VFSKit.MainABManifestType.WebVFS, w.CacheRoot + WebVfsFixture.PlatformName), (vfs.MainManifestType, vfs.MainManifestPath));
        Assert.Equal("main", text!.Text);
        // After this single load the main bundle counts 1 and its dependency 2. Code that releases
        // bundles has to match these counts.
        Assert.Equal((1, 2), (vfs.LoadedBundles.GetDataByPath(main).UseNum, vfs.LoadedBundles.GetDataByPath(lib).UseNum));
        Assert.Equal("", vfs.LoadedBundles.GetDataByPath(main).FullAssetBundlePath);
        // With useCache false no bundle reaches the disk; the main manifest is cached by start-up
        // regardless of that argument.
        Assert.Equal([WebVfsFixture.PlatformName], w.CachedFiles());
        // One request each: the load reuses the manifest that start-up fetched. The MD5 is asked
        // for even though this fixture leaves VerifyFileHash false.
        Assert.Equal((1, 1), (w.Server.RequestCount(WebVfsFixture.WebPath(WebVfsFixture.PlatformName)), w.Server.RequestCount("md5/" + WebVfsFixture.PlatformName)));
    }

    /// <summary>
    /// Whatever goes wrong in the web initialisation, start-up must still complete on the packaged
    /// manifest. Each row breaks one of the two requests, for the manifest or for its MD5, in one
    /// way.
    /// </summary>
    [Theory]
    [InlineData("manifest missing")]
    [InlineData("manifest stalls")]
    [InlineData("manifest md5 differs")]
    [InlineData("md5 service fails")]
    [InlineData("md5 service stalls")]
    public void A_failed_start_up_initialisation_is_reported_once_and_start_up_goes_on_without_the_web_VFS(string failure)
    {
        using var w = new WebVfsFixture(initOnStart: true);
        var tree = w.Vfs.Tree();
        tree.Add("Assets/Game/a.txt", "local");
        w.Publish(tree);
        // The same tree goes into the packaged folder, which gives start-up a manifest to fall
        // back on and the local load at the end something to find.
        tree.Write(w.Vfs.PackagedRoot);
        var platform = WebVfsFixture.PlatformName;
        var manifestUrl = w.Url(platform);
        var md5Url = new Uri(w.Server.Url("md5/" + platform));
        var downloadFailed = "Download fail, Http Error, uri:" + manifestUrl;
        // The arms do more than pick expectations: each calls a local function that also rigs the
        // server, so this must run after Publish and before start-up. Only the two manifest
        // download failures expect an error in the log; the MD5 cases expect none.
        var (kind, message, errors) = failure switch
        {
            "manifest missing" => Answer(404, VFSErrorType.HttpError, downloadFailed, ["异常：" + downloadFailed]),
            "manifest stalls" => Stall(VFSErrorType.NetworkError, downloadFailed + " (Request timeout: no answer for 3 s)", ["异常：" + downloadFailed + " (Request timeout: no answer for 3 s)"]),
            "manifest md5 differs" => Md5("0123456789abcdef0123456789abcdef", VFSErrorType.HashMismatch, "download webvfs AssetBundleManifest failed : hash error"),
            "md5 service fails" => Md5Fails(VFSErrorType.HttpError, "GET Text HTTP Error, uri:" + md5Url + "  err:HTTP/1.1 500 Internal Server Error"),
            _ => Md5Stalls(VFSErrorType.NetworkError, "GET Text Network Error, uri:" + md5Url + "  err:Request timeout: no answer for 5 s"),
        };

        // Started by hand instead of through the fixture's Start, since the stalled cases must
        // step the clock while start-up is still pending.
        var vfs = new VFSKit.VFSKit();
        var startUp = vfs.CtorAsync();
        if (failure == "manifest stalls")
        {
            // The start-up initialisation gives the main manifest 3 seconds, the MD5 service 5.
            w.Fx.Host.RunUntil(w.Server.Requested(WebVfsFixture.WebPath(platform)));
            // 3.1 s in one step passes the 3 s limit. The wait before it makes sure the request is
            // already under way when the time is counted.
            w.Fx.Host.Step(3.1);
        }
        else if (failure == "md5 service stalls")
        {
            w.Fx.Host.RunUntil(w.Server.Requested("md5/" + platform));
            // Brackets the 5 s limit: at 4.9 s start-up must still be waiting, and the further 0.2
            // s brings it to 5.1 s.
            w.Fx.Host.Step(4.9);
            Assert.False(startUp.IsCompleted);
            w.Fx.Host.Step(0.2);
        }

        w.Fx.Host.RunUntil(startUp);

        var reported = Assert.Single(w.InitFailures);
        // The listener gets a wrapper whose message is the fixed prefix plus the cause's message,
        // with the cause as inner exception. For the 404 row that is WebVFS_InitFailed outside and
        // HttpError inside.
        Assert.Equal((VFSErrorType.WebVFS_InitFailed, "Web VFS Init Failed: " + message), (reported.ErrorType, reported.Message));
        Assert.Equal(kind, Assert.IsType<VFSException>(reported.InnerException).ErrorType);
        Assert.Equal(errors, w.Fx.TakeErrors());
        Assert.Equal(VFSKit.VFSKit.MainABManifestType.StreamingAssets, vfs.MainManifestType);
        Assert.False(vfs.WebVFSEnabled);
        Assert.Empty(w.CachedFiles());
        // Local loads keep working after the failure, while a web load of the same path is refused
        // instead of trying the initialisation again.
        Assert.Equal("local", w.Run(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt"))!.Text);
        var off = Assert.Throws<VFSException>(() => w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true)));
        Assert.Equal(VFSErrorType.WebVFS_NotEnable, off.ErrorType);

        (VFSErrorType, string, string[]) Answer(int status, VFSErrorType k, string m, string[] e)
        {
            w.Server.Answer(WebVfsFixture.WebPath(platform), status);
            return (k, m, e);
        }

        (VFSErrorType, string, string[]) Stall(VFSErrorType k, string m, string[] e)
        {
            w.Server.Stall(WebVfsFixture.WebPath(platform));
            return (k, m, e);
        }

        (VFSErrorType, string, string[]) Md5(string md5, VFSErrorType k, string m)
        {
            // Replaces the correct MD5 that Publish stored for the manifest, so calling it before
            // Publish would have no effect.
            w.SetMd5(platform, md5);
            return (k, m, []);
        }

        (VFSErrorType, string, string[]) Md5Fails(VFSErrorType k, string m)
        {
            w.Server.Answer("md5/" + platform, 500);
            return (k, m, []);
        }

        (VFSErrorType, string, string[]) Md5Stalls(VFSErrorType k, string m)
        {
            w.Server.Stall("md5/" + platform);
            return (k, m, []);
        }
    }

    /// <summary>
    /// Only the first row fetches: the cached manifest is checked and its MD5 differs from the
    /// server's. An empty answer counts as nothing to compare with, verification off ignores the
    /// answer, and the local-list mode never asks the service, so its wrong MD5 goes unnoticed.
    /// </summary>
    [Theory]
    [InlineData(true, WebLoadVerifyHashType.GetMD5FromServer, "right", true)]
    [InlineData(true, WebLoadVerifyHashType.GetMD5FromServer, "empty", false)]
    [InlineData(false, WebLoadVerifyHashType.GetMD5FromServer, "right", false)]
    [InlineData(true, WebLoadVerifyHashType.UseLocalMD5List, "wrong", false)]
    public void A_cached_main_manifest_is_fetched_again_only_when_checked_and_differing_from_the_server_md5(
        bool verify, WebLoadVerifyHashType verifyType, string serverMd5, bool fetched)
    {
        using var w = new WebVfsFixture(initOnStart: true, verify: verify, verifyType: verifyType);
        var tree = w.Vfs.Tree();
        var fresh = tree.Add("Assets/Game/fresh.txt", "fresh");
        w.Publish(tree);
        // "right" needs no step here, as Publish has already stored the MD5 of the published
        // manifest.
        if (serverMd5 != "right")
        {
            w.SetMd5(WebVfsFixture.PlatformName, serverMd5 == "empty" ? "" : "0123456789abcdef0123456789abcdef");
        }

        // Puts an older manifest in the cache before start-up. It names a bundle the server's tree
        // lacks, so the bundle list at the end tells which manifest is in use.
        VfsTree.WriteManifestOnly(w.CacheRoot, "assets/game/stale.txt.xab");

        var vfs = w.Start();

        Assert.Empty(w.InitFailures);
        Assert.Equal(fetched ? 1 : 0, w.Server.RequestCount(WebVfsFixture.WebPath(WebVfsFixture.PlatformName)));
        // The service is asked once even when verification is off; only the local-list mode skips
        // the request.
        Assert.Equal(verifyType == WebLoadVerifyHashType.UseLocalMD5List ? 0 : 1, w.Server.RequestCount("md5/" + WebVfsFixture.PlatformName));
        Assert.Equal(fetched ? fresh : "assets/game/stale.txt.xab", Assert.Single(vfs.MainManifest!.GetAllAssetBundles()));
    }

    /// <summary>
    /// VerifyFileHash is true but the entry has no "GetMD5Url", and the load must still succeed.
    /// WebVfsFixture always sets that address, so this test builds its own server and
    /// configuration.
    /// </summary>
    [Fact]
    public void Without_an_MD5_service_address_nothing_is_asked_and_the_web_VFS_works_unchecked()
    {
        using var server = new TestWebServer();
        var platform = Platform.GetPlatform(new AppFacts().Platform);
        using var vfsFx = new VfsFixture($$"""
            { "VFS_WhiteList": ["Assets/Game/"], "EnableWebVFS": true, "InitWebVFSOnFrameworkStart": true,
              "ConfigWebVFS": [ { "Platform": "{{platform}}", "Url": "{{server.Url("web")}}", "VerifyFileHash": true } ] }
            """);
        var tree = vfsFx.Tree();
        tree.Add("Assets/Game/a.txt", "a");
        // Written straight into the served folder, without the MD5 texts that Publish would add.
        tree.Write(Path.Combine(server.Folder, "web"));

        var vfs = vfsFx.Start();
        var text = vfsFx.Fx.Host.RunUntil(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true));

        Assert.True(vfs.WebVFSEnabled);
        Assert.Equal(VFSKit.VFSKit.MainABManifestType.WebVFS, vfs.MainManifestType);
        Assert.Equal("a", text!.Text);
    }

    /// <summary>
    /// Covers the lazy path: with no initialisation at start-up, the first web load has to fetch
    /// the main manifest before it can find its bundle.
    /// </summary>
    [Fact]
    public void Without_start_up_initialisation_the_first_web_load_fetches_the_web_main_manifest()
    {
        using var w = new WebVfsFixture(initOnStart: false, mode: VFSMode.Resources);
        var tree = w.Vfs.Tree();
        tree.Add("Assets/Game/a.txt", "web");
        w.Publish(tree);
        var vfs = w.Start();
        // Confirms the starting point: in Resources mode start-up leaves no main manifest, so the
        // one seen later can only come from the load.
        Assert.Null(vfs.MainManifest);

        var text = w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true));

        Assert.Equal("web", text!.Text);
        Assert.Equal(VFSKit.VFSKit.MainABManifestType.WebVFS, vfs.MainManifestType);
        var bundle = tree.BundleOf("Assets/Game/a.txt");
        // With useCache true the bundle is stored together with a ".hash" file, next to the
        // manifest. CachedFiles sorts ordinally, so the expected names must stand in that order.
        Assert.Equal([bundle, bundle + ".hash", WebVfsFixture.PlatformName], w.CachedFiles());
    }
}
