using System.Text.Json;

namespace Zelvo.GameMeasure;

/// <summary>
/// The measurements as a JSON file: the table's rows as printed, and the data behind them (each
/// launch's time, each game's frames and memory) for charts.
/// </summary>
internal sealed record MeasureResults(
    string Build,
    int Cores,
    IReadOnlyList<MeasureResults.Launch> Launches,
    IReadOnlyList<MeasureResults.Game> Games,
    IReadOnlyList<MeasureResults.Row> Rows)
{
    public static MeasureResults Of(string build, IReadOnlyList<(TimeSpan App, TimeSpan Bare)> startup, PlayFigures? play, IReadOnlyList<Row> rows) => new(
        build,
        Environment.ProcessorCount,
        startup.Select(t => new Launch(t.App.TotalMilliseconds, t.Bare.TotalMilliseconds)).ToList(),
        play?.Games.Select((g, i) => new Game(
            g.Score,
            g.ProcessCpu.TotalMilliseconds,
            g.SoftwareRendererCpu.TotalMilliseconds,
            play.HeapAfterEach[i],
            play.ResidentAfterEach[i],
            g.Frames.Select(f => new Frame(f.Kind.ToString(), Math.Round(f.Wall.TotalMilliseconds, 4), Math.Round(f.MainThreadCpu.TotalMilliseconds, 4))).ToList())).ToList() ?? [],
        rows);

    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(this, MeasureResultsJson.Default.MeasureResults));
    }

    /// <summary>One launch: process start to the menu's first frame, and to a bare raylib window's launched beside it.</summary>
    internal sealed record Launch(double AppMs, double BareMs);

    /// <summary>One game: its frames, its CPU, and the memory after it (heap after a full collection).</summary>
    internal sealed record Game(int Score, double ProcessCpuMs, double SoftwareRendererCpuMs, long HeapBytes, long ResidentBytes, IReadOnlyList<Frame> Frames);

    /// <summary>One frame: what it was doing, its wall time and its main thread's CPU time.</summary>
    internal sealed record Frame(string Kind, double WallMs, double MainThreadCpuMs);

    /// <summary>A row of the printed table; <paramref name="Met"/> is null where the row has no target.</summary>
    internal sealed record Row(string Figure, string Measured, string Target, bool? Met);
}
