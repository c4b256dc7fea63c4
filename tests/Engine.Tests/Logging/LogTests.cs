/*
 * Checks the static Log and its sinks: what an entry holds, how exceptions and their notes are
 * printed, and how the console and file outputs differ from a capture. Each test gets its own
 * instance from xUnit, and with it a LogCapture attached from construction to Dispose and a folder
 * name of its own for log files. Sinks, exception notes and the console writers are process-wide,
 * so every test that changes them puts them back through a using or a finally.
 */
using System.Text;
using Zelvo.Engine.Logging;

namespace Zelvo.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly LogCapture mCapture = LogCapture.Start();
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "zelvo-log-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        mCapture.Dispose();
        // Only the tests that write a log file create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    [Fact]
    public void An_exception_is_printed_with_its_text_once_and_notes_follow_it_as_hints_until_removed()
    {
        var failure = new InvalidOperationException("chunk:3: attempt to call a nil value");
        // The note is a function asked for extra lines about a logged exception; an empty list
        // means it has nothing to say. Disposing the registration withdraws it.
        var note = Log.AddExceptionNote((e, _) => e is InvalidOperationException ? ["read the line above"] : []);

        Log.Exception(failure);
        note.Dispose();
        Log.Exception(failure);

        var full = mCapture.Entries[0].FullText;
        // Splitting on the text gives one piece more than it has occurrences, so two pieces mean
        // that it is printed once.
        Assert.Equal(1, full.Split("attempt to call a nil value").Length - 1);
        Assert.StartsWith("System.InvalidOperationException: chunk:3: attempt to call a nil value", full, StringComparison.Ordinal);
        // Two errors but a single hint: the second exception was logged after the note was
        // withdrawn.
        Assert.Equal(["hint: read the line above"], mCapture.Messages(LogLevel.Warning));
        Assert.Equal(2, mCapture.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void Entries_keep_their_level_text_context_and_exception_in_order()
    {
        var context = new object();
        var failure = new FormatException("bad number");

        Log.Info("[Zelvo] 启动", context);
        Log.Warning(42);
        // A null message is kept as the text "Null" and does not throw.
        Log.Error(null);
        Log.Exception(failure, context);

        Assert.Equal(["[Zelvo] 启动", "42", "Null", "System.FormatException: bad number"], mCapture.AllMessages);
        Assert.Equal(["Null", "System.FormatException: bad number"], mCapture.Messages(LogLevel.Error));
        Assert.Equal(["42"], mCapture.Messages(LogLevel.Warning));
        var entries = mCapture.Entries;
        Assert.Same(context, entries[0].Context);
        Assert.Null(entries[1].Context);
        Assert.Same(failure, entries[3].Exception);
        Assert.Same(context, entries[3].Context);
        Assert.Equal(LogLevel.Info, entries[0].Level);

        mCapture.Clear();
        Assert.Empty(mCapture.Entries);
    }

    [Fact]
    public void The_console_gets_information_on_standard_output_and_the_rest_on_standard_error()
    {
        var originalOut = Console.Out;
        var originalError = Console.Error;
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Replaced after the capture was attached and still honoured, so the log must look up the
        // console writers when it prints.
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Exception(new InvalidOperationException("boom"));
            Log.ConsoleEnabled = false;
            Log.Info("not printed");
            Assert.False(Log.ConsoleEnabled);
        }
        finally
        {
            // Restored even when an assertion fails, since a disabled or redirected console would
            // carry over into other tests.
            Log.ConsoleEnabled = true;
            Console.SetOut(originalOut);
            Console.SetError(originalError);
        }

        Assert.Equal("[I] hello" + Environment.NewLine, output.ToString());
        // Two lines, each ending in a newline, split into three pieces, the last one empty. The
        // exception was never thrown, so it has no stack trace to add lines.
        var errorLines = error.ToString().Split(Environment.NewLine);
        Assert.Equal("[W] careful", errorLines[0]);
        Assert.Equal("[E] System.InvalidOperationException: boom", errorLines[1]);
        Assert.Equal("", errorLines[2]); // the exception's text is printed once
        Assert.Equal(3, errorLines.Length);
        Assert.True(Log.ConsoleEnabled);
    }

    [Fact]
    public void The_file_sink_writes_each_line_at_once_in_UTF8_and_starts_a_fresh_file()
    {
        var path = Path.Combine(mFolder, "logs", "player.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Leaves content from an earlier run in place; the exact comparison below fails if the
        // sink appends instead of starting over.
        File.WriteAllText(path, "old run\n");
        // The inner using ends first, so the sink is detached from the log before its file is
        // closed.
        using (var sink = new FileLogSink(path))
        using (Log.AddSink(sink))
        {
            Log.Info("[Zelvo.UIKits] 打开界面 gameplay");
            Log.Error("failed");
            Assert.Equal(["[I] [Zelvo.UIKits] 打开界面 gameplay", "[E] failed"], ReadLines(path)); // flushed while open
            Assert.Equal(Path.GetFullPath(path), sink.Path);
        }

        Log.Info("after detaching");
        Assert.Equal(2, ReadLines(path).Length);
        // Looks at the raw bytes because a StreamReader would silently skip a byte order mark.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(Encoding.UTF8.Preamble));
    }

    [Fact]
    public void The_console_and_file_sinks_strip_colour_markup_and_a_capture_keeps_it()
    {
        // Covers a quoted tag, nested tags and a closing tag without an opening one. The pairs are
        // removed, nested ones too, giving "en" and (ab), while the lone closing tag stays as
        // ordinary text.
        const string Message = "[Zelvo.I18N Kit] I18N use region \"<color=#0000FF>en</color>\" <color=red>(a<color=blue>b</color>)</color> a</color>b";
        const string Plain = "[I] [Zelvo.I18N Kit] I18N use region \"en\" (ab) a</color>b";
        var path = Path.Combine(mFolder, "markup.log");
        var originalOut = Console.Out;
        using var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            // The folder does not exist yet, so the sink has to create it. It is closed at the end
            // of the try block, before the file is read.
            using var sink = new FileLogSink(path);
            using (Log.AddSink(sink))
            {
                Log.Info(Message);
            }
        }
        finally
        {
            Console.SetOut(originalOut);
        }

        Assert.Equal([Plain], ReadLines(path));
        Assert.Equal(Plain + Environment.NewLine, output.ToString());
        Assert.Equal([Message], mCapture.AllMessages);
    }

    [Fact]
    public void A_failing_sink_breaks_neither_the_caller_nor_the_other_sinks()
    {
        var path = Path.Combine(mFolder, "closed.log");
        var closed = new FileLogSink(path);
        closed.Dispose();
        // The closed sink sits between mCapture, attached earlier, and "after", attached later.
        // Both must receive the line, so neither side of it may be cut off.
        using (Log.AddSink(closed))
        using (var after = LogCapture.Start())
        {
            Log.Info("still logged");
            Assert.Equal(["still logged"], after.AllMessages);
        }

        Assert.Equal(["still logged"], mCapture.AllMessages);
    }

    /// <summary>
    /// Reads the log while the sink may still hold it open for writing, which on Windows works only
    /// if the reader shares write access. Splitting on the bare line feed would leave a carriage
    /// return in the text, so the comparisons also require plain "\n" line ends.
    /// </summary>
    private static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
