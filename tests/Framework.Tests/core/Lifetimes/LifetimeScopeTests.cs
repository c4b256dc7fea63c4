/*
 * Checks which state ends together with a core and which outlives it. Each test opens a
 * FrameworkFixture, takes ProcessScope through a start, a soft restart or the end of its core, and
 * then compares object identities and the exceptions thrown by whatever has ended. The disposal
 * test uses the private probes, which write to a shared list whether the container could still
 * resolve a service at the moment they were disposed.
 */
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
        // Taken before the restart, because afterwards ProcessScope.I.Container returns the new
        // core's container.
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
        // The exception tells the states apart: InvalidOperationException while the core already
        // has a container, ObjectDisposedException once the core has ended.
        Assert.Throws<ObjectDisposedException>(core.CreateContainer);
        Assert.Throws<InvalidOperationException>(() => ProcessScope.I.Container);
        Assert.NotSame(core, ProcessScope.I.Core);
    }

    [Fact]
    public void Core_scoped_objects_are_one_per_core_and_disposed_newest_first_before_the_services_when_it_ends()
    {
        using var fx = new FrameworkFixture();
        var core = ProcessScope.I.Core;
        var container = core.CreateContainer();
        container.Singleton<ProbeService>();
        var disposed = new List<string>();
        var first = XCoreScope.GetOrAdd(() => new Probe("first", disposed, container));
        var second = XCoreScope.GetOrAdd(() => new Probe2("second", disposed, container));

        Assert.Same(first, XCoreScope.GetOrAdd(() => new Probe("again", disposed, container)));
        ProcessScope.I.EndCore();

        // The second probe was created last, so it goes first. The suffix shows that ProbeService
        // still resolved during both calls, so the container is disposed after the probes.
        Assert.Equal(["second with services", "first with services"], disposed);
        Assert.NotSame(first, XCoreScope.GetOrAdd(() => new Probe("next core", disposed, container)));
        Assert.NotSame(second, XCoreScope.GetOrAdd(() => new Probe2("next core", disposed, container)));
    }

    [Fact]
    public void The_state_is_reset_only_while_no_host_runs()
    {
        using var fx = new FrameworkFixture();

        Assert.Throws<InvalidOperationException>(FrameworkState.Reset);
        // The refused reset must leave the running host in place.
        Assert.Same(fx.Host, EngineHost.Current);
    }

    private class Probe(string name, List<string> disposed, Engine.Services.Container container) : IDisposable
    {
        /// <summary>
        /// Only ObjectDisposedException counts as a dead container, so a test must register
        /// ProbeService first or the lookup error escapes from Dispose.
        /// </summary>
        public void Dispose() => disposed.Add(name + (IsAlive(container) ? " with services" : " after the services"));

        private static bool IsAlive(Engine.Services.Container container)
        {
            try
            {
                container.Resolve<ProbeService>();
                return true;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// A type of its own, since GetOrAdd keeps one object per type and would hand back the first
    /// Probe.
    /// </summary>
    private sealed class Probe2(string name, List<string> disposed, Engine.Services.Container container) : Probe(name, disposed, container);

    private sealed class ProbeService;
}
