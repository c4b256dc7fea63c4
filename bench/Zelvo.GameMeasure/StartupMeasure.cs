using System.Diagnostics;

namespace Zelvo.GameMeasure;

/// <summary>
/// Launches the real app in its window and times each launch from just before the process is
/// started to the menu's first frame: the line the Lua menu logs from its Start, which runs in the
/// frame that first draws it (the frame is presented right after, within the same frame's work).
/// Each launch is paired with a launch of the baseline (<see cref="BareWindow"/>: this program
/// opening a bare raylib window and drawing it once), timed the same way, so the figure is a
/// ratio that holds on any machine.
/// </summary>
internal static class StartupMeasure
{
    public const string MenuOpenedLine = "[Miravel] Menu opened:";

    private static readonly TimeSpan sTimeLimit = TimeSpan.FromSeconds(60);

    /// <summary>The app's and the baseline's time of each of <paramref name="launches"/> launches, one after the other, sharing one data folder.</summary>
    public static IReadOnlyList<(TimeSpan App, TimeSpan Bare)> Run(int launches, TextWriter progress)
    {
        var data = Directory.CreateTempSubdirectory("zelvo-measure-launch-");
        try
        {
            var times = new List<(TimeSpan, TimeSpan)>();
            for (var i = 1; i <= launches; i++)
            {
                var bare = Launch(BareStartInfo(), data.FullName, BareWindow.DrawnLine);
                var app = Launch(AppStartInfo(), data.FullName, MenuOpenedLine);
                progress.WriteLine($"launch {i}/{launches}: {app.TotalMilliseconds:F0} ms to the menu's first frame, {bare.TotalMilliseconds:F0} ms to a bare window's ({app / bare:F2}x)");
                times.Add((app, bare));
            }

            return times;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static TimeSpan Launch(ProcessStartInfo start, string dataFolder, string awaitedLine)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["XDG_DATA_HOME"] = dataFolder;

        // A player who has seen the guide, so every launch measures the menu's start alike.
        Directory.CreateDirectory(Path.Combine(dataFolder, "Miravel", "appCache"));
        File.WriteAllText(Path.Combine(dataFolder, "Miravel", "appCache", "settings.json"), """{ "GuideSeen": true }""");
        start.Environment.Remove("LC_ALL");
        start.Environment.Remove("LC_MESSAGES");
        start.Environment["LANG"] = "en_US.UTF-8";

        var shown = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} could not be started.");
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains(awaitedLine, StringComparison.Ordinal) == true)
            {
                shown.TrySetResult(clock.Elapsed);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var arrived = Task.WhenAny(shown.Task, process.WaitForExitAsync(), Task.Delay(sTimeLimit)).GetAwaiter().GetResult();
            if (arrived != shown.Task)
            {
                // A line said just before the exit arrives once the output is read to its end.
                if (process.HasExited)
                {
                    process.WaitForExit();
                }

                if (!shown.Task.IsCompleted)
                {
                    throw new InvalidOperationException(process.HasExited
                        ? $"{start.FileName} exited with code {process.ExitCode} before saying \"{awaitedLine}\"."
                        : $"{start.FileName} did not say \"{awaitedLine}\" within {sTimeLimit.TotalSeconds} s.");
                }
            }

            return shown.Task.GetAwaiter().GetResult();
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

    // This program again, started the way it was started itself (its own executable, or the dotnet host over its assembly).
    private static ProcessStartInfo BareStartInfo()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("This program's executable is unknown.");
        var start = new ProcessStartInfo(self) { WorkingDirectory = AppContext.BaseDirectory };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(StartupMeasure).Assembly.GetName().Name + ".dll"));
        }

        start.ArgumentList.Add(BareWindow.Option);
        return start;
    }

    private static ProcessStartInfo AppStartInfo()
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
