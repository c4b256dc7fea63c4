using System.Text.Json.Nodes;

namespace Zelvo.PerfReport.Tests;

/// <summary>
/// A copy of a recorded run's work folder (one benchmark, one launch, one game, two load
/// clients, as the real programs wrote them) in a temporary folder, to change and report on.
/// </summary>
internal sealed class RecordedRun : IDisposable
{
    private readonly string mRoot = Directory.CreateTempSubdirectory("perf-report-tests-").FullName;

    public RecordedRun()
    {
        Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tiny-run"), Work);
    }

    public string Work => Path.Combine(mRoot, "work");

    public string Docs => Path.Combine(mRoot, "docs");

    public string Page => Path.Combine(Docs, "performance.md");

    public string Chart(string name) => Path.Combine(Docs, "performance", name);

    public string BenchmarkFile => Path.Combine(Work, "benchmarks", "results", "zelvo-benchmarks.json");

    /// <summary>Changes a results file of the run as JSON.</summary>
    public void Edit(string file, Action<JsonNode> change)
    {
        var path = Path.Combine(Work, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>Writes the page from the run: the command's exit code, and what it said on standard error.</summary>
    public (int Exit, string Errors) Report()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = ReportCommand.Run(["--from", Work, "--out", Docs], output, errors);
        return (exit, errors.ToString());
    }

    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
