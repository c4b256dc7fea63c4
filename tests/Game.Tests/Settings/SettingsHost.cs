using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.TestSupport;

namespace Miravel.Games.Tests.Settings;

/// <summary>
/// One start of the app as far as its settings see it: a headless host over a persistent data
/// folder the test owns (so a second start can read what the first wrote), with a fresh process
/// scope and a log guard. Disposing stops the host and forgets the process scope, as the end of a
/// process would, and leaves the folder.
/// </summary>
internal sealed class SettingsHost : IDisposable
{
    private readonly LogGuard mLog;

    public SettingsHost(string persistent)
    {
        FrameworkState.Reset();
        mLog = LogGuard.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            RethrowFrameFailures = true,
            App = new AppFacts { PersistentDataPath = persistent },
        });
    }

    public EngineHost Host { get; }

    public LogCapture Log => mLog.Log;

    public void Dispose()
    {
        try
        {
            Host.Dispose();
            FrameworkState.Reset();
        }
        finally
        {
            mLog.Dispose();
        }
    }
}
