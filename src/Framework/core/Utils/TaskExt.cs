using Zelvo.Engine.Hosting;

namespace Zelvo;

/// <summary>Time limits for tasks.</summary>
public static class TaskExt
{
    /// <summary>
    /// Finishes as <paramref name="task"/> does, or fails with a <see cref="TimeoutException"/> when
    /// <paramref name="timeout"/> of real time passes first; the task itself then runs on, uncancelled.
    /// </summary>
    /// <remarks>The delay is an engine timer, so it fires at a frame's continuation phase.</remarks>
    public static async Task TimeoutAfter(this Task task, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(task);
        using var delayCancellation = new CancellationTokenSource();
        var delay = EngineHost.Current.Timers.Delay(timeout.TotalSeconds, delayCancellation.Token);
        if (await Task.WhenAny(task, delay).ConfigureAwait(true) != task)
        {
            throw new TimeoutException("The operation has timed out.");
        }

        delayCancellation.Cancel();
        await task.ConfigureAwait(true);
    }

    /// <summary>As <see cref="TimeoutAfter(Task, TimeSpan)"/>, giving the task's result.</summary>
    public static async Task<TResult> TimeoutAfter<TResult>(this Task<TResult> task, TimeSpan timeout)
    {
        await ((Task)task).TimeoutAfter(timeout).ConfigureAwait(true);
        return await task.ConfigureAwait(true);
    }
}
