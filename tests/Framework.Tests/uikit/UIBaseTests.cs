/*
 * Checks how a UIBase component turns its stored settings into time machine ticks and what its
 * destruction takes away. Recorder writes each life cycle call into a list shared with the test's
 * own ticks, so one expected sequence covers both the order and the end of the calls.
 */
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

public sealed class UIBaseTests
{
    [Fact]
    public void Stored_settings_register_ordered_ticks_that_run_until_the_component_is_destroyed()
    {
        using var world = new WidgetWorld().Start();
        var calls = new List<string>();
        // Registered before the component but with order 2, so the component's order 1 tick
        // running first shows that the order value decides, not the time of registration.
        TimeMachine.I.AddUpdate(() => calls.Add("update 2"), 2);
        TimeMachine.I.AddLateUpdate(() => calls.Add("late 0"), 0);
        // Calls is set in this callback, before XAwake runs; otherwise the "XAwake" entry would
        // land in the list Recorder starts with.
        var ui = WidgetWorld.Create<Recorder>(u => (u.Calls, u.EnableUpdate, u.UpdateOrder, u.EnableLateUpdate, u.LateUpdateOrder) = (calls, true, 1, true, 1));

        world.Fx.Host.Step();
        // The setting is read when the ticks are registered, so clearing it now does not stop
        // XUpdate in the next step.
        ui.EnableUpdate = false;
        EngineObject.Destroy(ui.GameObject);
        world.Fx.Host.Step();
        world.Fx.Host.Step();

        // One row per step: in the second the pending Destroy still lets both ticks run before
        // XOnDestroy, and in the third only the test's own ticks are left.
        Assert.Equal(
            ["XAwake", "XStart", "XUpdate", "update 2", "late 0", "XLateUpdate",
             "XUpdate", "update 2", "late 0", "XLateUpdate", "XOnDestroy",
             "update 2", "late 0"],
            calls);
    }

    [Fact]
    public void Without_settings_there_are_no_ticks_and_destruction_drops_the_event_subscriptions()
    {
        using var world = new WidgetWorld().Start();
        var calls = new List<string>();
        // The count is static and may include other subscribers, so the test compares with this
        // value and not with zero.
        var before = XEvent.SubscriptionCount;
        var ui = WidgetWorld.Create<Recorder>(u => u.Calls = calls);
        ui.Subscribe("a");
        ui.Subscribe("b");

        world.Fx.Host.Step();
        XEvent.Call("a");
        // Immediate destruction ends both subscriptions before the next line, so calling "b"
        // records nothing.
        EngineObject.DestroyImmediate(ui.GameObject);
        XEvent.Call("b");

        Assert.Equal(["XAwake", "XStart", "event a", "XOnDestroy"], calls);
        Assert.Equal(before, XEvent.SubscriptionCount);
    }

    private sealed class Recorder : UIBase
    {
        public List<string> Calls = [];

        public void Subscribe(string name) => EventRegister(name, () => Calls.Add("event " + name));

        protected override void XAwake() => Calls.Add(nameof(XAwake));

        protected override void XStart() => Calls.Add(nameof(XStart));

        protected override void XUpdate() => Calls.Add(nameof(XUpdate));

        protected override void XLateUpdate() => Calls.Add(nameof(XLateUpdate));

        protected override void XOnDestroy() => Calls.Add(nameof(XOnDestroy));
    }
}
