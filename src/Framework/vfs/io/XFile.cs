using System.IO.Compression;
using System.Security.Cryptography;

namespace Zelvo.IO;

/// <summary>File helpers: MD5 text of a file, unzipping an archive.</summary>
public static class XFile
{
    private static readonly StringComparison sPathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="Exception">The file cannot be read: "GetMD5() fail,error:" and the cause's message, with the cause inside.</exception>
    public static string GetMD5(string fileName)
    {
        try
        {
            using var file = File.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
#pragma warning disable CA2201 // callers catch this one general error whatever the cause
            throw new Exception("GetMD5() fail,error:" + e.Message, e);
#pragma warning restore CA2201
        }
    }

    /// <summary>
    /// Extracts every entry of the archive at <paramref name="filePath"/> into <paramref name="targetDir"/>
    /// with its folders, overwriting files and restoring their stored modification times.
    /// </summary>
    /// <exception cref="IOException">An entry would land outside <paramref name="targetDir"/> (a ".." step or a rooted name); nothing is extracted then.</exception>
    public static void Unzip(string filePath, string targetDir)
    {
        using var archive = ZipFile.OpenRead(filePath);
        var root = Path.GetFullPath(targetDir);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;

        // Every entry is checked before anything is written, so a hostile archive leaves no trace.
        var targets = new List<(ZipArchiveEntry Entry, string Path)>(archive.Entries.Count);
        foreach (var entry in archive.Entries)
        {
            var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            var isFolder = entry.Name.Length == 0;
            if (!target.StartsWith(rootWithSeparator, sPathComparison)
                && !(isFolder && string.Equals(Path.TrimEndingDirectorySeparator(target), Path.TrimEndingDirectorySeparator(root), sPathComparison)))
            {
                throw new IOException($"The archive {filePath} holds the entry \"{entry.FullName}\", which would be written outside {targetDir}: nothing was extracted.");
            }

            targets.Add((entry, target));
        }

        foreach (var (entry, target) in targets)
        {
            if (entry.Name.Length == 0)
            {
                Directory.CreateDirectory(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> unless a file is there by the time
    /// the bytes are on disk; an existing file is left untouched. The folder must exist.
    /// </summary>
    /// <remarks>
    /// The bytes go to a temporary file in the same folder, flushed to disk, then moved to
    /// <paramref name="path"/> without overwriting: readers never see a partly written file under that name.
    /// </remarks>
    internal static Task WriteNewFileAsync(string path, byte[] bytes) => WriteThroughTempAsync(path, bytes, replace: false);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a temporary file, replacing a file
    /// there only once the new one is complete on disk. The folder must exist.
    /// </summary>
    internal static Task WriteReplacingFileAsync(string path, byte[] bytes) => WriteThroughTempAsync(path, bytes, replace: true);

    private static async Task WriteThroughTempAsync(string path, byte[] bytes, bool replace)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + StringHelper.GenRandomStr(8) + ".part");
        try
        {
            await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 4096, FileOptions.Asynchronous))
            {
                await stream.WriteAsync(bytes);
                stream.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temp, path, overwrite: replace);
            }
            catch (IOException) when (File.Exists(path))
            {
                // A file appeared there meanwhile: it stays as it is.
            }
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
