using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Report;

/// <summary>A benchmark held to its expectation, with its floor and peer from the same run.</summary>
/// <param name="Expectation">What it is held to.</param>
/// <param name="Result">Its figures; null when it was not in the run's results.</param>
/// <param name="Floor">The floor's figures, if it has one in the results.</param>
/// <param name="Peer">The peer's figures, if it has one in the results.</param>
/// <param name="Problem">Why it has no figures (it, or the whole suite, could not run); null when it has them or was not selected.</param>
internal sealed record BenchmarkRow(Expectation Expectation, BenchmarkResult? Result, BenchmarkResult? Floor, BenchmarkResult? Peer, string? Problem)
{
    /// <summary>Its result against its targets: met, missed (which), or not measured (why).</summary>
    public Verdict Verdict
    {
        get
        {
            if (Problem is not null)
            {
                return new Verdict(VerdictKind.CouldNotRun, Problem);
            }

            if (Result is null)
            {
                return new Verdict(VerdictKind.NotInRun, "not in this run");
            }

            if (Expectation.Targets.Length == 0)
            {
                return new Verdict(VerdictKind.NoTarget, "");
            }

            var missed = new List<string>();
            var unknown = new List<string>();
            foreach (var target in Expectation.Targets)
            {
                switch (target.IsMet(Result, Floor, Peer))
                {
                    case false:
                        missed.Add(target.Text);
                        break;
                    case null:
                        unknown.Add(target.Text);
                        break;
                }
            }

            return missed.Count > 0
                ? new Verdict(VerdictKind.Missed, $"missed {string.Join("; ", missed)}")
                : unknown.Count > 0
                    ? new Verdict(VerdictKind.CouldNotRun, $"not measured: {string.Join("; ", unknown)} (a figure it needs could not run)")
                    : new Verdict(VerdictKind.Met, "met");
        }
    }

    /// <summary>
    /// Holds each expectation the run's <paramref name="filter"/> selected to the run's results;
    /// <paramref name="suiteProblem"/> is why the suite gave no results file.
    /// </summary>
    public static IReadOnlyList<BenchmarkRow> Of(IReadOnlyList<BenchmarkResult>? results, string filter, string? suiteProblem)
    {
        // BenchmarkDotNet's filter: a glob over namespace, class and method.
        var selected = new System.Text.RegularExpressions.Regex(
            "^" + System.Text.RegularExpressions.Regex.Escape(filter).Replace(@"\*", ".*").Replace(@"\?", ".") + "$",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);

        BenchmarkResult? Find(string type, string? method) =>
            method is null ? null : results?.FirstOrDefault(r => r.Type == type && r.Method == method);

        return Expectation.All.Where(e => selected.IsMatch($"Zelvo.Benchmarks.{e.Key}")).Select(e =>
        {
            var result = Find(e.Type, e.Method);
            var problem = results is null
                ? suiteProblem ?? "the benchmark suite gave no results"
                : result?.CouldNotRun;
            return new BenchmarkRow(e, result, Find(e.Type, e.Floor), Find(e.Type, e.Peer), problem);
        }).ToList();
    }
}
