/*
 * Checks how XBehaviour ties its update hooks and event subscriptions to its life cycle. The tests
 * call the FrameworkP methods directly in place of the engine: awake registers a handler with the
 * time machine for each enabled kind, disable and enable may take it off and put it back, and
 * destroy removes what is left. Handler ids are small numbers that start at 0 for each kind and
 * are reused once freed, so a stale id can hit someone else's handler; several tests guard against
 * that.
 */
using Zelvo.Tests.TimeMachines;

namespace Zelvo.Tests.Core;

public sealed class XBehaviourTests
{
    [Fact]
    public void With_nothing_enabled_awake_adds_no_handler_and_destroy_removes_none()
    {
        using var tm = new TimeMachineHost();
        var other = 0;
        // Takes update id 0, which is also the default value of a numeric handle field.
        TimeMachine.I.AddUpdate(() => other++);
        var probe = new Probe();

        probe.FrameworkPAwake();
        // The next id shows whether awake took one: 1 follows the handler above, and the other
        // kinds still start at 0.
        Assert.Equal(1ul, TimeMachine.I.AddUpdate(() => { }));
        Assert.Equal(0ul, TimeMachine.I.AddLateUpdate(() => { }));
        Assert.Equal(0ul, TimeMachine.I.AddFixedUpdate(() => { }));

        probe.FrameworkPOnDestroy();
        tm.Tick();

        // A destroy that removed id 0 without ever having registered it would have silenced this
        // handler.
        Assert.Equal(1, other);
        Assert.Empty(probe.Ticks);
    }

    [Fact]
    public void An_enabled_frame_tick_runs_once_per_frame_at_its_order()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<string>();
        TimeMachine.I.AddUpdate(() => calls.Add("2"), 2);
        TimeMachine.I.AddUpdate(() => calls.Add("4"), 4);
        // Registered last with order 3, so its place between 2 and 4 comes from the order value
        // and not from the time of adding.
        var probe = new Probe(calls) { EnableUpdate = true, UpdateOrder = 3 };

        probe.FrameworkPAwake();
        tm.Tick();

