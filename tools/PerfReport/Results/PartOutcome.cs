namespace Zelvo.PerfReport.Results;

/// <summary>How one part of the run ended.</summary>
/// <param name="Name">The part: <see cref="RunRecord.Benchmarks"/>, <see cref="RunRecord.Game"/> or <see cref="RunRecord.Load"/>.</param>
/// <param name="ExitCode">Its program's exit code (0 ran fully).</param>
/// <param name="Problem">Why it did not run or not fully (its program's last error line); null when it did.</param>
/// <param name="Seconds">How long it took, building included.</param>
internal sealed record PartOutcome(string Name, int ExitCode, string? Problem, double Seconds);
