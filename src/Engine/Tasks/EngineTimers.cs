namespace Zelvo.Engine.Tasks;

/// <summary>
/// One-shot timers and per-frame streams of a host, run at the continuation phase of each frame.
/// </summary>
/// <remarks>
/// A timer fires once, at the first continuation phase at or after its due time. Timers due at the
/// same phase fire in the order they were made. A stream added during a pass is first called at
/// the next pass.
/// </remarks>
public sealed class EngineTimers
{
    private readonly Func<double> mRealtime;
    private readonly Func<double> mEngineTime;
    private readonly List<Timer> mTimers = new();
    private readonly List<Stream> mStreams = new();
    private long mNextSequence;
    private bool mInPass;

    internal EngineTimers(Func<double> realtime, Func<double> engineTime)
    {
        mRealtime = realtime;
        mEngineTime = engineTime;
    }

    /// <summary>Timers waiting to fire.</summary>
    public int PendingTimerCount => mTimers.Count;

    /// <summary>Streams being called each frame.</summary>
    public int StreamCount => mStreams.Count;

    /// <summary>
    /// Calls <paramref name="callback"/> once on the main thread after <paramref name="seconds"/> of
    /// real time. Dispose the result to cancel.
    /// </summary>
    public IDisposable After(double seconds, Action callback) => Add(seconds, callback, engineTime: false);

    /// <summary>As <see cref="After"/>, measured in scaled engine time.</summary>
    public IDisposable AfterEngineSeconds(double seconds, Action callback) => Add(seconds, callback, engineTime: true);

    /// <summary>A task that completes on the main thread after <paramref name="seconds"/> of real time.</summary>
    public Task Delay(double seconds, CancellationToken cancellation = default)
    {
        var source = new TaskCompletionSource();
        var timer = After(seconds, () => source.TrySetResult());
        if (cancellation.CanBeCanceled)
        {
            cancellation.Register(() =>
            {
                timer.Dispose();
                source.TrySetCanceled(cancellation);
            });
        }

        return source.Task;
    }

    /// <summary>
    /// Calls <paramref name="onFrame"/> with the frame's delta time at every frame's continuation
    /// phase, from the next pass on. Dispose the result to stop.
    /// </summary>
    public IDisposable EveryFrame(Action<float> onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        var stream = new Stream(this, onFrame, mNextSequence++);
        mStreams.Add(stream);
        return stream;
    }

    internal void RunDue(float deltaTime, Action<Exception, object?> report)
    {
        var now = mRealtime();
        var engineNow = mEngineTime();
        for (var i = 0; i < mTimers.Count;)
        {
            var timer = mTimers[i];
            var due = timer.EngineTime ? engineNow >= timer.DueAt : now >= timer.DueAt;
            if (timer.Cancelled || !due)
            {
                if (timer.Cancelled)
                {
                    mTimers.RemoveAt(i);
                    continue;
                }

                i++;
                continue;
            }

            mTimers.RemoveAt(i);
            timer.Cancelled = true;
            try
            {
                timer.Callback();
            }
            catch (Exception e)
            {
                report(e, null);
            }
        }

        var passStart = mNextSequence;
        mInPass = true;
        for (var i = 0; i < mStreams.Count; i++)
        {
            var stream = mStreams[i];
            if (stream.Sequence >= passStart || stream.Stopped)
            {
                continue;
            }

            try
            {
                stream.OnFrame(deltaTime);
            }
            catch (Exception e)
            {
                report(e, null);
            }
        }

        mInPass = false;
        mStreams.RemoveAll(static s => s.Stopped);
    }

    private IDisposable Add(double seconds, Action callback, bool engineTime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var start = engineTime ? mEngineTime() : mRealtime();
        var timer = new Timer(start + Math.Max(0, seconds), callback, engineTime);
        mTimers.Add(timer);
        return timer;
    }

    private sealed class Timer(double dueAt, Action callback, bool engineTime) : IDisposable
    {
        public double DueAt { get; } = dueAt;

        public Action Callback { get; } = callback;

        public bool EngineTime { get; } = engineTime;

        public bool Cancelled { get; set; }

        public void Dispose() => Cancelled = true;
    }

    private sealed class Stream(EngineTimers owner, Action<float> onFrame, long sequence) : IDisposable
    {
        public Action<float> OnFrame { get; } = onFrame;

        public long Sequence { get; } = sequence;

        public bool Stopped { get; private set; }

        public void Dispose()
        {
            if (Stopped)
            {
                return;
            }

            Stopped = true;
            if (!owner.mInPass)
            {
                owner.mStreams.Remove(this);
            }
        }
    }
}
