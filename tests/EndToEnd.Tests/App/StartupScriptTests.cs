using System.Diagnostics;
using Zelvo.EndToEnd.Tests.Support;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// A copy of the app whose Lua start-up script fails: its packaged data rebundled from the game's
/// content with another Assets/Game/Lua/main.lua.txt, run without a window.
/// </summary>
public sealed class StartupScriptTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zelvo-startup-").FullName;

    [Fact]
    public void A_Lua_error_in_the_start_up_script_is_logged_with_its_place_and_the_app_runs_on_to_exit_1()
    {
        var app = AppWithStartupScript(
            """
            local greeting = nil
            print(greeting .. "!")
            """);

        var run = AppProcess.Run(["--headless", "--frames", "30"], display: "", appFolder: app);

        Assert.Equal(1, run.ExitCode);

        // Only warnings come before it (a first launch has no settings file yet).
        var failure = Math.Max(0, run.Errors.IndexOf("[E] ", StringComparison.Ordinal));
        Assert.All(run.Errors[..failure].Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("[W] ", l, StringComparison.Ordinal));
        Assert.StartsWith(
            "[E] Zelvo.Engine.Lua.LuaException: Assets/Game/Lua/main.lua.txt:2: attempt to concatenate a nil value (local 'greeting')\n",
            run.Errors[failure..],
            StringComparison.Ordinal);
        Assert.DoesNotContain("app startup finish:", run.Output, StringComparison.Ordinal);

        // The failure is the one error, and the run went on to its last frame and its summary.
        var lines = run.Errors.TrimEnd().Split('\n');
        Assert.Single(lines, l => l.StartsWith("[E] ", StringComparison.Ordinal));
        Assert.StartsWith("1 error(s) were logged; see ", lines[^1], StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    // A copy of the app's build whose packaged data the bundler brought up to date with content
    // that differs from the game's in its start-up script only.
    private string AppWithStartupScript(string script)
    {
        var app = Path.Combine(mFolder, "app");
        var content = Path.Combine(mFolder, "content");
        Copy(AppBuild.Folder, app);
        Copy(Path.Combine(AppBuild.Repository, "content", "Assets"), Path.Combine(content, "Assets"));
        Copy(Path.Combine(AppBuild.Repository, "content", "Resources", "Zelvo", "Config"), Path.Combine(content, "Resources", "Zelvo", "Config"));
        File.WriteAllText(Path.Combine(content, "Assets", "Game", "Lua", "main.lua.txt"), script);

        var bundler = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { AppBuild.Bundler, "--content", content, "--output", Path.Combine(app, "content", "Packaged") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(bundler)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "The bundler did not finish within 60 s.");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"bundler exit {process.ExitCode}: {errors.Result}{output.Result}");
        return app;
    }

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
