namespace Zelvo.PerfReport.Results;

/// <summary>The game measurement program's results file (bench/Zelvo.GameMeasure --results).</summary>
internal sealed record GameResults(string Build, int Cores, IReadOnlyList<GameResults.Launch> Launches, IReadOnlyList<GameResults.Game> Games, IReadOnlyList<FigureRow> Rows)
{
    /// <summary>One launch: the app's time to its menu's first frame, and the bare window's where it was timed beside it.</summary>
    internal sealed record Launch(double AppMs, double? BareMs);

    /// <summary>One game: its frames, its CPU time, and the memory after it.</summary>
    internal sealed record Game(int Score, double ProcessCpuMs, double SoftwareRendererCpuMs, long HeapBytes, long ResidentBytes, IReadOnlyList<Frame> Frames);

    /// <summary>One frame: what it was doing ("Start", "Play", "Hit", "GroupSwitch", "Result") and its wall time.</summary>
    internal sealed record Frame(string Kind, double WallMs, double MainThreadCpuMs);
}