        Assert.Equal(["2", "XUpdate", "4"], calls);
    }

    [Fact]
    public void Each_enabled_kind_calls_its_hook()
    {
        using var tm = new TimeMachineHost();
        var probe = new Probe { EnableUpdate = true, EnableLateUpdate = true, EnableFixedUpdate = true };

        probe.FrameworkPAwake();
        tm.Tick();

        // A tick is one frame with one physics step, so each hook runs once: fixed, then frame,
        // then late.
        Assert.Equal(["XFixedUpdate", "XUpdate", "XLateUpdate"], probe.Ticks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_when_disabled_stops_and_resumes_the_ticks_and_destroy_always_stops_them(bool pause)
    {
        using var tm = new TimeMachineHost();
        var probe = new Probe { EnableUpdate = true, EnableFixedUpdate = true, PauseUpdatesWhenDisable = pause };
        probe.FrameworkPAwake();
        probe.FrameworkPStart();

        probe.FrameworkPOnDisable();
        tm.Tick();
        // With pausing on, disable takes the handlers off; with it off, they keep running.
        Assert.Equal(pause ? [] : ["XFixedUpdate", "XUpdate"], probe.Ticks);

        probe.Ticks.Clear();
        probe.FrameworkPEnable();
        tm.Tick();
        // One entry per kind in both cases: enable restores paused handlers but must not double
        // those that were never removed.
        Assert.Equal(["XFixedUpdate", "XUpdate"], probe.Ticks);

        probe.Ticks.Clear();
        probe.FrameworkPOnDestroy();
        tm.Tick();
        Assert.Empty(probe.Ticks);
        Assert.Equal(["XAwake", "XStart", "XOnDisable", "XEnable", "XOnDestroy"], probe.Hooks);
    }

    [Fact]
    public void Changing_the_pause_setting_after_awake_has_no_effect()
    {
        using var tm = new TimeMachineHost();
        var probe = new Probe { EnableUpdate = true };
        probe.FrameworkPAwake();

        // Awake has already read the setting, which is true by default, so disable still stops the
        // ticks.
        probe.PauseUpdatesWhenDisable = false;
        probe.FrameworkPOnDisable();
        tm.Tick();

        Assert.Empty(probe.Ticks);
    }

    [Fact]
    public void Destroying_after_a_disable_leaves_the_handler_that_took_over_the_freed_handle()
    {
        using var tm = new TimeMachineHost();
        var first = new Probe { EnableUpdate = true };
        var second = new Probe { EnableUpdate = true };
        first.FrameworkPAwake();
        first.FrameworkPOnDisable();

        second.FrameworkPAwake();
        // The disable freed the id and the second probe got it, so both probes have held the same
        // number.
        Assert.Equal(first.mUpdateHandleId, second.mUpdateHandleId);
        // The first probe must know that it no longer owns the id; removing by the remembered
        // number would stop the second probe.
        first.FrameworkPOnDestroy();
        tm.Tick();

        Assert.Equal(["XUpdate"], second.Ticks);
    }

    [Fact]
    public void An_enable_without_a_disable_before_it_does_not_add_a_second_handler()
    {
        using var tm = new TimeMachineHost();
        var probe = new Probe { EnableUpdate = true };
        probe.FrameworkPAwake();

        // The handler from awake is still registered, so a second one would show as two XUpdate
        // entries in this frame.
        probe.FrameworkPEnable();
        tm.Tick();
        Assert.Equal(["XUpdate"], probe.Ticks);

        probe.FrameworkPOnDestroy();
        probe.Ticks.Clear();
        tm.Tick();
        Assert.Empty(probe.Ticks);
    }

    [Fact]
    public void Destroy_removes_every_event_subscription_made_through_the_helpers()
    {
        using var tm = new TimeMachineHost();
        var calls = new List<object?>();
        var probe = new Probe();
        probe.Subscribe("XBehaviourTests.a", () => calls.Add("a"));
        probe.Subscribe("XBehaviourTests.b", p => calls.Add(p));
        XEvent.Call("XBehaviourTests.a");
        XEvent.Call("XBehaviourTests.b", "b");

        probe.FrameworkPOnDestroy();
        XEvent.Call("XBehaviourTests.a");
        XEvent.Call("XBehaviourTests.b", "again");

        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void A_second_destroy_does_not_remove_a_subscription_that_reuses_an_old_id()
    {
        using var tm = new TimeMachineHost();
        var calls = 0;
        var probe = new Probe();
        tm.Host.Random.Seed(5);
        probe.Subscribe("XBehaviourTests.reused", () => { });
        probe.FrameworkPOnDestroy();
        // Seeding alike makes the new subscription draw the id that the first destroy freed.
        tm.Host.Random.Seed(5);
        XEvent.Register("XBehaviourTests.reused", () => calls++);

        // The ids must have been forgotten at the first destroy, or this call would remove the new
        // subscription.
        probe.FrameworkPOnDestroy();
        XEvent.Call("XBehaviourTests.reused");

        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Records update hooks in Ticks and life-cycle hooks in Hooks. A test may pass in its own
    /// list, so that the probe's ticks and other handlers' calls land in one sequence.
    /// </summary>
    private sealed class Probe(List<string>? ticks = null) : XBehaviour
    {
        public List<string> Ticks { get; } = ticks ?? new();

        public List<string> Hooks { get; } = new();

        /// <summary>
        /// Goes through the base helper, not XEvent, because only then does the behaviour know the
        /// subscription and drop it on destroy.
        /// </summary>
        public void Subscribe(string name, Action callback) => EventRegister(name, callback);

        public void Subscribe(string name, Action<object?> callback) => EventRegister(name, callback);

        protected override void XAwake() => Hooks.Add(nameof(XAwake));

        protected override void XEnable() => Hooks.Add(nameof(XEnable));

        protected override void XStart() => Hooks.Add(nameof(XStart));

        protected override void XFixedUpdate() => Ticks.Add(nameof(XFixedUpdate));

        protected override void XUpdate() => Ticks.Add(nameof(XUpdate));

        protected override void XLateUpdate() => Ticks.Add(nameof(XLateUpdate));

        protected override void XOnDisable() => Hooks.Add(nameof(XOnDisable));

        protected override void XOnDestroy() => Hooks.Add(nameof(XOnDestroy));
    }
}
