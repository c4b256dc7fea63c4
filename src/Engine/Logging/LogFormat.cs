using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.Logging;

/// <summary>How sinks print an entry: a level tag, then the text without its colour markup.</summary>
internal static class LogFormat
{
    public static string Line(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Info => "[I]",
            LogLevel.Warning => "[W]",
            _ => "[E]",
        };
        return $"{tag} {ColorMarkup.Strip(entry.FullText)}";
    }
}
