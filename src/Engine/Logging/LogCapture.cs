namespace Zelvo.Engine.Logging;

/// <summary>
/// Collects entries while attached, so tests can assert exact texts. Attach with <see cref="Start"/>
/// and dispose to detach.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object mGate = new();
    private readonly List<LogEntry> mEntries = new();

    private LogCapture()
    {
    }

    /// <summary>A capture attached to the log.</summary>
    public static LogCapture Start()
    {
        var capture = new LogCapture();
        Log.AddSink(capture);
        return capture;
    }

    /// <summary>The entries captured so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (mGate)
            {
                return mEntries.ToArray();
            }
        }
    }

    /// <summary>The messages of one level, in order.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (mGate)
        {
            return mEntries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }

    /// <summary>All messages, in order.</summary>
    public IReadOnlyList<string> AllMessages
    {
        get
        {
            lock (mGate)
            {
                return mEntries.Select(e => e.Message).ToArray();
            }
        }
    }

    /// <summary>Forgets what was captured.</summary>
    public void Clear()
    {
        lock (mGate)
        {
            mEntries.Clear();
        }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (mGate)
        {
            mEntries.Add(entry);
        }
    }

    /// <inheritdoc />
    public void Dispose() => Log.RemoveSink(this);
}
