/*
 * Checks which lifecycle calls a UI controller receives, and in what order, as its UI object is
 * activated, hidden, given a new controller and destroyed. Recorder logs its own callbacks; a test
 * acts, steps the host and compares the calls taken since the last look. Controllers arrive either
 * through UIControllerBinder on an existing UI or by handing one straight to a CtrlBehaviourMaster
 * component.
 */
using Zelvo.Engine.Objects;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

/// <summary>The controller's lifecycle as the UI object's host component forwards it.</summary>
public sealed class CtrlBehaviourMasterTests
{
    [Fact]
    public void A_controller_bound_to_an_open_UI_wakes_at_once_starts_at_the_next_frame_and_follows_the_object()
    {
        using var world = new WidgetWorld().Start();
        var entity = ControllerTemplates.Instantiate();

        var controller = (Recorder)UIControllerBinder.InitUIController(typeof(Recorder), entity);
        // Binding to an object already active gives XAwake at once, but no XEnable, neither here
        // nor in the next frame; that call first comes when the object is hidden and shown again.
        Assert.Equal(["XAwake"], controller.TakeCalls());

        world.Fx.Host.Step();
        Assert.Equal(["XStart", "XUpdate"], controller.TakeCalls());

        entity.GameObject.SetActive(false);
        world.Fx.Host.Step();
        Assert.Equal(["XOnDisable"], controller.TakeCalls());

        entity.GameObject.SetActive(true);
        world.Fx.Host.Step();
        // Showing the object again does not repeat XStart.
        Assert.Equal(["XEnable", "XUpdate"], controller.TakeCalls());

        EngineObject.Destroy(entity.GameObject);
        world.Fx.Host.Step();
        world.Fx.Host.Step();
        // Destroy takes effect late: the controller gets one more XUpdate before it is disabled
        // and destroyed, and none in the second frame.
        Assert.Equal(["XUpdate", "XOnDisable", "XOnDestroy"], controller.TakeCalls());
    }

    [Fact]
    public void A_controller_handed_over_before_the_object_is_active_gets_every_call_from_the_engine()
    {
        using var world = new WidgetWorld().Start();
        var gameObject = new GameObject("UI");
        gameObject.SetActive(false);
        var master = gameObject.AddComponent<CtrlBehaviourMaster>();
        // Created directly and not by the binder, so the test turns updates on itself.
        var controller = new Recorder { EnableUpdate = true };

        // The object is still inactive, so nothing is forwarded yet. Handing the controller over
        // before activation is what lets it receive XEnable as well.
        master.InitController(controller);
        Assert.Empty(controller.TakeCalls());
        gameObject.SetActive(true);
        world.Fx.Host.Step();

        Assert.Equal(["XAwake", "XEnable", "XStart", "XUpdate"], controller.TakeCalls());
        Assert.Same(controller, master.GetUIController());
    }

    [Fact]
    public void A_second_controller_replaces_the_first_whose_host_goes_at_the_end_of_the_frame()
    {
        using var world = new WidgetWorld().Start();
        var entity = ControllerTemplates.Instantiate();
        var first = (Recorder)UIControllerBinder.InitUIController(typeof(Recorder), entity);

        var second = (Recorder)UIControllerBinder.InitUIController(typeof(Recorder), entity);
        world.Fx.Host.Step();
        world.Fx.Host.Step();

        // The replaced host goes at the end of the frame, so its controller has that frame still.
        Assert.Equal(["XAwake", "XStart", "XUpdate", "XOnDisable", "XOnDestroy"], first.TakeCalls());
        // Over the same two frames the new controller gets two updates and the replaced one a
        // single update.
        Assert.Equal(["XAwake", "XStart", "XUpdate", "XUpdate"], second.TakeCalls());
        Assert.Same(second, Assert.Single(entity.GameObject.GetComponents<CtrlBehaviourMaster>()).GetUIController());
    }

    [Fact]
    public void A_controller_destroyed_after_its_container_was_terminated_still_stops_and_gets_its_last_calls()
    {
        using var world = new WidgetWorld().Start();
        var entity = ControllerTemplates.Instantiate();
        var controller = (Recorder)UIControllerBinder.InitUIController(typeof(Recorder), entity);
        world.Fx.Host.Step();
        // Drops the start-up calls, so the final list holds just what happens after the container
        // is gone.
        controller.TakeCalls();

        // The time machine's component lives on the root object, so it still ticks.
        ProcessScope.I.EndCore();
        EngineObject.Destroy(entity.GameObject);
        world.Fx.Host.Step();
        world.Fx.Host.Step();

        Assert.Equal(["XUpdate", "XOnDisable", "XOnDestroy"], controller.TakeCalls());
    }

    [UIController(EnableUpdate = true)]
    private sealed class Recorder : UIController
    {
        private readonly List<string> mCalls = [];

        /// <summary>
        /// Copies before clearing, because handing out mCalls itself would give the caller an
        /// emptied list.
        /// </summary>
        public List<string> TakeCalls()
        {
            var calls = mCalls.ToList();
            mCalls.Clear();
            return calls;
        }

        protected override void XAwake() => mCalls.Add(nameof(XAwake));

        protected override void XEnable() => mCalls.Add(nameof(XEnable));

        protected override void XStart() => mCalls.Add(nameof(XStart));

        protected override void XUpdate() => mCalls.Add(nameof(XUpdate));

        protected override void XOnDisable() => mCalls.Add(nameof(XOnDisable));

        protected override void XOnDestroy() => mCalls.Add(nameof(XOnDestroy));
    }
}
