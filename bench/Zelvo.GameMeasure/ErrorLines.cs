using Zelvo.Engine.Logging;

namespace Zelvo.GameMeasure;

/// <summary>Keeps the error lines of the log while the game's own chatter stays off the console.</summary>
internal sealed class ErrorLines : ILogSink
{
    private readonly List<string> mLines = new();

    /// <summary>The error lines written so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mLines)
            {
                return mLines.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            lock (mLines)
            {
                mLines.Add(entry.FullText);
            }
        }
    }
}
