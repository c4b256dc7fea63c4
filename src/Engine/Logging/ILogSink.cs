namespace Zelvo.Engine.Logging;

/// <summary>A destination of log entries. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    /// <summary>Writes one entry.</summary>
    void Write(in LogEntry entry);
}
