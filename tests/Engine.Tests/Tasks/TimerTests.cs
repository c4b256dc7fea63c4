/*
 * Checks the host's Timers: one-shot callbacks on real and on engine time, delays as tasks,
 * per-frame streams and restartable timers. Time moves only when a test steps the host, and the
 * argument of Step is the length of the frame in seconds, so each due time can be worked out by
 * hand. Callbacks append to mFired, whose order and content are then compared. Several tests
 * change timers or streams from inside a callback to pin down whether the running pass is
 * affected.
 */
using Zelvo.Engine.Tasks;

namespace Zelvo.Engine.Tests.Tasks;

public sealed class TimerTests
{
    private readonly List<string> mFired = [];

    [Fact]
    public void Timers_fire_once_at_the_first_frame_at_or_after_their_time_in_the_order_they_were_made()
    {
        using var t = new TestHost();
        var timers = t.Host.Timers;
        // Made first but due last, so creation order decides only between equal times, as with
        // "first" and "second". The clock reads 0.1, 0.2 and 0.3 after the first three steps, so
        // the timers set for 0.25 fire in the third.
        timers.After(0.5, () => mFired.Add("late"));
        timers.After(0.25, () => mFired.Add("first"));
        timers.After(0.25, () => mFired.Add("second"));
        timers.After(0, () => mFired.Add("now"));
        Assert.Equal(4, timers.PendingTimerCount);

        t.Host.Step(0.1);
        Assert.Equal(["now"], mFired);
        t.Host.Step(0.1);
        t.Host.Step(0.1);
        Assert.Equal(["now", "first", "second"], mFired);
        t.Host.Step(0.2);
        t.Host.Step(1);
        Assert.Equal(["now", "first", "second", "late"], mFired);
        Assert.Equal(0, timers.PendingTimerCount);
    }

    [Fact]
    public void Real_time_timers_ignore_the_time_scale_and_engine_time_timers_follow_it()
    {
        using var t = new TestHost();
        t.Host.Timers.After(1, () => mFired.Add("real"));
        t.Host.Timers.AfterEngineSeconds(1, () => mFired.Add("engine"));
        // Stops engine time while real time runs on, so two seconds pass for the first timer and
        // none for the second.
        t.Host.Time.TimeScale = 0;
        t.Host.Step(2);
        Assert.Equal(["real"], mFired);

        t.Host.Time.TimeScale = 0.5f;
        // At half speed 1.5 real seconds add 0.75 engine seconds, which is short of 1. The next
        // 0.5 adds the missing 0.25.
        t.Host.Step(1.5);
        Assert.Empty(mFired.Skip(1));
        t.Host.Step(0.5);
        Assert.Equal(["real", "engine"], mFired);
    }

    [Fact]
    public void Disposing_a_timer_cancels_it_and_is_harmless_after_it_fired()
    {
        using var t = new TestHost();
        var cancelled = t.Host.Timers.After(0.1, () => mFired.Add("cancelled"));
        var fired = t.Host.Timers.After(0.1, () => mFired.Add("fired"));
        cancelled.Dispose();
        Assert.Equal(1, t.Host.Timers.PendingTimerCount);

        t.Host.Step(0.2);
        // One timer has fired and the other was cancelled before; disposing either of them again
        // must neither throw nor fire anything.
        fired.Dispose();
        cancelled.Dispose();
        t.Host.Step(0.2);

        Assert.Equal(["fired"], mFired);
    }

    [Fact]
    public void Timers_made_or_cancelled_by_a_timer_callback_take_effect_from_the_next_pass()
    {
        using var t = new TestHost();
        var timers = t.Host.Timers;
        IDisposable? victim = null;
        void Again()
        {
            mFired.Add($"again {t.Host.Time.FrameCount}");
            // The canceller's line is the first entry, so the count is 2, 3 and 4 after the three
            // calls of Again, and the third no longer schedules another.
            if (mFired.Count < 4)
            {
                timers.After(0, Again); // schedules itself: once per frame, never a busy loop
            }
        }

        timers.After(0, () =>
        {
            mFired.Add("canceller");
            // The victim is due in this very pass but was made later, so it is cancelled before
            // its turn and does not fire.
            victim!.Dispose();
            Again();
        });
        victim = timers.After(0, () => mFired.Add("victim"));

        t.Host.Step(3, 0.1);

        Assert.Equal(["canceller", "again 1", "again 2", "again 3"], mFired);
        Assert.Equal(0, timers.PendingTimerCount);
    }

    [Fact]
    public void A_failing_timer_is_logged_and_the_others_still_fire()
    {
        using var t = new TestHost(rethrow: false);
        t.Host.Timers.After(0, () => throw new InvalidOperationException("timer failed"));
        t.Host.Timers.After(0, () => mFired.Add("next"));
        t.Host.Step();

        Assert.Equal(["next"], mFired);
        Assert.Equal(["System.InvalidOperationException: timer failed"], t.TakeErrors());
    }

