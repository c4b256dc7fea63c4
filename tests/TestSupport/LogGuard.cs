using Zelvo.Engine.Logging;

namespace Zelvo.TestSupport;

/// <summary>
/// A log capture for one test that fails the test on an error line it did not expect. The test
/// claims the error lines it expects with <see cref="TakeErrors"/>; disposing detaches from the log
/// and throws when an error line was left unclaimed.
/// </summary>
/// <remarks>
/// The guard keeps its own record of the log, apart from <see cref="Log"/>: a test that clears
/// <see cref="Log"/> to assert on what follows neither drops unclaimed errors nor hides later ones.
/// </remarks>
public sealed class LogGuard : IDisposable
{
    private readonly LogCapture mWatch;
    private int mClaimed;

    private LogGuard()
    {
        Log = LogCapture.Start();
        mWatch = LogCapture.Start();
    }

    /// <summary>The capture the test asserts on; it may clear it.</summary>
    public LogCapture Log { get; }

    /// <summary>A guard attached to the log.</summary>
    public static LogGuard Start() => new();

    /// <summary>The error lines logged since the last call; they count as expected.</summary>
    public IReadOnlyList<string> TakeErrors()
    {
        var errors = mWatch.Messages(LogLevel.Error);
        var taken = errors.Skip(mClaimed).ToArray();
        mClaimed = errors.Count;
        return taken;
    }

    /// <summary>Detaches from the log, then throws when an error line was not claimed.</summary>
    /// <exception cref="InvalidOperationException">An error line was logged that the test did not take.</exception>
    public void Dispose()
    {
        Log.Dispose();
        mWatch.Dispose();
        var unexpected = mWatch.Entries.Where(e => e.Level == LogLevel.Error).Skip(mClaimed).ToArray();
        if (unexpected.Length > 0)
        {
            throw new InvalidOperationException(
                "Unexpected error lines in the log:" + Environment.NewLine
                + string.Join(Environment.NewLine, unexpected.Select(e => e.FullText)));
        }
    }
}
