using System.Text.Json;

namespace Miravel.DevServer.Load;

/// <summary>The run's figures as printed, kept for the results file.</summary>
internal sealed class LoadFigures(int clients, double intervalSeconds)
{
    private static readonly JsonSerializerOptions sOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public int Clients { get; } = clients;

    public double IntervalSeconds { get; } = intervalSeconds;

    public List<Row> Rows { get; } = [];

    /// <summary>Prints a figure and keeps it; <paramref name="met"/> is null where it has no target.</summary>
    public void Say(string figure, string measured, string target = "", bool? met = null)
    {
        Rows.Add(new Row(figure, measured.Trim(), target, met));
        Console.WriteLine($"  {figure + ":",-19}{measured}");
    }

    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(this, sOptions));
    }

    /// <summary>One figure; <paramref name="Met"/> is null where it has no target.</summary>
    internal sealed record Row(string Figure, string Measured, string Target, bool? Met);
}
