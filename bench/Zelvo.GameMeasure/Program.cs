/*
 * Turns command-line options into two measuring passes and reports both as one Markdown table,
 * optionally also as a results file. Main parses the options, checks for a display, runs
 * StartupMeasure and then PlayMeasure, and hands their figures to Print. Print derives each figure
 * and passes it to Row, which writes the line and also keeps it in the static sRows list. The
 * results file is built from that list, so it has to be written after Print. The same executable
 * also serves as the bare-window baseline: StartupMeasure starts it again with BareWindow.Option,
 * and Main then only draws that window.
 */
using System.Globalization;
using Zelvo.Engine.Raylib;

namespace Zelvo.GameMeasure;

/// <summary>
/// Measures the game as players meet it: launches of the real app up to its menu, then whole games
/// played in a real window, and prints the figures against their targets.
/// </summary>
public static class Program
{
    private const string Usage =
        """
        Usage: Zelvo.GameMeasure [--launches N] [--games N] [--close-unused-bundles] [--app DIR] [--results FILE]

          --launches N            launches of the app timed to its menu's first frame, each beside a
                                  launch of a bare raylib window drawn once (default 7; 0 skips them)
          --games N               games played to a win in one window, one after the other (default 20; 0 skips them)
          --close-unused-bundles  close the bundles at 0 uses after each game (the VFS's clean-up,
                                  which the game does not run): the figures a game that runs it would have
          --app DIR               measure the app in DIR (a published build: its executable, content
                                  and bundles) instead of the app's build of this configuration
          --results FILE          also write the figures, every frame's time and each game's memory to
                                  FILE as JSON (what the performance report reads)
          --help                  show this text

        Needs an X display: run it under `xvfb-run -a` where there is none. Build it in Release
        (dotnet run -c Release --project bench/Zelvo.GameMeasure): it launches the app's build of its
        own configuration. To measure a published build, publish this program the same way and
        name the app's folder: see README.md. Exit codes: 0 measured, 1 the measuring failed, 2 bad
        arguments or no display.
        """;

    /// <summary>
    /// Inclusive, unlike the CPU and memory targets: a ratio of exactly 1.5 is met.
    /// </summary>
    private const double MenuTargetRatio = 1.5;
    /// <summary>
    /// Judged twice when a software renderer ran: once for the whole process and once without its
    /// rasterizer threads.
    /// </summary>
    private const double CpuTargetMs = 2;
    private const double FrameTargetMs = 16;
    private const double ResidentTargetMb = 250;

    // The table's rows as printed, for the results file.
    private static readonly List<MeasureResults.Row> sRows = [];

