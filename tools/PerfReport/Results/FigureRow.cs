namespace Zelvo.PerfReport.Results;

/// <summary>A figure as a measuring program printed it; <paramref name="Met"/> is null where it has no target.</summary>
internal sealed record FigureRow(string Figure, string Measured, string Target, bool? Met);