    [Fact]
    public void Delay_completes_on_the_clock_and_cancellation_cancels_it()
    {
        using var t = new TestHost();
        var delay = t.Host.Timers.Delay(1);
        using var cancellation = new CancellationTokenSource();
        var cancelled = t.Host.Timers.Delay(1, cancellation.Token);
        t.Host.Step(0.5);
        Assert.False(delay.IsCompleted);

        cancellation.Cancel();
        // Cancelling completes the task at once, without a frame, and takes its timer out. Only
        // the first delay is still pending.
        Assert.True(cancelled.IsCanceled);
        Assert.Equal(1, t.Host.Timers.PendingTimerCount);
        t.Host.Step(0.5);
        Assert.True(delay.IsCompletedSuccessfully);
        // A token that is already cancelled gives a cancelled task straight away and leaves no
        // timer behind.
        Assert.True(t.Host.Timers.Delay(5, cancellation.Token).IsCanceled);
        Assert.Equal(0, t.Host.Timers.PendingTimerCount);

        // Covers a delay whose token could be cancelled but is not; it has to complete normally.
        using var unused = new CancellationTokenSource();
        var completes = t.Host.Timers.Delay(0.1, unused.Token);
        t.Host.RunUntil(completes);
        Assert.True(completes.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_stream_is_called_every_frame_from_the_next_pass_until_disposed()
    {
        using var t = new TestHost();
        var timers = t.Host.Timers;
        IDisposable? added = null;
        var stream = timers.EveryFrame(dt => mFired.Add($"main {dt * 100:0}"));
        // The timer fires in the first step and adds a stream there. That stream gets its first
        // call in the second step, so the first step logs only "main 25".
        timers.After(0, () => added = timers.EveryFrame(_ => mFired.Add("added by a timer")));

        t.Host.Step(0.25);
        Assert.Equal(["main 25"], mFired);

        t.Host.Step(0.5);
        stream.Dispose();
        // The repeated Dispose must not be counted twice; StreamCount has to end at exactly 0.
        stream.Dispose();
        added!.Dispose();
        t.Host.Step(0.25);

        Assert.Equal(["main 25", "main 50", "added by a timer"], mFired);
        Assert.Equal(0, timers.StreamCount);
    }

    [Fact]
    public void Streams_disposed_during_a_pass_stop_at_once_even_from_their_own_callback()
    {
        using var t = new TestHost(rethrow: false);
        var timers = t.Host.Timers;
        IDisposable? self = null;
        IDisposable? later = null;
        self = timers.EveryFrame(_ =>
        {
            mFired.Add("self");
            self!.Dispose();
            later!.Dispose();
        });
        // Throws in both steps, which gives two errors: a failing stream is logged but stays
        // subscribed, and the streams after it still run.
        timers.EveryFrame(_ => throw new InvalidOperationException("stream failed"));
        later = timers.EveryFrame(_ => mFired.Add("later"));
        IDisposable? added = null;
        // Adds one stream during the pass and no more, thanks to the null check. After the first
        // step three streams remain: the failing one, the adder and the added one.
        using var adder = timers.EveryFrame(_ => added ??= timers.EveryFrame(_ => mFired.Add("added")));

        t.Host.Step();
        Assert.Equal(["self"], mFired);
        Assert.Equal(3, timers.StreamCount);

        t.Host.Step();
        Assert.Equal(["self", "added"], mFired);
        Assert.Equal(
            ["System.InvalidOperationException: stream failed", "System.InvalidOperationException: stream failed"],
            t.TakeErrors());
        added!.Dispose();
    }

    [Fact]
    public void A_one_shot_timer_fires_once_per_start_moves_when_started_again_and_can_rearm_itself()
    {
        using var t = new TestHost();
        // Allows one rearm. The first firing takes it from 1 to 0 and starts the timer again; the
        // second finds 0 and leaves it stopped.
        var rearms = 1;
        OneShotTimer? timer = null;
        timer = t.Host.Timers.CreateOneShot(() =>
        {
            mFired.Add("fired at " + t.Host.Clock.RealtimeSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            if (rearms-- > 0)
            {
                timer!.Start(0.3);
            }
        });
        Assert.False(timer.IsPending);

        timer.Start(0.5);
        t.Host.Step(0.2);
        // Starting a pending timer moves it instead of adding another: due at 0.2 + 0.5 = 0.7, it
        // fires in the frame that ends at 0.8. The rearm from there is due at 1.1 and fires at
        // 1.2.
        timer.Start(0.5);
        Assert.Equal(1, t.Host.Timers.PendingTimerCount);
        t.Host.Step(3, 0.2);
        Assert.Equal(["fired at 0.8"], mFired);
        Assert.True(timer.IsPending);
        t.Host.Step(2, 0.2);
        Assert.Equal(["fired at 0.8", "fired at 1.2"], mFired);
        Assert.False(timer.IsPending);

        // Started and cancelled before any frame, so the long step to 2.2 fires nothing. The timer
        // can still be started afterwards, and with a delay of 0 it fires in the next frame, at
        // 2.3.
        timer.Start(0.1);
        timer.Cancel();
        t.Host.Step(1);
        timer.Start(0);
        t.Host.Step(0.1);
        Assert.Equal(["fired at 0.8", "fired at 1.2", "fired at 2.3"], mFired);
        Assert.Equal(0, t.Host.Timers.PendingTimerCount);
    }
}
