using System.Text.Json;
using BenchmarkDotNet.Running;

namespace Zelvo.Benchmarks;

/// <summary>
/// Runs the benchmarks chosen on the command line (<c>--filter '*'</c> for all). Exits 1 when a
/// selected benchmark could not run (its set-up threw, it did not build, a validation error) or a
/// filter selected none, naming each on standard error; the outcomes of all are written to
/// <see cref="BenchmarkOutcome.FileName"/> beside BenchmarkDotNet's results.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToArray();
        if (summaries.Length == 0)
        {
            // Listing, or the help, selects nothing on purpose.
            if (!args.Contains("--filter") || args.Contains("--list"))
            {
                return 0;
            }

            Console.Error.WriteLine("benchmarks: the filter selected no benchmark (--list flat shows their names).");
            return 1;
        }

        var outcomes = BenchmarkOutcome.Of(summaries);
        var folder = summaries[0].ResultsDirectoryPath;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, BenchmarkOutcome.FileName), JsonSerializer.Serialize(outcomes, BenchmarkOutcome.JsonOptions));
        var failed = outcomes.Where(o => o.CouldNotRun is not null).ToList();
        foreach (var outcome in failed)
        {
            Console.Error.WriteLine($"benchmarks: {outcome.Type}.{outcome.Method} could not run: {outcome.CouldNotRun}");
        }

        return failed.Count == 0 ? 0 : 1;
    }
}
