using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Tests;

/// <summary>
/// A headless host for one test, with a log capture. Disposing it fails the test when an error
/// line was logged that the test did not take with <see cref="TakeErrors"/>.
/// </summary>
internal sealed class TestHost : IDisposable
{
    private int mTakenErrors;

    /// <param name="rethrow">Rethrow frame failures at the end of the frame (on by default, so faults are loud).</param>
    /// <param name="backend">The backend; headless by default.</param>
    public TestHost(bool rethrow = true, IEngineBackend? backend = null)
    {
        Probe.Reset();
        Log = LogCapture.Start();
        Host = new EngineHost(new EngineHostOptions
        {
            RethrowFrameFailures = rethrow,
            RandomSeed = 1,
            Backend = backend ?? new HeadlessBackend(),
        });
    }

    public EngineHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors()
    {
        var errors = Log.Messages(LogLevel.Error);
        var taken = errors.Skip(mTakenErrors).ToArray();
        mTakenErrors = errors.Count;
        return taken;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        var unexpected = Log.Entries.Where(e => e.Level == LogLevel.Error).Skip(mTakenErrors).ToArray();
        if (unexpected.Length > 0)
        {
            throw new InvalidOperationException(
                "Unexpected error lines in the log:" + Environment.NewLine
                + string.Join(Environment.NewLine, unexpected.Select(e => e.FullText)));
        }
    }
}
