using Zelvo.Engine.Objects;

namespace Zelvo.Engine.Tests.Tasks;

public sealed class MainThreadTests
{
    [Fact]
    public void Post_always_queues_and_a_drain_runs_only_what_was_queued_before_it()
    {
        using var t = new TestHost();
        var context = t.Host.MainThread;
        var ran = new List<string>();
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
        var phases = Probe.Calls;
        new GameObject("a").AddComponent<Probe>();
        t.Host.Step();
        phases.Clear();

        async Task Work()
        {
            await Task.Yield();
            phases.Add($"after yield on main {Environment.CurrentManagedThreadId == mainThread}");
            await Task.Run(() => 42);
            phases.Add($"after thread pool on main {Environment.CurrentManagedThreadId == mainThread}");
        }

        var work = Work();
        t.Host.RunUntil(work);

        Assert.Equal("a.Update", phases[0]);
        Assert.Equal("after yield on main True", phases[1]);
        Assert.Equal("a.LateUpdate", phases[2]);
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

        var thrown = Assert.Throws<FormatException>(() => t.Host.RunUntil(Fail()));
        Assert.Equal("bad data", thrown.Message);

        var never = new TaskCompletionSource().Task;
        Assert.Throws<TimeoutException>(() => t.Host.RunUntil(never, maxFrames: 5));
        Assert.Equal(6, t.Host.Time.FrameCount);
    }

    [Fact]
    public void Send_from_another_thread_runs_the_callback_on_the_main_thread()
    {
        using var t = new TestHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        var sender = Task.Run(() => t.Host.MainThread.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        t.Host.RunUntil(sender);

        Assert.Equal(mainThread, ranOn);
        t.Host.MainThread.Send(_ => ranOn = 0, null); // on the main thread: runs inline
        Assert.Equal(0, ranOn);
    }

    [Fact]
    public void A_failing_posted_callback_is_logged_and_the_drain_goes_on()
    {
        using var t = new TestHost(rethrow: false);
        var ran = false;
        t.Host.MainThread.Post(_ => throw new InvalidOperationException("posted failure"), null);
        t.Host.MainThread.Post(_ => ran = true, null);
        t.Host.Step();

        Assert.True(ran);
        Assert.Equal(["System.InvalidOperationException: posted failure"], t.TakeErrors());
    }
}
