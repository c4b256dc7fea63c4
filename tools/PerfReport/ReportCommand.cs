/*
 * Drives the tool from command line to exit code. Run finds the repository, parses the options
 * against it, runs the measuring programs unless an earlier run is named, then reads the result
 * folder back and has the page written. Fresh and earlier runs thus share the same path from files
 * to page.
 */
using Zelvo.PerfReport.Report;
using Zelvo.PerfReport.Results;
using Zelvo.PerfReport.Running;

namespace Zelvo.PerfReport;

/// <summary>The command: reads the options, runs the parts unless --from names an earlier run, writes the page.</summary>
internal static class ReportCommand
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Comes before parsing because the default folders are built from it; even --help needs a
        // repository.
        var repository = FindRepository();
        if (repository is null)
        {
            error.WriteLine("perf-report: run it inside the repository (no Zelvo.sln above the current folder).");
            return 2;
        }

        var options = ReportOptions.Parse(args, repository, out var problem);
        if (options is null)
        {
            // Null options without a problem mean help was asked for, which is a success.
            if (problem is null)
            {
                output.WriteLine(ReportOptions.Usage);
                return 0;
            }

            error.WriteLine($"perf-report: {problem}");
            return 2;
        }

        // An earlier run's folder wins over --work.
        var work = options.From ?? options.Work;
        if (options.From is null)
        {
            new ReportRun(options, output).Run();
        }

        ReportPage.Written written;
        try
        {
            written = ReportPage.Write(RunFolder.Read(work), options.Out);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"perf-report: {e.Message}");
            return 1;
        }

        output.WriteLine($"Wrote {written.Page} and {written.Charts.Count} chart(s).");
        foreach (var failed in written.Problems)
        {
            error.WriteLine($"perf-report: could not run: {failed}");
        }

        // The page is written even when something failed; only the exit code and the error lines
        // tell.
        return written.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the current folder to the root first, then from the program's own folder.
    /// </summary>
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
