/*
 * Checks the boundary between the engine's main thread and other threads. Engine calls from
 * another thread must be refused without any effect, while MainThread, the host's synchronization
 * context, carries posted callbacks and await continuations back to the main thread. The thread
 * that runs the test acts as the main thread, and queued work runs only while it steps the host,
 * through Step or RunUntil.
 */
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Services;

namespace Zelvo.Engine.Tests.Tasks;

public sealed class MainThreadTests
{
    // The container the entries below reach; each test makes its own.
    private static Container sContainer = null!;

    // Entries whose lists a call from another thread would tear; each gets a host and a live object.
    private static readonly Dictionary<string, Action<EngineHost, GameObject>> sMainThreadOnly = new()
    {
        ["creating a scene object"] = (_, _) => _ = new GameObject("off"),
        ["adding a component"] = (_, go) => go.AddComponent<Probe>(),
        ["destroying an object"] = (_, go) => EngineObject.Destroy(go),
        ["deactivating an object"] = (_, go) => go.SetActive(false),
        ["disabling a behaviour"] = (_, go) => go.GetComponent<Probe>()!.Enabled = false,
        ["reparenting"] = (host, go) => go.Transform.SetParent(host.Scenes.ActiveScene.RootObjects[0].Transform),
        ["a timer"] = (host, _) => host.Timers.After(0, () => { }),
        ["a frame stream"] = (host, _) => host.Timers.EveryFrame(_ => { }),
        ["a frame wait"] = (host, _) => host.Frames.NextFrame(),
        ["a frame"] = (host, _) => host.Step(),
        ["the service container"] = (_, _) => sContainer.Singleton<List<int>>(),
    };

    /// <summary>
    /// One test case per key. The key is passed rather than the delegate, and the test looks the
    /// action up again.
    /// </summary>
    public static TheoryData<string> MainThreadOnlyEntries => [.. sMainThreadOnly.Keys];

    [Theory]
    [MemberData(nameof(MainThreadOnlyEntries))]
    public void A_main_thread_entry_called_from_another_thread_throws_a_fix_and_changes_nothing(string entry)
    {
        using var t = new TestHost();
        // Made on the test's thread, which makes the later call from the other thread the foreign
        // one. It is terminated in the finally block, whatever the assertions do.
        var container = sContainer = new Container();
        try
        {
            // Becomes RootObjects[0], the target of the reparenting entry. Without it "live" would
            // be the first root itself, and the entry would try to parent it to itself.
            _ = new GameObject("first");
            var go = new GameObject("live");
            go.AddComponent<Probe>();
            t.Host.Step();
            var before = Snapshot(t.Host, go);
            var frame = t.Host.Time.FrameCount;

            Exception? failure = null;
            // The exception is recorded on the thread where it occurs, since an unhandled one
            // there would end the process. Join guarantees that failure has been written before it
            // is read.
            var other = new Thread(() => failure = Record.Exception(() => sMainThreadOnly[entry](t.Host, go)));
            other.Start();
            other.Join();

            var refused = Assert.IsType<InvalidOperationException>(failure);
            Assert.Contains("main-thread only", refused.Message, StringComparison.Ordinal);
            Assert.Contains("post the call to EngineHost.Current.MainThread", refused.Message, StringComparison.Ordinal);
            // Compared before the next Step, which advances the count itself. The snapshot is
            // taken after that Step, so a change that was only queued by the refused call would
            // show up too.
            Assert.Equal(frame, t.Host.Time.FrameCount);
            t.Host.Step();
            Assert.Equal(before, Snapshot(t.Host, go));
        }
        finally
        {
            container.Terminate();
        }
    }

    /// <summary>
    /// Puts the state the entries could alter into one string, so a single comparison covers them
    /// and a mismatch shows which value moved. A root object has no parent, which leaves that value
    /// blank.
    /// </summary>
    private static string Snapshot(EngineHost host, GameObject go) =>
        $"roots {host.Scenes.ActiveScene.RootCount}, parent {go.Transform.Parent?.GameObject.Name}, enabled {go.GetComponent<Probe>()?.Enabled}, components {go.Components.Count}, active {go.ActiveSelf}, destroyed {go.IsDestroyed}, "
        + $"timers {host.Timers.PendingTimerCount}, streams {host.Timers.StreamCount}, waits {host.Frames.PendingCount}";

    [Fact]
    public void Post_always_queues_and_a_drain_runs_only_what_was_queued_before_it()
    {
        using var t = new TestHost();
        var context = t.Host.MainThread;
        var ran = new List<string>();
        // Post queues even when called on the main thread. The callback it posts in turn waits for
        // the second Step; otherwise a callback that keeps posting itself would never let the
        // frame end.
        context.Post(_ =>
        {
            ran.Add("first");
            context.Post(_ => ran.Add("queued by first"), null);
        }, null);
        Assert.Empty(ran);
        Assert.Equal(1, context.PendingCount);

        t.Host.Step();
        Assert.Equal(["first"], ran);

        t.Host.Step();
        Assert.Equal(["first", "queued by first"], ran);
    }

