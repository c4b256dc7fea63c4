/*
 * Runs content updates end to end against a real nginx server. Each test makes an UpdateFixture,
 * ships a base content tree, publishes a release to the server, runs the updater and then reads
 * assets back through the file system a player would use. Request logs show what was downloaded,
 * and files under the persistent root show whether a release was taken. Failure tests break one
 * thing after publishing and require the earlier content to stay readable. The last test goes
 * through the whole start-up instead of calling the updater directly.
 */
using System.Security.Cryptography;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs.Update;

public sealed class ContentUpdaterTests
{
    /// <summary>
    /// These are the lower-cased asset paths used in Tree plus ".xab"; the two must change
    /// together.
    /// </summary>
    private const string A = "assets/game/a.txt.xab", B = "assets/game/b.txt.xab", C = "assets/game/c.txt.xab";

    [Fact]
    public void An_update_fetches_only_what_the_player_lacks_switches_the_root_and_a_later_check_costs_one_304()
    {
        using var u = new UpdateFixture();
        var shipped = Tree(u, a: "a1", b: "b1");
        u.Ship(shipped);
        u.Publish(Tree(u, a: "a1", b: "b2", c: "c1"), "r1", patch: 1);

        var first = u.Run(u.Updater());

        Assert.Equal((UpdateResult.Applied, "r1", 1), (first.Result, first.Release, first.PatchVersion));
        // File a is absent because its content equals the shipped one. Sorting removes any
        // dependence on download order, so the expected list must itself be in ordinal order.
        Assert.Equal([B, C, "fileHash.json", UpdateFixture.Platform], u.Fetched("r1").Order(StringComparer.Ordinal));
        Assert.Equal(("a1", "b2", "c1"), (u.Text("Assets/Game/a.txt"), u.Text("Assets/Game/b.txt"), u.Text("Assets/Game/c.txt")));

        // A player who has r1 gets r2, which changes a only: b and c stay from the persistent root.
        u.Publish(Tree(u, a: "a2", b: "b2", c: "c1"), "r2", patch: 2);
        Assert.Equal(UpdateResult.Applied, u.Run(u.Updater()).Result);
        Assert.Equal([A, "fileHash.json", UpdateFixture.Platform], u.Fetched("r2").Order(StringComparer.Ordinal));
        Assert.Equal(("a2", "b2", "c1"), (u.Text("Assets/Game/a.txt"), u.Text("Assets/Game/b.txt"), u.Text("Assets/Game/c.txt")));
        var version = u.Vfs.Start().VersionInfo!;
        // The base number stays that of the shipped content; only the patch number follows the
        // release.
        Assert.Equal((12, 2), (version.BaseVersion, version.PatchVersion));

        var before = u.Nginx.Requests().Count;
        Assert.Equal(UpdateResult.UpToDate, u.Run(u.Updater()).Result);
        // Skipping the earlier requests leaves those of the last run alone, and Single proves that
        // nothing beyond the pointer was asked for.
        var check = Assert.Single(u.Nginx.Requests(atLeast: before + 1).Skip(before));
        Assert.Equal((304, "/" + UpdateFixture.Platform + "/current.json"), (check.Status, check.Path));
        Assert.NotEmpty(check.IfNoneMatch);
    }

    [Fact]
    public void A_partial_deployment_leaves_the_current_content_whole_and_playable()
    {
        using var u = new UpdateFixture();
        u.Ship(Tree(u, a: "a1", b: "b1"));
        u.Publish(Tree(u, a: "a2", b: "b2"), "r1", patch: 1);
        // The release still lists b, but the server no longer has it. File a could be fetched, so
        // the checks below show that a half-complete release is not put into use.
        File.Delete(Path.Combine(u.Nginx.Folder, UpdateFixture.ReleasePath("r1", B)));

        var outcome = u.Run(u.Updater());

        Assert.Equal(UpdateResult.ServerError, outcome.Result);
        Assert.Contains("404", outcome.Cause);
        Assert.Equal(UpgradeLanguage.CheckUpgrade_Fail, outcome.PlayerLine);
        Assert.Equal(("a1", "b1"), (u.Text("Assets/Game/a.txt"), u.Text("Assets/Game/b.txt")));
        Assert.False(File.Exists(u.Vfs.PersistentRoot + UpdateFixture.Platform));

        // Once the deployment is complete, the next check takes it (the pointer was not remembered).
        u.Publish(Tree(u, a: "a2", b: "b2"), "r1", patch: 1);
        Assert.Equal(UpdateResult.Applied, u.Run(u.Updater()).Result);
        Assert.Equal("b2", u.Text("Assets/Game/b.txt"));
    }

