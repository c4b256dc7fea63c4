/*
 * Drives the web VFS through asset loads against a test server whose answer can be set for each
 * path, and checks results, errors, log lines, request counts and the files left in the cache. A
 * typical test builds a tree, publishes it, scripts the server, starts a service and pumps the
 * host until the load task ends. Publishing comes before the start because start-up normally reads
 * the web main manifest. The cache folder and the request counts outlive a service, so starting
 * again within one fixture imitates a later run of the app. `ListMd5` puts a chosen MD5 where the
 * verify type under test looks for it.
 */
using System.Text.Json;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Logging;
using Zelvo.Exceptions;
using Zelvo.VFSKit;
using static Zelvo.Exceptions.VFSException;

namespace Zelvo.Tests.Vfs.Web;

public sealed class WebVFSLoadTests
{
    /// <summary>
    /// Has the shape of a real MD5, 32 lower-case hex digits, so a refusal comes from comparing the
    /// values and not from a malformed entry.
    /// </summary>
    private const string WrongMd5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// An HTTP error keeps its status code in the exception. A stall and a broken-off body are
    /// network errors and carry status 0, since no complete answer was received.
    /// </summary>
    [Theory]
    [InlineData("404", VFSErrorType.HttpError, 404)]
    [InlineData("500", VFSErrorType.HttpError, 500)]
    [InlineData("stall", VFSErrorType.NetworkError, 0)]
    [InlineData("cut off", VFSErrorType.NetworkError, 0)]
    public void A_failed_bundle_download_raises_its_web_error_and_leaves_nothing_in_the_cache(string failure, VFSErrorType kind, int status)
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        w.Publish(tree);
        var path = WebVfsFixture.WebPath(bundle);
        switch (failure)
        {
            case "404" or "500":
                // The case name doubles as the status code, so "404" makes the server answer 404.
                w.Server.Answer(path, int.Parse(failure, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "stall":
                w.Server.Stall(path);
                break;
            default:
                // Just the first 10 bytes of the bundle go out before the connection ends, so the
                // client sees a body shorter than promised.
                w.Server.CutOff(path, tree.FileBytes(bundle), sent: 10);
                break;
        }

        var vfs = w.Start();

        // The task is kept and not awaited, because the stall case has to move the host's time
        // while the load is still pending.
        var load = vfs.LoadWebAssetAsyncWithType("Assets/Game/a.txt", typeof(TextAsset), useCache: true);
        if (failure == "stall")
        {
            // The request must have reached the server before time is stepped, or the steps could
            // pass before the wait for an answer begins. With a limit of 5 s, 4.9 s leaves the
            // load pending and another 0.2 s, 5.1 s in total, ends it.
            w.Fx.Host.RunUntil(w.Server.Requested(path));
            w.Fx.Host.Step(4.9);
            Assert.False(load.IsCompleted);
            w.Fx.Host.Step(0.2);
        }

        var error = Assert.Throws<VFSException>(() => w.Run(load));

        // A failure below HTTP names its cause in the message and the log line.
        var cause = failure switch
        {
            "stall" => " (Request timeout: no answer for 5 s)",
            "cut off" => " (The response ended prematurely",
            _ => "",
        };
        Assert.Equal((kind, status), (error.ErrorType, error.HttpStatusCode));
        // The comparison is by prefix because the cut-off message goes on after the cause given
        // here. The URI is followed directly by the cause, which is empty for HTTP errors.
        Assert.StartsWith("Download fail, Http Error, uri:" + w.Url(bundle) + cause, error.Message);
        Assert.Equal("Assets/Game/a.txt", error.LoadPath);
        Assert.StartsWith("异常：" + error.Message, Assert.Single(w.Fx.TakeErrors()));
        // The main manifest, cached at start-up, is the one file left. A partial bundle or a lone
        // ".hash" file would show up in this list.
        Assert.Equal([WebVfsFixture.PlatformName], w.CachedFiles());
    }

    /// <summary>
    /// Unlike a bundle download, a text download takes its time limit from the caller and leaves
    /// the reporting to whoever catches the exception, so the error log must stay empty.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_text_download_raises_without_a_log_line(bool stall)
    {
        using var w = new WebVfsFixture();
        w.Publish(w.Vfs.Tree());
        var uri = w.Url("fileHash.json");
        if (stall)
        {
            w.Server.Stall(WebVfsFixture.WebPath("fileHash.json"));
        }
        else
        {
            w.Server.Answer(WebVfsFixture.WebPath("fileHash.json"), 403);
        }

        var vfs = w.Start();

        var load = vfs.GetTextFromWebOnce(uri, 2);
        if (stall)
        {
            // Waiting for the request first makes the 2.1 s count against the 2 s limit passed to
            // `GetTextFromWebOnce`.
            w.Fx.Host.RunUntil(w.Server.Requested(WebVfsFixture.WebPath("fileHash.json")));
            w.Fx.Host.Step(2.1);
        }

        var error = Assert.Throws<VFSException>(() => w.Run(load));

        // For text, the words "Http Error" appear only when the server answered with an error
        // status. The timeout message goes without them, whereas a bundle's message has them in
        // both cases.
        Assert.Equal(
            stall ? (VFSErrorType.NetworkError, 0, "Download fail, uri:" + uri + " (Request timeout: no answer for 2 s)") : (VFSErrorType.HttpError, 403, "Download fail, Http Error, uri:" + uri),
            (error.ErrorType, error.HttpStatusCode, error.Message));
        Assert.Empty(w.Fx.TakeErrors());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_loads_of_one_web_bundle_at_once_send_one_request_and_open_it_once(bool useCache)
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        // Both assets are in the folder "Pack" and end up in one bundle, so the path returned for
        // a.txt stands for b.txt as well.
        var bundle = tree.Add("Assets/Game/Pack/a.txt", "a");
        tree.Add("Assets/Game/Pack/b.txt", "b");
        w.Publish(tree);
        var vfs = w.Start();
        // Holding the answer keeps the first download in flight while the second load begins.
        // Without it the first could finish early, and the test would pass without any sharing of
        // a pending request.
        w.Server.Hold(WebVfsFixture.WebPath(bundle));

        var a = vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/Pack/a.txt", useCache);
        var b = vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/Pack/b.txt", useCache);
        w.Fx.Host.RunUntil(w.Server.Requested(WebVfsFixture.WebPath(bundle)));
        // The host runs on while the answer is held, which gives a mistaken second request the
        // chance to be sent and counted.
        w.Fx.Host.Step(10, 0.01);
        w.Server.Release(WebVfsFixture.WebPath(bundle));
        var texts = w.Run(Task.WhenAll(a, b));

        Assert.Equal(["a", "b"], texts.Select(t => t!.Text));
        Assert.Equal(1, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
        // Counts the open bundles that contain a.txt. Sharing the request is not enough: the two
        // waiting loads must also share one opening of the bundle.
        Assert.Single(AssetBundle.AllLoaded, loaded => loaded.Contains("Assets/Game/Pack/a.txt"));
        // With the cache, the bundle is stored beside its ".hash" record. Without it, the main
        // manifest is still cached but nothing of the bundle is.
        Assert.Equal(useCache ? [bundle, bundle + ".hash", WebVfsFixture.PlatformName] : [WebVfsFixture.PlatformName], w.CachedFiles());

        // Each asset load took one use: giving one back leaves the other asset's bundle open through a collection.
        Assert.Equal(2, vfs.LoadedBundles.GetDataByPath(bundle).UseNum);
        vfs.RemoveUse("Assets/Game/Pack/a.txt");
        vfs.GC();
        Assert.False(texts[1]!.IsDestroyed);
        // Loading a.txt again takes back the use just returned, so the count goes 2, 1, 2, and the
        // bundle that stayed open serves it without another request.
        Assert.Equal("a", w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/Pack/a.txt", useCache))!.Text);
        Assert.Equal(2, vfs.LoadedBundles.GetDataByPath(bundle).UseNum);
        Assert.Equal(1, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
    }

    [Fact]
    public void A_cached_bundle_is_used_by_a_later_service_without_a_request()
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "cached");
        w.Publish(tree);
        var first = w.Start();
        Assert.Equal("cached", w.Run(first.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true))!.Text);
        // Even the load that downloaded the bundle opens it from the cache file, as the recorded
        // path shows.
        Assert.Equal(w.CacheRoot + bundle, first.LoadedBundles.GetDataByPath(bundle).FullAssetBundlePath);

        // A second service on the same folders has no open bundles of its own, so it must find the
        // file through the cache. The counts below stay at 1 for the bundle and for the main
        // manifest, which is reused too.
        var later = w.Start();
        var text = w.Run(later.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true));

        Assert.Equal("cached", text!.Text);
        Assert.Equal(1, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
        Assert.Equal(1, w.Server.RequestCount(WebVfsFixture.WebPath(WebVfsFixture.PlatformName)));
    }

    [Fact]
    public void A_cached_bundle_is_fetched_again_once_the_web_manifest_gives_it_a_new_hash()
    {
        // Verification matters here: the published MD5 of the main manifest reveals that the
        // cached manifest is out of date. With it off, a later start goes on using the cached
        // manifest, as the test above counts.
        using var w = new WebVfsFixture(verify: true);
        var before = w.Vfs.Tree();
        var bundle = before.Add("Assets/Game/a.txt", "version 1");
        w.Publish(before);
        before.Write(w.Vfs.PackagedRoot); // the packaged content start-up falls back to
        Assert.Equal("version 1", w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true))!.Text);
        var after = w.Vfs.Tree();
        after.Add("Assets/Game/a.txt", "version 2");
        w.Publish(after);

