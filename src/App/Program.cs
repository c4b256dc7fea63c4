using Miravel.Games;
using Miravel.Games.Settings;
using Zelvo;
using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Raylib;
using Zelvo.Engine.Raylib.Audio;

namespace Miravel.App;

/// <summary>The game's executable: boots the engine, starts the framework and runs frames.</summary>
public static class Program
{
    private const string Title = "Miravel";

    // The per-user folder (under the local application data) holding the game's data and its log.
    private const string DataFolderName = "Miravel";

    // The shipped font covers Latin and Simplified Chinese; without it texts fall back to raylib's ASCII font.
    private const string DefaultFontPath = "Fonts/WenQuanYiMicroHei";

    // Set in the runtime config of a build compiled ahead of time (the published one, see the project file).
    private const string CompiledAheadSwitch = "Miravel.App.CompiledAhead";

    private const string Usage =
        """
        Usage: Miravel.App [--frames N [--screenshot PATH]] [--click X,Y@FRAME ...] [--print-rects [NAMES@]FRAME]
                          [--no-warm-up] [--control] [--server URL] [--update-host URL [--update-key FILE]]
                          [--dev] [--watch]
               Miravel.App --headless --frames N [--no-warm-up] [--server URL] [--dev]
                          [--update-host URL [--update-key FILE]]

          (no options)       open the window and play until it is closed
          --frames N         run N frames (a positive whole number), then exit
          --headless         run without a window, 60 frames a second (needs --frames)
          --screenshot PATH  write frame N to the PNG file PATH, then exit (needs --frames)
          --click X,Y@FRAME  click at X,Y (window pixels from the top-left corner) in frame FRAME
                             (frames count from 1; the button goes up in the next frame); repeatable
          --print-rects [NAME[,NAME...]@]FRAME
                             print where the UI objects named NAME (a name or the end of a path
                             such as Panel/PlayButton; all with a graphic or button when no names)
                             show in frame FRAME, in the window pixels --click takes
          --no-warm-up       do not compile the game's code ahead on a background thread at start
                             (the first game then compiles it as it plays; a published build,
                             compiled ahead of time, never starts it)
          --control          read commands for automated runs from standard input, one a line:
                             click X,Y | type TEXT | key NAME[+NAME...] | rects NAME[,NAME...] |
                             screenshot PATH | quit; each is answered "control: done ..."
          --server URL       play online on the game server at URL (http://HOST:PORT, e.g. the dev
                             server) instead of the one network_conf.asset names; its keys come from
                             the environment variables MIRAVEL_SERVER_KEY and MIRAVEL_HTTP_KEY
          --update-host URL  check for content updates at URL, the pointer file of a static host
                             (http://127.0.0.1:8080/linux64/current.json), instead of the host
                             upgrade.asset names (also ZELVO_UPDATE_URL); releases are still taken
                             only under a valid signature
          --update-key FILE  the PEM file of the public key that release is signed with, for a
                             build with none built in (also ZELVO_UPDATE_PUBLIC_KEY)
          --dev              a development build: Lua errors get hints, a screen whose script fails
                             shows the error (Escape closes it); on in Debug builds
          --watch            development run: re-bundles what changes under content/Assets and
                             soft-restarts into the window (implies --dev)
          --help             show this text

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

        if (options.Server is { } server)
        {
            // The game reads the server from the environment when it makes its network manager.
            Environment.SetEnvironmentVariable(NetworkServerOverride.UrlVariable, server);
        }

        // The framework reads the content update host and key from the environment at each check.
        if (options.UpdateHost is { } updateHost)
        {
            Environment.SetEnvironmentVariable(ContentUpdateOverride.UrlVariable, updateHost);
        }

        if (options.UpdateKey is { } updateKey)
        {
            Environment.SetEnvironmentVariable(ContentUpdateOverride.PublicKeyFileVariable, updateKey);
        }

        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static int RunHeadless(AppOptions options)
    {
        using var host = new EngineHost(new EngineHostOptions
        {
            Clock = new SystemClock(),
            Backend = new HeadlessBackend(),
            App = Facts(options),
        });
        return Play(host, options, () => HeadlessPacing.Run(host, options.Frames));
    }

    private static int RunWindowed(AppOptions options)
    {
        // Without an X server the window library would crash the process; say why and stop instead.
        if (!DesktopDisplay.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        // The window takes a while to open on the main thread: the sound device opens meanwhile, and
        // the start's first-use work goes once the kept window is read (it would compete with that read).
        SoundDeviceAhead.Start();

        // The window opens as the player left it: its size, and full screen or not.
        var facts = Facts(options);
        var kept = GameSettings.KeptWindow(facts.PersistentDataPath);

        // A native image has no code left to build at first use, and reads its records with build-time metadata.
        if (!AppAssemblies.InNativeImage)
        {
            StartupWarmUp.Start();
        }

        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(kept is { } window
                ? new RaylibBackendOptions { Title = Title, Width = window.Width, Height = window.Height, FullScreen = window.FullScreen }
                : new RaylibBackendOptions { Title = Title });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        foreach (var click in options.Clicks)
        {
            backend.ScriptClick(click);
        }

        using var host = new EngineHost(new EngineHostOptions
        {
            Clock = new SystemClock(),
            Backend = backend,
            Audio = new RaylibAudioBackend(),
            App = facts,
        });
        backend.DefaultFont = LoadDefaultFont();
        options.PrintRects?.Attach(host);
        if (options.Control)
        {
            RemoteControl.Start(host, backend);
        }

        backend.FullScreenToggled += () => KeepWindow(backend);
        return Play(host, options, () =>
        {
            if (options.Frames == 0)
            {
                host.Run();
                KeepWindow(backend);
                return;
            }

            host.Run(options.Frames - 1);
            if (options.Screenshot is { } path && !host.QuitRequested)
            {
                backend.CaptureNextFrame(path);
            }

            host.Run(1);
            if (options.Screenshot is { } shot && !File.Exists(Path.GetFullPath(shot)))
            {
                Log.Error($"No screenshot was written to {shot}: the window closed before frame {options.Frames}.");
            }
        });
    }

    // Starts the framework, runs the frames and turns logged errors into the exit code.
    private static int Play(EngineHost host, AppOptions options, Action run)
    {
        using var file = new FileLogSink(Path.Combine(host.App.PersistentDataPath, "Logs", "app.log"));
        using var fileAttached = Log.AddSink(file);
        var errors = new ErrorCounter();
        using var errorsAttached = Log.AddSink(errors);

        // Loads the game's assembly, so its bootstrap is found: this assembly references it because
        // the warm-up names the game's types (the compiler keeps only references that code uses).
        AppAssemblies.LoadReferenced(typeof(Program).Assembly);
        XStartup.OnGameStart();
        // A build compiled ahead of time (the published one) has nothing left to warm up.
        if (options.WarmUp && !(AppContext.TryGetSwitch(CompiledAheadSwitch, out var compiledAhead) && compiledAhead))
        {
            PlayPathWarmUp.Start(host);
        }

        XStartup.OnSceneStart();
        using var watch = options.Watch ? ContentWatch.Start(host) : null;
        run();

        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"{errors.Count} error(s) were logged; see {file.Path}.");
            return 1;
        }

        return 0;
    }

    private static void KeepWindow(RaylibBackend backend) =>
        GameSettings.I.KeepWindow(backend.WindowedSize.Width, backend.WindowedSize.Height, backend.IsFullScreen);

    private static AppFacts Facts(AppOptions options) => new()
    {
        IsDevelopmentBuild = options.Development,
        PersistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), DataFolderName),
    };

    private static Font? LoadDefaultFont()
    {
        var resources = EngineHost.Current.Resources;
        var font = resources.Load<Font>(DefaultFontPath);
        if (font is null)
        {
            Log.Warning($"The default font {DefaultFontPath} is missing from {resources.Folder}: texts show only ASCII characters.");
        }

        return font;
    }
}
