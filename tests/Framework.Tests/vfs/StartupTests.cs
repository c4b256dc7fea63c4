/*
 * Checks what the service sets up at start: its two roots, the packaged hash list, the version
 * record and the main manifest, and how start-up fails when one of them is missing or damaged.
 * Tests put files into the roots first, then call Start, which reads them, and finally look at the
 * service's properties and the log. Resource store mode skips all of this. The last tests cover a
 * service that was never started and the lookup rules of the hash list.
 */
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Serialization;
using Zelvo.Exceptions;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Vfs;

public sealed class StartupTests : IDisposable
{
    private VfsFixture? mFixture;

    private VfsFixture vx => mFixture ??= new VfsFixture();

    public void Dispose() => mFixture?.Dispose();

    [Fact]
    public void Start_up_reads_the_packaged_hash_list_and_manifest_and_makes_a_default_version_record()
    {
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        tree.Write(vx.PackagedRoot);

        var vfs = vx.Start();

        // The numbered messages trace the steps in order, and all nine appear only because the
        // manifest comes from the packaged root.
        Assert.Equal(["VFS初始化", "VFS初始化2", "VFS初始化3", "VFS初始化4", "VFS初始化5", "VFS初始化6", "VFS初始化7", "VFS初始化8", "VFS初始化9"],
            vx.Fx.Log.AllMessages.Where(m => m.StartsWith("VFS", StringComparison.Ordinal)));
        Assert.Equal(vx.Fx.Host.App.PersistentDataPath + "/zelvoCache/vfs_file/linux64/", vfs.PersistentRoot);
        Assert.Equal(vx.Fx.Host.App.PackagedDataPath + "/vfs_file/linux64/", vfs.PackagedRoot);
        Assert.True(Directory.Exists(vfs.PersistentRoot));
        // The manifest file has no extension and carries the name of the platform folder it lies
        // in.
        Assert.Equal((VFSKit.VFSKit.MainABManifestType.StreamingAssets, vx.PackagedRoot + "linux64"), (vfs.MainManifestType, vfs.MainManifestPath));
        Assert.Equal(tree.HashOf(bundle), vfs.GetABHashCode(bundle));
        Assert.False(vfs.MainManifest!.IsDestroyed); // its bundle file is closed, the manifest kept
        Assert.Empty(AssetBundle.AllLoaded);
        Assert.True(vfs.IsFileExistsInSteamingAssets(bundle));
        // The hash list is searched with case, so callers must pass the lower-case bundle name.
        Assert.False(vfs.IsFileExistsInSteamingAssets(bundle.ToUpperInvariant()));

        // With no record on disk, the base version is the app's own, 12, and -1 stands for no
        // patch.
        Assert.Equal((12, -1), (vfs.VersionInfo!.BaseVersion, vfs.VersionInfo.PatchVersion));
        Assert.Equal(Path.Combine(vx.PersistentRoot, "vfs_data", "local_vfs_version.json"), vfs.VersionInfoPath);
        // The default record stays in memory; start-up does not write it.
        Assert.False(File.Exists(vfs.VersionInfoPath));
    }

    [Fact]
    public void Start_up_runs_once_per_service()
    {
        VfsTree.WriteManifestOnly(vx.PackagedRoot);
        var vfs = vx.Start();
        vx.Fx.Log.Clear();

        Assert.True(vfs.CtorAsync().IsCompletedSuccessfully);
        // Repeated calls return the same finished task, so awaiting start-up again costs nothing
        // and logs nothing.
        Assert.Same(vfs.CtorAsync(), vfs.CtorAsync());
        Assert.Empty(vx.Fx.Log.AllMessages);
    }

