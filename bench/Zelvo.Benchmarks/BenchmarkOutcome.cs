using System.Text.Json;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zelvo.Benchmarks;

/// <summary>
/// What one selected benchmark gave: its figures, or why it could not run. The run's outcomes are
/// written to <see cref="FileName"/> in the results folder, for tools that read them (the
/// performance report).
/// </summary>
/// <param name="Type">The benchmark class's name.</param>
/// <param name="Method">The benchmark method's name.</param>
/// <param name="Title">The row's title in BenchmarkDotNet's table (the description where there is one).</param>
/// <param name="IsBaseline">Whether the row is its class's baseline: the floor or peer the others are measured against.</param>
/// <param name="MeanNanoseconds">Mean time of one operation; null when it could not run.</param>
/// <param name="ErrorNanoseconds">Half of the 99.9% confidence interval of the mean.</param>
/// <param name="AllocatedBytes">Managed bytes allocated per operation; null where it was not measured.</param>
/// <param name="CouldNotRun">Why it gave no result (a validation error, the build's error, the exception its process printed); null when it ran.</param>
public sealed partial record BenchmarkOutcome(
    string Type,
    string Method,
    string Title,
    bool IsBaseline,
    double? MeanNanoseconds,
    double? ErrorNanoseconds,
    long? AllocatedBytes,
    string? CouldNotRun)
{
    public const string FileName = "zelvo-benchmarks.json";

    private const string SectionStart = "// Benchmark: ";

    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Every benchmark case of the summaries, in their order.</summary>
    public static IReadOnlyList<BenchmarkOutcome> Of(IEnumerable<Summary> summaries)
    {
        var outcomes = new List<BenchmarkOutcome>();
        foreach (var summary in summaries)
        {
            foreach (var benchmark in summary.BenchmarksCases)
            {
                var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase == benchmark);
                var descriptor = benchmark.Descriptor;
                var ran = report is { Success: true, ResultStatistics: not null };
                outcomes.Add(new BenchmarkOutcome(
                    descriptor.Type.Name,
                    descriptor.WorkloadMethod.Name,
                    descriptor.WorkloadMethodDisplayInfo.Trim('\''),
                    descriptor.Baseline,
                    ran ? Finite(report!.ResultStatistics!.Mean) : null,
                    ran ? Finite(report!.ResultStatistics!.ConfidenceInterval.Margin) : null,
                    ran ? report!.GcStats.GetBytesAllocatedPerOperation(benchmark) : null,
                    ran ? null : CauseOf(summary, benchmark, report)));
            }
        }

        return outcomes;
    }

    private static string CauseOf(Summary summary, BenchmarkCase benchmark, BenchmarkReport? report)
    {
        var validation = summary.ValidationErrors.FirstOrDefault(e => e.IsCritical && (e.BenchmarkCase is null || e.BenchmarkCase == benchmark));
        if (validation is not null)
        {
            return $"validation error: {FirstLine(validation.Message)}";
        }

        if (report is null)
        {
            return "no report (the run stopped before it)";
        }

        if (!report.BuildResult.IsBuildSuccess)
        {
            return $"build failed: {FirstLine(report.BuildResult.ErrorMessage ?? report.BuildResult.GenerateException?.Message)}";
        }

        // The innermost exception the benchmark's process printed (a set-up's arrives wrapped in
        // the invocation's exception): the process's output reaches only the run's log, in the
        // benchmark's own section.
        var thrown = SectionOf(summary.LogFilePath, benchmark)
            .Select(line => ExceptionLine().Match(line))
            .LastOrDefault(m => m.Success && !m.Groups[2].Value.StartsWith("Exception has been thrown by the target", StringComparison.Ordinal));
        if (thrown is not null)
        {
            return $"{thrown.Groups[1].Value}: {thrown.Groups[2].Value.Trim()}";
        }

        var exit = report.ExecuteResults.Select(r => r.ExitCode).LastOrDefault(c => c is not null and not 0);
        return exit is null ? "no measurements" : $"its process exited with code {exit}";
    }

    private static IEnumerable<string> SectionOf(string log, BenchmarkCase benchmark)
    {
        if (!File.Exists(log))
        {
            return [];
        }

        var header = SectionStart + benchmark.DisplayInfo;
        return File.ReadLines(log)
            .SkipWhile(line => line != header)
            .Skip(1)
            .TakeWhile(line => !line.StartsWith(SectionStart, StringComparison.Ordinal))
            .ToList();
    }

    // A single iteration (the dry job) has no interval: its margin is infinite.
    private static double? Finite(double value) => double.IsFinite(value) ? value : null;

    private static string FirstLine(string? text) =>
        (text ?? "unknown").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "unknown";

    [GeneratedRegex(@"(?:^|--->\s*)([\w.]+Exception): (.+)$")]
    private static partial Regex ExceptionLine();
}