    [Fact]
    public void A_download_cut_by_killing_the_server_resumes_with_a_range_once_it_is_back()
    {
        // At about 100 KB a second the 400,000-byte file takes some four seconds, which leaves
        // time to kill the server midway.
        using var u = new UpdateFixture("location /" + UpdateFixture.Platform + "/releases/ { limit_rate 100k; output_buffers 1 8k; }");
        u.Ship(Tree(u, a: "a1"));
        var big = u.Vfs.Tree();
        big.Add("Assets/Game/a.txt", "a2");
        // Random bytes do not compress, so the download stays long enough to interrupt.
        big.Add("Assets/Game/big.bytes", RandomNumberGenerator.GetBytes(400_000));
        u.Publish(big, "r1", patch: 1);
        var updater = u.Updater();
        var partial = Path.Combine(u.Fx.Host.App.PersistentDataPath, "zelvoCache", "vfs_update", "r1", "assets/game/big.bytes.xab.part");

        var running = updater.RunAsync();
        u.Fx.Host.RunUntil(u.Fx.Host.Timers.Delay(0.05));
        // Waits for a real partial file, roughly a quarter of the whole, so there is something to
        // resume from. The host is run between looks so the download can progress.
        while (!File.Exists(partial) || new FileInfo(partial).Length < 100_000)
        {
            u.Fx.Host.RunUntil(u.Fx.Host.Timers.Delay(0.05));
        }

        u.Nginx.Kill();
        u.Nginx.Start();
        // The same run is awaited, not a new one: the updater must get over the lost connection by
        // itself.
        var outcome = u.Fx.Host.RunUntil(running);

        Assert.Equal(UpdateResult.Applied, outcome.Result);
        var tries = u.Nginx.RequestsFor(UpdateFixture.ReleasePath("r1", "assets/game/big.bytes.xab"));
        var resumed = Assert.Single(tries, r => r.Status == 206);
        Assert.StartsWith("bytes=", resumed.Range);
        // Starting over after the cut would fetch at least 100,000 + 400,000 bytes, well above
        // this limit; the 20,000 leaves room for the small files.
        Assert.True(outcome.BytesFetched < 400_000 + 20_000, $"fetched {outcome.BytesFetched}");
        Assert.Equal(400_000, u.Vfs.Start().LoadAsset<Zelvo.Engine.Assets.TextAsset>("Assets/Game/big.bytes")!.Bytes.Length);
        u.Fx.TakeErrors();
    }

    [Theory]
    [InlineData("another key", UpdateResult.Refused)]
    [InlineData("file changed after signing", UpdateResult.Damaged)]
    [InlineData("unsigned pointer", UpdateResult.Refused)]
    [InlineData("disk full", UpdateResult.DiskFull)]
    [InlineData("offline", UpdateResult.Offline)]
    public void A_release_that_cannot_be_trusted_or_fetched_is_refused_and_the_current_content_stays(string fault, UpdateResult expected)
    {
        using var u = new UpdateFixture();
        u.Ship(Tree(u, a: "a1"));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Only the first case signs with the foreign key; the others pass null and leave the
        // choice to the fixture.
        var pointer = u.Publish(Tree(u, a: "a2"), "r1", patch: 1, key: fault == "another key" ? other : null);
        var updater = u.Updater();
        switch (fault)
        {
            case "file changed after signing":
                var file = Path.Combine(u.Nginx.Folder, UpdateFixture.ReleasePath("r1", A));
                var bytes = File.ReadAllBytes(file);
                // Flipping one bit keeps the length, so only a check of the content can notice.
                bytes[^1] ^= 1;
                File.WriteAllBytes(file, bytes);
                break;
            case "unsigned pointer":
                // The pointer's data is unchanged and merely lacks a signature, so the refusal
                // cannot come from its content.
                u.WritePointer(Zelvo.Engine.Serialization.JsonUtility.ToJson(pointer));
                break;
            case "disk full":
                // No real disk has this much free space. The division leaves room to add a
                // download size without overflowing a long.
                updater.ReserveBytes = long.MaxValue / 4;
                break;
            case "offline":
                u.Nginx.Stop();
                break;
        }

        var outcome = u.Run(updater);

        Assert.Equal(expected, outcome.Result);
        Assert.True(outcome.Failed);
        Assert.Equal("a1", u.Text("Assets/Game/a.txt"));
        Assert.False(Directory.Exists(u.Vfs.PersistentRoot + "assets"));
        u.Fx.TakeErrors();
    }

