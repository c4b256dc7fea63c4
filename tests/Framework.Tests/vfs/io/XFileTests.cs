/*
 * Checks file hashing and zip extraction with real files in a temp folder that lives for one test
 * case. The extraction tests first build an archive, then unpack it into a target folder and
 * inspect the disk. One archive comes from XDirectory.ZipDirectory, so that test covers packing
 * and unpacking together; the hostile ones are written entry by entry through Write, which allows
 * names a normal packer would not produce.
 */
using System.IO.Compression;
using System.Text;
using Zelvo.IO;

namespace Zelvo.Tests.Vfs.IO;

public sealed class XFileTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("zelvo-io-").FullName;

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void GetMD5_gives_lower_case_hex_of_the_bytes(string content, string md5)
    {
        var file = Path.Combine(mRoot, "f.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so "abc" is exactly three bytes on
        // disk and the digest is that of the text alone.
        File.WriteAllText(file, content);

        Assert.Equal(md5, XFile.GetMD5(file));
    }

    [Fact]
    public void GetMD5_of_a_missing_file_fails_with_one_wrapped_error()
    {
        var file = Path.Combine(mRoot, "missing.bin");

        // Assert.Throws accepts only the exact type, so a FileNotFoundException escaping unwrapped
        // would fail here.
        var error = Assert.Throws<Exception>(() => XFile.GetMD5(file));

        var cause = Assert.IsType<FileNotFoundException>(error.InnerException);
        Assert.Equal("GetMD5() fail,error:" + cause.Message, error.Message);
    }

    [Fact]
    public void Unzip_restores_the_tree_and_times_and_overwrites_files()
    {
        var source = Path.Combine(mRoot, "source");
        Directory.CreateDirectory(Path.Combine(source, "lua", "core"));
        File.WriteAllText(Path.Combine(source, "main.txt"), "main");
        File.WriteAllText(Path.Combine(source, "lua", "core", "init.lua"), "init");
        // The classic zip time field counts in steps of two seconds, so an even second can come
        // back exactly.
        var stamp = new DateTime(2021, 5, 6, 7, 8, 10, DateTimeKind.Local);
        File.SetLastWriteTime(Path.Combine(source, "main.txt"), stamp);
        var zip = Path.Combine(mRoot, "pack.zip");
        XDirectory.ZipDirectory(source, zip);
        var target = Path.Combine(mRoot, "target");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "main.txt"), "old");

        XFile.Unzip(zip, target);

        Assert.Equal("main", File.ReadAllText(Path.Combine(target, "main.txt")));
        Assert.Equal("init", File.ReadAllText(Path.Combine(target, "lua", "core", "init.lua")));
        Assert.Equal(stamp, File.GetLastWriteTime(Path.Combine(target, "main.txt")));
    }

    // A rooted entry is named inside the test: a fresh name in theory data would give the case
    // another id at each discovery, which tools matching ids between discovery and run refuse.
    private const string RootedEntry = "(a rooted path in the temp folder)";

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("lua/../../evil.txt")]
    [InlineData(RootedEntry)]
    public void Unzip_refuses_an_archive_with_an_entry_leaving_the_target(string entryName)
    {
        if (entryName == RootedEntry)
        {
            entryName = Path.Combine(Path.GetTempPath(), "zelvo-evil-" + Guid.NewGuid().ToString("N") + ".txt");
        }

        var zip = Path.Combine(mRoot, "evil.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The harmless entry comes first: extraction that checked each name only on reaching
            // it would already have written good.txt, and the empty target below would fail.
            Write(archive, "good.txt", "good");
            Write(archive, entryName, "evil");
        }

        var target = Path.Combine(mRoot, "target");
        Directory.CreateDirectory(target);

        var error = Assert.Throws<IOException>(() => XFile.Unzip(zip, target));

        Assert.Contains(entryName, error.Message);
        Assert.Empty(Directory.GetFileSystemEntries(target));
        // Both relative names resolve to this path: target/../evil.txt and
        // target/lua/../../evil.txt each end in mRoot.
        Assert.False(File.Exists(Path.Combine(mRoot, "evil.txt")));
        Assert.False(Path.IsPathRooted(entryName) && File.Exists(entryName));
    }

    private static void Write(ZipArchive archive, string name, string text)
    {
        // The stream closes when the method returns, which must happen before the next call, since
        // an archive in Create mode allows one open entry at a time.
        using var stream = archive.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
