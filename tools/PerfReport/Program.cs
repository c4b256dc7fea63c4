using Zelvo.PerfReport.Report;
using Zelvo.PerfReport.Results;
using Zelvo.PerfReport.Running;

namespace Zelvo.PerfReport;

/// <summary>
/// One command for the performance page: runs the benchmarks, the game's measurement and the dev
/// server's load run, and writes docs/performance.md with its charts (see <see cref="ReportOptions.Usage"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var repository = FindRepository();
        if (repository is null)
        {
            Console.Error.WriteLine("perf-report: run it inside the repository (no Zelvo.sln above the current folder).");
            return 2;
        }

        var options = ReportOptions.Parse(args, repository, out var error);
        if (options is null)
        {
            if (error is null)
            {
                Console.WriteLine(ReportOptions.Usage);
                return 0;
            }

            Console.Error.WriteLine($"perf-report: {error}");
            return 2;
        }

        var work = options.From ?? options.Work;
        if (options.From is null)
        {
            new ReportRun(options, Console.Out).Run();
        }

        ReportPage.Written written;
        try
        {
            written = ReportPage.Write(RunFolder.Read(work), options.Out);
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"perf-report: {e.Message}");
            return 1;
        }

        Console.WriteLine($"Wrote {written.Page} and {written.Charts.Count} chart(s).");
        foreach (var problem in written.Problems)
        {
            Console.Error.WriteLine($"perf-report: could not run: {problem}");
        }

        return written.Problems.Count == 0 ? 0 : 1;
    }

    private static string? FindRepository()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Zelvo.sln")))
                {
                    return folder.FullName;
                }
            }
        }

        return null;
    }
}
