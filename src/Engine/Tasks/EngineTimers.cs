namespace Zelvo.Engine.Tasks;

/// <summary>
/// One-shot timers and per-frame streams of a host, run at the continuation phase of each frame.
/// </summary>
/// <remarks>
/// A timer fires once, at the first continuation phase at or after its due time. Timers due at the
/// same phase fire in the order they were made. Timers and streams made during a pass (from a
/// timer or stream callback) are first considered at the next pass, so a callback that schedules
/// itself again cannot hold up the frame. Main thread only: making a timer or stream elsewhere
/// throws, since it would tear the lists a pass walks.
/// </remarks>
public sealed class EngineTimers
{
    private readonly MainThreadSynchronizationContext mMainThread;
    private readonly Func<double> mRealtime;
    private readonly Func<double> mEngineTime;
    private readonly List<Timer> mTimers = new();
    private readonly List<Stream> mStreams = new();
    private long mNextSequence;
    private bool mInPass;

    internal EngineTimers(MainThreadSynchronizationContext mainThread, Func<double> realtime, Func<double> engineTime)
    {
        mMainThread = mainThread;
        mRealtime = realtime;
        mEngineTime = engineTime;
    }

    /// <summary>Timers waiting to fire (neither fired nor cancelled).</summary>
    public int PendingTimerCount
    {
        get
        {
            var count = 0;
            foreach (var timer in mTimers)
            {
                if (!timer.Cancelled)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Streams being called each frame.</summary>
    public int StreamCount => mStreams.Count;

    /// <summary>
    /// Calls <paramref name="callback"/> once on the main thread after <paramref name="seconds"/> of
    /// real time. Dispose the result to cancel.
    /// </summary>
    public IDisposable After(double seconds, Action callback) => Add(seconds, callback, engineTime: false);

    /// <summary>
    /// A one-shot timer of real time for <paramref name="callback"/>, armed by <see cref="OneShotTimer.Start"/>
    /// and armed again as often as needed: for owners that time the same thing over and over, as
    /// a sound track the end of each clip, without allocating at each start.
    /// </summary>
    public OneShotTimer CreateOneShot(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new OneShotTimer(this, new Timer(0, callback, engineTime: false) { Cancelled = true });
    }

    /// <summary>As <see cref="After"/>, measured in scaled engine time.</summary>
    public IDisposable AfterEngineSeconds(double seconds, Action callback) => Add(seconds, callback, engineTime: true);

    /// <summary>A task that completes on the main thread after <paramref name="seconds"/> of real time.</summary>
    public Task Delay(double seconds, CancellationToken cancellation = default)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellation);
        }

        var source = new TaskCompletionSource();
        if (!cancellation.CanBeCanceled)
        {
            After(seconds, () => source.TrySetResult());
            return source.Task;
        }

        // The registration is dropped when the timer fires, so a long-lived token does not
        // collect one callback per delay. Cancelling may happen on any thread: it only flags the
        // timer, and the awaiter resumes through its own synchronization context.
        CancellationTokenRegistration registration = default;
        var timer = After(seconds, () =>
        {
            registration.Dispose();
            source.TrySetResult();
        });
        registration = cancellation.Register(() =>
        {
            timer.Dispose();
            source.TrySetCanceled(cancellation);
        });
        return source.Task;
    }

    /// <summary>
    /// Calls <paramref name="onFrame"/> with the frame's delta time at every frame's continuation
    /// phase, from the next pass on. Dispose the result to stop.
    /// </summary>
    public IDisposable EveryFrame(Action<float> onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        mMainThread.EnsureMainThread("EngineTimers.EveryFrame");
        var stream = new Stream(this, onFrame, mNextSequence++);
        mStreams.Add(stream);
        return stream;
    }

    internal void RunDue(float deltaTime, Action<Exception, object?> report)
    {
        var now = mRealtime();
        var engineNow = mEngineTime();
        var passStart = mNextSequence;
        mInPass = true;
        try
        {
            RunTimers(now, engineNow, report);
            RunStreams(deltaTime, passStart, report);
        }
        finally
        {
            mInPass = false;
        }

        mStreams.RemoveAll(static s => s.Stopped);
    }

    // Keeps the timers still waiting in place, in order; those made by callbacks are appended
    // beyond the first count and wait for the next pass.
    private void RunTimers(double now, double engineNow, Action<Exception, object?> report)
    {
        var count = mTimers.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var timer = mTimers[i];
            if (timer.Cancelled)
            {
                timer.Listed = false;
                continue;
            }

            var due = timer.EngineTime ? engineNow >= timer.DueAt : now >= timer.DueAt;
            if (!due)
            {
                mTimers[kept++] = timer;
                continue;
            }

            timer.Cancelled = true;
            timer.Listed = false;
            try
            {
                timer.Callback();
            }
            catch (Exception e)
            {
                report(e, null);
            }
        }

        for (var i = count; i < mTimers.Count; i++)
        {
            mTimers[kept++] = mTimers[i];
        }

        mTimers.RemoveRange(kept, mTimers.Count - kept);
    }

    private void RunStreams(float deltaTime, long passStart, Action<Exception, object?> report)
    {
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
    }

    /// <summary>Arms <paramref name="timer"/> to fire <paramref name="seconds"/> of real time from now; a timer still listed is only moved.</summary>
    internal void Arm(Timer timer, double seconds)
    {
        mMainThread.EnsureMainThread("OneShotTimer.Start");
        timer.DueAt = mRealtime() + Math.Max(0, seconds);
        timer.Cancelled = false;
        if (!timer.Listed)
        {
            timer.Listed = true;
            mTimers.Add(timer);
        }
    }

    private IDisposable Add(double seconds, Action callback, bool engineTime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        mMainThread.EnsureMainThread("EngineTimers.After");
        var start = engineTime ? mEngineTime() : mRealtime();
        var timer = new Timer(start + Math.Max(0, seconds), callback, engineTime) { Listed = true };
        mTimers.Add(timer);
        return timer;
    }

    internal sealed class Timer(double dueAt, Action callback, bool engineTime) : IDisposable
    {
        public double DueAt { get; set; } = dueAt;

        public Action Callback { get; } = callback;

        public bool EngineTime { get; } = engineTime;

        public bool Cancelled { get; set; }

        /// <summary>Whether the timer is in the list a pass walks.</summary>
        public bool Listed { get; set; }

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
