using System.Diagnostics;
using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Tasks;

namespace Miravel.App;

/// <summary>
/// The development run's loop (<c>--watch</c>): looks at the repository's <c>content/Assets</c> a
/// few times a second, and when a file changed, runs the bundler on it into the app's packaged data
/// and soft-restarts the framework, so the running window shows the change in about a second.
/// </summary>
/// <remarks>
/// Everything but the bundler's own process runs on the main thread: the look is a walk over the
/// files' times, and the bundler's end is awaited. <c>content/Resources</c> (configuration assets,
/// cached for the process) and code need the app started again.
/// </remarks>
internal sealed class ContentWatch : IDisposable
{
    private const double Interval = 0.2;

    private readonly EngineHost mHost;
    private readonly string mAssets;
    private readonly string mContent;
    private readonly string mBundler;
    private readonly IDisposable mEveryFrame;
    private (int Count, DateTime Latest) mSeen;
    private double mSinceLook;
    private bool mBundling;

    private ContentWatch(EngineHost host, string content, string bundler)
    {
        mHost = host;
        mContent = content;
        mAssets = Path.Combine(content, "Assets");
        mBundler = bundler;
        mSeen = Look();
        mEveryFrame = host.Timers.EveryFrame(OnFrame);
        Log.Info($"[Miravel.App] Watching {mAssets}: a change is bundled and soft-restarted into the window.");
    }

    /// <summary>Starts watching the repository the app was built from; null, with an error logged, when the app does not run from its build output there.</summary>
    public static ContentWatch? Start(EngineHost host)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = output.Parent?.Name ?? "";
        for (var folder = output; folder is not null; folder = folder.Parent)
        {
            var bundler = Path.Combine(folder.FullName, "tools", "Bundler", "bin", configuration, output.Name, "Bundler.dll");
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")) && File.Exists(bundler))
            {
                return new ContentWatch(host, Path.Combine(folder.FullName, "content"), bundler);
            }
        }

        Log.Error($"[Miravel.App] --watch needs the app run from its build output in the repository (dotnet run --project src/App -- --watch); {AppContext.BaseDirectory} is not.");
        return null;
    }

    public void Dispose() => mEveryFrame.Dispose();

    private void OnFrame(float deltaTime)
    {
        mSinceLook += deltaTime;
        if (mBundling || mSinceLook < Interval)
        {
            return;
        }

        mSinceLook = 0;
        var now = Look();
        if (now != mSeen)
        {
            mSeen = now;
            RebundleAsync().Forget(this);
        }
    }

    // The number of files and the latest write time: any save, new file or removal changes one of them.
    private (int Count, DateTime Latest) Look()
    {
        var count = 0;
        var latest = DateTime.MinValue;
        foreach (var file in new DirectoryInfo(mAssets).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            count++;
            latest = file.LastWriteTimeUtc > latest ? file.LastWriteTimeUtc : latest;
        }

        return (count, latest);
    }

    private async Task RebundleAsync()
    {
        mBundling = true;
        try
        {
            var watch = Stopwatch.StartNew();
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { mBundler, "--content", mContent, "--output", mHost.App.PackagedDataPath })
            {
                start.ArgumentList.Add(argument);
            }

            using var bundler = Process.Start(start)!;
            var output = bundler.StandardOutput.ReadToEndAsync();
            var error = bundler.StandardError.ReadToEndAsync();
            await bundler.WaitForExitAsync();
            var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (bundler.ExitCode != 0)
            {
                foreach (var line in (await error).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    Log.Error(line);
                }

                Log.Warning("[Miravel.App] The content did not bundle; the window keeps the last good build.");
                return;
            }

            foreach (var line in lines.Where(static l => l.StartsWith("warning: ", StringComparison.Ordinal)))
            {
                Log.Warning(line);
            }

            Log.Info($"[Miravel.App] Bundled in {watch.ElapsedMilliseconds} ms: {lines.LastOrDefault()}");
            XCore.I.RestartAppInApp();
        }
        finally
        {
            mBundling = false;
        }
    }
}
