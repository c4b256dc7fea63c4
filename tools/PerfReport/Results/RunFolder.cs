using System.Text.Json;

namespace Zelvo.PerfReport.Results;

/// <summary>A run's work folder: the record of the run and each part's results file, where it was written.</summary>
internal sealed record RunFolder(RunRecord Run, IReadOnlyList<BenchmarkResult>? Benchmarks, GameResults? Game, LoadResults? Load)
{
    public const string RunFile = "run.json";
    public const string BenchmarkArtifacts = "benchmarks";
    public const string GameFile = "game.json";
    public const string LoadFile = "load.json";

    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    /// <summary>Where bench/Zelvo.Benchmarks writes its outcomes under its artifacts folder.</summary>
    public static string BenchmarkFile(string folder) => Path.Combine(folder, BenchmarkArtifacts, "results", "zelvo-benchmarks.json");

    /// <summary>Reads <paramref name="folder"/>; a part whose file is missing has null results.</summary>
    public static RunFolder Read(string folder)
    {
        var run = ReadFile<RunRecord>(Path.Combine(folder, RunFile))
            ?? throw new InvalidDataException($"{Path.Combine(folder, RunFile)} is missing: not a report's work folder.");
        return new RunFolder(
            run,
            ReadFile<List<BenchmarkResult>>(BenchmarkFile(folder)),
            ReadFile<GameResults>(Path.Combine(folder, GameFile)),
            ReadFile<LoadResults>(Path.Combine(folder, LoadFile)));
    }

    private static T? ReadFile<T>(string path)
        where T : class
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a results file of this run: {e.Message}", e);
        }
    }
}
