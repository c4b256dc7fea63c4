using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Zelvo.Engine.Tasks;

/// <summary>
/// The synchronization context of the host's main thread: every await started on the main thread
/// resumes there, at the continuation phase of a frame.
/// </summary>
/// <remarks>
/// <see cref="Post"/> always queues, from any thread. A drain runs only what was queued before it
/// began, so a continuation that queues more work cannot starve the frame. Work that completes
/// elsewhere (the thread pool, <see cref="Task.Yield"/>) resumes at the drain; frame waits and
/// timers resume their awaiters at the same phase. A task completed by main-thread code itself
/// resumes its awaiters inline, as .NET does.
/// </remarks>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> mQueue = new();
    // Set by every post; a counting semaphore would overflow in a long run, since drains do not count down.
    private readonly ManualResetEventSlim mPosted = new();
    private readonly int mMainThreadId;

    /// <summary>Creates the context for the calling thread, which becomes the main thread.</summary>
    public MainThreadSynchronizationContext()
    {
        mMainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Whether the caller runs on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mMainThreadId;

    /// <summary>Throws unless the caller runs on the main thread; a thread-id compare, cheap enough for hot paths.</summary>
    /// <param name="operation">What was called, for the message.</param>
    /// <exception cref="InvalidOperationException">The caller is on another thread.</exception>
    public void EnsureMainThread(string operation)
    {
        if (!IsMainThread)
        {
            ThrowNotMainThread(operation);
        }
    }

    /// <summary>Work items waiting for the next drain.</summary>
    public int PendingCount => mQueue.Count;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        mQueue.Enqueue((d, state));
        mPosted.Set();
    }

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; failures go to <paramref name="report"/>.</summary>
    internal void Drain(Action<Exception, object?> report)
    {
        var count = mQueue.Count;
        for (var i = 0; i < count && mQueue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                report(e, null);
            }
        }
    }

    /// <summary>Waits up to <paramref name="timeout"/> for work to be posted (headless runs waiting on I/O).</summary>
    internal void WaitForWork(TimeSpan timeout)
    {
        if (mQueue.IsEmpty)
        {
            mPosted.Wait(timeout);
        }

        // The queue itself is the truth: a post that races with this reset is seen by the check above next time.
        mPosted.Reset();
    }

    // Kept out of EnsureMainThread so that the check inlines into hot paths.
    [DoesNotReturn]
    private static void ThrowNotMainThread(string operation) =>
        throw new InvalidOperationException(
            $"{operation} is main-thread only but was called on thread {Environment.CurrentManagedThreadId}: post the call to EngineHost.Current.MainThread, or await it from main-thread code.");
}
