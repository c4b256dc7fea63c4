using System.Runtime.CompilerServices;
using Miravel.Games;
using Zelvo.EndToEnd.Tests.Support;
using Zelvo.Engine.Bundles;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.TestSupport;
using Zelvo.UIKits;

namespace Zelvo.EndToEnd.Tests.App;

/// <summary>
/// Soft restarts of the app as it ships (Lua on, the start-up script opening the menu), headless
/// over the app's own build output: each restart must leave behind only what the process keeps.
/// </summary>
public sealed class SoftRestartLifetimeTests : IDisposable
{
    private const string StartupFinish = "app startup finish:";
    private const int Restarts = 20;

    private readonly ShippedAppHost mApp = new("zelvo-restarts-");

    private EngineHost Host => mApp.Host;

    private LogGuard Log => mApp.Log;

    public SoftRestartLifetimeTests()
    {
        WaitForStart(1);
    }

    [Fact]
    public void Twenty_soft_restarts_with_Lua_on_leave_nothing_behind_but_their_Lua_machines()
    {
        // One restart first, so what a first restart makes once (compiled code, caches) is not counted.
        Restart(2);
        var before = Census.Take();
        var heapBefore = HeapAfterFullCollection();
        var machineCost = MachineCost();

        var oldCores = new List<WeakReference>();
        for (var i = 0; i < Restarts; i++)
        {
            RememberCore(oldCores);
            Restart(i + 3);
        }

        var after = Census.Take();
        var heapAfter = HeapAfterFullCollection();

        Assert.Equal(before with { LuaMachines = before.LuaMachines + Restarts, FrameHandlers = before.FrameHandlers + Restarts }, after);
        Assert.All(oldCores, core => Assert.False(core.IsAlive, core.Target?.GetType().Name + " of an old core is still alive"));

        // Each kept machine holds its bindings and what its scripts made: measured at 1.5 to 2 bare
        // machines. The bound is generous (4), and still broken by one core kept per restart (its
        // services and its menu come to some 5 bare machines more).
        var growth = heapAfter - heapBefore;
        Assert.True(growth <= Restarts * 4 * machineCost, $"The heap grew by {growth} B over {Restarts} restarts; one machine costs {machineCost} B.");
    }

    public void Dispose() => mApp.Dispose();

    // The core and the services a restart replaces, as the facades reach them. Out of line, so no
    // stack slot of the test's own frame keeps the last of them alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RememberCore(List<WeakReference> into)
    {
        object[] core = [XCore.I, VFS.I, UIKit.I, XI18N.I, LuaScript.I, TimeMachine.I, SceneMgr.I, XSound.I];
        into.AddRange(core.Select(o => new WeakReference(o)));
    }

    // The managed heap a bare machine with the framework's and the game's bindings takes (an average, as one is within the heap's noise).
    private static long MachineCost()
    {
        const int Machines = 10;
        var before = HeapAfterFullCollection();
        var machines = new LuaEnv[Machines];
        for (var i = 0; i < Machines; i++)
        {
            machines[i] = new LuaEnv();
            Lua.Exports.FrameworkLuaExports.Register(machines[i]);
            GameLuaExports.Register(machines[i]);
        }

        var cost = (HeapAfterFullCollection() - before) / Machines;
        foreach (var machine in machines)
        {
            machine.Dispose();
        }

        return cost;
    }

    // Lua's collector runs as Lua allocates, and native objects its handles hold stay alive until it
    // has run: a full collection of every machine and of the managed heap, with the references
    // dropped in between released, measures what is kept rather than when the collectors last ran.
    private static long HeapAfterFullCollection()
    {
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var machine in ProcessScope.I.Lua.All)
            {
                machine.CollectGarbage();
                machine.Tick();
            }

            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private void Restart(int starts)
    {
        XCore.I.RestartAppInApp();
        WaitForStart(starts);
    }

    // Until the start-up has finished for the nth time, then frames for the menu's first layout and
    // for the destructions the restart queued.
    private void WaitForStart(int starts)
    {
        Host.RunUntil(UntilStarted(starts), maxFrames: 10_000);
        Host.Step(3);
    }

    private async Task UntilStarted(int starts)
    {
        while (Log.Log.AllMessages.Count(m => m.StartsWith(StartupFinish, StringComparison.Ordinal)) < starts)
        {
            await Host.Frames.NextFrame();
        }
    }

    // What the framework holds at one moment, in counts.
    private sealed record Census(
        int SceneObjects,
        int OpenUIs,
        int Subscriptions,
        int RegistryBundles,
        int BundleUses,
        int EngineBundles,
        int LuaMachines,
        int FrameHandlers)
    {
        public static Census Take()
        {
            var host = EngineHost.Current;
            var vfs = (VFSKit.VFSKit)VFS.I;
            var registry = vfs.LoadedBundles;
            return new Census(
                host.Scenes.LoadedScenes.Append(host.Scenes.Persistent).Distinct().Sum(s => s.RootObjects.Sum(CountTree)),
                UIKit.I.UIRootTransform.Children.Count(c => c.GameObject.GetComponent<UIEntity>() is not null),
                XEvent.SubscriptionCount,
                registry.Count,
                registry.TotalUses,
                AssetBundle.AllLoaded.Count,
                ProcessScope.I.Lua.All.Count,
                ProcessScope.I.TimeMachineComponent.UpdateCount);
        }

        private static int CountTree(GameObject go) => 1 + go.Transform.Children.Sum(c => CountTree(c.GameObject));
    }
}
