namespace Zelvo.PerfReport.Results;

/// <summary>The dev server load run's results file (bench/DevServer.Load --results).</summary>
internal sealed record LoadResults(int Clients, double IntervalSeconds, IReadOnlyList<FigureRow> Rows);
