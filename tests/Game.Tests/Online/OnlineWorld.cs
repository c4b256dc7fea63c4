using System.Diagnostics;
using Miravel.DevServer;
using Zelvo;
using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Rendering;
using Zelvo.TestSupport;

namespace Miravel.Games.Tests.Online;

/// <summary>
/// The real framework started headless with the game's bootstrap (Lua on) over <see cref="OnlineContent"/>,
/// on a manual clock, and the dev server in process on a free loopback port with fixed keys and a
/// fast matchmaker. Managers made with <see cref="NewManager"/> point at the server; disposing
/// closes them, stops the server and fails the test on an error line it did not take.
/// </summary>
internal sealed class OnlineWorld : IDisposable
{
    public const string ServerKey = "test-server-key";
    public const string HttpKey = "test-http-key";

    private readonly string mPersistent = Directory.CreateTempSubdirectory("miravel-online-persistent-").FullName;
    private readonly string mServerFolder = Directory.CreateTempSubdirectory("miravel-online-server-").FullName;
    private readonly List<NetworkManager> mManagers = [];
    private readonly LogGuard mLog;

    public OnlineWorld(Func<DevServerSettings, DevServerSettings>? tweak = null, bool rethrow = true)
    {
        FrameworkState.Reset();
        mLog = LogGuard.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = new RecordingRenderBackend(),
            Clock = Clock,
            RethrowFrameFailures = rethrow,
            App = new AppFacts
            {
                ContentPath = OnlineContent.ContentPath,
                PackagedDataPath = OnlineContent.PackagedPath,
                PersistentDataPath = mPersistent,
                Platform = RuntimePlatform.LinuxPlayer,
                SystemLanguage = SystemLanguage.English,
            },
        });
        AppAssemblies.LoadReferenced(typeof(OnlineWorld).Assembly);
        Host.RunUntil(XCore.I.Init(Config.GetZelvoConfig<MainConfig>(ConfigPath.main)!));
        var settings = new DevServerSettings
        {
            DataFolder = mServerFolder,
            ServerKey = ServerKey,
            HttpKey = HttpKey,
            MatchmakerIntervalSeconds = 0.1,
            Time = ServerClock,
        };
        Server = Host.RunUntil(DevServerApp.StartAsync(tweak?.Invoke(settings) ?? settings, CancellationToken.None));
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    /// <summary>The dev server's clock: its offset makes the tokens it issues old.</summary>
    public ShiftedClock ServerClock { get; } = new();

    /// <summary>The running dev server; null once <see cref="StopServer"/> ran.</summary>
    public DevServerApp? Server { get; private set; }

    /// <summary>The port the server listens (or listened) on.</summary>
    public int Port => mPort ??= Server!.Port;

    public LogCapture Log => mLog.Log;

    public string PersistentPath => mPersistent;

    private int? mPort;

    /// <summary>A manager pointed at the server, as <see cref="GameCore.InitNetwork"/> would make it; closed at the end.</summary>
    public NetworkManager NewManager()
    {
        var manager = new NetworkManager { Host = "127.0.0.1", Port = Port, ServerKey = ServerKey, HttpKey = HttpKey };
        mManagers.Add(manager);
        return manager;
    }

    /// <summary>
    /// <see cref="GameCore.I"/>'s manager, made by <see cref="GameCore.InitNetwork"/> from the bundled
    /// configuration with the server named by the environment, as the app's "--server" option does.
    /// </summary>
    public NetworkManager InitGameCore()
    {
        try
        {
            Environment.SetEnvironmentVariable(NetworkServerOverride.UrlVariable, $"http://127.0.0.1:{Port}");
            Environment.SetEnvironmentVariable(NetworkServerOverride.ServerKeyVariable, ServerKey);
            Environment.SetEnvironmentVariable(NetworkServerOverride.HttpKeyVariable, HttpKey);
            GameCore.I.InitNetwork();
        }
        finally
        {
            Environment.SetEnvironmentVariable(NetworkServerOverride.UrlVariable, null);
            Environment.SetEnvironmentVariable(NetworkServerOverride.ServerKeyVariable, null);
            Environment.SetEnvironmentVariable(NetworkServerOverride.HttpKeyVariable, null);
        }

        return GameCore.I.NetworkManager!;
    }

    /// <summary>Steps frames until <paramref name="task"/> completes (network I/O runs meanwhile) and returns its result.</summary>
    public T Run<T>(Task<T> task) => Host.RunUntil(task);

    /// <summary>Steps frames until <paramref name="task"/> completes, then rethrows its failure.</summary>
    public void Run(Task task) => Host.RunUntil(task);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> done, double seconds = 10, string? what = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Not within {seconds} s: {what ?? "the condition"}.");
            }

            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time (to see that nothing happens).</summary>
    public void Idle(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops the server, closing every connection; the port stays free for <see cref="RestartServer"/>.</summary>
    public void StopServer()
    {
        _ = Port;
        if (Server is { } server)
        {
            Server = null;
            Run(server.DisposeAsync().AsTask());
        }
    }

    /// <summary>Starts the server again on the same port and data folder.</summary>
    public void RestartServer()
    {
        StopServer();
        Server = Run(DevServerApp.StartAsync(new DevServerSettings
        {
            DataFolder = mServerFolder,
            Port = Port,
            ServerKey = ServerKey,
            HttpKey = HttpKey,
            MatchmakerIntervalSeconds = 0.1,
            Time = ServerClock,
        }, CancellationToken.None));
    }

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mLog.TakeErrors();

    public void Dispose()
    {
        try
        {
            foreach (var manager in mManagers)
            {
                ((IDisposable)manager).Dispose();
            }

            StopServer();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(mServerFolder, recursive: true);
        }
        finally
        {
            FrameworkState.TearDown(Host, mLog, mPersistent);
        }
    }
}
