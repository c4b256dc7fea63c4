using Zelvo.Engine.Hosting;

namespace Zelvo.TestSupport;

/// <summary>The one way tests reset the framework's process-wide state.</summary>
public static class FrameworkState
{
    /// <summary>
    /// Ends the framework's core (its container, services, UIs and message box), closes the process's
    /// Lua machines and forgets the rest of the process scope (event bus, config cache, debug options,
    /// log tail, root object), so the next test starts as a new process would.
    /// </summary>
    /// <remarks>
    /// Call it while no engine host runs: before a test makes its host (a test that failed may have
    /// left state behind) and after it has disposed it, once its behaviours have released what they held.
    /// </remarks>
    /// <exception cref="InvalidOperationException">An engine host is running.</exception>
    public static void Reset() => ProcessScope.Reset();

    /// <summary>
    /// The end of a test that ran a host: disposes the host, resets the framework, then disposes the
    /// log guard (which throws on unclaimed error lines) and deletes the test's folder, each step
    /// running even when one before it threw.
    /// </summary>
    public static void TearDown(EngineHost host, LogGuard log, string folder)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            // The reset closes the Lua machines once the host has destroyed the Lua behaviours, which release their references into them.
            host.Dispose();
            Reset();
        }
        finally
        {
            try
            {
                log.Dispose();
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
