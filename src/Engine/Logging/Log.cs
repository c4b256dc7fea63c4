namespace Zelvo.Engine.Logging;

/// <summary>
/// The process-wide log. Entries go to every attached sink in attach order; a console sink is
/// attached from the start.
/// </summary>
/// <remarks>Thread-safe: background work may log; sinks are swapped copy-on-write.</remarks>
public static class Log
{
    private static readonly object sGate = new();
    private static ILogSink[] sSinks = { new ConsoleLogSink() };
    private static Func<Exception, object?, IEnumerable<string>>[] sNotes = [];

    /// <summary>Information.</summary>
    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context, null);

    /// <summary>A warning.</summary>
    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context, null);

    /// <summary>An error.</summary>
    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context, null);

    /// <summary>An exception, logged as an error whose message is the exception's own.</summary>
    public static void Exception(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{exception.GetType().FullName}: {exception.Message}", context, exception);
        foreach (var note in Volatile.Read(ref sNotes))
        {
            IEnumerable<string> lines;
            try
            {
                lines = [.. note(exception, context)];
            }
            catch (Exception e)
            {
                // A note explains; it must never hide the failure it explains.
                lines = [$"a note on the error above failed: {e.Message}"];
            }

            foreach (var line in lines)
            {
                Write(LogLevel.Warning, "hint: " + line, context, null);
            }
        }
    }

    /// <summary>
    /// Adds lines that explain an exception, each logged as a warning "hint: ..." right after the
    /// exception's own entry, so the exception's text stays as it is; dispose the result to remove it.
    /// </summary>
    /// <param name="note">Gives the lines for an exception and its context; none when it has nothing to say.</param>
    public static IDisposable AddExceptionNote(Func<Exception, object?, IEnumerable<string>> note)
    {
        ArgumentNullException.ThrowIfNull(note);
        lock (sGate)
        {
            sNotes = [.. sNotes, note];
        }

        return new RemoveNote(note);
    }

    /// <summary>Writes an entry to every sink.</summary>
    public static void Write(LogLevel level, object? message, object? context, Exception? exception)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context, exception);
        foreach (var sink in Volatile.Read(ref sSinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception e) when (sink is not ConsoleLogSink)
            {
                // A broken sink (a full disk, a closed file) must break neither the code that logs nor the other sinks.
                Console.Error.WriteLine($"[E] The log sink {sink.GetType().Name} failed: {e.Message}");
            }
        }
    }

    /// <summary>Attaches a sink; dispose the result to detach it.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (sGate)
        {
            sSinks = [.. sSinks, sink];
        }

        return new Detach(sink);
    }

    /// <summary>Detaches a sink; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (sGate)
        {
            sSinks = Array.FindAll(sSinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Whether console output is on (it is until turned off).</summary>
    public static bool ConsoleEnabled
    {
        get => Array.Exists(Volatile.Read(ref sSinks), static s => s is ConsoleLogSink);
        set
        {
            if (value == ConsoleEnabled)
            {
                return;
            }

            if (value)
            {
                AddSink(new ConsoleLogSink());
            }
            else
            {
                lock (sGate)
                {
                    sSinks = Array.FindAll(sSinks, static s => s is not ConsoleLogSink);
                }
            }
        }
    }

    private sealed class Detach(ILogSink sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }

    private sealed class RemoveNote(Func<Exception, object?, IEnumerable<string>> note) : IDisposable
    {
        public void Dispose()
        {
            lock (sGate)
            {
                sNotes = Array.FindAll(sNotes, n => !ReferenceEquals(n, note));
            }
        }
    }
}
