/*
 * Turns raw nanoseconds, byte counts and time ratios into the short texts that the report's tables
 * and targets print. Each formatter picks a unit or precision by magnitude, then leaves decimals
 * to F, and a figure that was not measured becomes a dash or a null ratio.
 */
using System.Globalization;
using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Report;

/// <summary>How the page writes times, sizes and ratios.</summary>
internal static class Figures
{
    /// <summary>
    /// The unit is chosen before rounding, so 999.96 prints as "1000 ns", while 5,000 prints as "5
    /// µs".
    /// </summary>
    public static string Time(double nanoseconds) => nanoseconds switch
    {
        < 1_000 => F(nanoseconds, "0.#") + " ns",
        < 1_000_000 => F(nanoseconds / 1_000, "0.##") + " µs",
        < 1_000_000_000 => F(nanoseconds / 1_000_000, "0.##") + " ms",
        _ => F(nanoseconds / 1_000_000_000, "0.##") + " s",
    };

    /// <summary>
    /// Counts under 10,000 stay exact: 9,999 gives "9999 B", and 10,000 gives "9.8 KB".
    /// </summary>
    public static string Bytes(long bytes) => bytes switch
    {
        < 10_000 => $"{bytes} B",
        < 1_048_576 => F(bytes / 1024.0, "0.#") + " KB",
        _ => F(bytes / 1048576.0, "0.##") + " MB",
    };

    /// <summary>Mean ± error, and the bytes allocated.</summary>
    public static string Measured(BenchmarkResult result) =>
        result.MeanNanoseconds is not { } mean
            ? "—"
            : $"{Time(mean)}{(result.ErrorNanoseconds is { } error ? $" ± {Time(error)}" : "")}{(result.AllocatedBytes is { } bytes ? $", {Bytes(bytes)}" : "")}";

    /// <summary>The time of <paramref name="result"/> over that of <paramref name="to"/>; null when either has none.</summary>
    public static double? Ratio(BenchmarkResult? result, BenchmarkResult? to) =>
        result?.MeanNanoseconds is { } mean && to?.MeanNanoseconds is { } other && other > 0 ? mean / other : null;

    public static string RatioText(double ratio) => ratio >= 10 ? F(ratio, "0") + "x" : F(ratio, "0.00") + "x";

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
