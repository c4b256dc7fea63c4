namespace Zelvo.Engine.Tasks;

/// <summary>Awaits measured in frames; they complete at the continuation phase of the target frame.</summary>
/// <remarks>
/// Awaiters resume inline at that phase. A wait made while the waits are being released (by code
/// that just resumed) is considered from the next frame, so a loop of waits cannot hold up the frame.
/// Main thread only.
/// </remarks>
public sealed class FrameWaits
{
    private readonly MainThreadSynchronizationContext mMainThread;
    private readonly Func<long> mFrameCount;
    private readonly List<(long Frame, TaskCompletionSource Source)> mWaiting = new();

    internal FrameWaits(MainThreadSynchronizationContext mainThread, Func<long> frameCount)
    {
        mMainThread = mainThread;
        mFrameCount = frameCount;
    }

    /// <summary>Waits not yet completed.</summary>
    public int PendingCount => mWaiting.Count;

    /// <summary>Completes at the next frame's continuation phase.</summary>
    public Task NextFrame() => Frames(1);

    /// <summary>
    /// Completes at the continuation phase <paramref name="frames"/> frames from now; 0 or less
    /// completes at the current frame's phase if it is still ahead, else at the next frame's.
    /// </summary>
    public Task Frames(int frames)
    {
        mMainThread.EnsureMainThread("FrameWaits.Frames");
        var source = new TaskCompletionSource();
        mWaiting.Add((mFrameCount() + Math.Max(frames, 0), source));
        return source.Task;
    }

    internal void Release()
    {
        var frame = mFrameCount();
        var count = mWaiting.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var wait = mWaiting[i];
            if (wait.Frame <= frame)
            {
                wait.Source.TrySetResult();
            }
            else
            {
                mWaiting[kept++] = wait;
            }
        }

        for (var i = count; i < mWaiting.Count; i++)
        {
            mWaiting[kept++] = mWaiting[i];
        }

        mWaiting.RemoveRange(kept, mWaiting.Count - kept);
    }
}
