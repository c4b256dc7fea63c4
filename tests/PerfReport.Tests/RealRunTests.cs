namespace Zelvo.PerfReport.Tests;

/// <summary>
/// The whole road once, kept small: the real programs' Release builds (as the solution's build
/// leaves them) run one benchmark, one launch, one game and two load clients, and the page and its
/// charts come out of what they wrote. This is what holds the programs' result files and the
/// report's readers together.
/// </summary>
public sealed class RealRunTests : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("perf-report-real-").FullName;

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    [Fact]
    public void One_benchmark_one_game_and_a_small_load_run_give_the_page_and_its_charts()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var docs = Path.Combine(mRoot, "docs");

        var exit = ReportCommand.Run(
            ["--filter", "*EmptyFrameBenchmark.Frame", "--launches", "1", "--games", "1", "--clients", "2", "--no-build", "--out", docs, "--work", Path.Combine(mRoot, "work")],
            output,
            errors);

        Assert.True(exit == 0, $"{output}\n{errors}");
        Assert.Contains("Expected duration: about ", output.ToString());
        var page = File.ReadAllText(Path.Combine(docs, "performance.md"));
        Assert.Matches(@"\| Empty headless frame, 1,000 idle scene objects \| [0-9.]+ (ns|µs) ", page);
        Assert.Contains("played to a win", page);
        Assert.Contains("| stop on SIGINT | clean, exit code 0 | clean | met |", page);
        Assert.True(new FileInfo(Path.Combine(docs, "performance", "frame-times.png")).Length > 10_000);
        Assert.True(File.Exists(Path.Combine(docs, "performance", "memory-per-game.png")));
    }
}
