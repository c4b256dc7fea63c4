/*
 * Builds the performance page in one StringBuilder from a finished run's results. Write puts down
 * the heading, the target tally and the table of parts, then calls one method per section, each
 * appending to the same page; those that draw charts also add the chart paths to a shared list.
 * Missing results do not stop the page: the benchmark, game and load sections still appear, with
 * dashes or a could-not-run row. Small cell helpers at the end turn results into table text and
 * escape what would break a row.
 */
using System.Globalization;
using System.Text;
using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Report;

/// <summary>
/// Writes performance.md and its charts from a run's results: every figure beside its target
/// and its floor or peer from the same run, and a row saying so wherever a part could not run.
/// </summary>
internal static class ReportPage
{
    public const string PageFile = "performance.md";
    /// <summary>
    /// Serves both as the folder on disk under the output folder and as the link prefix inside the
    /// page, so the two stay in step.
    /// </summary>
    public const string ChartFolder = "performance";

    // The game measurement's resident-memory target, drawn on its chart.
    private const double ResidentTargetMb = 250;

    /// <summary>What was written: the page, the charts, and whether every part and every benchmark ran.</summary>
    internal sealed record Written(string Page, IReadOnlyList<string> Charts, IReadOnlyList<string> Problems);

    /// <summary>
    /// Sections are appended in reading order, and the page is saved only at the end, after the
    /// charts. The returned problems are the parts' own first, then those of single benchmarks.
    /// </summary>
    public static Written Write(RunFolder folder, string outFolder)
    {
        var run = folder.Run;
        var problems = new List<string>();
        var charts = new List<string>();
        var chartFolder = Path.Combine(outFolder, ChartFolder);
        var page = new StringBuilder();
        // The filter and the benchmark part's problem go along with the results, which may be
        // null, so that rows can be made for a run that measured nothing.
        var rows = BenchmarkRow.Of(folder.Benchmarks, run.Filter, ProblemOf(run, RunRecord.Benchmarks));

        page.AppendLine("# Performance");
        page.AppendLine();
        page.AppendLine($"Written by `dotnet run -c Release --project tools/PerfReport` on {run.DateUtc.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC, on a machine with {run.Cores} logical cores ({run.Machine}){(run.LoadAverage is { } load ? $", one-minute load average {load.ToString("0.#", CultureInfo.InvariantCulture)} at the start" : "")}.");
        page.AppendLine();
        // This prose is fixed text: the warm-up and iteration counts are not read from the run, so
        // a change to the benchmark job has to be repeated here.
        page.AppendLine("**The figures are from one run on a shared machine**: other work ran beside it, so times are slower and noisier than on a quiet one, and the benchmarks ran BenchmarkDotNet's short job (3 warm-ups, 3 iterations; the ± is half the 99.9% interval). Floors and peers ran in the same run, so the ratios hold better than the times.");
        page.AppendLine();
        var verdicts = rows.Select(r => r.Verdict).ToList();
        // A part without results counts as an empty list, which lets the tally below add it
        // without further checks.
        var gameRows = folder.Game?.Rows ?? [];
        var loadRows = folder.Load?.Rows ?? [];
        // Met is nullable: a row with no verdict equals neither true nor false, so it enters
        // neither count. With rows true, null and false, the tally says 1 met, 1 missed.
        var met = verdicts.Count(v => v.Kind == VerdictKind.Met) + gameRows.Concat(loadRows).Count(r => r.Met == true);
        var missed = verdicts.Count(v => v.Kind == VerdictKind.Missed) + gameRows.Concat(loadRows).Count(r => r.Met == false);
        // Only CouldNotRun is counted; NotInRun rows, a kind of their own, are left out of the
        // tally line.
        var unmeasured = verdicts.Count(v => v.Kind == VerdictKind.CouldNotRun);
        page.AppendLine($"Targets: {met} met, {missed} missed{(unmeasured > 0 ? $", {unmeasured} benchmark(s) not measured" : "")}.");
        page.AppendLine();

        page.AppendLine("| part | took | outcome |");
        page.AppendLine("|---|---|---|");
        foreach (var name in new[] { RunRecord.Benchmarks, RunRecord.Game, RunRecord.Load })
        {
            var part = run.Part(name);
            // The load run is the fallback arm, so a name added to the array above needs its own
            // arm or it will be labelled as the load run.
            var what = name switch
            {
                RunRecord.Benchmarks => $"benchmarks (`bench/Zelvo.Benchmarks`, short job, filter `{run.Filter}`)",
                RunRecord.Game => $"the game (`bench/Zelvo.GameMeasure` on {run.GameBuild}, display {run.Display})",
                _ => "the dev server's load run (`bench/DevServer.Load`)",
            };
            // A part has three outcomes: no record gives "not run", a record without a problem
            // gives "ran", and a recorded problem is quoted in bold. Cell wraps the text because a
            // problem message may hold pipes or line breaks.
            page.AppendLine($"| {what} | {(part is null ? "—" : $"{part.Seconds / 60:F1} min")} | {Cell(part is null ? "**not run**" : part.Problem is null ? "ran" : $"**could not run fully: {part.Problem}**")} |");
            if (part?.Problem is not null)
            {
                problems.Add($"{name}: {part.Problem}");
            }
        }

        page.AppendLine();
        WriteBenchmarks(page, rows, folder.Benchmarks, chartFolder, charts);
        WriteGame(page, folder.Game, run, chartFolder, charts);
        WriteLoad(page, folder.Load, ProblemOf(run, RunRecord.Load));
        WriteEveryBenchmark(page, folder.Benchmarks);

        // Benchmarks that failed one by one are reported as well, since their part can have run
        // without a problem of its own.
        problems.AddRange(folder.Benchmarks?.Where(b => b.CouldNotRun is not null).Select(b => $"{b.Key}: {b.CouldNotRun}") ?? []);
        Directory.CreateDirectory(outFolder);
        var path = Path.Combine(outFolder, PageFile);
        // AppendLine ends lines the platform's way; turning them all into "\n" gives the same line
        // endings on Windows as elsewhere.
        File.WriteAllText(path, page.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        return new Written(path, charts, problems);
    }

    /// <summary>
    /// Writes one table row per expectation row, then the ratio chart. The chart is drawn from all
    /// the results, so it can also show benchmarks that have no row in the table.
    /// </summary>
    private static void WriteBenchmarks(StringBuilder page, IReadOnlyList<BenchmarkRow> rows, IReadOnlyList<BenchmarkResult>? results, string chartFolder, List<string> charts)
    {
        page.AppendLine("## Benchmarks against their targets, floors and peers");
        page.AppendLine();
        page.AppendLine("A floor is the least the same work costs (a plain loop, a raw call, raw file reads) or, for the first draw and the lit backdrop, the way it replaced; a peer is another library doing the same (NLua). Both ran in the same run: the ratio is this row's time over the floor's, and against the peer how many times faster this row is.");
        page.AppendLine();
        page.AppendLine("| figure | measured (mean, allocated) | floor, same run | ratio to the floor | peer, same run | against the peer | target | result |");
        page.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            // The pattern covers both a row without a result and a result without a mean; Measured
            // reads its argument directly and so must not get null.
            var measured = row.Result is { MeanNanoseconds: not null } ? Figures.Measured(row.Result) : "—";
            page.AppendLine(
                $"| {Cell(row.Expectation.Figure)} | {measured} | {Against(row.Floor, row.Expectation.Floor)} | {RatioCell(row.Result, row.Floor)} "
                + $"| {Against(row.Peer, row.Expectation.Peer)} | {PeerCell(row.Result, row.Peer)} | {Cell(string.Join("; ", row.Expectation.Targets.Select(t => t.Text)))} | {Cell(row.Verdict.Cell)} |");
        }

        page.AppendLine();
        var ratios = Ratios(rows, results);
        // With no ratio there is neither a chart file nor a link, so the page never points at a
        // picture this run did not draw.
        if (ratios.Count > 0)
        {
            var path = Path.Combine(chartFolder, Charts.RatiosFile);
            Charts.Ratios(ratios, path);
            charts.Add(path);
            page.AppendLine($"![Each benchmark's ratio to its floor]({ChartFolder}/{Charts.RatiosFile})");
            page.AppendLine();
        }
    }

