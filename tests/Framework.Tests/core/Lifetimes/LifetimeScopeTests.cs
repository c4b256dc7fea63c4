using Zelvo.Debugging;
using Zelvo.Engine.Hosting;
using Zelvo.TestSupport;
using Zelvo.VFSKit;

namespace Zelvo.Tests.Core.Lifetimes;

/// <summary>The two owners of the framework's state: what a soft restart replaces and what it keeps.</summary>
public sealed class LifetimeScopeTests
{
    [Fact]
    public void A_soft_restart_disposes_the_old_core_whole_and_keeps_the_process_state()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        XStartup.OnGameStart();
        var oldContainer = ProcessScope.I.Container;
        var calls = 0;
        XEvent.Register("LifetimeScopeTests.kept", () => calls++);
        var entry = DebugOptions.I.AddAction("Tests", "kept", () => { });
        var timeMachine = ProcessScope.I.TimeMachineComponent;

        XCore.I.RestartAppInApp();
        XEvent.Call("LifetimeScopeTests.kept");

        Assert.Throws<ObjectDisposedException>(() => oldContainer.Resolve<IVFS>());
        Assert.NotSame(oldContainer, ProcessScope.I.Container);
        Assert.Equal(1, calls);
        Assert.Same(entry, DebugOptions.I.Find("Tests", "kept"));
        Assert.Same(timeMachine, ProcessScope.I.TimeMachineComponent);
    }

    [Fact]
    public void A_core_has_one_container_and_none_after_it_ended()
    {
        using var fx = new FrameworkFixture();
        var core = ProcessScope.I.Core;
        core.CreateContainer();

        Assert.Throws<InvalidOperationException>(core.CreateContainer);
        ProcessScope.I.EndCore();
        Assert.Throws<ObjectDisposedException>(core.CreateContainer);
        Assert.Throws<InvalidOperationException>(() => ProcessScope.I.Container);
        Assert.NotSame(core, ProcessScope.I.Core);
    }

    [Fact]
    public void The_state_is_reset_only_while_no_host_runs()
    {
        using var fx = new FrameworkFixture();

        Assert.Throws<InvalidOperationException>(FrameworkState.Reset);
        Assert.Same(fx.Host, EngineHost.Current);
    }
}