    public static int Main(string[] args)
    {
        var launches = 7;
        var games = 20;
        var closeUnused = false;
        string? results = null;
        // Matches only when the option is the sole argument. It has to come before the loop, whose
        // default case would refuse it, and the exit code is then the bare window's own.
        if (args is [BareWindow.Option])
        {
            return BareWindow.Run();
        }

        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--close-unused-bundles":
                    closeUnused = true;
                    break;
                // The guards on the options with a value make a missing or unusable value fall
                // through to default, so the message names the option and the exit code is 2. The
                // path is made absolute here, against the directory the program was started in.
                case "--results" when i + 1 < args.Length:
                    results = Path.GetFullPath(args[++i]);
                    break;
                case "--app" when i + 1 < args.Length && Directory.Exists(args[i + 1]):
                    AppLocation.Use(args[++i]);
                    break;
                // Both labels share one body: each guard has already stored its own count through
                // the out argument, so only the value is left to step over. A failed parse sets
                // the count to 0, which does no harm because default returns at once.
                case "--launches" when i + 1 < args.Length && TryCount(args[i + 1], out launches):
                case "--games" when i + 1 < args.Length && TryCount(args[i + 1], out games):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"measure: bad argument \"{args[i]}\"; see --help.");
                    return 2;
            }
        }

        // Checked after parsing, so --help and bad arguments are answered on a machine without a
        // display too.
        if (!DesktopDisplay.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"measure: {reason}");
            return 2;
        }

        // Only these two exception types become a one-line message and exit code 1; others end the
        // program with their stack trace. StartupMeasure reports an app that exits early or takes
        // too long as InvalidOperationException.
        try
        {
            // A skipped pass is passed on as an empty list here and as null below, which is how
            // Print knows to leave out its rows.
            var startup = launches > 0 ? StartupMeasure.Run(launches, Console.Out) : [];
            var play = games > 0 ? PlayMeasure.Run(games, closeUnused, Console.Out) : null;
            Console.WriteLine();
            Print(startup, play);
            if (results is not null)
            {
                MeasureResults.Of(AppLocation.Description, startup, play, sRows).Write(results);
            }

            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"measure: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and " 7" are refused, as is a number too
    /// large for an int. "0" is accepted and skips the pass.
    /// </summary>
    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count);

    private static void Print(IReadOnlyList<(TimeSpan App, TimeSpan Bare)> startup, PlayFigures? play)
    {
        var closing = play?.ClosedUnusedBundles == true ? ", bundles at 0 uses closed after each game" : "";
        Console.WriteLine($"Miravel measurements ({AppLocation.Description}, {GamePlayer.Width} x {GamePlayer.Height} window, {Environment.ProcessorCount} CPUs{closing})");
        Console.WriteLine();
        Console.WriteLine("| figure | measured | target |");
        Console.WriteLine("|---|---|---|");
        if (startup.Count > 0)
        {
            // Sorted because Median needs it, and because the first and last elements are printed
            // as the range.
            var app = startup.Select(t => t.App.TotalMilliseconds).Order().ToArray();
            var bare = startup.Select(t => t.Bare.TotalMilliseconds).Order().ToArray();
            // A ratio of the two medians, not the median of each pair's ratio. App times of 300,
            // 400 and 500 ms beside bare times of 200, 250 and 400 ms give 400 / 250 = 1.60x, a
            // miss.
            var ratio = Median(app) / Median(bare);
            Row($"process start to the menu's first frame, median of {app.Length} launches", $"{Median(app):F0} ms (from {app[0]:F0} to {app[^1]:F0})", "", null);
            Row("  process start to a bare raylib window's first frame (this program), median", $"{Median(bare):F0} ms (from {bare[0]:F0} to {bare[^1]:F0})", "", null);
            Row("  the menu's time as a ratio to the bare window's", $"{ratio:F2}x", $"within {MenuTargetRatio}x", ratio <= MenuTargetRatio);
        }

        if (play is null)
        {
            return;
        }

        var games = play.Games;
        var frames = games.Sum(g => g.Frames.Count);
        // Total CPU over total frames, so longer games weigh more: 100 frames at 1 ms and 300 at 2
        // ms give 700 / 400 = 1.75 ms, not 1.5. The range in the row comes from PerFrame, one
        // value a game.
        var cpu = games.Sum(g => g.ProcessCpu.TotalMilliseconds) / frames;
        var renderer = games.Sum(g => g.SoftwareRendererCpu.TotalMilliseconds) / frames;
        Row($"process CPU per frame during play ({games.Count} games, {frames} frames), all threads", $"{cpu:F2} ms (games from {games.Min(PerFrame):F2} to {games.Max(PerFrame):F2})", $"< {CpuTargetMs} ms", cpu < CpuTargetMs);
        if (renderer > 0)
        {
            Row("  of which the software OpenGL's rasterizer threads (a graphics card's work)", $"{renderer:F2} ms", "", null);
            Row("  the process without them", $"{cpu - renderer:F2} ms", $"< {CpuTargetMs} ms", cpu - renderer < CpuTargetMs);
        }

        // Needs the figure from every game, since the sum is divided by the frames of all of them.
        if (games.All(g => g.MainThreadCpu is not null))
        {
            Row("  the main thread alone", $"{games.Sum(g => g.MainThreadCpu!.Value.TotalMilliseconds) / frames:F2} ms", "", null);
        }

        var worst = games.Select((g, i) => (g.Worst, Game: i + 1)).MaxBy(w => w.Worst.Wall);
        var over = games.Sum(g => g.Frames.Count(f => f.Wall.TotalMilliseconds > FrameTargetMs));
        Row("worst frame of a game (wall time of its work, no frame-rate wait)", $"{Ms(worst.Worst.Wall)} ({worst.Worst.Kind}, game {worst.Game}); {over} of {frames} frames over {FrameTargetMs} ms", $"none over {FrameTargetMs} ms", over == 0);
        if (games.Count > 1)
        {
            // Skip restarts the index at 0, so i + 2 gives the game's number as players would
            // count it.
            var warm = games.Skip(1).Select((g, i) => (g.Worst, Game: i + 2)).MaxBy(w => w.Worst.Wall);
            var warmOver = games.Skip(1).Sum(g => g.Frames.Count(f => f.Wall.TotalMilliseconds > FrameTargetMs));
            Row("  from game 2 on", $"{Ms(warm.Worst.Wall)} ({warm.Worst.Kind}, game {warm.Game}); {warmOver} frames over {FrameTargetMs} ms", "", null);
        }

        // Picks each game's frame by main-thread CPU, which need not be its worst frame by wall
        // time.
        var busiest = games.Select((g, i) => (Frame: g.Frames.MaxBy(f => f.MainThreadCpu), Game: i + 1)).ToArray();
        var busiestCold = busiest.MaxBy(b => b.Frame.MainThreadCpu);
        // With a single game nothing is left after Skip, and MaxBy throws on an empty sequence of
        // value tuples; the fallback makes the row show game 1 twice.
        var busiestWarm = busiest.Skip(1).DefaultIfEmpty(busiestCold).MaxBy(b => b.Frame.MainThreadCpu);
        Row(
            "  the most main-thread CPU in one frame, and from game 2 on",
            $"{Ms(busiestCold.Frame.MainThreadCpu)} ({busiestCold.Frame.Kind}, game {busiestCold.Game}); {Ms(busiestWarm.Frame.MainThreadCpu)} ({busiestWarm.Frame.Kind}, game {busiestWarm.Game})",
            "",
            null);
        foreach (var kind in Enum.GetValues<FrameKind>())
        {
            var ofKind = games.SelectMany(g => g.Frames).Where(f => f.Kind == kind).Select(f => f.Wall).Order().ToArray();
            if (ofKind.Length > 0)
            {
                // Both indexes round down. An even count takes the upper middle frame as its
                // median, without Median's averaging. For the percentile, 200 frames give index
                // 198, the second slowest; with 100 frames or fewer it is the slowest frame
                // itself.
                Row($"  {kind} frames: {ofKind.Length}, median {Ms(ofKind[ofKind.Length / 2])}, 99th percentile {Ms(ofKind[ofKind.Length * 99 / 100])}", $"worst {Ms(ofKind[^1])}", "", null);
            }
        }

        Row($"resident memory after {games.Count} games (after game 1; peak)", $"{Mb(play.ResidentAfterLast):F0} MB ({Mb(play.ResidentAfterFirst):F0} MB; {Mb(play.ResidentPeak):F0} MB)", $"< {ResidentTargetMb:F0} MB", Mb(play.ResidentAfterLast) < ResidentTargetMb);
        // Signed: a heap that shrank is negative and passes. Up to 64 KB still counts as no
        // growth, so 51,200 bytes prints "+50 KB" and is met.
        var growth = play.HeapAfterLast - play.HeapAfterFirst;
        Row($"managed heap after a full collection, after game 1 / game {games.Count}", $"{Mb(play.HeapAfterFirst):F2} MB / {Mb(play.HeapAfterLast):F2} MB ({growth / 1024.0:+0;-0} KB)", "no growth", growth <= 64 * 1024);
        Row("  after the last game with the bundles at 0 uses closed (heap / resident)", $"{Mb(play.HeapAfterClosingUnused):F2} MB / {Mb(play.ResidentAfterClosingUnused):F0} MB", "", null);
        if (play.ResidentAfterTrim is { } trimmed)
        {
            Row("  resident once the C allocator gave back its free memory (malloc_trim)", $"{Mb(trimmed):F0} MB", "", null);
        }

        // Every count must come back to where it was, a dependency's too (a released load gives back
        // what it took of them); a bundle at 0 uses stays open until the VFS's clean-up runs.
        var held = play.BundleUses.Select(u => u.Where(b => b.Value.Uses != 0).ToDictionary()).ToArray();
        // Except looks one way only, so the equal count is what rules out a bundle missing from
        // the later game.
        var same = held.All(h => h.Count == held[0].Count && !h.Except(held[0]).Any());
        Row(
            "bundle uses held after each game, back on the menu (dependencies included)",
            $"{held[0].Count} bundles, {held[0].Values.Sum(u => u.Uses)} uses after game 1; {(same ? "the same after every game" : "changed: " + Changes(held[0], held[^1]))}",
            "no growth",
            same);
        // The unfiltered snapshots, unlike held, so bundles open at 0 uses are still there to be
        // listed and counted below.
        var (first, last) = (play.BundleUses[0], play.BundleUses[^1]);
        Row(
            "  dependency bundles' uses after game 1 / the last",
            string.Join(", ", last.Where(b => b.Value.IsDependency).Select(b => $"{b.Key} {Count(first, b.Key)} / {b.Value.Uses}")),
            "",
            null);
        Row("  bundles open at 0 uses after game 1 / the last", $"{first.Count(b => b.Value.Uses == 0)} / {last.Count(b => b.Value.Uses == 0)}", "", null);
    }

    /// <summary>
    /// Expects ascending order and at least one value, which Print ensures by skipping an empty
    /// startup list. An even count averages the middle two: 10, 20, 30, 40 gives 25.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;

    private static double PerFrame(GameRecord game) => game.ProcessCpu.TotalMilliseconds / game.Frames.Count;

    /// <summary>
    /// Walks the union of both key sets, so a bundle held after only one of the two games is listed
    /// too.
    /// </summary>
    private static string Changes(Dictionary<string, BundleUse> first, Dictionary<string, BundleUse> last) =>
        string.Join(", ", first.Keys.Union(last.Keys)
            .Where(path => first.GetValueOrDefault(path) != last.GetValueOrDefault(path))
            .Select(path => $"{path} {Count(first, path)} -> {Count(last, path)}"));

    private static string Count(IDictionary<string, BundleUse> uses, string path) =>
        uses.TryGetValue(path, out var use) ? use.Uses.ToString(CultureInfo.InvariantCulture) : "closed";

    private static string Ms(TimeSpan time) => $"{time.TotalMilliseconds:F1} ms";

    /// <summary>
    /// Counts 1024 x 1024 bytes to the MB, so the 250 MB target is 262,144,000 bytes.
    /// </summary>
    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>
    /// A null met marks a row that is only informative and prints no verdict; true adds "(met)" and
    /// false "(MISSED)" after the target.
    /// </summary>
    private static void Row(string figure, string measured, string target, bool? met)
    {
        sRows.Add(new MeasureResults.Row(figure, measured, target, met));
        Console.WriteLine($"| {figure} | {measured} | {target}{(met is { } ok ? ok ? " (met)" : " (MISSED)" : "")} |");
    }
}
