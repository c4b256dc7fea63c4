namespace Miravel.DevServer.Config;

/// <summary>The server's data folder: accounts and secrets, so only its owner may enter it.</summary>
internal static class DataFolder
{
    /// <summary>The folder a command-line start uses without <c>--data</c>.</summary>
    public static string Default => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Miravel", "DevServer");

    public static void Ensure(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
