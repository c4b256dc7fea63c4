/*
 * Checks that an OwnedSchedule takes off only the ticks, subscriptions and timers that are its
 * own, and accepts nothing more once it has ended. The first tests drive a schedule directly
 * against a TimeMachineHost, add or remove entries, advance time and compare the list of recorded
 * calls. The last test goes through a behaviour and a UI component instead, whose destroy hooks
 * try to subscribe while they are being torn down.
 */
using Zelvo.Engine.Objects;
using Zelvo.Tests.TimeMachines;
using Zelvo.Tests.UIKits;

namespace Zelvo.Tests.Core;

public sealed class OwnedScheduleTests
{
    [Theory]
    [InlineData((int)TickKind.Update)]
    [InlineData((int)TickKind.LateUpdate)]
    [InlineData((int)TickKind.FixedUpdate)]
    public void A_tick_is_on_once_and_comes_off_once_however_often_it_is_added_or_removed(int kindNumber)
    {
        var kind = (TickKind)kindNumber;
        using var tm = new TimeMachineHost();
        var schedule = new OwnedSchedule();
        var calls = new List<string>();

        schedule.AddTick(kind, () => calls.Add("mine"), 0);
        schedule.AddTick(kind, () => calls.Add("again"), 0);
        tm.Tick();
        // The second AddTick for the same kind is ignored and the first callback stays, so one
        // tick gives one call.
        Assert.Equal(["mine"], calls);

        // The freed handle goes to another owner; removing again, or ending, must not take that one off.
        schedule.RemoveTick(kind);
        var other = new OwnedSchedule();
        other.AddTick(kind, () => calls.Add("other"), 0);
        // The precondition for what follows: both schedules now hold the same handle number, so a
        // repeated removal that still used the old number would take off the other owner's tick.
        Assert.Equal(schedule.HandleOf(kind), other.HandleOf(kind));
        schedule.RemoveTick(kind);
        schedule.End();
        schedule.End();
        calls.Clear();
        tm.Tick();

        Assert.Equal(["other"], calls);
    }

    [Fact]
    public void A_tick_removed_and_added_again_runs_again_under_its_new_handle()
    {
        using var tm = new TimeMachineHost();
        var schedule = new OwnedSchedule();
        var calls = 0;
        // Occupies handle 0, so the schedule gets 1. With 0 in the schedule, an unset handle could
        // not be told from a real one.
        TimeMachine.I.AddUpdate(() => { });
        schedule.AddTick(TickKind.Update, () => calls++, 0);
        var first = schedule.HandleOf(TickKind.Update);

        schedule.RemoveTick(TickKind.Update);
        tm.Tick();
        // HandleOf still reports the old number after the removal, so only IsTicking tells whether
        // the tick is on.
        Assert.Equal((0, false, first), (calls, schedule.IsTicking(TickKind.Update), schedule.HandleOf(TickKind.Update)));

        // Takes the freed handle 1, which forces the schedule to a new one, 2, when it adds its
        // tick again.
        TimeMachine.I.AddUpdate(() => { });
        schedule.AddTick(TickKind.Update, () => calls++, 0);
        tm.Tick();
        Assert.Equal((1, true), (calls, schedule.IsTicking(TickKind.Update)));
        Assert.NotEqual(first, schedule.HandleOf(TickKind.Update));
    }

    [Fact]
    public void End_takes_off_every_tick_subscription_and_pending_timer_and_nothing_is_registered_after_it()
    {
        using var tm = new TimeMachineHost();
        // Both counts are taken as a baseline, so that a leaked entry shows up even if its
        // callback is not reached.
        var subscriptions = XEvent.SubscriptionCount;
        var timers = tm.Host.Timers.PendingTimerCount;
        var calls = new List<string>();
        var schedule = new OwnedSchedule();
        schedule.AddTick(TickKind.Update, () => calls.Add("update"), 0);
        schedule.AddTick(TickKind.FixedUpdate, () => calls.Add("fixed"), 0);
        schedule.Subscribe("OwnedScheduleTests.a", () => calls.Add("a"));
        schedule.Subscribe("OwnedScheduleTests.b", p => calls.Add("b " + p));
        schedule.After(0.5, () => calls.Add("timer"));

        schedule.End();
        // An ended schedule answers 0 instead of a subscription handle, in both the plain and the
        // parameter overload.
        Assert.Equal(0ul, schedule.Subscribe("OwnedScheduleTests.a", () => calls.Add("late a")));
        Assert.Equal(0ul, schedule.Subscribe("OwnedScheduleTests.b", p => calls.Add("late b")));
        schedule.AddTick(TickKind.LateUpdate, () => calls.Add("late tick"), 0);
        schedule.After(0, () => calls.Add("late timer"));
        XEvent.Call("OwnedScheduleTests.a");
        XEvent.Call("OwnedScheduleTests.b", "p");
        // Waits past the 0.5 delay of the first timer and the zero delay of the late one, so
        // either would have fired if it were still pending.
        tm.Wait(1);

        Assert.Empty(calls);
        Assert.Equal((subscriptions, timers), (XEvent.SubscriptionCount, tm.Host.Timers.PendingTimerCount));
        Assert.False(schedule.IsTicking(TickKind.LateUpdate));
    }

    [Fact]
    public void A_timer_fires_once_unless_cancelled_and_a_fired_or_cancelled_timer_is_not_ended_again()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        var schedule = new OwnedSchedule();
        schedule.After(0.2, () => calls.Add("fired"));
        var cancelled = schedule.After(0.2, () => calls.Add("cancelled"));

        cancelled.Dispose();
        tm.Wait(1);
        schedule.End();
        // By now the timer has been cancelled and its schedule ended, so this second Dispose must
        // have no effect.
        cancelled.Dispose();

        Assert.Equal(["fired"], calls);
        Assert.Equal(0, tm.Host.Timers.PendingTimerCount);
    }

    [Fact]
    public void Neither_a_pending_timer_nor_a_subscription_made_by_the_destroy_hook_outlives_its_owner()
    {
        using var world = new WidgetWorld().Start();
        var subscriptions = XEvent.SubscriptionCount;
        var calls = new List<string>();
        var controller = new LateSubscriber(calls);
        // The controller is not created by the world, so the test calls its framework hooks
        // itself: awake starts the timer, destroy attempts the subscription.
        controller.FrameworkPAwake();
        var component = WidgetWorld.Create<LateSubscribingUI>(u => u.Calls = calls);

        controller.FrameworkPOnDestroy();
        EngineObject.DestroyImmediate(component.GameObject);
        XEvent.Call("OwnedScheduleTests.late");
        // Time has to pass the 0.5 delay, or a timer that outlived its owner would go unnoticed.
        world.Fx.Host.Step(10, 0.1);

        Assert.Empty(calls);
        Assert.Equal(subscriptions, XEvent.SubscriptionCount);
    }

    private sealed class LateSubscriber(List<string> calls) : XBehaviour
    {
        protected override void XAwake() => RunAfter(0.5, () => calls.Add("timer"));

        protected override void XOnDestroy() => EventRegister("OwnedScheduleTests.late", () => calls.Add("controller"));
    }

    private sealed class LateSubscribingUI : Zelvo.UIKits.UIBase
    {
        /// <summary>
        /// Set through the callback given to Create, as the component takes no constructor
        /// arguments. The empty default keeps the hook from meeting null.
        /// </summary>
        public List<string> Calls = [];

        protected override void XOnDestroy() => EventRegister("OwnedScheduleTests.late", () => Calls.Add("component"));
    }
}
