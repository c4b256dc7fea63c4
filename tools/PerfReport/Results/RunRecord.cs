namespace Zelvo.PerfReport.Results;

/// <summary>The facts of one run: when, on what, what it ran and how each part ended.</summary>
/// <param name="DateUtc">When the run began.</param>
/// <param name="Cores">Logical processors of the machine.</param>
/// <param name="Machine">The processor's name and the system, as far as they are known.</param>
/// <param name="LoadAverage">The machine's one-minute load average when the run began; null where unknown.</param>
/// <param name="Filter">The benchmarks selected.</param>
/// <param name="GameBuild">What the game measurement ran on ("the published build", "the Release build").</param>
/// <param name="Display">Where the windows opened ("Xvfb :90, started by the report", or the DISPLAY given).</param>
/// <param name="Parts">How each part ended.</param>
internal sealed record RunRecord(DateTimeOffset DateUtc, int Cores, string Machine, double? LoadAverage, string Filter, string GameBuild, string Display, IReadOnlyList<PartOutcome> Parts)
{
    public const string Benchmarks = "benchmarks";
    public const string Game = "game";
    public const string Load = "load";

    public PartOutcome? Part(string name) => Parts.FirstOrDefault(p => p.Name == name);
}
