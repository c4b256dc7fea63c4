using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Rendering;
using Zelvo.TestSupport;

namespace Zelvo.EndToEnd.Tests.Support;

/// <summary>
/// The app as it ships (its build output's content and packaged data), started headless on a
/// 1280 x 720 screen with the recording backend, in a fresh user data folder, with a log guard.
/// Disposing stops the host, resets the framework, then checks the log and deletes the folder.
/// Started over a user data folder the test owns instead, it is one launch of several: disposing
/// ends it as the end of the process would and leaves the folder for the next.
/// </summary>
internal sealed class ShippedAppHost : IDisposable
{
    private readonly string mData;
    private readonly bool mOwnsData;

    /// <param name="dataPrefix">The name prefix of the temp user data folder.</param>
    /// <param name="dataFolder">The user data folder to start over and keep; null makes a temp one.</param>
    /// <param name="beforeStart">Runs after the host is made and before the framework starts (to change configuration).</param>
    public ShippedAppHost(string dataPrefix, string? dataFolder = null, Action? beforeStart = null)
    {
        FrameworkState.Reset();
        mOwnsData = dataFolder is null;
        mData = dataFolder ?? Directory.CreateTempSubdirectory(dataPrefix).FullName;
        if (mOwnsData)
        {
            SeenGuide.Write(mData);
        }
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
        beforeStart?.Invoke();
        XStartup.OnGameStart();
    }

    public EngineHost Host { get; }

    public LogGuard Log { get; }

    public void Dispose()
    {
        if (mOwnsData)
        {
            FrameworkState.TearDown(Host, Log, mData);
            return;
        }

        try
        {
            Host.Dispose();
            FrameworkState.Reset();
        }
        finally
        {
            Log.Dispose();
        }
    }
}
