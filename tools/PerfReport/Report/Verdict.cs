namespace Zelvo.PerfReport.Report;

/// <summary>How a figure stands against its target.</summary>
internal enum VerdictKind
{
    Met,
    Missed,
    NoTarget,
    CouldNotRun,
    NotInRun,
}

/// <summary>A figure's standing, and the page's words for it.</summary>
internal sealed record Verdict(VerdictKind Kind, string Text)
{
    /// <summary>The page's cell: missed and could-not-run in bold, so they stand out.</summary>
    public string Cell => Kind is VerdictKind.Missed or VerdictKind.CouldNotRun ? $"**{Text}**" : Text;

    public static Verdict Of(bool? met) => met switch
    {
        true => new Verdict(VerdictKind.Met, "met"),
        false => new Verdict(VerdictKind.Missed, "missed"),
        null => new Verdict(VerdictKind.NoTarget, ""),
    };
}
