/*
 * Builds one benchmark result with a floor and a peer beside it, lets BenchmarkRow.Of fold the
 * three into a row, and compares the verdict text with the expected one.
 */
using Zelvo.PerfReport.Report;
using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Tests;

public sealed class TargetTests
{
    /// <summary>
    /// The verdicts come from ratios of the means: 15,000 / 10,000 is 1.5x the floor and within 2x,
    /// while 30,000 is 3x. For the Lua call, 400 / 40 is 10x faster than the peer, but 150 / 40 is
    /// only 3.75x; at 50 it also breaks the floor limit, with 50 / 30 at about 1.67x.
    /// </summary>
    [Theory]
    [InlineData("TimeMachineDispatchBenchmark", "TimeMachineDispatch", 15_000.0, 0L, 10_000.0, null, "met")]
    [InlineData("TimeMachineDispatchBenchmark", "TimeMachineDispatch", 30_000.0, 0L, 10_000.0, null, "missed ≤ 2x the floor")]
    [InlineData("TimeMachineDispatchBenchmark", "TimeMachineDispatch", 15_000.0, 24L, 10_000.0, null, "missed 0 B allocated")]
    [InlineData("LuaToNativeCallBenchmark", "GeneratedBinding", 40.0, 0L, 30.0, 400.0, "met")]
    [InlineData("LuaToNativeCallBenchmark", "GeneratedBinding", 40.0, 0L, 30.0, 150.0, "missed ≥ 5x faster than the peer")]
    [InlineData("LuaToNativeCallBenchmark", "GeneratedBinding", 50.0, 0L, 30.0, 150.0, "missed ≤ 1.5x the floor; ≥ 5x faster than the peer")]
    [InlineData("LuaToNativeCallBenchmark", "GeneratedBinding", 40.0, 0L, null, 400.0, "not measured: ≤ 1.5x the floor (a figure it needs could not run)")]
    [InlineData("VfsPathParseBenchmark", "Parse10000Paths", 3_000_000.0, 2_000_000L, null, null, "")]
    public void Each_row_is_held_to_its_targets_against_its_floor_and_peer_of_the_same_run(
        string type, string method, double mean, long allocated, double? floorMean, double? peerMean, string verdict)
    {
        var expectation = Expectation.All.Single(e => e.Type == type && e.Method == method);
        // The floor and peer take the method names the expectation asks for, which is how the row
        // finds them. A null floor mean comes with an error text, as a benchmark that threw would.
        List<BenchmarkResult> results =
        [
            new(type, method, method, false, mean, 1, allocated, null),
            new(type, expectation.Floor ?? "Floor", "floor", true, floorMean, 1, 0, floorMean is null ? "it threw" : null),
            new(type, expectation.Peer ?? "Peer", "peer", false, peerMean, 1, 0, null),
        ];

        // Single also proves that the floor and the peer get no rows of their own.
        var row = BenchmarkRow.Of(results, $"*{type}.{method}", null).Single();

        Assert.Equal(verdict, row.Verdict.Text);
    }
}
