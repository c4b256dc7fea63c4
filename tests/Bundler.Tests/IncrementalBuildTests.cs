/*
 * Checks what a repeated run rebuilds, deletes and leaves alone. The constructor sets up three
 * assets that become three bundles, and each test builds once, changes something and builds again.
 * Progress lines show which bundles were built, while file times, set to a fixed old date by
 * MarkAllUntouched and read by Touched, show which files were written. Snapshot compares the
 * output of whole builds byte for byte.
 */
using System.Security.Cryptography;

namespace Zelvo.Bundler.Tests;

public sealed class IncrementalBuildTests : IDisposable
{
    private const string Config = """{ "VFS_WhiteList": ["Assets/Game/"] }""";
    /// <summary>
    /// Listed in ordinal order, which is also the order of the progress lines and of the manifest.
    /// </summary>
    private const string A = "assets/game/a.txt.xab", B = "assets/game/b.txt.xab", Menu = "assets/game/ui/menu.prefab.xab";

    // A time no run writes, to tell which files a run wrote.
    private static readonly DateTime sUntouched = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly BundlerWorkspace mSpace = new();

    public IncrementalBuildTests()
    {
        mSpace.WriteConfig(Config);
        mSpace.WriteAsset("Assets/Game/a.txt", "a");
        mSpace.WriteAsset("Assets/Game/b.txt", "b");
        mSpace.WriteTemplate("Assets/Game/UI/menu.prefab", "Assets/Game/a.txt");
    }

    public void Dispose() => mSpace.Dispose();

    [Fact]
    public void Only_bundles_whose_inputs_changed_are_built_and_the_manifest_and_hashes_only_when_something_did()
    {
        var first = mSpace.Build();
        Assert.Equal([$"[1/3] {A}", $"[2/3] {B}", $"[3/3] {Menu}"], first[..3]);

        MarkAllUntouched();
        var second = mSpace.Build();
        // The summary is the only line, so no bundle was built, and the untouched file times
        // confirm that nothing was rewritten with equal content.
        Assert.Equal([$"Built 0 of 3 bundles into {mSpace.VfsRoot}; main manifest and fileHash.json unchanged."], second);
        Assert.Empty(Touched());

        mSpace.WriteAsset("Assets/Game/b.txt", "b, changed");
        var third = mSpace.Build();
        Assert.Equal($"[1/1] {B}", third[0]);
        // No new marking is needed, since the second build wrote nothing. Nothing refers to b.txt,
        // so only its own bundle is built, together with the hash list and the main manifest,
        // which is named after the platform.
        Assert.Equal([B, "fileHash.json", BundlerWorkspace.Platform], Touched());

        // A changed configuration (even one that names the same bundles) builds everything again, as does --rebuild.
        MarkAllUntouched();
        mSpace.WriteConfig("""{ "VFS_WhiteList": ["Assets/Game/", "Assets/UI/"] }""");
        // Index 2 is the third progress line; "[3/3]" can only stand there if all three bundles
        // were built.
        Assert.Equal($"[3/3] {Menu}", mSpace.Build()[2]);
        Assert.Equal($"[3/3] {Menu}", mSpace.Build("--rebuild")[2]);
    }

    /// <summary>
    /// The states are cut-off JSON, a hash that cannot be parsed and a null entry. Each must count
    /// as knowing nothing, which means a full build and not a failure.
    /// </summary>
    [Theory]
    [InlineData("{ \"tool\": ")]
    [InlineData("{ \"bundles\": { \"assets/game/a.txt.xab\": { \"hash\": \"not a hash\" } } }")]
    [InlineData("{ \"bundles\": { \"assets/game/a.txt.xab\": null } }")]
    public void What_the_last_run_left_broken_is_built_again(string brokenState)
    {
        mSpace.Build();
        File.Delete(mSpace.BundleFile(A));
        File.WriteAllBytes(mSpace.BundleFile(B), [1, 2, 3]);
        // The deleted and the overwritten bundle are both noticed although no asset changed. Menu
        // depends on A but is not rebuilt, because its own inputs are the same.
        Assert.Equal([$"[1/2] {A}", $"[2/2] {B}"], mSpace.Build()[..2]);

        // The state file lies beside the platform's folder, not in it.
        File.WriteAllText(Path.Combine(mSpace.Output, "vfs_file", BundlerWorkspace.Platform + ".bundler-state.json"), brokenState);
        Assert.Equal([$"[1/3] {A}", $"[2/3] {B}", $"[3/3] {Menu}"], mSpace.Build()[..3]);
    }

    [Fact]
    public void Bundles_of_removed_assets_are_deleted_with_their_emptied_folders()
    {
        mSpace.WriteAsset("Assets/Game/Old/Deep/gone.txt", "old");
        mSpace.Build();
        File.Delete(Path.Combine(mSpace.Content, "Assets/Game/Old/Deep/gone.txt"));
        // A bundle file no run of this state knows (an earlier build's, say) is stale as well.
        File.WriteAllText(mSpace.BundleFile("assets/game/stray.txt.xab"), "stray");

        var output = mSpace.Build();

        Assert.Equal(["removed assets/game/old/deep/gone.txt.xab", "removed assets/game/stray.txt.xab"], output[..2]);
        Assert.StartsWith("Built 0 of 3 bundles", output[2]);
        // Old held only Deep, so removing the one bundle must take both folders with it.
        Assert.False(Directory.Exists(Path.Combine(mSpace.VfsRoot, "assets/game/old")));
        Assert.Equal([A, B, Menu], mSpace.Manifest().GetAllAssetBundles());
        Assert.Equal([A, B, Menu, BundlerWorkspace.Platform], mSpace.FileHashes().Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void FileHash_json_lists_every_file_with_its_MD5_and_the_same_inputs_give_the_same_bytes()
    {
        mSpace.Build();
        var hashes = mSpace.FileHashes();

        // The keys are compared as read, unsorted, so the order in the file matters too. The main
        // manifest is listed, but fileHash.json does not list itself.
        Assert.Equal([A, B, Menu, BundlerWorkspace.Platform], hashes.Keys);
        foreach (var (path, hash) in hashes)
        {
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(mSpace.BundleFile(path)))), hash);
        }

        var first = Snapshot();
        // Deleting all output, the state file included, makes the second build start from nothing,
        // so equal snapshots mean that no time or other changing value gets into the files.
        Directory.Delete(mSpace.Output, recursive: true);
        mSpace.Build();
        Assert.Equal(first, Snapshot());
    }

    private void MarkAllUntouched()
    {
        foreach (var file in Directory.EnumerateFiles(mSpace.VfsRoot, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, sUntouched);
        }
    }

    private string[] Touched() =>
        [.. Directory.EnumerateFiles(mSpace.VfsRoot, "*", SearchOption.AllDirectories)
            .Where(f => File.GetLastWriteTimeUtc(f) != sUntouched)
            .Select(f => Path.GetRelativePath(mSpace.VfsRoot, f))
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Contents are kept as Base64 text because strings compare by value, while byte arrays by
    /// default compare by reference.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(mSpace.Output, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(mSpace.Output, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));
}
