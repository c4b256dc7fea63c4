using System.Diagnostics;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// A copy of the app's build in a temp folder whose packaged data the bundler made again from a
/// copy of the game's content that a test changed first. Disposing it deletes the folder.
/// </summary>
internal sealed class RebundledApp : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-rebundled-").FullName;

    /// <param name="change">Changes the content copy, given its root (the folder holding Assets/).</param>
    public RebundledApp(Action<string> change)
    {
        Folder = Path.Combine(mFolder, "app");
        var content = Path.Combine(mFolder, "content");
        Copy(AppBuild.Folder, Folder);
        Copy(Path.Combine(AppBuild.Repository, "content", "Assets"), Path.Combine(content, "Assets"));
        Copy(Path.Combine(AppBuild.Repository, "content", "Resources", "Zelvo", "Config"), Path.Combine(content, "Resources", "Zelvo", "Config"));
        change(content);

        // The copied packaged data and the bundler's state of it: only what changed is bundled again.
        var packaged = Path.Combine(Folder, "content", "Packaged");
        var bundler = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { AppBuild.Bundler, "--content", content, "--output", packaged },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(bundler)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "The bundler did not finish within 60 s.");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"bundler exit {process.ExitCode}: {errors.Result}{output.Result}");
    }

    /// <summary>The app copy's folder, for <see cref="AppProcess.Run"/>.</summary>
    public string Folder { get; }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
