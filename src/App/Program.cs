using Zelvo;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;

namespace Miravel.App;

/// <summary>The game's executable: boots the engine, starts the framework and runs frames.</summary>
public static class Program
{
    private const string Usage =
        """
        Usage: Miravel.App --headless --frames N

          --headless   run without a window (the desktop window is not available yet)
          --frames N   run N frames (a positive whole number), then exit
          --help       show this text

        Exit codes: 0 done, 1 errors were logged, 2 bad arguments or no window available.
        The log is written to <persistent data folder>/Logs/app.log.
        """;

    /// <summary>Runs the app; returns the process exit code.</summary>
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        if (options.Error is { } error)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (!options.Headless)
        {
            Console.Error.WriteLine("The desktop window is not available yet: run with --headless --frames N.");
            return 2;
        }

        return RunHeadless(options.Frames);
    }

    private static int RunHeadless(int frames)
    {
        using var host = new EngineHost(new EngineHostOptions
        {
            Clock = new SystemClock(),
            Backend = new HeadlessBackend(),
        });
        host.App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");

        using var file = new FileLogSink(Path.Combine(host.App.PersistentDataPath, "Logs", "app.log"));
        using var fileAttached = Log.AddSink(file);
        var errors = new ErrorCounter();
        using var errorsAttached = Log.AddSink(errors);

        XStartup.OnGameStart();
        XStartup.OnSceneStart();
        host.Run(frames);

        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"{errors.Count} error(s) were logged; see {file.Path}.");
            return 1;
        }

        return 0;
    }
}
