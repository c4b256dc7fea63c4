/*
 * Checks creating and copying folder trees on the real disk. xUnit builds a new instance for each
 * case, so each one works in its own temp folder, which Dispose removes with everything in it.
 */
using Zelvo.IO;

namespace Zelvo.Tests.Vfs.IO;

public sealed class XDirectoryTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("zelvo-io-").FullName;

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    [Fact]
    public void CreateIfNotExists_makes_missing_parents_and_keeps_an_existing_folder()
    {
        var folder = Path.Combine(mRoot, "a", "b", "c");

        XDirectory.CreateIfNotExists(folder);
        File.WriteAllText(Path.Combine(folder, "kept.txt"), "x");
        // Runs on a folder that now holds a file; recreating the folder instead of leaving it
        // alone would lose kept.txt.
        XDirectory.CreateIfNotExists(folder);

        Assert.True(File.Exists(Path.Combine(folder, "kept.txt")));
    }

    [Fact]
    public void CopyDir_copies_the_tree_and_ignores_a_missing_source()
    {
        var from = Path.Combine(mRoot, "from");
        Directory.CreateDirectory(Path.Combine(from, "sub", "deep"));
        File.WriteAllText(Path.Combine(from, "top.txt"), "top");
        File.WriteAllText(Path.Combine(from, "sub", "deep", "leaf.txt"), "leaf");
        var to = Path.Combine(mRoot, "to");

        XDirectory.CopyDir(from, to);
        // A missing source must neither throw nor leave an empty destination behind, hence the
        // check on "never" below.
        XDirectory.CopyDir(Path.Combine(mRoot, "absent"), Path.Combine(mRoot, "never"));

        Assert.Equal("top", File.ReadAllText(Path.Combine(to, "top.txt")));
        Assert.Equal("leaf", File.ReadAllText(Path.Combine(to, "sub", "deep", "leaf.txt")));
        Assert.False(Directory.Exists(Path.Combine(mRoot, "never")));
    }

    [Fact]
    public void CopyDir_stops_at_a_file_already_at_the_destination_and_keeps_it()
    {
        var from = Path.Combine(mRoot, "from");
        Directory.CreateDirectory(from);
        File.WriteAllText(Path.Combine(from, "same.txt"), "new");
        var to = Path.Combine(mRoot, "to");
        Directory.CreateDirectory(to);
        // The two files differ in text, so the final read tells a kept file from an overwritten
        // one.
        File.WriteAllText(Path.Combine(to, "same.txt"), "old");

        var error = Assert.Throws<IOException>(() => XDirectory.CopyDir(from, to));

        Assert.Contains("same.txt", error.Message);
        Assert.Equal("old", File.ReadAllText(Path.Combine(to, "same.txt")));
    }
}
