/*
 * Draws three PNG charts: frame times, benchmark ratios and memory per game. Each public method
 * builds its own plot from the results it is given, sets the axis limits by hand and passes it to
 * Save, so the charts can be drawn in any order. They share only the colours and the frame limits.
 * Where values are capped or put on a log scale for drawing, titles and labels still give the real
 * figures.
 */
using ScottPlot;
using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Report;

/// <summary>The page's charts, drawn as PNG files.</summary>
internal static class Charts
{
    public const string FrameTimesFile = "frame-times.png";
    public const string RatiosFile = "benchmark-ratios.png";
    public const string MemoryFile = "memory-per-game.png";

    /// <summary>
    /// Sets the dashed line, the count of slow frames and the smallest height of the axis; the "16
    /// ms" texts are written out separately and must be changed with it.
    /// </summary>
    private const double FrameBudgetMs = 16;

    // Frames slower than this are drawn at it, so one slow start does not flatten the rest.
    private const double FrameAxisCapMs = 64;

    /// <summary>
    /// The three verdict colours of the ratio bars. The missed colour also marks group switches and
    /// the memory target line.
    /// </summary>
    private static readonly Color sMet = Color.FromHex("#2E8B57");
    private static readonly Color sMissed = Color.FromHex("#C62828");
    private static readonly Color sNoTarget = Color.FromHex("#607D8B");

    /// <summary>Every frame's wall time over the games played, with the 16 ms line and the group switches marked.</summary>
    public static void FrameTimes(GameResults game, string path)
    {
        // All games are joined into one list, so a frame's index in it is its x position
        // everywhere in this chart.
        var frames = game.Games.SelectMany(g => g.Frames).ToList();
        var wall = frames.Select(f => Math.Min(f.WallMs, FrameAxisCapMs)).ToArray();
        var plot = new Plot();
        var signal = plot.Add.Signal(wall);
        signal.Color = Color.FromHex("#1565C0");
        signal.LegendText = "frame (wall time of its work)";

        var start = 0;
        // Marks where each following game begins, so the last game adds no line: games of 100, 120
        // and 90 frames give lines at 100 and 220. Only the first is labelled, which keeps the
        // legend to one entry for them.
        for (var i = 0; i < game.Games.Count - 1; i++)
        {
            start += game.Games[i].Frames.Count;
            var boundary = plot.Add.VerticalLine(start, 1, Colors.Gray.WithAlpha(0.5), LinePattern.Dotted);
            boundary.LegendText = i == 0 ? "next game" : "";
        }

        // The first frame of each group switch: the click on a group's last difference.
        var switches = frames.Select((f, i) => (f, i)).Where(x => x.f.Kind == "GroupSwitch" && (x.i == 0 || frames[x.i - 1].Kind != "GroupSwitch")).ToList();
        // Capped like the signal, so each circle sits on the drawn line.
        var marks = plot.Add.ScatterPoints(switches.Select(s => (double)s.i).ToArray(), switches.Select(s => Math.Min(s.f.WallMs, FrameAxisCapMs)).ToArray());
        marks.Color = sMissed;
        marks.MarkerSize = 7;
        marks.MarkerShape = MarkerShape.OpenCircle;
        marks.LegendText = "group switch";

        var budget = plot.Add.HorizontalLine(FrameBudgetMs, 1.5f, Colors.Black, LinePattern.Dashed);
        budget.LegendText = "16 ms";
        // Taken from the uncapped times, so the title reports the true worst frame. Max throws on
        // an empty sequence, hence the 0 when there are no frames.
        var worst = frames.Count > 0 ? frames.Max(f => f.WallMs) : 0;
        var over = frames.Count(f => f.WallMs > FrameBudgetMs);
        plot.Title($"Frame times over {game.Games.Count} game(s): {frames.Count} frames, {over} over 16 ms, worst {worst:F1} ms");
        plot.XLabel("frame (games one after the other)");
        plot.YLabel(worst > FrameAxisCapMs ? $"ms (frames over {FrameAxisCapMs:F0} ms drawn at it)" : "ms");
        // The top is at least 24 ms, which keeps the budget line in view, and at most just above
        // the cap: a worst frame of 10 ms gives 24, 40 ms gives 43.2 and 200 ms gives 69.12.
        plot.Axes.SetLimitsY(0, Math.Max(FrameBudgetMs * 1.5, Math.Min(worst, FrameAxisCapMs) * 1.08));
        // With no frames or a single one the range would have no width, so it is at least 1.
        plot.Axes.SetLimitsX(0, Math.Max(1, frames.Count - 1));
        plot.ShowLegend(Alignment.UpperRight);
        Save(plot, path, 1400, 520);
    }

