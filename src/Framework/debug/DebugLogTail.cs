using Zelvo.Engine.Logging;

namespace Zelvo.Debugging;

/// <summary>
/// The last lines of the engine's log, kept for debug screens: a log sink that the debug panel's
/// start attaches once per process, so the lines from the framework's start on are there.
/// </summary>
/// <remarks>
/// Each line is the level tag ("[I]", "[W]", "[E]") and the message's first line. Thread-safe, as
/// sinks must be: background work may log.
/// </remarks>
public sealed class DebugLogTail : ILogSink
{
    /// <summary>How many lines <see cref="I"/> keeps.</summary>
    public const int DefaultCapacity = 20;

    private readonly object mGate = new();
    private readonly string[] mLines;
    private long mWritten;
    private int mAttached;
    private IDisposable? mSink;

    internal DebugLogTail(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        mLines = new string[capacity];
    }

    /// <summary>The process's tail of the log, <see cref="DefaultCapacity"/> lines.</summary>
    public static DebugLogTail I => Zelvo.ProcessScope.I.LogTail;

    /// <summary>How many lines were written in all; it changes whenever <see cref="Lines"/> does.</summary>
    public long Written
    {
        get
        {
            lock (mGate)
            {
                return mWritten;
            }
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mGate)
            {
                var count = (int)Math.Min(mWritten, mLines.Length);
                var lines = new string[count];
                for (var i = 0; i < count; i++)
                {
                    lines[i] = mLines[(mWritten - count + i) % mLines.Length];
                }

                return lines;
            }
        }
    }

    /// <summary>Attaches the tail to the log; later calls do nothing.</summary>
    public void Attach()
    {
        if (Interlocked.Exchange(ref mAttached, 1) == 0)
        {
            mSink = Log.AddSink(this);
        }
    }

    /// <summary>Detaches the tail from the log, when the process scope that kept it is forgotten (tests).</summary>
    internal void Detach() => Interlocked.Exchange(ref mSink, null)?.Dispose();

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Info => "[I] ",
            LogLevel.Warning => "[W] ",
            _ => "[E] ",
        };
        var message = entry.Message;
        var end = message.AsSpan().IndexOfAny('\r', '\n');
        var line = tag + (end < 0 ? message : message[..end]);
        lock (mGate)
        {
            mLines[mWritten % mLines.Length] = line;
            mWritten++;
        }
    }
}
