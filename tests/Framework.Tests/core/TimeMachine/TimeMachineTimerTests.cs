/*
 * Exercises one-shot timers of the time machine by adding them through TimeMachine.I, stepping
 * frames of 0.1 s with Wait, and reading the component's TimerQueue, Interval and NextInspectTime.
 * Each test makes its own TimeMachineHost first, because that binds the service TimeMachine.I
 * resolves and runs the component's first frame. One pending engine timer serves the whole queue:
 * it is aimed at the earliest due time, and Interval is 0 when nothing is armed. Waits run about
 * 0.1 s past a due time so that the inspection has surely happened.
 */
namespace Zelvo.Tests.TimeMachines;

public sealed class TimeMachineTimerTests
{
    [Fact]
    public void A_timer_of_delay_0_on_an_idle_queue_is_called_before_the_add_returns()
    {
        using var tm = new TimeMachineHost();
        var called = false;

        // Runs the callback inside the add itself, so no frame is stepped before the asserts.
        TimeMachine.I.AddTimerPlane(0, () => called = true);

        Assert.True(called);
        Assert.Empty(tm.Component.TimerQueue);
        Assert.Equal(0, tm.Component.Interval);
    }

    [Fact]
    public void A_timer_is_called_once_at_its_time()
    {
        using var tm = new TimeMachineHost();
        var calls = 0;
        TimeMachine.I.AddTimerPlane(3, () => calls++);

        // Steps 29 frames, just short of 3 s; the two frames of the next wait carry the clock past
        // it.
        tm.Wait(2.9);
        Assert.Equal(0, calls);

        tm.Wait(0.2);
        Assert.Equal(1, calls);
        Assert.Empty(tm.Component.TimerQueue);

        // A timer that re-queued itself would show up as a second call here.
        tm.Wait(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Timers_due_at_the_same_inspection_are_called_newest_first()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        TimeMachine.I.AddTimerPlane(2, () => calls.Add("older"));
        TimeMachine.I.AddTimerPlane(2, () => calls.Add("newer"));

        tm.Wait(2.1);

        Assert.Equal(["newer", "older"], calls);
    }

    [Fact]
    public void A_later_timer_keeps_the_pending_inspection_and_an_earlier_one_re_arms_it()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        TimeMachine.I.AddTimerPlane(10, () => calls.Add("10"));
        var armed = tm.Component.NextInspectTime;
        Assert.Equal(10, tm.Component.Interval);

        // 20 s is later than the armed 10 s, so the same engine timer stays pending and the count
        // remains 1.
        TimeMachine.I.AddTimerPlane(20, () => calls.Add("20"));
        Assert.Equal(armed, tm.Component.NextInspectTime);
        Assert.Equal(10, tm.Component.Interval);
        Assert.Equal(1, tm.Host.Timers.PendingTimerCount);

        // No frame has passed since the first add, so the inspection moves from 10 s to 4 s ahead,
        // which is 6 s earlier.
        TimeMachine.I.AddTimerPlane(4, () => calls.Add("4"));
        Assert.Equal(armed - 6, tm.Component.NextInspectTime);
        Assert.Equal(4, tm.Component.Interval);

        tm.Wait(4.1);
        Assert.Equal(["4"], calls);
        // The waits add up to 4.1, 10.1 and 20.1 s; each inspection must re-arm for the earliest
        // timer left.
        tm.Wait(6);
        Assert.Equal(["4", "10"], calls);
        tm.Wait(10);
        Assert.Equal(["4", "10", "20"], calls);
        Assert.Equal(0, tm.Component.Interval);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Timer_ids_are_drawn_from_100_to_9999_and_probe_upward_past_queued_ids(int seed)
    {
        using var tm = new TimeMachineHost();
        tm.Host.Random.Seed(seed);
        var first = TimeMachine.I.AddTimerPlane(60, () => { });
        // The same seed makes the second add draw the first id again. That timer is still queued,
        // so the id moves up by one.
        tm.Host.Random.Seed(seed);

        var second = TimeMachine.I.AddTimerPlane(60, () => { });

        Assert.InRange(first, 100, 9999);
        Assert.Equal(first + 1, second);
    }

    [Fact]
    public void A_removed_timer_is_not_called_and_an_unknown_id_is_ignored()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        var removed = TimeMachine.I.AddTimerPlane(2, () => calls.Add("removed"));
        TimeMachine.I.AddTimerPlane(3, () => calls.Add("kept"));

        TimeMachine.I.RemoveTimerPlane(removed);
        TimeMachine.I.RemoveTimerPlane(removed);
        // 42 lies below the lowest id drawn, so it cannot name a queued timer.
        TimeMachine.I.RemoveTimerPlane(42);
        tm.Wait(3.1);

        Assert.Equal(["kept"], calls);
    }

    [Fact]
    public void A_throwing_timer_is_reported_and_dropped_and_the_other_timers_still_fire()
    {
        using var tm = new TimeMachineHost(rethrow: false);
        var calls = new List<string>();
        TimeMachine.I.AddTimerPlane(2, () => calls.Add("same inspection"));
        // Being newer, the throwing timer runs before the other one due at 2 s, so that call
        // proves the inspection goes on after an exception.
        TimeMachine.I.AddTimerPlane(2, () => throw new InvalidOperationException("boom"));
        TimeMachine.I.AddTimerPlane(5, () => calls.Add("later"));

        tm.Wait(2.1);
        Assert.Equal(["same inspection"], calls);
        Assert.Single(tm.TakeErrors());
        Assert.Single(tm.Component.TimerQueue);

        tm.Wait(3);
        Assert.Equal(["same inspection", "later"], calls);
        Assert.Empty(tm.Component.TimerQueue);
    }

    [Fact]
    public void Timers_changed_by_a_callback_take_effect_without_repeating_or_losing_calls()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        // Older than the changer and due with it, so its turn comes second and its removal has to
        // count within the running inspection.
        var victim = TimeMachine.I.AddTimerPlane(2, () => calls.Add("victim"));
        TimeMachine.I.AddTimerPlane(
            2,
            () =>
            {
                calls.Add("changer");
                TimeMachine.I.RemoveTimerPlane(victim);
                TimeMachine.I.AddTimerPlane(0, () => calls.Add("added now"));
                // Counted from the callback at about 2 s, so it falls due in the last wait and not
                // in this inspection.
                TimeMachine.I.AddTimerPlane(1, () => calls.Add("added later"));
            });

        tm.Wait(2.1);
        Assert.Equal(["changer", "added now"], calls);

        tm.Wait(1);
        Assert.Equal(["changer", "added now", "added later"], calls);
        Assert.Empty(tm.Component.TimerQueue);
    }

    [Fact]
    public void An_event_timer_publishes_its_event_at_its_time()
    {
        using var tm = new TimeMachineHost();
        var calls = 0;
        var subscription = XEvent.Register("TimeMachineTimerTests.due", () => calls++);
        try
        {
            TimeMachine.I.AddTimePlane_Event(2, "TimeMachineTimerTests.due");
            tm.Wait(1.9);
            Assert.Equal(0, calls);

            tm.Wait(0.2);
            Assert.Equal(1, calls);
        }
        finally
        {
            // The bus is static, so the handler is taken off even when an assert fails.
            XEvent.Remove(subscription);
        }
    }
}
