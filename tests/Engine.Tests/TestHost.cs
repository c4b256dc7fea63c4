using Zelvo.Engine.Application;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.TestSupport;

namespace Zelvo.Engine.Tests;

/// <summary>
/// A headless host for one test, with a log capture. Disposing it fails the test when an error
/// line was logged that the test did not take with <see cref="TakeErrors"/>.
/// </summary>
internal sealed class TestHost : IDisposable
{
    private readonly LogGuard mLogGuard;

    /// <param name="rethrow">Rethrow frame failures at the end of the frame (on by default, so faults are loud).</param>
    /// <param name="backend">The backend; headless by default.</param>
    /// <param name="app">The application facts; the defaults when not given.</param>
    public TestHost(bool rethrow = true, IEngineBackend? backend = null, AppFacts? app = null)
    {
        Probe.Reset();
        mLogGuard = LogGuard.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            RethrowFrameFailures = rethrow,
            RandomSeed = 1,
            Backend = backend ?? new HeadlessBackend(),
            App = app ?? new AppFacts(),
        });
    }

    public EngineHost Host { get; }

    public LogCapture Log => mLogGuard.Log;

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors() => mLogGuard.TakeErrors();

    public void Dispose()
    {
        Host.Dispose();
        mLogGuard.Dispose();
    }
}