    [Fact]
    public void A_persistent_manifest_wins_over_the_packaged_one()
    {
        var packaged = vx.Tree();
        packaged.Add("Assets/Game/a.txt", "packaged");
        packaged.Write(vx.PackagedRoot);
        var persistent = vx.Tree();
        var bundle = persistent.Add("Assets/Game/a.txt", "persistent");
        // Also writes a manifest into the persistent root, which is the one start-up must choose.
        persistent.Write(vx.PersistentRoot, hashList: false);

        var vfs = vx.Start();

        Assert.Equal((VFSKit.VFSKit.MainABManifestType.Persistentdatapath, vx.PersistentRoot + "linux64"), (vfs.MainManifestType, vfs.MainManifestPath));
        Assert.Equal(persistent.HashOf(bundle), vfs.GetABHashCode(bundle));
        // The ninth step belongs to the packaged manifest and is not reached when the persistent
        // one is used.
        Assert.DoesNotContain("VFS初始化9", vx.Fx.Log.AllMessages);
        // The hash list still comes from the packaged root, because packaged bundles remain usable
        // beside a persistent manifest.
        Assert.NotNull(vfs.PackagedFileHash);
    }

    [Fact]
    public void A_version_record_on_disk_is_used_and_an_empty_one_gives_way_to_the_default()
    {
        VfsTree.WriteManifestOnly(vx.PackagedRoot);
        var record = Path.Combine(vx.PersistentRoot, "vfs_data", "local_vfs_version.json");
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        // The app's own base (12): a patch for an older one would be removed at start.
        File.WriteAllText(record, """{ "BaseVersion": 12, "PatchVersion": 2, "Other": true }""");

        var vfs = vx.Start();
        // The first service has already read its record, so this change reaches only the second
        // one. The JSON text null is valid but gives no object, hence the default.
        File.WriteAllText(record, "null");
        var empty = vx.Start();

        Assert.Equal((12, 2), (vfs.VersionInfo!.BaseVersion, vfs.VersionInfo.PatchVersion));
        Assert.Equal((12, -1), (empty.VersionInfo!.BaseVersion, empty.VersionInfo.PatchVersion));
    }

    [Theory]
    [InlineData("fileHash.json")]
    [InlineData("version")]
    public void A_record_that_is_not_JSON_fails_start_up_naming_its_file(string which)
    {
        VfsTree.WriteManifestOnly(vx.PackagedRoot);
        // The path has to be spelled as the error message spells it, so the hash list's goes
        // through GetFullPath.
        var file = which == "version"
            ? Path.Combine(vx.PersistentRoot, "vfs_data", "local_vfs_version.json")
            : Path.GetFullPath(vx.PackagedRoot + "fileHash.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ not json");

        var error = Assert.Throws<InvalidDataException>(() => vx.Start());

        Assert.StartsWith("The VFS file " + file + " is not a valid ", error.Message, StringComparison.Ordinal);
        // The parser's exception is kept inside, so the position of the mistake is not lost.
        Assert.IsType<System.Text.Json.JsonException>(error.InnerException);
    }

    [Fact]
    public void An_empty_hash_list_means_no_list()
    {
        VfsTree.WriteManifestOnly(vx.PackagedRoot, "assets/game/a.txt.xab");
        // Replaces the list that names the bundle with an empty file. Empty text is accepted where
        // broken JSON fails, and every lookup then answers false.
        File.WriteAllText(vx.PackagedRoot + "fileHash.json", "");

        var vfs = vx.Start();

        Assert.Null(vfs.PackagedFileHash);
        Assert.False(vfs.IsFileExistsInSteamingAssets("assets/game/a.txt.xab"));
    }

    [Fact]
    public void Without_a_main_manifest_start_up_fails_naming_the_file()
    {
        // Nothing was written to either root, so the manifest is the first required file found
        // missing.
        var error = Assert.Throws<VFSException>(() => vx.Start());

        Assert.Equal(VFSException.VFSErrorType.FileNotExist, error.ErrorType);
        Assert.Equal(
            "No main manifest: the file " + vx.PackagedRoot + "linux64 does not exist (asset bundles must be built into the packaged VFS root).",
            error.Message);
    }