    // Every benchmark with a baseline in its class, over that baseline, coloured by its row's verdict.
    private static List<(string Label, double Ratio, VerdictKind Verdict)> Ratios(IReadOnlyList<BenchmarkRow> rows, IReadOnlyList<BenchmarkResult>? results)
    {
        var list = new List<(string, double, VerdictKind)>();
        foreach (var group in (results ?? []).GroupBy(r => r.Type))
        {
            // A class without a baseline leaves this null; Ratio then returns null for its results
            // and the class adds no bars. That is also why baseline can be taken as non-null
            // inside the if.
            var baseline = group.FirstOrDefault(r => r.IsBaseline);
            foreach (var result in group.Where(r => !r.IsBaseline))
            {
                if (Figures.Ratio(result, baseline) is { } ratio)
                {
                    // A row's verdict colours the bar only when the row's floor is this very
                    // baseline, since otherwise the bar would show a different ratio from the one
                    // in the table. Results without such a row are drawn as NoTarget.
                    var verdict = rows.FirstOrDefault(r => r.Result == result && r.Expectation.Floor == baseline!.Method)?.Verdict.Kind ?? VerdictKind.NoTarget;
                    list.Add(($"{Short(result.Type)}: {result.Method} / {baseline!.Method}", ratio, verdict));
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Without results the section shrinks to one placeholder row that gives the recorded problem,
    /// or "no results" when none was recorded. Its target texts are literals, to be kept in step
    /// with the measured rows' targets.
    /// </summary>
    private static void WriteGame(StringBuilder page, GameResults? game, RunRecord run, string chartFolder, List<string> charts)
    {
        var problem = ProblemOf(run, RunRecord.Game);
        page.AppendLine("## The game");
        page.AppendLine();
        if (game is null)
        {
            page.AppendLine("| figure | measured | target | result |");
            page.AppendLine("|---|---|---|---|");
            page.AppendLine($"| start to the menu, frames of 20 games, memory | — | < 1.5x a bare window; none over 16 ms; < 250 MB | {Cell($"**could not run: {problem ?? "no results"}**")} |");
            page.AppendLine();
            return;
        }

        page.AppendLine($"`bench/Zelvo.GameMeasure` on {run.GameBuild}: launches of the app timed to its menu's first frame, then {game.Games.Count} game(s) played to a win in a real 1280 x 720 window. Under Xvfb the window draws with software OpenGL, whose rasterizer threads run in the game's process: the CPU rows give the process with and without them.");
        page.AppendLine();
        WriteFigureRows(page, game.Rows);
        // The charts plot played games, so a run with --games 0 still gets its figure rows but no
        // pictures.
        if (game.Games.Count > 0)
        {
            var frames = Path.Combine(chartFolder, Charts.FrameTimesFile);
            Charts.FrameTimes(game, frames);
            var memory = Path.Combine(chartFolder, Charts.MemoryFile);
            Charts.Memory(game, memory, ResidentTargetMb);
            charts.AddRange([frames, memory]);
            page.AppendLine($"![Frame times over the games, the 16 ms line and the group switches]({ChartFolder}/{Charts.FrameTimesFile})");
            page.AppendLine();
            page.AppendLine($"![Resident memory and managed heap after each game]({ChartFolder}/{Charts.MemoryFile})");
            page.AppendLine();
        }
    }

    /// <summary>
    /// Follows the game section's pattern, but its problem text is handed in and it draws no chart.
    /// </summary>
    private static void WriteLoad(StringBuilder page, LoadResults? load, string? problem)
    {
        page.AppendLine("## The dev server under load");
        page.AppendLine();
        if (load is null)
        {
            page.AppendLine("| figure | measured | target | result |");
            page.AppendLine("|---|---|---|---|");
            page.AppendLine($"| clients register, log in, matchmake, relay, leave | — | nothing left behind | {Cell($"**could not run: {problem ?? "no results"}**")} |");
            page.AppendLine();
            return;
        }

        page.AppendLine($"`bench/DevServer.Load`: {load.Clients} clients over loopback, matchmaker interval {load.IntervalSeconds.ToString("0.##", CultureInfo.InvariantCulture)} s; the server runs as its own process.");
        page.AppendLine();
        WriteFigureRows(page, load.Rows);
    }

    private static void WriteFigureRows(StringBuilder page, IReadOnlyList<FigureRow> rows)
    {
        page.AppendLine("| figure | measured | target | result |");
        page.AppendLine("|---|---|---|---|");
        foreach (var row in rows)
        {
            // Two leading spaces in a figure's name mark it as a detail of the row above. Markdown
            // trims plain spaces in a cell, so they are swapped for non-breaking ones.
            var figure = row.Figure.StartsWith("  ", StringComparison.Ordinal) ? "&nbsp;&nbsp;" + row.Figure.TrimStart() : row.Figure;
            // Verdict.Of turns a null Met into an empty result cell.
            page.AppendLine($"| {Cell(figure)} | {Cell(row.Measured)} | {Cell(row.Target)} | {Cell(Verdict.Of(row.Met).Cell)} |");
        }

        page.AppendLine();
    }

    /// <summary>
    /// Lists the results as they came, grouped by class, whether or not an expectation exists for
    /// them. Null results leave the whole section out, heading included.
    /// </summary>
    private static void WriteEveryBenchmark(StringBuilder page, IReadOnlyList<BenchmarkResult>? results)
    {
        if (results is null)
        {
            return;
        }

        page.AppendLine("## Every benchmark of the run");
        page.AppendLine();
        page.AppendLine("| class | benchmark | measured (mean, allocated) | ratio to the class's baseline |");
        page.AppendLine("|---|---|---|---|");
        foreach (var group in results.GroupBy(r => r.Type))
        {
            var baseline = group.FirstOrDefault(r => r.IsBaseline);
            foreach (var result in group)
            {
                var measured = result.CouldNotRun is { } reason ? $"**could not run: {reason}**" : Figures.Measured(result);
                // The baseline is named rather than shown as 1.00x; the dash stands for a missing
                // mean on either side or a class without a baseline.
                var ratio = result.IsBaseline ? "baseline" : Figures.Ratio(result, baseline) is { } r ? Figures.RatioText(r) : "—";
                page.AppendLine($"| {Short(result.Type)} | {Cell(result.Title)} | {Cell(measured)} | {ratio} |");
            }
        }

        page.AppendLine();
    }

    /// <summary>
    /// Null means the part ran without a recorded problem; a part absent from the run's record
    /// gives "not run".
    /// </summary>
    private static string? ProblemOf(RunRecord run, string part) => run.Part(part)?.Problem ?? (run.Part(part) is null ? "not run" : null);

    /// <summary>
    /// The cases go from least to most known: no such method expected, expected but absent from the
    /// run, present but failed, measured. The last one needs a mean, because Value throws on null,
    /// so a result without CouldNotRun must carry one.
    /// </summary>
    private static string Against(BenchmarkResult? other, string? method) =>
        method is null ? "—"
        : other is null ? $"{method}: not in this run"
        : other.CouldNotRun is not null ? $"{Cell(other.Title)}: **could not run**"
        : $"{Cell(other.Title)}: {Figures.Time(other.MeanNanoseconds!.Value)}";

    private static string RatioCell(BenchmarkResult? result, BenchmarkResult? other) =>
        Figures.Ratio(result, other) is { } ratio ? Figures.RatioText(ratio) : "—";

    // The peer's time over this row's: how many times faster this row is.
    private static string PeerCell(BenchmarkResult? result, BenchmarkResult? peer) =>
        Figures.Ratio(peer, result) is { } ratio ? ratio >= 1 ? $"{Figures.RatioText(ratio)} faster" : $"{Figures.RatioText(1 / ratio)} slower" : "—";

    /// <summary>
    /// For example, "UILayoutBenchmark" becomes "UILayout"; a name without the suffix is kept
    /// whole.
    /// </summary>
    private static string Short(string type) => type.EndsWith("Benchmark", StringComparison.Ordinal) ? type[..^"Benchmark".Length] : type;

    /// <summary>
    /// A bare pipe would start a new column and a line break would end the table row, so "a|b"
    /// becomes "a\|b" and a newline becomes a space.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
