using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Rendering;
using Zelvo.TestSupport;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// The app as it ships (its build output's content and packaged data), started headless on a
/// 1280 x 720 screen with the recording backend, in a fresh user data folder, with a log guard.
/// Disposing stops the host, resets the framework, then checks the log and deletes the folder.
/// </summary>
internal sealed class ShippedAppHost : IDisposable
{
    private readonly string mData;

    /// <param name="dataPrefix">The name prefix of the temp user data folder.</param>
    public ShippedAppHost(string dataPrefix)
    {
        FrameworkState.Reset();
        mData = Directory.CreateTempSubdirectory(dataPrefix).FullName;
        SeenGuide.Write(mData);
        Log = LogGuard.Start();

        // Layout runs in the render phase: the recording backend has one, and draws nothing.
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = new RecordingRenderBackend(),
            RethrowFrameFailures = true,
            App = new AppFacts
            {
                ContentPath = AppBuild.Content,
                PackagedDataPath = AppBuild.Packaged,
                PersistentDataPath = mData,
                SystemLanguage = SystemLanguage.English,
            },
        });
        Host.Screen.Resize(1280, 720);

        // The app loads the game's assembly before the start hook, so its bootstrap is found.
        AppAssemblies.LoadReferenced(typeof(ShippedAppHost).Assembly);
        XStartup.OnGameStart();
    }

    public EngineHost Host { get; }

    public LogGuard Log { get; }

    public void Dispose() => FrameworkState.TearDown(Host, Log, mData);
}
