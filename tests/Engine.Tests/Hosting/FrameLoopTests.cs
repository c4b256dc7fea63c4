/*
 * Drives an EngineHost one Step at a time and checks what happens inside a frame: the order of its
 * phases, how the seconds passed in become engine time and physics ticks, and how failures, nested
 * steps, quitting and disposal are handled. The tests read the order from Probe.Calls, a static
 * list that the probe components write to; a RecordingBackend can be pointed at the same list, so
 * that polling and rendering show up between the component calls. The list, Probe.When and the
 * current host are shared statics, so each test disposes its TestHost through using and counts on
 * starting from an empty list.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Hosting;

public sealed class FrameLoopTests
{
    [Fact]
    public void A_frame_runs_its_phases_in_the_fixed_order()
    {
        var backend = new RecordingBackend();
        using var t = new TestHost(backend: backend);
        var phases = Probe.Calls;
        backend.Phases = phases;
        var host = t.Host;
        host.Keyboard.KeyDown += _ => phases.Add("key");
        new GameObject("b").AddComponent<PhysicsProbe>();
        var doomed = new GameObject("doomed").AddComponent<QuietProbe>();
        // Gets the Start calls of b and doomed out of the way, so that after the Clear only "new"
        // has one pending. It also leaves 0.001 s for physics: with the 0.025 s below that makes
        // 0.026, enough for one tick of 0.02 and so a single b.FixedUpdate.
        host.Step(0.001);
        phases.Clear();

        host.Keyboard.Press(KeyCode.A);
        host.MainThread.Post(_ => phases.Add("posted"), null);
        host.Frames.NextFrame().ContinueWith(_ => phases.Add("frame wait"), TaskContinuationOptions.ExecuteSynchronously);
        host.Timers.After(0, () => phases.Add("timer"));
        var stream = host.Timers.EveryFrame(_ => phases.Add("stream"));
        new GameObject("new").AddComponent<QuietProbe>();
        // Destroy only queues the object, which is why doomed goes after render although it was
        // asked to go before the step.
        EngineObject.Destroy(doomed.GameObject);
        host.Step(0.025);
        stream.Dispose();

        // Awake and OnEnable of "new" ran inside AddComponent, before the step, so they are
        // filtered out instead of being given a place among the phases.
        Assert.Equal(
            ["poll", "key", "b.FixedUpdate", "new.Start", "b.Update", "posted", "frame wait", "timer", "stream",
             "b.LateUpdate", "render", "doomed.OnDisable", "doomed.OnDestroy"],
            phases.Where(p => p != "new.Awake" && p != "new.OnEnable"));
    }

    /// <summary>
    /// The counts follow from a fixed step of 0.02 s: 0.031 holds one tick and leaves 0.011, and
    /// 0.05 more makes 0.061, which holds three.
    /// </summary>
    [Fact]
    public void Physics_ticks_accumulate_engine_time_in_fixed_steps_and_are_capped_per_frame()
    {
        using var t = new TestHost();
        var probe = new GameObject("p").AddComponent<PhysicsProbe>();
        t.Host.Step(0.001); // starts it
        int Ticks() => Probe.Calls.Count(c => c == "p.FixedUpdate");

        t.Host.Step(0.015);
        Assert.Equal(0, Ticks());
        t.Host.Step(0.015); // 0.031 accumulated
        Assert.Equal(1, Ticks());
        t.Host.Step(0.05); // 0.061: three more, 0.001 carried over
        Assert.Equal(4, Ticks());

        t.Host.Step(10); // far behind: at most eight, the backlog is dropped
        Assert.Equal(12, Ticks());
        // Ten seconds were worth about 500 ticks, of which eight ran (4 + 8 = 12). Had the rest
        // been kept, this short frame would tick again.
        t.Host.Step(0.015);
        Assert.Equal(12, Ticks());

        t.Host.Time.TimeScale = 0; // paused: no physics
        t.Host.Step(1);
        Assert.Equal(12, Ticks());
        Assert.Equal(1, t.Host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0, t.Host.Time.DeltaTime);
    }

    /// <summary>
    /// Each frame is scaled by the factor in force when it runs: 0.5 × 1 + 0.25 × 2 = 1.0 s of
    /// engine time, against 0.75 s on the clock.
    /// </summary>
    [Fact]
    public void Engine_time_follows_the_clock_scaled_by_the_time_scale()
    {
        using var t = new TestHost();
        var time = t.Host.Time;
        t.Host.Step(0.5);
        time.TimeScale = 2;
        t.Host.Step(0.25);

        Assert.Equal(2, time.FrameCount);
        Assert.Equal(1.0, time.Time, 5);
        Assert.Equal(0.75, time.UnscaledTime, 5);
        Assert.Equal(0.5f, time.DeltaTime, 5);
        Assert.Equal(0.25f, time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    /// <summary>
    /// Polling comes first in the frame, so the complete list of calls after its failure shows that
    /// the later phases still ran. With rethrow off, Step returns normally and the failure is found
    /// in the log only.
    /// </summary>
    [Fact]
    public void A_failing_backend_is_logged_and_the_frame_goes_on()
    {
        var backend = new RecordingBackend { FailPoll = true };
        using var t = new TestHost(rethrow: false, backend: backend);
        new GameObject("a").AddComponent<Probe>();
        t.Host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Probe.Calls);
        Assert.Equal(["System.IO.IOException: device gone"], t.TakeErrors());
    }

    [Fact]
    public void Stepping_from_inside_a_frame_is_refused()
    {
        using var t = new TestHost(rethrow: false);
        Exception? refused = null;
        Probe.When = (_, call) =>
        {
            if (call == "Update")
            {
                // Record.Exception catches the refusal inside the callback, so it does not become
                // a failure of the Update around it.
                refused = Record.Exception(() => t.Host.Step());
            }
        };
        new GameObject("a").AddComponent<Probe>();
        t.Host.Step();
        t.Host.Step();

        // Two outer steps give exactly two updates and two frames, so a refused step runs nothing,
        // counts no frame and does not block the step after it.
        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal(2, Probe.Calls.Count(c => c == "a.Update"));
        Assert.Equal(2, t.Host.Time.FrameCount);
    }

    [Fact]
    public void Only_one_host_runs_at_a_time_and_it_installs_its_context_on_the_main_thread()
    {
        var before = SynchronizationContext.Current;
        using (var t = new TestHost())
        {
            Assert.Same(t.Host, EngineHost.Current);
            Assert.Same(t.Host.MainThread, SynchronizationContext.Current);
            Assert.True(t.Host.MainThread.IsMainThread);
            Assert.Throws<InvalidOperationException>(() => new EngineHost());
        }

        // Once the host is gone, CurrentOrNull answers null where Current throws, and the
        // synchronization context found before the host was made is back in place.
        Assert.Null(EngineHost.CurrentOrNull);
        Assert.Same(before, SynchronizationContext.Current);
        Assert.Throws<InvalidOperationException>(() => EngineHost.Current);
    }

    [Fact]
    public void Disposing_the_host_destroys_every_scene_object_with_its_calls()
    {
        GameObject kept;
        GameObject plain;
        using (var t = new TestHost())
        {
            kept = new GameObject("kept");
            kept.AddComponent<Probe>();
            GameObject.DontDestroyOnLoad(kept);
            plain = new GameObject("plain");
            plain.AddComponent<QuietProbe>();
            t.Host.Step();
            Probe.Calls.Clear();
        }

        // The persistent scene is emptied last: kept was created first but goes after plain. The
        // calls are made inside the host's disposal, hence the Clear just before it.
        Assert.Equal(["plain.OnDisable", "plain.OnDestroy", "kept.OnDisable", "kept.OnDestroy"], Probe.Calls);
        Assert.True(EngineObject.IsNull(kept));
        Assert.True(EngineObject.IsNull(plain));
    }

    [Fact]
    public void Run_stops_when_quit_is_asked()
    {
        using var t = new TestHost();
        t.Host.Run(maxFrames: 3);
        Assert.Equal(3, t.Host.Time.FrameCount);

        // This Run has no frame limit, so only the timer ends it. The timer fires within the
        // fourth frame, which is still finished and counted.
        t.Host.Timers.After(0, t.Host.Quit);
        t.Host.Run();
        Assert.Equal(4, t.Host.Time.FrameCount);
        Assert.True(t.Host.QuitRequested);
    }

    /// <summary>
    /// Stands in for the platform side of the host. Phases stays null until a test assigns a list,
    /// and until then nothing is recorded.
    /// </summary>
    private sealed class RecordingBackend : IEngineBackend
    {
        public List<string>? Phases { get; set; }

        public bool FailPoll { get; init; }

        public bool CloseRequested => false;

        public void PollInput(EngineHost host)
        {
            // Throws before recording, so a failed poll leaves no "poll" entry.
            if (FailPoll)
            {
                throw new IOException("device gone");
            }

            Phases?.Add("poll");
        }

        public void Render(EngineHost host) => Phases?.Add("render");

        public void Dispose()
        {
        }
    }
}
