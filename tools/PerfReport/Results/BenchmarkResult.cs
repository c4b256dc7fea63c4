namespace Zelvo.PerfReport.Results;

/// <summary>One benchmark of the suite's results file (written by bench/Zelvo.Benchmarks): its figures, or why it could not run.</summary>
internal sealed record BenchmarkResult(
    string Type,
    string Method,
    string Title,
    bool IsBaseline,
    double? MeanNanoseconds,
    double? ErrorNanoseconds,
    long? AllocatedBytes,
    string? CouldNotRun)
{
    /// <summary>Class and method, as the page and the targets name a benchmark.</summary>
    public string Key => $"{Type}.{Method}";
}