    [Fact]
    public void An_await_started_on_the_main_thread_resumes_there_at_the_continuation_phase()
    {
        using var t = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // The same list the Probe writes to, so the lines added by Work fall between the component
        // calls and show the phase in which it resumed.
        var phases = Probe.Calls;
        new GameObject("a").AddComponent<Probe>();
        t.Host.Step();
        // Removes the calls of the first frame, so index 0 is the Update of the first frame run by
        // RunUntil.
        phases.Clear();

        // The pool work ends only once the frame that awaited it is past its continuations: work
        // that ended before the await was reached would resume inline, which is not what is tested.
        using var awaited = new ManualResetEventSlim();
        Probe.When = (_, call) =>
        {
            if (call == "LateUpdate")
            {
                awaited.Set();
            }
        };

        async Task Work()
        {
            await Task.Yield();
            phases.Add($"after yield on main {Environment.CurrentManagedThreadId == mainThread}");
            // Blocks a pool thread until LateUpdate sets the event. The time limit turns a frame
            // that never gets there into a failed assertion instead of a hang.
            Assert.True(await Task.Run(() => awaited.Wait(TimeSpan.FromSeconds(30))), "The awaiting frame never ended.");
            phases.Add($"after thread pool on main {Environment.CurrentManagedThreadId == mainThread}");
        }

        var work = Work();
        t.Host.RunUntil(work);

        Assert.Equal("a.Update", phases[0]);
        Assert.Equal("after yield on main True", phases[1]);
        Assert.Equal("a.LateUpdate", phases[2]);
        // How many frames pass before the pool work is noticed varies, so the line is searched
        // for. What is fixed is its place: in a later frame, directly between Update and
        // LateUpdate.
        var resumed = phases.IndexOf("after thread pool on main True");
        Assert.True(resumed > 2);
        Assert.Equal("a.Update", phases[resumed - 1]);
        Assert.Equal("a.LateUpdate", phases[resumed + 1]);
    }

    [Fact]
    public void RunUntil_returns_the_result_of_a_task_that_waits_for_thread_pool_work()
    {
        using var t = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;

        async Task<int> Load()
        {
            // RunUntil keeps stepping while the pool works, and one of those frames resumes this
            // method on the main thread. Blocking on the task instead would leave nobody to run
            // the continuation.
            var text = await Task.Run(() => "21");
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) * 2;
        }

        Assert.Equal(42, t.Host.RunUntil(Load()));
    }

    [Fact]
    public void RunUntil_rethrows_the_failure_of_the_task_and_gives_up_after_its_frame_limit()
    {
        using var t = new TestHost();

        async Task Fail()
        {
            await t.Host.Frames.NextFrame();
            throw new FormatException("bad data");
        }

        // The task's own exception comes out, not an AggregateException around it. Its wait ends
        // in frame 1, so this call uses one frame.
        var thrown = Assert.Throws<FormatException>(() => t.Host.RunUntil(Fail()));
        Assert.Equal("bad data", thrown.Message);

        var never = new TaskCompletionSource().Task;
        Assert.Throws<TimeoutException>(() => t.Host.RunUntil(never, maxFrames: 5));
        // One frame for the failing task plus the five allowed for the one that never completes.
        Assert.Equal(6, t.Host.Time.FrameCount);
    }

    [Fact]
    public void Send_from_another_thread_runs_the_callback_on_the_main_thread()
    {
        using var t = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        // Send holds its pool thread until the callback has run, so the main thread must go on
        // stepping. Waiting for sender without frames would deadlock.
        var sender = Task.Run(() => t.Host.MainThread.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        t.Host.RunUntil(sender);

        Assert.Equal(mainThread, ranOn);
        t.Host.MainThread.Send(_ => ranOn = 0, null); // on the main thread: runs inline
        Assert.Equal(0, ranOn);
    }

    [Fact]
    public void A_failing_posted_callback_is_logged_and_the_drain_goes_on()
    {
        // Rethrow is off because the failure is expected here; it is read back through TakeErrors,
        // and the second callback shows that the queue was still worked off.
        using var t = new TestHost(rethrow: false);
        var ran = false;
        t.Host.MainThread.Post(_ => throw new InvalidOperationException("posted failure"), null);
        t.Host.MainThread.Post(_ => ran = true, null);
        t.Host.Step();

        Assert.True(ran);
        Assert.Equal(["System.InvalidOperationException: posted failure"], t.TakeErrors());
    }
}
