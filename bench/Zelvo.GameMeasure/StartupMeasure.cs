using System.Diagnostics;

namespace Zelvo.GameMeasure;

/// <summary>
/// Launches the real app in its window and times each launch from just before the process is
/// started to the menu's first frame: the line the Lua menu logs from its Start, which runs in the
/// frame that first draws it (the frame is presented right after, within the same frame's work).
/// </summary>
internal static class StartupMeasure
{
    public const string MenuOpenedLine = "[Miravel] Menu opened:";

    private static readonly TimeSpan sTimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>The time of each of <paramref name="launches"/> launches, one after the other, sharing one data folder.</summary>
    public static IReadOnlyList<TimeSpan> Run(int launches, TextWriter progress)
    {
        var data = Directory.CreateTempSubdirectory("zelvo-measure-launch-");
        try
        {
            var times = new List<TimeSpan>();
            for (var i = 1; i <= launches; i++)
            {
                var time = Launch(data.FullName);
                progress.WriteLine($"launch {i}/{launches}: {time.TotalMilliseconds:F0} ms to the menu's first frame");
                times.Add(time);
            }

            return times;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static TimeSpan Launch(string dataFolder)
    {
        var start = StartInfo();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["XDG_DATA_HOME"] = dataFolder;

        // A player who has seen the guide, so every launch measures the menu's start alike.
        Directory.CreateDirectory(Path.Combine(dataFolder, "Miravel", "appCache"));
        File.WriteAllText(Path.Combine(dataFolder, "Miravel", "appCache", "settings.json"), """{ "GuideSeen": true }""");
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        start.Environment["LANG"] = "en_US.UTF-8";

        var menuOpened = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The app could not be started.");
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains(MenuOpenedLine, StringComparison.Ordinal) == true)
            {
                menuOpened.TrySetResult(clock.Elapsed);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var arrived = Task.WhenAny(menuOpened.Task, process.WaitForExitAsync(), Task.Delay(sTimeLimit)).GetAwaiter().GetResult();
            if (arrived != menuOpened.Task)
            {
                throw new InvalidOperationException(process.HasExited
                    ? $"The app exited with code {process.ExitCode} before its menu opened."
                    : $"The app's menu did not open within {sTimeLimit.TotalSeconds} s.");
            }

            return menuOpened.Task.GetAwaiter().GetResult();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
        }
    }

    private static ProcessStartInfo StartInfo()
    {
        var folder = AppLocation.Folder;
        var executable = Path.Combine(folder, OperatingSystem.IsWindows() ? "Miravel.App.exe" : "Miravel.App");
        if (File.Exists(executable))
        {
            return new ProcessStartInfo(executable) { WorkingDirectory = folder };
        }

        var assembly = Path.Combine(folder, "Miravel.App.dll");
        if (!File.Exists(assembly))
        {
            throw new InvalidOperationException($"The app is not built at {folder}.");
        }

        return new ProcessStartInfo("dotnet") { ArgumentList = { assembly }, WorkingDirectory = folder };
    }
}
