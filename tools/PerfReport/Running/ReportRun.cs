/*
 * Carries out a whole performance run and leaves its results, logs and record in the work folder.
 * Run clears old results, prints a time estimate, settles the display, then runs the benchmarks,
 * the game measurement and the load run in that order. Each part's method returns null for success
 * or a sentence on what went wrong, and Part turns that into a PartOutcome, so a part that reports
 * a problem does not keep the next from running. Builds and measuring programs go through ChildRun
 * with one shared environment. The record is written last, and RunFolder.Read refuses a folder
 * without it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Zelvo.PerfReport.Results;

namespace Zelvo.PerfReport.Running;

/// <summary>
/// Runs the three measuring programs one after the other, each from a fresh Release build, into
/// the work folder, and records how each part ended.
/// </summary>
internal sealed class ReportRun(ReportOptions options, TextWriter console)
{
    // What each part took on this repository's 15-core development machine under load from other
    // work (the short job's benchmarks, building included); the estimate scales them.
    private const double BenchmarkBuildSeconds = 40;
    private const double SecondsPerBenchmark = 8;
    private const double PublishSeconds = 45;
    private const double SecondsPerLaunch = 1.5;
    private const double SecondsPerGame = 2.5;
    private const double LoadSeconds = 20;

    // The suite's size when its benchmarks cannot be listed yet (before the first build).
    private const int SuiteSizeGuess = 37;

    /// <summary>
    /// DOTNET_HOST_PATH, where set, makes the children use that same dotnet host; unset or empty
    /// falls back to whichever dotnet the PATH finds.
    /// </summary>
    private readonly string mDotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private string Repository => options.Repository;

    /// <summary>
    /// The net10.0 folder has to match the project's target framework: with another one,
    /// CountBenchmarks finds no suite and RunBenchmarks starts a path that does not exist.
    /// </summary>
    private string BenchmarksDll => Path.Combine(Repository, "bench", "Zelvo.Benchmarks", "bin", "Release", "net10.0", "Zelvo.Benchmarks.dll");

    /// <summary>
    /// The script's presence is what counts here; RunGame does the publishing itself with dotnet
    /// publish. The plan, RunGame and the record all ask this property, so they agree on which
    /// build was measured.
    /// </summary>
    private bool Publishes => !options.NoBuild && File.Exists(Path.Combine(Repository, "tools", "publish.sh"));

    public RunRecord Run()
    {
        var began = DateTimeOffset.UtcNow;
        // Must come before the deletions: File.Delete accepts a missing file but throws when the
        // folder itself is missing.
        Directory.CreateDirectory(options.Work);
        // An earlier run's results must not stand in for a part that fails in this one.
        foreach (var stale in new[] { RunFolder.RunFile, RunFolder.GameFile, RunFolder.LoadFile })
        {
            File.Delete(Path.Combine(options.Work, stale));
        }

        // Directory.Delete throws on a missing folder, hence the check. A results file left here
        // would also mislead RunBenchmarks, which takes its existence as a sign that the suite got
        // as far as writing outcomes.
        if (Directory.Exists(Path.Combine(options.Work, RunFolder.BenchmarkArtifacts)))
        {
            Directory.Delete(Path.Combine(options.Work, RunFolder.BenchmarkArtifacts), recursive: true);
        }

        // Serves the estimate alone; RunBenchmarks counts again after its build. Without a
        // listing, a filter other than "*" is taken to select one benchmark.
        var benchmarks = CountBenchmarks() ?? (options.Filter == "*" ? SuiteSizeGuess : 1);
        PrintPlan(benchmarks);

        // Held until Run returns, so an Xvfb server started here outlives all three parts and is
        // then stopped.
        using var display = VirtualDisplay.Find(console);
        // A null DISPLAY is passed on deliberately: ChildRun removes a variable whose value is
        // null from the child's environment.
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
            ["DOTNET_NOLOGO"] = "1",
        };
        if (display.Problem is not null)
        {
            console.WriteLine($"{display.Problem}: the parts that open a window will say they could not run.");
        }

        // Read before the parts start, since afterwards the average would include the load of the
        // measuring itself.
        var load = LoadAverage();
        // The initialiser's elements are evaluated in order, so each part has ended before the
        // next begins and they do not disturb each other's timings.
        var parts = new List<PartOutcome>
        {
            Part(RunRecord.Benchmarks, () => RunBenchmarks(environment)),
            Part(RunRecord.Game, () => RunGame(environment)),
            Part(RunRecord.Load, () => RunLoad(environment)),
        };
        var record = new RunRecord(
            began,
            Environment.ProcessorCount,
            Machine(),
            load,
            options.Filter,
            Publishes ? "the published build (tools/publish.sh's linux-x64 folder, Native AOT)" : "the Release build (as dotnet run -c Release gives it)",
            display.IsOwn ? $"Xvfb {display.Name}, started by the report" : display.Name ?? "none",
            parts);
        // An exception that escapes earlier leaves no run.json, because the old one was deleted at
        // the start; a half-finished run is thus not read as a complete one.
        File.WriteAllText(Path.Combine(options.Work, RunFolder.RunFile), JsonSerializer.Serialize(record, RunFolder.JsonOptions));
        return record;
    }

    private void PrintPlan(int benchmarks)
    {
        // For example, 37 benchmarks give 40 + 37 * 8 = 336 s, which Minutes shows as "6 min".
        var bench = BenchmarkBuildSeconds + (benchmarks * SecondsPerBenchmark);
        // Without publishing, a flat 20 s takes the place of the publish time. Ten launches and
        // ten games on the published build give 45 + 15 + 25 = 85 s.
        var game = (Publishes ? PublishSeconds : 20) + (options.Launches * SecondsPerLaunch) + (options.Games * SecondsPerGame);
        console.WriteLine($"Performance report: {benchmarks} benchmark(s) ('{options.Filter}', short job), {options.Launches} launch(es) and {options.Games} game(s) on {(Publishes ? "the published build" : "the Release build")}, the dev server's load run with {options.Clients} clients.");
        console.WriteLine($"Expected duration: about {Math.Ceiling((bench + game + LoadSeconds) / 60)} min (benchmarks {Minutes(bench)}, game {Minutes(game)}, load run {Minutes(LoadSeconds)}); longer on a busy machine.");
        console.WriteLine($"Output: {options.Work} (results and logs), then {Path.Combine(options.Out, "performance.md")}.");
    }

    private static string Minutes(double seconds) => seconds < 90 ? $"{seconds:F0} s" : $"{seconds / 60:F0} min";

    /// <summary>
    /// Times one part and turns its result into an outcome. The exit code recorded is 0 or 1, not
    /// the child's own, which ChildRun's Reason puts into the problem text.
    /// </summary>
    private PartOutcome Part(string name, Func<string?> run)
    {
        console.WriteLine($"== {name}");
        var clock = Stopwatch.StartNew();
        string? problem;
        // Covers file trouble and a program that cannot be started (Win32Exception). Other
        // exception types pass through and end the whole run.
        try
        {
            problem = run();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            problem = e.Message;
        }

        console.WriteLine(problem is null ? $"== {name}: done in {clock.Elapsed:mm\\:ss}" : $"== {name}: could not run fully: {problem}");
        return new PartOutcome(name, problem is null ? 0 : 1, problem, Math.Round(clock.Elapsed.TotalSeconds, 1));
    }

    private string? RunBenchmarks(Dictionary<string, string?> environment)
    {
        if (Build("bench/Zelvo.Benchmarks", environment) is { } failed)
        {
            return failed;
        }

        // The build has now produced the suite, so this count is exact even where the plan had to
        // guess; if listing fails, progress shows a total of 0.
        var total = CountBenchmarks() ?? 0;
        var started = 0;
        // A line "// Benchmark: A.B: job" is echoed as, say, "3/37 A.B". ChildRun calls the
        // callback under its lock, so the counter is not raced by the two output readers.
        var ended = ChildRun.Run(
            mDotnet,
            [BenchmarksDll, "--job", "short", "--filter", options.Filter, "--artifacts", Path.Combine(options.Work, RunFolder.BenchmarkArtifacts)],
            Repository,
            Log("benchmarks"),
            environment,
            line => line.StartsWith("// Benchmark: ", StringComparison.Ordinal)
                ? $"{++started}/{total} {line["// Benchmark: ".Length..].Split(": ", 2)[0]}"
                : line.StartsWith("benchmarks: ", StringComparison.Ordinal) || line.StartsWith("// ***** Building", StringComparison.Ordinal) ? line : null,
            console,
            "bench");
        if (ended.ExitCode == 0)
        {
            return null;
        }

        // The suite names what could not run in its results file; without one the whole run failed.
        var failures = ended.ErrorLines.Count(l => l.StartsWith("benchmarks: ", StringComparison.Ordinal) && l.Contains(" could not run: ", StringComparison.Ordinal));
        // Both signs are needed to speak of single failures; if either is missing, the program's
        // last error line is given as the reason.
        return File.Exists(RunFolder.BenchmarkFile(options.Work)) && failures > 0
            ? $"{failures} benchmark(s) could not run"
            : $"the benchmark run failed: {ended.Reason}";
    }

    private string? RunGame(Dictionary<string, string?> environment)
    {
        // Asking for no launches and no games counts as success, yet writes no game.json, so the
        // reader gets null game results without a problem beside them. One of the two being above
        // zero is enough to run.
        if (options.Launches == 0 && options.Games == 0)
        {
            return null;
        }

        string program;
        var arguments = new List<string>();
        if (Publishes)
        {
            var app = Path.Combine(options.Work, "published", "app");
            var measure = Path.Combine(options.Work, "published", "measure");
            // Both publishes use this machine's own runtime identifier, so that what they produce
            // can be run here.
            var rid = RuntimeInformation.RuntimeIdentifier;
            if (Dotnet("publish the app", ["publish", "src/App", "-c", "Release", "-r", rid, "-o", app], environment) is { } appFailed)
            {
                return appFailed;
            }

            if (Dotnet("publish the measurement program", ["publish", "bench/Zelvo.GameMeasure", "-c", "Release", "-r", rid, "-o", measure], environment) is { } measureFailed)
            {
                return measureFailed;
            }

            // The published program is started directly and told where the app lies; the Release
            // build below is a dll and needs dotnet to start it.
            program = Path.Combine(measure, "Zelvo.GameMeasure");
            arguments.AddRange(["--app", app]);
        }
        else
        {
            if (Build("bench/Zelvo.GameMeasure", environment) is { } failed)
            {
                return failed;
            }

            program = mDotnet;
            arguments.Add(Path.Combine(Repository, "bench", "Zelvo.GameMeasure", "bin", "Release", "net10.0", "Zelvo.GameMeasure.dll"));
        }

        arguments.AddRange(["--launches", Text(options.Launches), "--games", Text(options.Games), "--results", Path.Combine(options.Work, RunFolder.GameFile)]);
        var ended = ChildRun.Run(
            program,
            arguments,
            Repository,
            Log("game"),
            environment,
            line => line.StartsWith("launch ", StringComparison.Ordinal) || line.StartsWith("game ", StringComparison.Ordinal) ? line : null,
            console,
            "game");
        return ended.ExitCode == 0 ? null : ended.Reason;
    }

    private string? RunLoad(Dictionary<string, string?> environment)
    {
        if (Build("bench/DevServer.Load", environment) is { } failed)
        {
            return failed;
        }

        // Each line of this program is echoed, unlike the other parts, which pick out their
        // progress lines.
        var ended = ChildRun.Run(
            mDotnet,
            [Path.Combine(Repository, "bench", "DevServer.Load", "bin", "Release", "net10.0", "DevServer.Load.dll"), "--clients", Text(options.Clients), "--results", Path.Combine(options.Work, RunFolder.LoadFile)],
            Repository,
            Log("load"),
            environment,
            line => line.Trim(),
            console,
            "load");
        return ended.ExitCode == 0 ? null : ended.Reason;
    }

    /// <summary>
    /// Null means "go on", both after a good build and when building is turned off; in the latter
    /// case the Release output must already exist, or the program that follows fails to start.
    /// </summary>
    private string? Build(string project, Dictionary<string, string?> environment) => options.NoBuild ? null :
        Dotnet($"build {project}", ["build", project, "-c", "Release", "-nologo", "-v", "quiet"], environment);

    /// <summary>
    /// The log is named after the step, with spaces and slashes replaced so that it stays directly
    /// in the logs folder: "build bench/DevServer.Load" becomes build-bench-DevServer.Load.log. The
    /// command's output goes there and is not echoed.
    /// </summary>
    private string? Dotnet(string what, IReadOnlyList<string> arguments, Dictionary<string, string?> environment)
    {
        console.WriteLine($"{what} ...");
        var ended = ChildRun.Run(mDotnet, arguments, Repository, Log(what.Replace(' ', '-').Replace('/', '-')), environment, _ => null, console, "build");
        return ended.ExitCode == 0 ? null : $"{what} failed: {ended.Reason}";
    }

    private string Log(string name) => Path.Combine(options.Work, "logs", name + ".log");

    // The selected benchmarks, from the suite's build; null before there is one.
    private int? CountBenchmarks()
    {
        if (!File.Exists(BenchmarksDll))
        {
            return null;
        }

        using var list = Process.Start(new ProcessStartInfo(mDotnet)
        {
            ArgumentList = { BenchmarksDll, "--list", "flat", "--filter", options.Filter },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Standard error is drained and dropped; left unread, a full pipe could block the child
        // while ReadToEnd waits for its standard output to close.
        list.ErrorDataReceived += (_, _) => { };
        list.BeginErrorReadLine();
        // Read to the end before waiting for the exit, since a child blocked on a full output pipe
        // would not exit.
        var lines = list.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        list.WaitForExit();
        // Other lines the program prints are skipped by the namespace prefix. A failed listing
        // gives null rather than 0, so callers can tell it from a filter that matches nothing.
        return list.ExitCode == 0 ? lines.Count(l => l.StartsWith("Zelvo.Benchmarks.", StringComparison.Ordinal)) : null;
    }

    /// <summary>
    /// Takes the first field, so "0.52 0.40 0.31 ..." gives 0.52, parsed with a point whatever the
    /// user's culture. A system without /proc ends in an IOException and so in null.
    /// </summary>
    private static double? LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    private static string Machine()
    {
        // The first "model name" line is enough, as the file repeats it per processor. Splitting
        // into at most two pieces keeps a colon within the name; where there is no such line, the
        // process architecture stands in.
        var processor = File.Exists("/proc/cpuinfo")
            ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim()
            : null;
        return $"{processor ?? RuntimeInformation.ProcessArchitecture.ToString()}, {RuntimeInformation.OSDescription}, .NET {Environment.Version}";
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
