namespace Zelvo.Engine.Logging;

/// <summary>One line of the log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text as logged.</param>
/// <param name="Context">The object the entry is about (a scene object, for instance), if any.</param>
/// <param name="Exception">The exception logged with the entry, if any.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, Exception? Exception)
{
    /// <summary>The message followed by the exception's full text, as sinks print it.</summary>
    /// <remarks>An exception's full text starts with its type and message: when the message is just that, it is not printed twice.</remarks>
    public string FullText => Exception is null ? Message
        : Exception.ToString() is var full && full.StartsWith(Message, StringComparison.Ordinal) ? full
        : $"{Message}{Environment.NewLine}{Exception}";
}
