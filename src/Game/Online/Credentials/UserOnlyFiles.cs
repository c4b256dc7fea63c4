namespace Miravel.Games;

/// <summary>Folders and files that only the user who runs the game can read.</summary>
/// <remarks>
/// On Unix the folders are 0700 and the files 0600, also when an earlier run left them wider. On
/// Windows the per-user data folder's own access list already keeps other users out.
/// </remarks>
internal static class UserOnlyFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="folder"/> (and its missing parents) readable by the user only.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        Directory.CreateDirectory(folder, FolderMode);
        File.SetUnixFileMode(folder, FolderMode);
    }

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/> through a file beside it that is
    /// moved into place, so a crash never leaves half a file and the file is never readable by others.
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        var aside = path + ".tmp";
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        using (var stream = new FileStream(aside, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        if (!OperatingSystem.IsWindows())
        {
            // A file left over from a crash keeps its old mode through Create.
            File.SetUnixFileMode(aside, FileMode);
        }

        File.Move(aside, path, overwrite: true);
    }
}
