/*
 * Checks that the time machine's component lives on the "Zelvo" root object and keeps its handlers
 * while containers and scenes come and go. The test drives EngineHost directly, so it resets the
 * framework state before and after itself.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.TestSupport;
using Zelvo.TimeMachines;

namespace Zelvo.Tests.TimeMachines;

public sealed class XTimeMachineTests
{
    [Fact]
    public void The_service_keeps_its_component_on_the_root_object_across_scene_changes_and_restarts()
    {
        FrameworkState.Reset();
        var host = new EngineHost(new EngineHostOptions { RandomSeed = 1 });
        var root = new GameObject("Zelvo");
        var calls = 0;
        try
        {
            var container = ProcessScope.I.Core.CreateContainer();
            container.Singleton<XTimeMachine>().Alias<ITimeMachine>();
            TimeMachine.I.AddUpdate(() => calls++);
            var component = root.GetComponent<TimeMachineBehaviour>();
            Assert.NotNull(component);

            // A soft restart terminates the container; the next one makes a new service.
            ProcessScope.I.EndCore();
            container = ProcessScope.I.Core.CreateContainer();
            container.Singleton<XTimeMachine>().Alias<ITimeMachine>();
            // Handler ids start at 0, so getting 1 shows that the handler added before the restart
            // still holds its id, although the service is new.
            Assert.Equal(1ul, TimeMachine.I.AddUpdate(() => calls++));
            host.Scenes.RegisterScene("Next", """{ "format": "zelvo.scene", "version": 1 }""");
            host.Scenes.LoadScene("Next");
            host.Step();

            Assert.False(root.IsDestroyed);
            Assert.Same(component, root.GetComponent<TimeMachineBehaviour>());
            Assert.Single(root.GetComponents<TimeMachineBehaviour>());
            // One step calls the handler from before the restart and the one from after it, once
            // each.
            Assert.Equal(2, calls);
        }
        finally
        {
            host.Dispose();
            FrameworkState.Reset();
        }
    }
}
