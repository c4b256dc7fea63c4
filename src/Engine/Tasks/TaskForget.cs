using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Tasks;

/// <summary>Running tasks fire-and-forget without losing their failures.</summary>
public static class TaskForget
{
    /// <summary>
    /// Lets the task run on; if it fails, the failure goes to the log as an error (cancellation is
    /// not a failure). Call on the main thread: the log line is written there.
    /// </summary>
    public static void Forget(this Task task, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully)
        {
            return;
        }

        Observe(task, context);
    }

    private static async void Observe(Task task, object? context)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
            // Deliberate cancellation.
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }
}
