/*
 * Checks that a log tail of fixed length keeps the newest entries, each cut to a level letter and
 * its first line, and that framework start-up connects the shared tail to the log once.
 */
using Zelvo.Debugging;
using Zelvo.Engine.Logging;

namespace Zelvo.Tests.Debugging;

public sealed class DebugLogTailTests
{
    [Fact]
    public void Keeps_the_last_lines_oldest_first_with_their_level_and_first_line()
    {
        var tail = new DebugLogTail(3);
        Assert.Empty(tail.Lines);

        tail.Write(new LogEntry(LogLevel.Info, "one", null, null));
        tail.Write(new LogEntry(LogLevel.Warning, "two", null, null));
        Assert.Equal(["[I] one", "[W] two"], tail.Lines);

        // The tail holds three lines, so the fourth entry pushes out "[I] one". Text after "\n" or
        // "\r\n" is dropped, while Written still counts all four.
        tail.Write(new LogEntry(LogLevel.Error, "three\nat somewhere", null, new InvalidOperationException()));
        tail.Write(new LogEntry(LogLevel.Info, "four\r\nmore", null, null));

        Assert.Equal(["[W] two", "[E] three", "[I] four"], tail.Lines);
        Assert.Equal(4, tail.Written);
    }

    [Fact]
    public void The_framework_start_attaches_the_process_tail_once()
    {
        using var fx = new FrameworkFixture();
        fx.WriteMainConfig();
        XStartup.OnGameStart();
        XCore.I.RestartAppInApp();
        // Read after the start and the soft restart, so a tail attached twice would give before +
        // 2.
        var before = DebugLogTail.I.Written;

        Log.Warning("tail check");

        Assert.Equal(before + 1, DebugLogTail.I.Written);
        Assert.Equal("[W] tail check", DebugLogTail.I.Lines[^1]);
    }
}