        var updated = w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true));
        // Without its ".hash" record a cached bundle cannot be matched against the manifest, so it
        // counts as stale even though its bytes are current.
        File.Delete(w.CacheRoot + bundle + ".hash");
        var unrecorded = w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true));

        Assert.Equal(("version 2", "version 2"), (updated!.Text, unrecorded!.Text));
        // One request for version 1, one for version 2 after the hash changed, and one after the
        // record was deleted.
        Assert.Equal(3, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
        Assert.Equal(after.HashOf(bundle).ToString(), File.ReadAllText(w.CacheRoot + bundle + ".hash"));
        Assert.Equal([bundle, bundle + ".hash", WebVfsFixture.PlatformName], w.CachedFiles());
    }

    [Fact]
    public void With_the_cache_a_copy_in_the_persistent_root_is_opened_locally()
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "local copy");
        w.Publish(tree);
        // The persistent root gets the same content that the server offers, so the text alone
        // cannot tell which copy was used. The request count and the recorded path below do.
        tree.Write(w.Vfs.PersistentRoot);
        var vfs = w.Start();

        var text = w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true));

        Assert.Equal("local copy", text!.Text);
        Assert.Equal(0, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
        Assert.Equal(w.Vfs.PersistentRoot + bundle, vfs.LoadedBundles.GetDataByPath(bundle).FullAssetBundlePath);
    }

    [Theory]
    [InlineData(WebLoadVerifyHashType.GetMD5FromServer, true)]
    [InlineData(WebLoadVerifyHashType.GetFileMD5ListFromServer, true)]
    [InlineData(WebLoadVerifyHashType.UseLocalMD5List, true)]
    [InlineData(WebLoadVerifyHashType.GetMD5FromServer, false)]
    public void With_VerifyFileHash_a_bundle_differing_from_its_listed_md5_is_refused_and_kept_out_of_the_cache(WebLoadVerifyHashType verifyType, bool useCache)
    {
        using var w = new WebVfsFixture(verify: true, verifyType: verifyType);
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "lua code");
        w.Publish(tree);
        var rightMd5 = Md5(tree.FileBytes(bundle));
        // This has to follow `Publish`, which would otherwise put the right MD5 back, and precede
        // the start of the service that is to see the wrong one.
        ListMd5(w, verifyType, bundle, WrongMd5);
        var vfs = w.Start();

        var error = Assert.Throws<VFSException>(() => w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache)));

        Assert.Equal(VFSErrorType.HashMismatch, error.ErrorType);
        Assert.Equal($"download webvfs AssetBundle failed : hash error, bundle: {bundle} (md5 {rightMd5}, listed {WrongMd5})", error.Message);
        // The refusal happens before anything is stored or registered: the cache holds just the
        // main manifest, and the bundle is not among the loaded ones. This holds with and without
        // `useCache`.
        Assert.Equal([WebVfsFixture.PlatformName], w.CachedFiles());
        Assert.False(vfs.LoadedBundles.ContainsPath(bundle));

        // Once the listed MD5 is right, the bundle is fetched again and opens.
        ListMd5(w, verifyType, bundle, rightMd5);
        var again = w.Start();
        Assert.Equal("lua code", w.Run(again.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache))!.Text);
        // The refused download and the good one make two requests. A count of 1 would mean that
        // the refused bytes had been kept and reused.
        Assert.Equal(2, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
    }

    [Fact]
    public void A_cached_copy_stays_until_its_replacement_is_downloaded_and_verified()
    {
        using var w = new WebVfsFixture(verify: true);
        var before = w.Vfs.Tree();
        var bundle = before.Add("Assets/Game/a.txt", "version 1");
        w.Publish(before);
        before.Write(w.Vfs.PackagedRoot); // the packaged content start-up falls back to
        Assert.Equal("version 1", w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true))!.Text);
        // Taken before the new release is published, to prove later that a failed manifest
        // download leaves the cached manifest byte for byte as it was.
        var cachedManifest = File.ReadAllBytes(w.CacheRoot + WebVfsFixture.PlatformName);
        var after = w.Vfs.Tree();
        after.Add("Assets/Game/a.txt", "version 2");

        // A partial deployment: the new manifest is announced (its MD5), but neither it nor the bundle is there yet.
        w.Publish(after);
        w.Server.Answer(WebVfsFixture.WebPath(WebVfsFixture.PlatformName), 503);
        w.Server.Answer(WebVfsFixture.WebPath(bundle), 503);
        // Start-up completes although the manifest download fails. The error does not come out of
        // `CtorAsync` but is reported through `InitFailures`, with the web error as its inner
        // exception.
        var vfs = new VFSKit.VFSKit();
        w.Fx.Host.RunUntil(vfs.CtorAsync());
        Assert.Equal(VFSErrorType.HttpError, Assert.IsType<VFSException>(Assert.Single(w.InitFailures).InnerException).ErrorType);
        Assert.Equal(cachedManifest, File.ReadAllBytes(w.CacheRoot + WebVfsFixture.PlatformName));

        // The manifest arrives, the bundle still fails: the old copy of the bundle is kept as it was.
        w.Server.Serve(WebVfsFixture.WebPath(WebVfsFixture.PlatformName));
        // The new manifest now gives the bundle a different hash, so the cached version 1 no
        // longer qualifies and a download is tried, which meets the 503.
        var failed = Assert.Throws<VFSException>(() => w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true)));
        Assert.Equal((VFSErrorType.HttpError, 503), (failed.ErrorType, failed.HttpStatusCode));
        // The bundle and its hash record must change together. If the new hash were written beside
        // the old bytes, the next start would take version 1 for the current bundle and never
        // fetch version 2.
        Assert.Equal(before.FileBytes(bundle), File.ReadAllBytes(w.CacheRoot + bundle));
        Assert.Equal(before.HashOf(bundle).ToString(), File.ReadAllText(w.CacheRoot + bundle + ".hash"));
        w.Fx.TakeErrors();
    }

    [Fact]
    public void A_cached_copy_that_does_not_open_is_removed_so_the_next_load_fetches_it_again()
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "good");
        w.Publish(tree);
        // Plants damaged bytes with the correct hash record, so the cache lookup accepts the copy
        // and the fault appears only when the bundle is opened.
        Directory.CreateDirectory(Path.GetDirectoryName(w.CacheRoot + bundle)!);
        File.WriteAllText(w.CacheRoot + bundle, "damaged on disk");
        File.WriteAllText(w.CacheRoot + bundle + ".hash", tree.HashOf(bundle).ToString());
        var vfs = w.Start();

        var error = Assert.Throws<VFSException>(() => w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true)));

        Assert.Equal(VFSErrorType.AssetBundleOpenFailed, error.ErrorType);
        // The damaged file and its record are both gone. Were they left, each later load would
        // pick the same copy and fail in the same way.
        Assert.Equal([WebVfsFixture.PlatformName], w.CachedFiles());
        Assert.StartsWith("Cannot open the asset bundle " + w.CacheRoot + bundle, Assert.Single(w.Fx.TakeErrors()));
        // The same service recovers without a restart. The single request counted below belongs to
        // this load, as the failed one used the cached file and asked the server for nothing.
        Assert.Equal("good", w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true))!.Text);
        Assert.Equal(1, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
    }

    [Fact]
    public void A_listed_md5_in_capitals_with_a_trailing_newline_passes_a_correct_file()
    {
        using var w = new WebVfsFixture(verify: true);
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "checked");
        w.Publish(tree);
        // The capitals and the line ending must be normalised before the comparison; compared as
        // raw text, the correct file would be refused.
        w.SetMd5(bundle, Md5(tree.FileBytes(bundle)).ToUpperInvariant() + "\r\n");
        w.SetMd5(WebVfsFixture.PlatformName, " " + Md5(File.ReadAllBytes(Path.Combine(w.Server.Folder, "web", WebVfsFixture.PlatformName))).ToUpperInvariant() + "\n");
        // A stale manifest in the cache does not match the listed MD5, so start-up has to download
        // the manifest and check it against the entry with a leading space, capitals and a
        // newline. The request count of 1 confirms that it did.
        Directory.CreateDirectory(w.CacheRoot);
        File.WriteAllText(w.CacheRoot + WebVfsFixture.PlatformName, "stale manifest");

        var text = w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: false));

        Assert.Equal("checked", text!.Text);
        Assert.Equal(1, w.Server.RequestCount(WebVfsFixture.WebPath(WebVfsFixture.PlatformName)));
    }

    /// <summary>
    /// A row with a `kind` expects that exception, and a row without one expects `text`. The
    /// request count is for the bundle of the published a.txt, whichever path is loaded.
    /// </summary>
    [Theory]
    [InlineData("missing locally", null, "from the web", 1)]
    [InlineData("refused path", VFSErrorType.PathNotValid, null, 0)]
    [InlineData("local bundle broken", VFSErrorType.AssetBundleOpenFailed, null, 0)]
    public void Local_or_web_goes_to_the_web_only_for_a_refused_path_or_a_bundle_missing_locally(string situation, VFSErrorType? kind, string? text, int webRequests)
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var path = situation == "refused path" ? "Assets/Other/a.txt" : "Assets/Game/a.txt";
        var bundle = tree.Add("Assets/Game/a.txt", "from the web");
        w.Publish(tree);
        if (situation == "local bundle broken")
        {
            // The file exists but cannot be opened, which differs from a missing one: the error
            // reaches the caller, and the good copy on the server is not asked for.
            Directory.CreateDirectory(Path.GetDirectoryName(w.Vfs.PersistentRoot + bundle)!);
            File.WriteAllText(w.Vfs.PersistentRoot + bundle, "not a bundle");
        }

        var vfs = w.Start();

        var load = vfs.LoadAssetLocalOrWebAsync<TextAsset>(path);
        if (kind is { } expected)
        {
            Assert.Equal(expected, Assert.Throws<VFSException>(() => w.Run(load)).ErrorType);
        }
        else
        {
            Assert.Equal(text, w.Run(load)!.Text);
            // Falling back to the web also stores the bundle in the web cache.
            Assert.Contains(bundle, w.CachedFiles());
        }

        Assert.Equal(webRequests, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
        if (situation == "local bundle broken")
        {
            Assert.StartsWith("Cannot open the asset bundle " + w.Vfs.PersistentRoot + bundle, Assert.Single(w.Fx.TakeErrors()));
        }
    }

    [Fact]
    public void The_callback_forms_call_back_once_with_the_result_also_when_it_is_null()
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        tree.Add("Assets/Game/Pack/a.txt", "a");
        w.Publish(tree);
        var vfs = w.Start();
        var calls = new List<string>();

        // The three calls cover the three outcomes. a.txt loads; missing.txt belongs to a bundle
        // that exists but lacks the asset, so its callback gets null; unpublished.txt has no
        // bundle on the server, so its download fails and its callback is not called.
        vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/Pack/a.txt", asset => calls.Add("generic " + asset?.Text), useCache: false);
        vfs.LoadWebAssetAsync("Assets/Game/Pack/missing.txt", typeof(TextAsset), asset => calls.Add("typed " + (asset is null ? "null" : "asset")), useCache: false);
        vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/unpublished.txt", _ => calls.Add("failed"), useCache: false);
        w.StepUntil(() => calls.Count == 2 && w.Fx.Log.Messages(LogLevel.Error).Count == 2);
        // Runs on after the expected calls and log lines have arrived, so that a repeated callback
        // or a late "failed" would be caught.
        w.Fx.Host.Step(10, 0.1);

        // Sorted because the loads run side by side and may finish in either order.
        Assert.Equal(["generic a", "typed null"], calls.Order(StringComparer.Ordinal));
        var errors = w.Fx.TakeErrors();
        // The failed load leaves two lines: the exception's own, as for an awaited load, and a
        // further one that contains the same message.
        Assert.Equal("异常：Download fail, Http Error, uri:" + w.Url("assets/game/unpublished.txt.xab"), errors[0]);
        Assert.Contains("Download fail, Http Error, uri:" + w.Url("assets/game/unpublished.txt.xab"), errors[1]);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    // Lists `md5` for the bundle where the verify type looks: the MD5 service, the server's list, or the packaged list.
    private static void ListMd5(WebVfsFixture w, WebLoadVerifyHashType verifyType, string bundle, string md5)
    {
        // Written as a whole new list, so the bundle is its single entry and the entries from
        // `Publish` are gone. The branch for the MD5 service does not use it and changes one entry
        // only.
        var list = JsonSerializer.Serialize(new { Files = new[] { new { Path = bundle, Hash = md5 } } });
        switch (verifyType)
        {
            case WebLoadVerifyHashType.GetMD5FromServer:
                w.SetMd5(bundle, md5);
                break;
            case WebLoadVerifyHashType.GetFileMD5ListFromServer:
                w.Server.WriteFile(WebVfsFixture.WebPath("fileHash.json"), System.Text.Encoding.UTF8.GetBytes(list));
                break;
            default:
                Directory.CreateDirectory(w.Vfs.PackagedRoot);
                File.WriteAllText(w.Vfs.PackagedRoot + "fileHash.json", list);
                break;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_collection_a_web_bundle_is_fetched_and_opened_anew(bool useCache)
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        w.Publish(tree);
        var vfs = w.Start();
        var first = w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache))!;
        // Giving back the only use brings the count to zero, which lets the collection close the
        // bundle and destroy its assets.
        vfs.RemoveUse("Assets/Game/a.txt");
        vfs.GC();

        var second = w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache));

        // Nothing of the first load is still taken for in flight: neither its request nor its opening.
        Assert.True(first.IsDestroyed);
        Assert.Equal("a", second!.Text);
        // A count of 1, not 2, shows that the second load began a new record and did not add to
        // the one collected.
        Assert.Equal(1, vfs.LoadedBundles.GetDataByPath(bundle).UseNum);
        // With the cache, the second load reopens the stored file and the first request remains
        // the only one. Without it, the bundle must be downloaded again.
        Assert.Equal(useCache ? 1 : 2, w.Server.RequestCount(WebVfsFixture.WebPath(bundle)));
    }

    [Fact]
    public void A_web_manifest_dependency_that_would_leave_the_cache_root_is_refused()
    {
        using var w = new WebVfsFixture();
        var tree = w.Vfs.Tree();
        var a = tree.Add("Assets/Game/a.txt", "a");
        // The dependency path climbs out of its folder with "..". Joined to the cache root, it
        // would name a file outside the cache.
        tree.DependsOn(a, "../outside.xab");
        w.Publish(tree);
        var vfs = w.Start();

        var error = Assert.Throws<VFSException>(() => w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true)));

        Assert.Equal((VFSErrorType.PathNotValid, "File Load Fail: ../outside.xab  -->  Asset path is not a safe relative path. "), (error.ErrorType, error.Message));
        Assert.False(vfs.LoadedBundles.ContainsPath(a));
        // Dependencies are checked before any download of the bundle that needs them, so not even
        // the harmless bundle was requested.
        Assert.Equal(0, w.Server.RequestCount(WebVfsFixture.WebPath(a)));
    }

    [Theory]
    [InlineData("manifest missing")]
    [InlineData("md5 service fails")]
    public void An_initialisation_that_fails_after_start_up_turns_the_web_VFS_off(string failure)
    {
        // Resource-store mode: no local main manifest, so the initialisation has one to fetch.
        using var w = new WebVfsFixture(initOnStart: false, mode: VFSMode.Resources);
        var tree = w.Vfs.Tree();
        tree.Add("Assets/Game/a.txt", "a");
        w.Publish(tree);
        var platform = WebVfsFixture.PlatformName;
        // Fails either the main manifest itself or its entry at the MD5 service; initialisation
        // needs both answers in these cases.
        w.Server.Answer(failure == "manifest missing" ? WebVfsFixture.WebPath(platform) : "md5/" + platform, failure == "manifest missing" ? 404 : 500);
        var vfs = new VFSKit.VFSKit();
        w.Fx.Host.RunUntil(vfs.CtorAsync());
        // Start-up leaves the web VFS enabled but not yet initialised, so the change to disabled
        // below is due to the explicit initialisation alone.
        Assert.True(vfs.WebVFSEnabled);

        Assert.Throws<VFSException>(() => w.Fx.Host.RunUntil(vfs.InitWebVFSAsync()));

        Assert.False(vfs.WebVFSEnabled);
        // After the failure a load is refused at once with its own error type; it does not start
        // another initialisation.
        var off = Assert.Throws<VFSException>(() => w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: false)));
        Assert.Equal(VFSErrorType.WebVFS_NotEnable, off.ErrorType);
        w.Fx.TakeErrors();
    }
}
