/*
 * Checks TimeoutAfter, which sets a task against a delay on the host's timers. Simulated time
 * moves only when the host steps, so the tests place the task's end before or after the limit
 * exactly.
 */
namespace Zelvo.Tests.Core.Utils;

public sealed class TaskExtTests
{
    [Fact]
    public void A_task_finishing_in_time_gives_its_result_and_cancels_the_delay()
    {
        using var fx = new FrameworkFixture();
        var source = new TaskCompletionSource<int>();

        var guarded = source.Task.TimeoutAfter(TimeSpan.FromSeconds(2));
        fx.Host.Step(1.0);
        source.SetResult(42);

        Assert.Equal(42, fx.Host.RunUntil(guarded));
        fx.Host.Step(0.1);
        // The delay had a second left to run, so an empty timer list shows that it was cancelled
        // and did not merely expire.
        Assert.Equal(0, fx.Host.Timers.PendingTimerCount);
    }

    [Fact]
    public void A_task_too_slow_fails_with_the_timeout_and_runs_on()
    {
        using var fx = new FrameworkFixture();
        var source = new TaskCompletionSource();

        var guarded = source.Task.TimeoutAfter(TimeSpan.FromSeconds(2));
        // Stops at 1.9 s, inside the limit of 2 s; the next step reaches 2.1 s.
        fx.Host.Step(1.9);
        Assert.False(guarded.IsCompleted);
        fx.Host.Step(0.2);
        fx.Host.Step();

        var error = Assert.Throws<TimeoutException>(() => fx.Host.RunUntil(guarded));
        Assert.Equal("The operation has timed out.", error.Message);
        // The timeout ends only the waiting; the task itself is neither cancelled nor completed.
        Assert.False(source.Task.IsCompleted);
    }

    [Fact]
    public void The_task_failure_or_cancellation_passes_through()
    {
        using var fx = new FrameworkFixture();

        var failing = Task.FromException(new InvalidDataException("bad")).TimeoutAfter(TimeSpan.FromSeconds(1));
        var cancelled = Task.FromCanceled<int>(new CancellationToken(true)).TimeoutAfter(TimeSpan.FromSeconds(1));

        Assert.Equal("bad", Assert.Throws<InvalidDataException>(() => fx.Host.RunUntil(failing)).Message);
        Assert.Throws<TaskCanceledException>(() => fx.Host.RunUntil(cancelled));
    }
}
