using Zelvo.Engine.Logging;

namespace Miravel.App;

/// <summary>Counts error-level log lines, so a run that logged a failure does not exit as a success.</summary>
internal sealed class ErrorCounter : ILogSink
{
    private int mCount;

    public int Count => Volatile.Read(ref mCount);

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Interlocked.Increment(ref mCount);
        }
    }
}
