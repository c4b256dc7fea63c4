namespace Zelvo.Engine.Logging;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,

    /// <summary>Something unexpected that did not stop the operation.</summary>
    Warning,

    /// <summary>A failure.</summary>
    Error,
}
