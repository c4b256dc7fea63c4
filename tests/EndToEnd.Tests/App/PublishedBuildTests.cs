/*
 * Publishes the app with the dotnet command line, checks the files that come out, then launches a
 * copy as its own process and judges it by exit code, log lines and a screenshot. The one test
 * calls the helpers in a fixed order: Publish, Copy, removal of the published folder, IsElf and
 * the file checks, then the run with a scripted click. The publish step needs dotnet on the PATH;
 * the launched copy is denied it.
 */
using System.Diagnostics;
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// The build a player downloads: the app published for linux-x64 (as tools/publish.sh makes it, one
/// native executable), copied to a fresh folder, plays on a machine without the .NET SDK.
/// </summary>
public sealed class PublishedBuildTests : IDisposable
{
    /// <summary>
    /// The app is not told this size. The click point is computed for it and the screenshot must
    /// have it, so it has to equal the size of the window the app opens by itself.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly DirectoryInfo mFolder = Directory.CreateTempSubdirectory("zelvo-publish-");

    public void Dispose() => mFolder.Delete(recursive: true);

    [WindowFact]
    public void Published_linux_build_copied_elsewhere_opens_the_menu_and_starts_a_game_without_the_SDK()
    {
        var published = Publish(Path.Combine(mFolder.FullName, "publish"));
        var copy = Path.Combine(mFolder.FullName, "Miravel");
        Copy(published, copy);
        // With the publish folder gone, a copy that still reached back to files there would fail.
        Directory.Delete(published, recursive: true);

        // One native executable (no assemblies, no runtime beside it), with its bundles and font beside it.
        Assert.True(IsElf(Path.Combine(copy, "Miravel.App")), "Miravel.App is not a native executable.");
        Assert.Empty(Directory.EnumerateFiles(copy, "*.dll"));
        Assert.False(File.Exists(Path.Combine(copy, "libcoreclr.so")), "The native build carries a runtime.");
        Assert.True(File.Exists(Path.Combine(copy, "content/Packaged/vfs_file/linux64/fileHash.json")), "The packaged bundles are missing.");
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(copy, "content/Resources/Fonts"), "WenQuanYiMicroHei*"));

        var play = TemplateLayout.Locate("Assets/UI/Menu/menu.prefab", "Panel/PlayButton", Width, Height).Centre;
        var shot = Path.Combine(mFolder.FullName, "play.png");
        var noSdk = Directory.CreateDirectory(Path.Combine(mFolder.FullName, "empty-path")).FullName;
        var run = AppProcess.Run(["--frames", "60", "--click", $"{play.X},{play.Y}@30", "--screenshot", shot], appFolder: copy, changeEnvironment: environment =>
        {
            // Nothing of the SDK can be found: no dotnet on the PATH, no DOTNET_ROOT or other host settings.
            foreach (var name in environment.Keys.Where(key => key.StartsWith("DOTNET_", StringComparison.Ordinal) || key.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            {
                // ToList has already copied the matching names, so removing one does not change a
                // collection that is being enumerated.
                environment.Remove(name);
            }

            environment["PATH"] = noSdk;
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("[Miravel] Menu opened: Miravel", run.Output, StringComparison.Ordinal);
        // Only a click that landed on Play gets this far; the menu line above proves no more than
        // the start.
        Assert.Contains("[Miravel] New game with picture groups ", run.Output, StringComparison.Ordinal);
        var picture = Picture.Load(shot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
    }

    private static string Publish(string output)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "publish", Path.Combine(AppBuild.Repository, "src/App/Miravel.App.csproj"), "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "-v", "quiet" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppBuild.Repository,
        };
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs: a full one would block dotnet, and the
        // wait below would time out.
        var said = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("dotnet publish did not finish within 5 minutes.");
        }

        process.WaitForExit();
        // The message is built before the assertion runs, so both reads are waited for on success
        // too.
        Assert.True(process.ExitCode == 0, $"dotnet publish failed ({process.ExitCode}): {said.Result}{errors.Result}");
        return output;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the tree: from/content/a.json becomes to/content/a.json.
            // Empty folders are not carried over.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target); // keeps the executable bit
        }
    }

    private static bool IsElf(string file)
    {
        Span<byte> magic = stackalloc byte[4];
        using var stream = File.OpenRead(file);
        // The four bytes are 7F 45 4C 46. A shorter file reads fewer than four and gives false.
        return stream.Read(magic) == 4 && magic.SequenceEqual("\u007fELF"u8);
    }
}
