using System.IO.Compression;

namespace Zelvo.IO;

/// <summary>Folder helpers: create when missing, copy a tree, zip a tree.</summary>
public static class XDirectory
{
    /// <summary>Creates the folder, with missing parents, when it does not exist.</summary>
    public static void CreateIfNotExists(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>
    /// Copies the tree under <paramref name="fromDir"/> into <paramref name="toDir"/> (created when
    /// missing); nothing happens when <paramref name="fromDir"/> does not exist.
    /// </summary>
    /// <exception cref="IOException">A file of the same name is already at the destination; it is not overwritten, and the copy stops there.</exception>
    public static void CopyDir(string fromDir, string toDir)
    {
        if (!Directory.Exists(fromDir))
        {
            return;
        }

        CreateIfNotExists(toDir);
        foreach (var file in Directory.GetFiles(fromDir))
        {
            File.Copy(file, Path.Combine(toDir, Path.GetFileName(file)), overwrite: false);
        }

        foreach (var folder in Directory.GetDirectories(fromDir))
        {
            CopyDir(folder, Path.Combine(toDir, Path.GetFileName(folder)));
        }
    }

    /// <summary>Creates the zip archive <paramref name="zipName"/> from every file under <paramref name="folder"/>, subfolders included.</summary>
    public static void ZipDirectory(string folder, string zipName) => ZipFile.CreateFromDirectory(folder, zipName);
}
