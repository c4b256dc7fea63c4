using System.Globalization;
using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Report;

/// <summary>A target one benchmark is held to, and whether a run's figures meet it.</summary>
internal abstract record Target
{
    /// <summary>How the page states it.</summary>
    public abstract string Text { get; }

    /// <summary>Whether <paramref name="result"/> meets it; null when a figure it needs is missing. <paramref name="floor"/> and <paramref name="peer"/> come from the same run.</summary>
    public abstract bool? IsMet(BenchmarkResult result, BenchmarkResult? floor, BenchmarkResult? peer);

    /// <summary>Under a time per operation.</summary>
    internal sealed record Under(double Nanoseconds) : Target
    {
        public override string Text => $"< {Figures.Time(Nanoseconds)}";

        public override bool? IsMet(BenchmarkResult result, BenchmarkResult? floor, BenchmarkResult? peer) => result.MeanNanoseconds < Nanoseconds;
    }

    /// <summary>At most a multiple of the floor's time.</summary>
    internal sealed record AtMostTimesFloor(double Ratio) : Target
    {
        public override string Text => $"≤ {Ratio.ToString("0.##", CultureInfo.InvariantCulture)}x the floor";

        public override bool? IsMet(BenchmarkResult result, BenchmarkResult? floor, BenchmarkResult? peer) =>
            Figures.Ratio(result, floor) is { } ratio ? ratio <= Ratio : null;
    }

    /// <summary>At least a multiple faster than the peer.</summary>
    internal sealed record TimesFasterThanPeer(double Ratio) : Target
    {
        public override string Text => $"≥ {Ratio.ToString("0.##", CultureInfo.InvariantCulture)}x faster than the peer";

        public override bool? IsMet(BenchmarkResult result, BenchmarkResult? floor, BenchmarkResult? peer) =>
            Figures.Ratio(peer, result) is { } ratio ? ratio >= Ratio : null;
    }

    /// <summary>No managed allocation per operation.</summary>
    internal sealed record NoAllocation : Target
    {
        public override string Text => "0 B allocated";

        public override bool? IsMet(BenchmarkResult result, BenchmarkResult? floor, BenchmarkResult? peer) =>
            result.AllocatedBytes is { } bytes ? bytes == 0 : null;
    }
}