    [Theory]
    [InlineData("random")]
    [InlineData("no manifest asset")]
    public void A_main_manifest_file_that_is_not_one_fails_start_up(string damage)
    {
        Directory.CreateDirectory(vx.PackagedRoot);
        var tree = vx.Tree();
        var bundle = tree.Add("Assets/Game/a.txt", "a");
        // The "random" case is 64 zero bytes, which is no bundle at all; the other is a sound
        // bundle that holds a text asset and no manifest.
        File.WriteAllBytes(vx.PackagedRoot + "linux64", damage == "random" ? new byte[64] : tree.Built(bundle));

        var error = Assert.Throws<VFSException>(() => vx.Start());

        Assert.Equal(VFSException.VFSErrorType.AssetBundleOpenFailed, error.ErrorType);
        Assert.StartsWith("The main manifest " + vx.PackagedRoot + "linux64 ", error.Message, StringComparison.Ordinal);
        // Only the file that cannot be opened as a bundle logs an error of its own. The sound
        // bundle opens, and just the exception reports the missing manifest.
        Assert.Equal(damage == "random" ? 1 : 0, vx.TakeErrors().Count);
    }

    [Fact]
    public void Resource_store_mode_sets_up_no_roots_records_or_manifest()
    {
        using var resources = new VfsFixture("""{ "FileMode": "Resources", "VFS_WhiteList": ["Assets/Game/"] }""");
        // A manifest lies ready on disk, so the null below shows that it was not looked for.
        VfsTree.WriteManifestOnly(resources.PackagedRoot);

        var vfs = resources.Start();

        // Start-up ends after the second step in this mode.
        Assert.Equal(["VFS初始化", "VFS初始化2"], resources.Fx.Log.AllMessages);
        Assert.Equal(("", ""), (vfs.PersistentRoot, vfs.PackagedRoot));
        Assert.Null(vfs.VersionInfo);
        Assert.Null(vfs.PackagedFileHash);
        Assert.Null(vfs.MainManifest);
        Assert.False(Directory.Exists(resources.PersistentRoot));
    }

    [Fact]
    public void A_missing_VFS_configuration_fails_start_up()
    {
        // Getting Fx creates the fixture and its configuration file, which must exist before it
        // can be deleted.
        var fx = vx.Fx;
        File.Delete(Path.Combine(fx.ResourcesPath, "Zelvo", "Config", "vfs.asset"));

        var error = Assert.Throws<InvalidOperationException>(() => vx.Start());

        Assert.Equal("The VFS configuration \"vfs.asset\" was not found in the built-in resource store (Zelvo/Config/).", error.Message);
    }

    [Fact]
    public void Nothing_loads_before_start_up()
    {
        var vfs = new VFSKit.VFSKit();

        // The wrong call order gives InvalidOperationException, while failures of a path or file
        // give VFSException.
        var error = Assert.Throws<InvalidOperationException>(() => vfs.LoadAsset<Engine.Assets.TextAsset>("Assets/Game/a.txt"));

        Assert.StartsWith("The VFS is not started", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hash_list_answers_exactly_with_the_first_entry_for_a_path()
    {
        var list = JsonUtility.FromJson<VFSFileHashModel>(
            """{ "Files": [ { "Path": "a.xab", "Hash": "first" }, { "Path": "a.xab", "Hash": "second" }, { "Path": "b.xab" } ] }""");

        Assert.Equal("first", list.GetMD5ByPath("a.xab"));
        Assert.Equal("", list.GetMD5ByPath("A.xab"));
        // An entry without a hash answers like an absent path, with an empty text; only
        // IsFileExists tells the two apart.
        Assert.Equal("", list.GetMD5ByPath("b.xab"));
        Assert.True(list.IsFileExists("b.xab"));
        // A model to which no files were ever given must answer false and not throw.
        Assert.False(new VFSFileHashModel().IsFileExists("a.xab"));
    }
}
