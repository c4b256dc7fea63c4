/*
 * Guards the per-frame cost of behaviours: a type is listed only for the ticks it overrides, and a
 * warmed-up headless frame allocates nothing. The tests look at the world's list counts, at the
 * mask TickMasks.For derives from a type, and at the thread's allocation counter. The nested
 * classes supply the special cases for the last two.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Hosting;

public sealed class FrameCostTests
{
    [Fact]
    public void Idle_behaviours_are_never_listed_for_ticks()
    {
        using var t = new TestHost();
        for (var i = 0; i < 1000; i++)
        {
            new GameObject($"idle{i}").AddComponent<QuietProbe>();
        }

        new GameObject("ticking").AddComponent<UpdateProbe>();
        t.Host.Step(3, 1.0 / 60.0);

        var world = t.Host.World;
        Assert.Equal(1, world.Updates.Count);
        Assert.Equal(0, world.LateUpdates.Count);
        Assert.Equal(0, world.FixedUpdates.Count);
        Assert.Equal(0, world.PendingStartCount);
        // Being left out of the tick lists must not cost a behaviour its Start, so the 1000 idle
        // probes still account for 1000 calls.
        Assert.Equal(1000, Probe.Calls.Count(c => c.EndsWith(".Start", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last two rows separate overriding from reusing a name. HidesUpdate inherits the
    /// overrides in Probe and keeps its ticks, while NewSlotUpdate derives directly from Behaviour
    /// and overrides none, so a lookup by name alone would get it wrong.
    /// </summary>
    [Theory]
    [InlineData(typeof(QuietProbe), false, false, false)]
    [InlineData(typeof(UpdateProbe), true, false, false)]
    [InlineData(typeof(Probe), true, true, false)]
    [InlineData(typeof(PhysicsProbe), true, true, true)]
    [InlineData(typeof(HidesUpdate), true, true, false)]
    [InlineData(typeof(NewSlotUpdate), false, false, false)]
    public void The_ticks_of_a_type_are_those_it_overrides(Type type, bool update, bool lateUpdate, bool fixedUpdate)
    {
        var mask = TickMasks.For(type);

        Assert.Equal(update, mask.HasFlag(TickMask.Update));
        Assert.Equal(lateUpdate, mask.HasFlag(TickMask.LateUpdate));
        Assert.Equal(fixedUpdate, mask.HasFlag(TickMask.FixedUpdate));
    }

    [Fact]
    public void An_empty_headless_frame_allocates_nothing()
    {
        using var t = new TestHost();
        for (var i = 0; i < 100; i++)
        {
            new GameObject($"idle{i}").AddComponent<QuietProbe>();
        }

        new GameObject("ticking").AddComponent<AllTicks>();
        // Keeps a per-frame timer running, so its dispatch is measured too; the static lambda
        // cannot capture anything.
        using var stream = t.Host.Timers.EveryFrame(static _ => { });
        t.Host.Step(100, 1.0 / 60.0); // warm up: Start calls, first-call JIT, list growth

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            t.Host.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    private class HidesUpdate : Probe
    {
        // Hides the name only: the engine still calls the override in Probe.
        public new void Update()
        {
        }
    }

    private class NewSlotUpdate : Behaviour
    {
        // A new virtual method of the same name is not the engine's tick.
        public new virtual void Update()
        {
        }
    }

    /// <summary>
    /// The ticks only increment a field, which allocates nothing, so any bytes counted come from
    /// the engine's side of the frame.
    /// </summary>
    private sealed class AllTicks : Behaviour
    {
        private int mTicks;

        protected internal override void Update() => mTicks++;

        protected internal override void LateUpdate() => mTicks++;

        protected internal override void FixedUpdate() => mTicks++;
    }
}
