namespace Zelvo.PerfReport;

/// <summary>
/// One command for the performance page: runs the benchmarks, the game's measurement and the dev
/// server's load run, and writes docs/performance.md with its charts (see <see cref="ReportOptions.Usage"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args) => ReportCommand.Run(args, Console.Out, Console.Error);
}
