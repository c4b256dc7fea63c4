/*
 * Runs the web VFS against a real nginx to check what a scripted server cannot show: wrong bodies
 * under a good status, throttled and frozen transfers, URL escaping and signed manifests. Each
 * test publishes a tree through `NginxVfsFixture`, which also writes the MD5s of its files, then
 * alters the host or its configuration and starts the VFS. Changes made after publishing therefore
 * leave the listed MD5s describing the good files. Request counts come from what nginx answered,
 * and the cache folder shows what the client kept.
 */
using System.Security.Cryptography;
using System.Text;
using Zelvo.Engine.Assets;
using Zelvo.Exceptions;
using Zelvo.VFSKit;
using static Zelvo.Exceptions.VFSException;

namespace Zelvo.Tests.Vfs.Web;

/// <summary>The web VFS against nginx serving the bundler's layout, as a studio's static host or CDN would.</summary>
public sealed class WebVFSNginxTests
{
    /// <summary>
    /// Crosses four ways of checking with four wrong bodies, which gives 16 cases. The checked
    /// modes are the names of enum members, because the test parses them back; "unchecked" is not a
    /// member and turns `VerifyFileHash` off.
    /// </summary>
    public static TheoryData<string, string> BadBodies()
    {
        var data = new TheoryData<string, string>();
        foreach (var mode in new[] { "unchecked", nameof(WebLoadVerifyHashType.GetMD5FromServer), nameof(WebLoadVerifyHashType.GetFileMD5ListFromServer), nameof(WebLoadVerifyHashType.UseLocalMD5List) })
        {
            foreach (var body in new[] { "soft 404", "corrupted bundle", "unfollowed redirect", "old bundle under a new hash" })
            {
                data.Add(mode, body);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_wrong_body_fails_the_load_caches_nothing_and_the_next_start_loads_the_good_bundle(string mode, string body)
    {
        var verify = mode != "unchecked";
        using var w = new NginxVfsFixture(verify, verify ? Enum.Parse<WebLoadVerifyHashType>(mode) : WebLoadVerifyHashType.GetMD5FromServer);
        // The old and the new tree hold the same asset, so their bundles share one path. That lets
        // the old bytes be put in place of the new bundle later.
        var old = w.Vfs.Tree();
        var bundle = old.Add("Assets/Game/a.txt", "old text");
        var oldBytes = old.FileBytes(bundle);
        var tree = w.Vfs.Tree();
        tree.Add("Assets/Game/a.txt", "good text");
        // Must come before the host is spoiled: the manifest and each MD5 source now describe the
        // good bundle, which the bodies below fail to match.
        w.Publish(tree);
        var good = File.ReadAllBytes(Path.Combine(w.Nginx.Folder, "web", bundle));
        switch (body)
        {
            case "soft 404":
                // The host answers a missing file with its "not found" page under status 200.
                File.Delete(Path.Combine(w.Nginx.Folder, "web", bundle));
                w.Nginx.WriteFile("notfound.html", Encoding.UTF8.GetBytes("<html><body>Page not found</body></html>"));
                w.Nginx.Reconfigure("error_page 404 =200 /notfound.html;");
                break;
            case "corrupted bundle":
                var damaged = (byte[])good.Clone();
                // XOR with a non-zero value is sure to change the byte, and the length stays the
                // same, so a check of the size would not notice.
                damaged[damaged.Length / 2] ^= 0x5a;
                w.Nginx.WriteFile("web/" + bundle, damaged);
                break;
            case "unfollowed redirect":
                // A redirect with no place to go: the client does not follow it, and its page is not the file.
                w.Nginx.Reconfigure($"location = /web/{bundle} {{ return 302; }}");
                break;
            default:
                // The old bundle is intact and would open without error. It is wrong only because
                // the new manifest gives another hash for this path.
                w.Nginx.WriteFile("web/" + bundle, oldBytes);
                break;
        }

        var vfs = w.Start();
        var error = Assert.Throws<VFSException>(() => w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true)));

        // The three bodies sent with status 200 end in `HashMismatch` in the "unchecked" mode as
        // well, so refusing them does not depend on `VerifyFileHash`. The redirect is refused by
        // its status before its body matters.
        Assert.True(
            (body == "unfollowed redirect" ? (VFSErrorType.HttpError, 302) : (VFSErrorType.HashMismatch, 0)) == (error.ErrorType, error.HttpStatusCode),
            error.Message);
        Assert.DoesNotContain(w.CachedFiles(), f => f.StartsWith(bundle, StringComparison.Ordinal));
        Assert.False(vfs.LoadedBundles.ContainsPath(bundle));
        w.Fx.TakeErrors();

        // The host is put right: the next start fetches the bundle again and loads it.
        w.Nginx.Reconfigure("");
        w.Nginx.WriteFile("web/" + bundle, good);
        Assert.Equal("good text", w.Run(w.Start().LoadWebAssetAsync<TextAsset>("Assets/Game/a.txt", useCache: true))!.Text);
        // One request met the wrong body and one the good bundle. The second shows that nothing
        // from the failed load was reused.
        Assert.Equal(2, w.RequestCount(bundle));
    }

    [Fact]
    public void A_slow_download_that_keeps_moving_completes_past_the_five_second_limit()
    {
        // At 25k, or 25,600 bytes, a second, 160,000 bytes take about 6.3 s, which is more than
        // the 5 s limit. The single 8k buffer makes the data arrive in small, frequent pieces,
        // about three a second, and not in bursts with long gaps. The location covers bundles
        // only, so the manifest comes at full speed.
        using var w = new NginxVfsFixture(verify: false, serverBlock: "location /web/assets/ { limit_rate 25k; output_buffers 1 8k; }");
        var tree = w.Vfs.Tree();
        tree.Add("Assets/Game/big.bytes", RandomNumberGenerator.GetBytes(160_000));
        w.Publish(tree);
        var vfs = w.Start();
        var started = System.Diagnostics.Stopwatch.StartNew();

        var asset = w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/big.bytes", useCache: true));

        Assert.Equal(160_000, asset!.Bytes.Length);
        // Guards the test itself: had the throttle not worked, the load would succeed quickly and
        // prove nothing about the limit.
        Assert.True(started.Elapsed > TimeSpan.FromSeconds(5), $"took {started.Elapsed}");
    }

    [Fact]
    public void A_download_that_stops_moving_fails_naming_the_stall_and_caches_nothing()
    {
        // At 20,480 bytes a second, 200,000 bytes need almost 10 s, so the pause after 1.5 s falls
        // well inside the transfer, with roughly 30 KB sent.
        using var w = new NginxVfsFixture(verify: false, serverBlock: "location /web/assets/ { limit_rate 20k; output_buffers 1 8k; }");
        var tree = w.Vfs.Tree();
        var bundle = tree.Add("Assets/Game/big.bytes", RandomNumberGenerator.GetBytes(200_000));
        w.Publish(tree);
        var vfs = w.Start();

        var load = vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/big.bytes", useCache: true);
        w.Fx.Host.RunUntil(w.Fx.Host.Timers.Delay(1.5));
        w.Nginx.Pause();
        VFSException error;
        try
        {
            error = Assert.Throws<VFSException>(() => w.Run(load));
        }
        finally
        {
            // Resumed even when the assertion fails, so that the fixture does not have to dispose
            // of a frozen server.
            w.Nginx.Resume();
        }

        Assert.Equal((VFSErrorType.NetworkError, 0), (error.ErrorType, error.HttpStatusCode));
        // "no progress" sets a transfer that stopped midway apart from a server that never
        // answered, which is reported as "no answer".
        Assert.EndsWith("uri:" + w.Nginx.Url("web/" + bundle) + " (Request timeout: no progress for 5 s)", error.Message);
        Assert.Equal(["异常：" + error.Message], w.Fx.TakeErrors());
        Assert.DoesNotContain(w.CachedFiles(), f => f.StartsWith(bundle, StringComparison.Ordinal));
    }

    [Fact]
    public void Names_with_a_space_hash_question_mark_percent_plus_and_chinese_load_from_the_web()
    {
        using var w = new NginxVfsFixture(verify: true);
        var tree = w.Vfs.Tree();
        // Several of these characters have a meaning of their own in a URL: unescaped, "#" would
        // cut the path short, "?" would begin a query and "%" would begin an escape.
        const string asset = "Assets/Game/Names/a b#c?d%e+f 你好.txt";
        var bundle = tree.Add(asset, "named");
        w.Publish(tree);
        var vfs = w.Start();

        Assert.Equal("named", w.Run(vfs.LoadWebAssetAsync<TextAsset>(asset, useCache: true))!.Text);
        // A new service with `useCache: false` ignores the copy just cached and builds the URL
        // again, hence two requests for the bundle and two for its MD5.
        Assert.Equal("named", w.Run(w.Start().LoadWebAssetAsync<TextAsset>(asset, useCache: false))!.Text);

        Assert.Equal([200, 200], w.Nginx.RequestsFor("web/" + bundle).Select(r => r.Status));
        Assert.Equal(2, w.Nginx.RequestsFor("md5/" + bundle).Count);
    }

    [Theory]
    [InlineData("signed")]
    [InlineData("another key")]
    [InlineData("changed after signing")]
    [InlineData("unsigned")]
    public void With_a_release_key_built_in_a_web_manifest_is_taken_only_under_its_signature(string signing)
    {
        using var w = new NginxVfsFixture(verify: false);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The public key has to be in the configuration before the service starts, because the
        // manifest is checked during start-up.
        w.Fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig", NginxVfsFixture.Json(new { Release_Public_Key = key.ExportSubjectPublicKeyInfoPem() }));
        var failures = new List<VFSException>();
        VFSException.OnInitException(failures.Add);
        var packaged = w.Vfs.Tree();
        packaged.Add("Assets/Game/a.txt", "packaged");
        // Gives start-up local content to fall back to when the web manifest is refused. Its text
        // differs from the web's, so the last load shows which one was used.
        packaged.Write(w.Vfs.PackagedRoot);
        var web = w.Vfs.Tree();
        web.Add("Assets/Game/a.txt", "from the web");
        web.Add("Assets/Game/code.lua.txt", "return 'code from the web'");
        w.Publish(web);
        var manifestFile = Path.Combine(w.Nginx.Folder, "web", VFSKit.VFSKit.PlatformFolderName);
        var manifest = File.ReadAllBytes(manifestFile);
        if (signing != "unsigned")
        {
            // The signature covers the exact bytes of the published manifest, and the two signed
            // cases other than "another key" use the matching key.
            w.Nginx.WriteFile("web/" + VFSKit.VFSKit.PlatformFolderName + ".sig", Encoding.UTF8.GetBytes(ManifestSignature.Sign(manifest, signing == "another key" ? other : key)));
        }

        if (signing == "changed after signing")
        {
            var tampered = w.Vfs.Tree();
            // Changing the content changes the bundle's hash and so the manifest, while the ".sig"
            // file still belongs to the earlier manifest. The expected message is therefore
            // "signature error" and not "unsigned".
            tampered.Add("Assets/Game/a.txt", "from the web");
            tampered.Add("Assets/Game/code.lua.txt", "return 'code from an intruder'");
            w.Publish(tampered); // the MD5 service follows the host: only the signature tells
        }

        var vfs = w.Start();

        if (signing == "signed")
        {
            Assert.Empty(failures);
            Assert.Equal(VFSKit.VFSKit.MainABManifestType.WebVFS, vfs.MainManifestType);
            Assert.Equal("return 'code from the web'", w.Run(vfs.LoadWebAssetAsync<TextAsset>("Assets/Game/code.lua.txt", useCache: true))!.Text);
            return;
        }

        // Start-up itself does not throw. The refusal arrives once through the callback registered
        // above, as the inner exception.
        var refused = Assert.IsType<VFSException>(Assert.Single(failures).InnerException);
        Assert.Equal(VFSErrorType.HashMismatch, refused.ErrorType);
        Assert.StartsWith("download webvfs AssetBundleManifest failed : " + (signing == "unsigned" ? "unsigned" : "signature error"), refused.Message);
        // A refused manifest turns the web VFS off and is not cached, so a later start cannot pick
        // it up from disk. Ordinary loads go on with the packaged content.
        Assert.False(vfs.WebVFSEnabled);
        Assert.DoesNotContain(VFSKit.VFSKit.PlatformFolderName, w.CachedFiles());
        Assert.Equal("packaged", w.Run(vfs.LoadAssetAsync<TextAsset>("Assets/Game/a.txt"))!.Text);
        w.Fx.TakeErrors();
    }
}