    /// <summary>Each benchmark's time as a ratio to its class's baseline (its floor, or the way it replaced), on a log scale.</summary>
    public static void Ratios(IReadOnlyList<(string Label, double Ratio, VerdictKind Verdict)> ratios, string path)
    {
        var plot = new Plot();
        var bars = new List<Bar>();
        for (var i = 0; i < ratios.Count; i++)
        {
            var (label, ratio, verdict) = ratios[i];
            // Positions run backwards because the y axis points up: of three bars the first gets
            // position 2 and stands on top. The length is the logarithm, so a ratio of 10 reaches
            // 1 to the right, 0.1 reaches 1 to the left and 1 has no length. Ratios must be above
            // zero, as the logarithm of zero is minus infinity.
            bars.Add(new Bar
            {
                Position = ratios.Count - 1 - i,
                Value = Math.Log10(ratio),
                ValueBase = 0,
                FillColor = verdict switch
                {
                    VerdictKind.Met => sMet,
                    VerdictKind.Missed => sMissed,
                    _ => sNoTarget,
                },
                Label = Figures.RatioText(ratio),
                Size = 0.7,
            });
        }

        var plotted = plot.Add.Bars(bars);
        plotted.Horizontal = true;
        plotted.ValueLabelStyle.FontSize = 11;
        // Uses the same reversed positions as the bars; the two must change together or labels
        // would name the wrong bars.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, ratios.Count).Select(i => (double)(ratios.Count - 1 - i)).ToArray(),
            ratios.Select(r => r.Label).ToArray());
        double[] steps = [0.01, 0.02, 0.05, 0.1, 0.2, 0.5, 1, 2, 5, 10, 20, 50, 100, 200, 500, 1000, 2000, 5000];
        // The single 0 stands in when there are no ratios, since Min and Max throw on an empty
        // array.
        var logs = ratios.Select(r => Math.Log10(r.Ratio)).DefaultIfEmpty(0).ToArray();
        // Room beyond the longest bars for their value labels.
        var (low, high) = (Math.Min(0, logs.Min()) - 0.4, Math.Max(0, logs.Max()) + 0.4);
        // Keeps only ticks inside the limits. Ratios of 0.5 and 8 give limits of about -0.70 and
        // 1.30, so the ticks run from 0.2x to 20x. Ticks are placed by logarithm but labelled with
        // the plain ratio.
        var shown = steps.Where(s => Math.Log10(s) >= low && Math.Log10(s) <= high).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            shown.Select(Math.Log10).ToArray(),
            shown.Select(s => Figures.F(s, "0.##") + "x").ToArray());
        // Zero on the log scale is a ratio of 1, the baseline itself.
        plot.Add.VerticalLine(0, 1.5f, Colors.Black);
        plot.Axes.SetLimitsX(low, high);
        // Bars sit at 0 to Count - 1, so this leaves 0.6 of a row beyond the first and last.
        plot.Axes.SetLimitsY(-0.6, ratios.Count - 0.4);
        plot.Title("Time over the class's baseline (a floor, or the way it replaced), same run");
        plot.XLabel("ratio (log scale; green: target met, red: missed, grey: no target)");
        // Height grows by 26 pixels a bar, so ten bars give 400; three or fewer give 218, which
        // leaves room for the title and axis.
        Save(plot, path, 1400, 140 + (26 * Math.Max(ratios.Count, 3)));
    }

    /// <summary>Resident memory and the managed heap after each game.</summary>
    public static void Memory(GameResults game, string path, double residentTargetMb)
    {
        var plot = new Plot();
        var games = Enumerable.Range(1, game.Games.Count).Select(i => (double)i).ToArray();
        var resident = plot.Add.Scatter(games, game.Games.Select(g => g.ResidentBytes / 1048576.0).ToArray());
        resident.LegendText = "resident memory (MB, left)";
        resident.Color = Color.FromHex("#1565C0");
        resident.MarkerSize = 6;
        var target = plot.Add.HorizontalLine(residentTargetMb, 1.5f, sMissed, LinePattern.Dashed);
        target.LegendText = $"{residentTargetMb:F0} MB target";
        var heap = plot.Add.Scatter(games, game.Games.Select(g => g.HeapBytes / 1048576.0).ToArray());
        heap.LegendText = "managed heap after a full collection (MB, right)";
        heap.Color = Color.FromHex("#EF6C00");
        heap.MarkerSize = 6;
        // The heap gets the right axis with its own scale; on the left one it would be measured
        // against the resident target.
        heap.Axes.YAxis = plot.Axes.Right;
        // The left axis follows the target, not the readings: a target of 200 MB gives a top of
        // 230.
        plot.Axes.SetLimitsY(0, residentTargetMb * 1.15, plot.Axes.Left);

        // The heap's line sits well below the resident one, so the two do not read as one.
        var heapTop = game.Games.Count > 0 ? game.Games.Max(g => g.HeapBytes) / 1048576.0 : 1;
        plot.Axes.SetLimitsY(0, heapTop * 2, plot.Axes.Right);
        // Half a game of margin on each side also gives a single game a range with width, 0.5 to
        // 1.5.
        plot.Axes.SetLimitsX(0.5, game.Games.Count + 0.5);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Title($"Memory after each of {game.Games.Count} game(s)");
        plot.XLabel("game");
        plot.Axes.Left.Label.Text = "resident MB";
        // Each axis label takes the colour of its line, to show which scale belongs to which.
        plot.Axes.Left.Label.ForeColor = resident.Color;
        plot.Axes.Right.Label.Text = "managed heap MB";
        plot.Axes.Right.Label.ForeColor = heap.Color;
        plot.ShowLegend(Alignment.LowerRight);
        Save(plot, path, 1000, 480);
    }

    /// <summary>
    /// The path must have a directory part: for a bare file name GetDirectoryName returns an empty
    /// string, which CreateDirectory rejects. An existing directory is fine.
    /// </summary>
    private static void Save(Plot plot, string path, int width, int height)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        plot.SavePng(path, width, height);
    }
}
