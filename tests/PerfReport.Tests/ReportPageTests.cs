/*
 * Runs the report command in-process over a private copy of a recorded run and checks its exit
 * code, its error text and the Markdown page it writes. A test changes the copy's JSON files first
 * and calls Report afterwards, because the command reads them from disk. The exit code is 0 for a
 * complete run even when a target is missed, 1 when a part or benchmark could not run, and 2 for
 * bad arguments. xUnit makes a new instance for each case, so each has its own copy, which Dispose
 * deletes.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Zelvo.PerfReport.Tests;

public sealed partial class ReportPageTests : IDisposable
{
    private readonly RecordedRun mRun = new();

    public void Dispose() => mRun.Dispose();

    [Fact]
    public void The_page_shows_each_figure_beside_its_target_with_the_run_facts_and_its_charts()
    {
        var (exit, errors) = mRun.Report();

        Assert.Equal(0, exit);
        Assert.Empty(errors);
        var page = File.ReadAllText(mRun.Page);
        Assert.Contains("on 2026-12-26 04:58 UTC, on a machine with 15 logical cores", page);
        Assert.Contains("The figures are from one run on a shared machine", page);
        Assert.Contains("| Empty headless frame, 1,000 idle scene objects | 102.7 ns ± 43.7 ns, 0 B | — | — | — | — | < 5 µs | met |", page);
        Assert.Contains("| process start to the menu's first frame, median of 1 launches |", page);
        Assert.Contains("| &nbsp;&nbsp;the menu's time as a ratio to the bare window's |", page);
        Assert.Contains("| after disconnect | 0 sockets, 0 tickets, 0 matches", page);
        Assert.Contains("| nothing left | met |", page);

        // Every chart the page links is there, and the frame chart is a PNG of the size drawn.
        var links = ImageLink().Matches(page).Select(m => m.Groups[1].Value).ToList();
        // Naming one chart first keeps the next check from passing on an empty list of links.
        Assert.Contains("performance/frame-times.png", links);
        Assert.All(links, link => Assert.True(File.Exists(Path.Combine(mRun.Docs, link)), link));
        Assert.Equal((1400, 520), PngSize(mRun.Chart("frame-times.png")));
    }

    [Fact]
    public void A_part_or_a_benchmark_that_could_not_run_is_said_in_its_row_and_fails_the_command()
    {
        const string noDisplay = "measure: No display: DISPLAY is not set (run under an X server, or use xvfb-run). (exit code 2)";
        const string noSound = "System.InvalidOperationException: The null sound device did not open: the benchmark would measure the silent backend.";
        mRun.Edit("run.json", run =>
        {
            // With the filter at "*", benchmarks that have no result still get a row, as
            // Time-machine dispatch does below with "not in this run".
            run["filter"] = "*";
            var game = run["parts"]!.AsArray().Single(p => (string?)p!["name"] == "game")!;
            game["exitCode"] = 1;
            game["problem"] = noDisplay;
        });
        // Without game.json there are no frame times to draw, so the chart is expected to be
        // absent at the end of the test.
        File.Delete(Path.Combine(mRun.Work, "game.json"));
        // The added entry has no figures, only a reason under couldNotRun. The page then shows
        // dashes for the figures and puts the reason, in bold, where the verdict would be.
        mRun.Edit(Path.Combine("benchmarks", "results", "zelvo-benchmarks.json"), results => results.AsArray().Add(new JsonObject
        {
            ["type"] = "AudioBenchmark",
            ["method"] = "AudioUpdateWithMusicStreaming",
            ["title"] = "AudioUpdateWithMusicStreaming",
            ["isBaseline"] = false,
            ["couldNotRun"] = noSound,
        }));

        var (exit, errors) = mRun.Report();

        Assert.Equal(1, exit);
        Assert.Contains($"could not run: game: {noDisplay}", errors);
        Assert.Contains($"could not run: AudioBenchmark.AudioUpdateWithMusicStreaming: {noSound}", errors);
        var page = File.ReadAllText(mRun.Page);
        Assert.Contains($"| The frame's audio update alone, music streaming | — | — | — | — | — | < 200 µs | **{noSound}** |", page);
        // A bare pipe would end the table cell, so the page is expected to escape it. The present
        // message has none, and Replace leaves it as it is.
        Assert.Contains($"**could not run: {noDisplay.Replace("|", "\\|", StringComparison.Ordinal)}**", page);
        Assert.Contains("| Time-machine dispatch, 10,000 handlers over 10 orders | — |", page);
        Assert.Contains("| not in this run |", page);
        Assert.False(File.Exists(mRun.Chart("frame-times.png")));
    }

    [Fact]
    public void A_missed_target_is_marked_missed_and_is_not_a_failure_of_the_run()
    {
        // 6400 ns is printed as 6.4 µs and is over the 5 µs target. The deviation is left alone
        // and still prints in ns, so each figure gets its own unit.
        mRun.Edit(Path.Combine("benchmarks", "results", "zelvo-benchmarks.json"), results => results[0]!["meanNanoseconds"] = 6400.0);

        var (exit, _) = mRun.Report();

        Assert.Equal(0, exit);
        Assert.Contains("| 6.4 µs ± 43.7 ns, 0 B | — | — | — | — | < 5 µs | **missed < 5 µs** |", File.ReadAllText(mRun.Page));
    }

    [Theory]
    [InlineData("--games", "many")]
    [InlineData("--clients", "1")]
    [InlineData("--from", "/nonexistent/run")]
    [InlineData("--bogus", null)]
    public void Bad_arguments_exit_with_2_and_a_one_line_reason(string option, string? value)
    {
        var errors = new StringWriter();

        // A null value stands for an option given alone, so "--bogus" is passed as the single
        // argument.
        var exit = ReportCommand.Run(value is null ? [option] : [option, value], new StringWriter(), errors);

        Assert.Equal(2, exit);
        Assert.StartsWith($"perf-report: bad argument \"{option}\"", errors.ToString());
        // Trim drops the closing line break, so a one-line message splits into exactly one piece.
        Assert.Single(errors.ToString().Trim().Split('\n'));
    }

    /// <summary>
    /// Reads the size straight from the PNG header: 8 signature bytes, then the first chunk's
    /// 4-byte length and 4-byte type, then the width at offset 16 and the height at 20, both
    /// big-endian. A file shorter than 24 bytes throws when it is sliced.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(header[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }));
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    /// <summary>
    /// Group 1 is the path of a Markdown image, ending at the first closing bracket; the alt text
    /// may be empty.
    /// </summary>
    [GeneratedRegex(@"!\[[^\]]*\]\(([^)]+)\)")]
    private static partial Regex ImageLink();
}
