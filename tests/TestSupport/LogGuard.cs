using System.Runtime.InteropServices;
using Zelvo.Engine.Logging;

namespace Zelvo.TestSupport;

/// <summary>
/// A log capture for one test that fails the test on an error line it did not expect. The test
/// claims the error lines it expects with <see cref="TakeErrors"/>; disposing detaches from the log
/// and throws when an error line was left unclaimed.
/// </summary>
/// <remarks>
/// <para>The guard keeps its own record of the log, apart from <see cref="Log"/>: a test that clears
/// <see cref="Log"/> to assert on what follows neither drops unclaimed errors nor hides later ones.</para>
/// <para>Fixtures dispose the guard in a <c>using</c>, so when the test body fails the disposal runs
/// while that failure unwinds, and a throw from it would replace the failure. Then the guard throws
/// an <see cref="AggregateException"/> holding the test's own failure first and its own second.</para>
/// </remarks>
public sealed class LogGuard : IDisposable
{
    private readonly LogCapture mWatch;
    private readonly Lock mThrownGate = new();

    // The latest exception thrown on each thread while the guard is attached: the one unwinding
    // when the disposal runs during a failure.
    private readonly Dictionary<int, Exception> mLastThrown = [];
    private int mClaimed;

    private LogGuard()
    {
        Log = LogCapture.Start();
        mWatch = LogCapture.Start();
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;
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
    /// <exception cref="AggregateException">The same, while the test's own failure unwinds: both are reported.</exception>
    public void Dispose()
    {
        AppDomain.CurrentDomain.FirstChanceException -= OnThrown;
        Log.Dispose();
        mWatch.Dispose();
        var unexpected = mWatch.Entries.Where(e => e.Level == LogLevel.Error).Skip(mClaimed).ToArray();
        if (unexpected.Length == 0)
        {
            return;
        }

        var guardFailure = new InvalidOperationException(
            "Unexpected error lines in the log:" + Environment.NewLine
            + string.Join(Environment.NewLine, unexpected.Select(e => e.FullText)));
        if (Marshal.GetExceptionPointers() == IntPtr.Zero)
        {
            throw guardFailure;
        }

        Exception? testFailure;
        lock (mThrownGate)
        {
            mLastThrown.TryGetValue(Environment.CurrentManagedThreadId, out testFailure);
        }

        testFailure ??= new InvalidOperationException("The test failed with an exception thrown before the log guard started.");
        throw new AggregateException("The test failed, and the log had unexpected error lines.", testFailure, guardFailure);
    }

    private void OnThrown(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        lock (mThrownGate)
        {
            mLastThrown[Environment.CurrentManagedThreadId] = e.Exception;
        }
    }
}
