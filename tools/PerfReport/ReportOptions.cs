/*
 * Holds the command's settings and reads them from the arguments. Parse starts from defaults under
 * the repository and replaces the record with a changed copy for each option, so a repeated
 * option's last value wins. The first wrong argument ends the parsing.
 */
using System.Globalization;

namespace Zelvo.PerfReport;

/// <summary>What the report runs and where it writes.</summary>
internal sealed record ReportOptions
{
    /// <summary>
    /// The defaults are spelled out here by hand and must be changed together with the property
    /// values and the paths in Parse.
    /// </summary>
    public const string Usage =
        """
        Usage: dotnet run -c Release --project tools/PerfReport [-- options]

        Runs the benchmark suite (BenchmarkDotNet, short job), the game's measurement program (on
        the published build when tools/publish.sh exists, else on the Release build) and the dev
        server's load run, one after the other, then writes docs/performance.md and its charts
        (docs/performance/*.png). Starts its own Xvfb when there is no display.

          --filter GLOB     benchmarks to run (default '*'; e.g. '*TimeMachine*')
          --launches N      launches timed to the menu (default 7)
          --games N         games played (default 20)
          --clients N       the load run's clients (default 100)
          --out DIR         where the page and its charts go (default docs/ of the repository)
          --work DIR        where the programs' result files and logs go (default artifacts/perf-report/)
          --no-build        run the programs' Release builds as they are: no build, no publish (the
                            game is then measured on the Release build)
          --from DIR        run nothing: write the page from the result files of an earlier run in DIR
          --help            show this text

        Exit codes: 0 every part ran; 1 a part or a benchmark could not run (the page says which,
        in its row); 2 bad arguments.
        """;

    /// <summary>The folder holding Zelvo.sln.</summary>
    public required string Repository { get; init; }

    public string Filter { get; init; } = "*";

    public int Launches { get; init; } = 7;

    public int Games { get; init; } = 20;

    /// <summary>
    /// Parse accepts no fewer than 2 clients, while launches and games may be 0.
    /// </summary>
    public int Clients { get; init; } = 100;

    /// <summary>
    /// Required, so Parse sets the default, which depends on the repository.
    /// </summary>
    public required string Out { get; init; }

    public required string Work { get; init; }

    /// <summary>Whether the programs run from their Release builds as they are.</summary>
    public bool NoBuild { get; init; }

    /// <summary>An earlier run's work folder to write the page from; null to run the programs.</summary>
    public string? From { get; init; }

    /// <summary>Reads the command line; null with <paramref name="error"/> set when it is wrong, or with none for --help.</summary>
    public static ReportOptions? Parse(IReadOnlyList<string> args, string repository, out string? error)
    {
        error = null;
        var options = new ReportOptions
        {
            Repository = repository,
            Out = Path.Combine(repository, "docs"),
            Work = Path.Combine(repository, "artifacts", "perf-report"),
        };
        for (var i = 0; i < args.Count; i++)
        {
            // Looks one argument ahead; null at the end of the line, which makes the guards of
            // options that need a value fail.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            // A case whose guard fails falls through to default, so a missing value, a bad number
            // and an unknown option all end in the same error.
            switch (args[i])
            {
                // Returns with error still null, which is how the caller tells help from a
                // mistake. A wrong argument before it is reported instead.
                case "--help" or "-h":
                    return null;
                case "--no-build":
                    options = options with { NoBuild = true };
                    // Takes no value, so it skips the extra step at the loop's end that would
                    // swallow the next argument.
                    continue;
                case "--filter" when value is not null:
                    options = options with { Filter = value };
                    break;
                case "--launches" when Count(value, 0) is { } launches:
                    options = options with { Launches = launches };
                    break;
                case "--games" when Count(value, 0) is { } games:
                    options = options with { Games = games };
                    break;
                case "--clients" when Count(value, 2) is { } clients:
                    options = options with { Clients = clients };
                    break;
                case "--out" when value is not null:
                    // A relative path is resolved against the current folder, not the repository.
                    options = options with { Out = Path.GetFullPath(value) };
                    break;
                case "--work" when value is not null:
                    options = options with { Work = Path.GetFullPath(value) };
                    break;
                // The folder must already exist, as the results are read from it.
                case "--from" when value is not null && Directory.Exists(value):
                    options = options with { From = Path.GetFullPath(value) };
                    break;
                default:
                    error = $"bad argument \"{args[i]}\"{(value is null ? "" : $" or its value \"{value}\"")}; see --help.";
                    return null;
            }

            // Steps over the value just used: after "--games 5" at 0 and 1, the loop goes on at 2.
            i++;
        }

        return options;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5" and "1,000" give null, as do a missing
    /// value and one below the least: "1" is refused for --clients.
    /// </summary>
    private static int? Count(string? text, int least) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= least ? count : null;
}
