using System.Diagnostics;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>Runs the real app (its own build output) as a child process and collects what it says.</summary>
internal static class AppProcess
{
    private static readonly TimeSpan sTimeLimit = TimeSpan.FromSeconds(90);

    /// <summary>What a run of the app did; <paramref name="DataFiles"/> are the files it left in the user's data folder, relative to it, with '/'.</summary>
    public sealed record Result(int ExitCode, string Output, string Errors, IReadOnlyList<string> DataFiles);

    /// <summary>
    /// Runs the app with <paramref name="args"/> on the test display (or without a display when
    /// <paramref name="display"/> is "", or on the named one), its data folder in a temp folder and
    /// its device language English, as a player who has seen the guide. <paramref name="appFolder"/> runs another copy of the app than
    /// its own build output; <paramref name="environment"/> adds or replaces environment variables,
    /// and <paramref name="changeEnvironment"/>, when given, changes the environment last (removals too).
    /// </summary>
    public static Result Run(
        IEnumerable<string> args, string? display = null, string? appFolder = null, IReadOnlyDictionary<string, string>? environment = null,
        Action<IDictionary<string, string?>>? changeEnvironment = null)
    {
        var data = Directory.CreateTempSubdirectory("zelvo-app-");
        try
        {
            var start = StartInfo(appFolder ?? AppBuild.Folder);
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.Environment["XDG_DATA_HOME"] = data.FullName;
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            {
                start.Environment[name] = value;
            }
            SeenGuide.Write(Path.Combine(data.FullName, "Miravel"));

            // The device language picks the region: English, whatever the machine's locale.
            start.Environment.Remove("LC_ALL");
            start.Environment.Remove("LC_MESSAGES");
            start.Environment["LANG"] = "en_US.UTF-8";
            display ??= TestDisplay.Name;
            if (display.Length == 0)
            {
                start.Environment.Remove("DISPLAY");
            }
            else
            {
                start.Environment["DISPLAY"] = display;
            }

            changeEnvironment?.Invoke(start.Environment);

            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(sTimeLimit))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"The app did not exit within {sTimeLimit.TotalSeconds} s.");
            }

            process.WaitForExit();
            var files = Directory.EnumerateFiles(data.FullName, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(data.FullName, f).Replace('\\', '/'))
                .ToList();
            return new Result(process.ExitCode, output.Result, errors.Result, files);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static ProcessStartInfo StartInfo(string appFolder)
    {
        var executable = Path.Combine(appFolder, OperatingSystem.IsWindows() ? "Miravel.App.exe" : "Miravel.App");
        if (File.Exists(executable))
        {
            return new ProcessStartInfo(executable) { WorkingDirectory = appFolder };
        }

        var assembly = Path.Combine(appFolder, "Miravel.App.dll");
        Assert.True(File.Exists(assembly), $"The app is not built at {appFolder}.");
        return new ProcessStartInfo("dotnet") { ArgumentList = { assembly }, WorkingDirectory = appFolder };
    }
}
