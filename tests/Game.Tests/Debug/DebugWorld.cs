using Zelvo;
using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Rendering;
using Zelvo.TestSupport;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Miravel.Games.Tests.Debug;

/// <summary>
/// The real framework started headless, with the game's bootstrap, over the shipped resource store
/// (Lua switched off), string tables and "debug.main" template, bundled once per test run by the
/// app's bundler, on a 1920 x 1080 screen with a manual clock. Disposing fails the test on an error
/// line it did not take.
/// </summary>
internal sealed class DebugWorld : IDisposable
{
    private const string StartupFinish = "app startup finish:";

    private static readonly Lazy<string> sContent = new(BuildContent);

    private readonly string mPersistent = Directory.CreateTempSubdirectory("miravel-debug-persistent-").FullName;
    private readonly LogGuard mLog;

    public DebugWorld()
    {
        var root = sContent.Value;
        FrameworkState.Reset();
        mLog = LogGuard.Start();

        // Layout runs in the render phase: the recording backend has one, and draws nothing.
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = new RecordingRenderBackend(),
            Clock = Clock,
            RethrowFrameFailures = true,
            App = new AppFacts
            {
                ContentPath = Path.Combine(root, "content"),
                PackagedDataPath = Path.Combine(root, "packaged"),
                PersistentDataPath = mPersistent,
                Platform = RuntimePlatform.LinuxPlayer,
                SystemLanguage = SystemLanguage.English,
            },
        });
        Host.Screen.Resize(1920, 1080);

        // The start finds bootstraps among the loaded assemblies: the game's must be one of them.
        AppAssemblies.LoadReferenced(typeof(DebugWorld).Assembly);
        Host.RunUntil(XCore.I.Init(Config.GetZelvoConfig<MainConfig>(ConfigPath.main)!));
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public LogCapture Log => mLog.Log;

    /// <summary>The open "debug.main" UIs, in the UI root's order.</summary>
    public UIEntity[] DebugMains() =>
        [.. UIKit.I.UIRootTransform.Children
            .Select(c => c.GameObject)
            .Where(go => !go.IsDestroyed && go.GetComponent<UIEntity>()?.UIName == MiravelDebugHooks.DebugMainUIName)
            .Select(go => go.GetComponent<UIEntity>()!)];

    /// <summary>Whether the UI kit's mask is shown.</summary>
    public bool MaskShown => UIKit.I.UIRootTransform.Find("UIMask")?.GameObject.ActiveSelf == true;

    /// <summary>
    /// Runs frames until the framework's start that a soft restart began has finished (its VFS start
    /// reads the packaged file-hash list on the thread pool in the bundle mode).
    /// </summary>
    /// <remarks>
    /// The frames go through <see cref="EngineHost.RunUntil(Task, int)"/>, which keeps the manual clock at
    /// real speed while that read is in flight: frames stepped back to back would run the read's
    /// 3-second limit down in a few real milliseconds, and a restart whose read the thread pool had not
    /// yet served would start without the list and find no packaged bundle.
    /// </remarks>
    public void FinishRestart() => Host.RunUntil(StartupFinishedTwice());

    /// <summary>Reports <paramref name="key"/> down and runs the frame it goes down in.</summary>
    public void Press(KeyCode key)
    {
        Host.Keyboard.Press(key);
        Host.Step();
    }

    /// <summary>Reports <paramref name="key"/> up (it takes effect at the next frame).</summary>
    public void Release(KeyCode key) => Host.Keyboard.Release(key);

    /// <summary>Presses and releases the pointer at window pixel (<paramref name="x"/>, <paramref name="y"/>), then runs a frame.</summary>
    public void Click(float x, float y)
    {
        Host.Pointer.Press(new(x, y));
        Host.Pointer.Release(new(x, y));
        Host.Step();
    }

    public void Dispose() => FrameworkState.TearDown(Host, mLog, mPersistent);

    private async Task StartupFinishedTwice()
    {
        while (Log.AllMessages.Count(m => m.StartsWith(StartupFinish, StringComparison.Ordinal)) < 2)
        {
            await Host.Frames.NextFrame();
        }
    }

    private static string BuildContent()
    {
        var root = Directory.CreateTempSubdirectory("miravel-debug-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        var repository = GameTestFiles.RepositoryContent();
        var content = Path.Combine(root, "content");
        GameTestFiles.CopyFolder(Path.Combine(repository, "Resources"), Path.Combine(content, "Resources"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "Game", "I18N"), Path.Combine(content, "Assets", "Game", "I18N"));
        GameTestFiles.CopyFolder(Path.Combine(repository, "Assets", "UI", "Debug"), Path.Combine(content, "Assets", "UI", "Debug"));
        File.WriteAllText(
            Path.Combine(content, "Resources", "Zelvo", "Config", "lua_script.asset"),
            """{ "format": "zelvo.config", "version": 1, "type": "Zelvo.Lua.LuaConfig", "fields": { "EnableLua": false } }""");

        var platform = nameof(PlatformConst.E_Platform.Linux64);
        GameTestFiles.TrimUIGroup(content);
        var exit = Zelvo.Bundler.Program.Main(["--content", content, "--output", Path.Combine(root, "packaged"), "--platform", platform]);
        Assert.True(exit == 0, $"The bundler failed on the fixture content ({exit}).");
        return root;
    }
}
