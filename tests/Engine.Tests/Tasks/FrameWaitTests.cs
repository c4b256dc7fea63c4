/*
 * Checks when tasks from the host's Frames resume, and what Forget does with the outcome of a task
 * nobody awaits. Tests start async local functions, which run up to their first await, then step
 * the host and compare what was recorded. Waits resume at one point in a frame, after Update and
 * before LateUpdate.
 */
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;

namespace Zelvo.Engine.Tests.Tasks;

public sealed class FrameWaitTests
{
    [Fact]
    public void Frame_waits_complete_at_the_continuation_phase_of_their_frame()
    {
        using var t = new TestHost();
        var frames = t.Host.Frames;
        var done = new List<string>();

        async Task Wait(string name, Func<Task> wait)
        {
            await wait();
            done.Add($"{name} {t.Host.Time.FrameCount}");
        }

        // All three waits are made before the first frame. The next continuation phase is that of
        // frame 1, so NextFrame and Frames(0) both end there, and Frames(3) ends in frame 3.
        _ = Wait("next", frames.NextFrame);
        _ = Wait("three", () => frames.Frames(3));
        _ = Wait("zero", () => frames.Frames(0));
        t.Host.Step(3, 0.1);

        Assert.Equal(["next 1", "zero 1", "three 3"], done);
        Assert.Equal(0, frames.PendingCount);
    }

    [Fact]
    public void A_loop_of_waits_advances_one_frame_per_wait()
    {
        using var t = new TestHost();
        var seen = new List<long>();

        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                // From the second round on, this wait is made during the continuation phase
                // itself. It must hold until the next frame, or the whole loop would finish in
                // frame 1.
                await t.Host.Frames.Frames(0);
                seen.Add(t.Host.Time.FrameCount);
            }
        }

        t.Host.RunUntil(Loop());

        Assert.Equal([1, 2, 3], seen);
    }

    [Fact]
    public void A_wait_made_during_Update_completes_in_the_same_frame_after_Update()
    {
        using var t = new TestHost();
        new GameObject("a").AddComponent<Probe>();
        Probe.When = (_, call) =>
        {
            if (call == "Start")
            {
                // Start runs before Update, so the wait is already pending when this frame reaches
                // its continuations.
                Resume().Forget();
            }
        };

        async Task Resume()
        {
            await t.Host.Frames.Frames(0);
            Probe.Calls.Add("resumed");
        }

        t.Host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "resumed", "a.LateUpdate"], Probe.Calls);
    }

    [Fact]
    public void Forget_logs_a_failure_with_its_context_but_not_a_cancellation()
    {
        using var t = new TestHost();
        var context = new object();

        async Task Fail()
        {
            await t.Host.Frames.NextFrame();
            throw new InvalidOperationException("forgotten failure");
        }

        async Task Cancel()
        {
            await t.Host.Frames.NextFrame();
            throw new OperationCanceledException();
        }

        Fail().Forget(context);
        Cancel().Forget();
        // Already cancelled when Forget is called, whereas the task above is cancelled a frame
        // later. Neither may leave a log entry, so the failure is the only one.
        Task.FromCanceled(new CancellationToken(true)).Forget();
        Task.CompletedTask.Forget();
        t.Host.Step();

        Assert.Equal(["System.InvalidOperationException: forgotten failure"], t.TakeErrors());
        var entry = Assert.Single(t.Log.Entries);
        Assert.Same(context, entry.Context);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.IsType<InvalidOperationException>(entry.Exception);
    }
}
