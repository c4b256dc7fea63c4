namespace Zelvo.Engine.Tasks;

/// <summary>Awaits measured in frames; they complete at the continuation phase of the target frame.</summary>
public sealed class FrameWaits
{
    private readonly Func<long> mFrameCount;
    private readonly List<(long Frame, TaskCompletionSource Source)> mWaiting = new();

    internal FrameWaits(Func<long> frameCount)
    {
        mFrameCount = frameCount;
    }

    /// <summary>Completes at the next frame's continuation phase.</summary>
    public Task NextFrame() => Frames(1);

    /// <summary>Completes at the continuation phase <paramref name="frames"/> frames from now (0 or less: the current or next one).</summary>
    public Task Frames(int frames)
    {
        var source = new TaskCompletionSource();
        mWaiting.Add((mFrameCount() + Math.Max(frames, 0), source));
        return source.Task;
    }

    internal void Release()
    {
        var frame = mFrameCount();
        for (var i = 0; i < mWaiting.Count;)
        {
            if (mWaiting[i].Frame <= frame)
            {
                var source = mWaiting[i].Source;
                mWaiting.RemoveAt(i);
                source.TrySetResult();
            }
            else
            {
                i++;
            }
        }
    }
}