    [Fact]
    public void A_patch_for_an_older_base_is_removed_at_start_and_a_release_for_another_base_is_not_taken()
    {
        using var u = new UpdateFixture();
        u.Ship(Tree(u, a: "packaged"));
        // Plants a patch by hand and marks it as made for base 11, older than the shipped base 12.
        Tree(u, a: "old patch").Write(u.Vfs.PersistentRoot);
        Directory.CreateDirectory(u.Vfs.PersistentRoot + "vfs_data");
        File.WriteAllText(u.Vfs.PersistentRoot + "vfs_data/local_vfs_version.json", "{\"BaseVersion\":11,\"PatchVersion\":4}");

        // The load must come before the file check, since the old patch is removed in the course
        // of it.
        Assert.Equal("packaged", u.Text("Assets/Game/a.txt"));
        Assert.False(File.Exists(u.Vfs.PersistentRoot + A));

        u.Publish(Tree(u, a: "for base 13"), "r9", patch: 1, baseVersion: 13);
        var outcome = u.Run(u.Updater());
        Assert.Equal((UpdateResult.NotForThisBase, UpgradeLanguage.Upgrade_With_Browser), (outcome.Result, outcome.PlayerLine));
        // No file of r9 was requested, so the base mismatch is decided before any of the release
        // is downloaded.
        Assert.Empty(u.Fetched("r9"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_auto_upgrade_start_up_takes_a_new_release_before_the_game_starts_and_goes_on_without_one(bool hostUp)
    {
        using var u = new UpdateFixture();
        u.Ship(Tree(u, a: "a1"));
        u.Publish(Tree(u, a: "a2"), "r1", patch: 1);
        if (!hostUp)
        {
            u.Nginx.Stop();
        }

        // Must be written before OnGameStart so that start-up finds upgrading enabled, with the
        // address and the public half of the signing key.
        u.Fx.WriteConfig("upgrade.asset", "Zelvo.UpgradeConfig", Zelvo.Engine.Serialization.JsonUtility.ToJson(new
        {
            Enable_upgrade = true,
            Auto_Upgrade = true,
            Static_Json_Url_Default = u.PointerUrl,
            Release_Public_Key = u.Key.ExportSubjectPublicKeyInfoPem(),
        }));

        XStartup.OnGameStart();
        var finished = new TaskCompletionSource();
        using (u.Fx.Host.Timers.EveryFrame(_ =>
        {
            if (u.Fx.Log.AllMessages.Any(m => m.StartsWith("app startup finish:", StringComparison.Ordinal)))
            {
                // TrySetResult tolerates the message being seen again on later frames; SetResult
                // would throw the second time.
                finished.TrySetResult();
            }
        }))
        {
            u.Fx.Host.RunUntil(finished.Task);
        }

        // Taking a release restarts the framework once so the new content is loaded; without a
        // server there is nothing to restart for.
        Assert.Equal(hostUp ? 1 : 0, u.Fx.Log.AllMessages.Count(m => m == "[Zelvo] Framework开始软重启"));
        Assert.Equal(hostUp ? "a2" : "a1", u.Fx.Host.RunUntil(VFS.I.LoadAssetAsync<Zelvo.Engine.Assets.TextAsset>("Assets/Game/a.txt"))!.Text);
        Assert.Equal(hostUp ? "12.1" : "12", ContentUpdateFlow.ContentVersionText);
        // The restart must not make start-up report its finish twice.
        Assert.Single(u.Fx.Log.AllMessages, m => m.StartsWith("app startup finish:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null leaves the file out of the tree altogether. Versions differ only through the text
    /// passed in, so equal text means an unchanged file.
    /// </summary>
    private static VfsTree Tree(UpdateFixture u, string a, string? b = null, string? c = null)
    {
        var tree = u.Vfs.Tree();
        tree.Add("Assets/Game/a.txt", a);
        if (b is not null)
        {
            tree.Add("Assets/Game/b.txt", b);
        }

        if (c is not null)
        {
            tree.Add("Assets/Game/c.txt", c);
        }

        return tree;
    }
}
